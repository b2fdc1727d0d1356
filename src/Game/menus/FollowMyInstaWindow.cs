namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.UI;

/// <summary>Invites the player to follow the makers' page; its action records an event and opens the page.</summary>
[ParentModule("WindowsManagement")]
public sealed class FollowMyInstaWindow : Window
{
    public const string DefaultEventName = "open_insta_afterVote";

    public UIButton? closeButton;
    public UIButton? actionButton;
    /// <summary>The makers' social-media page.</summary>
    public string websiteURL = StoreLinks.DefaultFollowPage;
    public string eventName = DefaultEventName;

    protected override void Start()
    {
        closeButton?.onClick.AddListener(Close);
        actionButton?.onClick.AddListener(OpenWebsiteAndLogEvent);
    }

    public void OpenWebsiteAndLogEvent()
    {
        PromoEvents.Log(eventName);
        StoreLinks.Open(websiteURL);
        Close();
    }
}
