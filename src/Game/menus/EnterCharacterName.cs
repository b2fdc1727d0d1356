namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.UI;

/// <summary>Tells the player a character needs a name; both buttons close it.</summary>
[ParentModule("WindowsManagement")]
public sealed class EnterCharacterName : Window
{
    public UIButton? closeButton;
    public UIButton? okButton;

    public override void Show(object? data)
    {
        closeButton?.onClick.AddListener(Close);
        okButton?.onClick.AddListener(Close);
    }
}
