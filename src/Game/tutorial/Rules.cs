namespace Wraithwatch.Tutorial;

using Architect;
using Injection;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>
/// The rules panel at the start of the tutorial: the controls and the way of a haunting, on a paused game, until
/// the player presses play.
/// </summary>
[ParentModule("Tutorial")]
public sealed class Rules : Behaviour, IAutoInjectObject
{
    public const string PlayLabel = "Play";
    public const string RulesLabel = "Rules";

    public Template? rules;
    public Transform? playerCanvas;

    public void OnInjected()
    {
        if (!Tutorial.isTutorial || rules == null) return;
        Time.timeScale = 0f;
        rules.Instantiate(playerCanvas);
        var play = GameObject.Find(PlayLabel);
        var button = play?.GetComponentInChildren<UIButton>(includeInactive: true);
        button?.onClick.AddListener(Play);
    }

    public void Play()
    {
        var panel = GameObject.Find(RulesLabel);
        if (panel != null) GameObject.Destroy(panel);
        Time.timeScale = 1f;
    }
}
