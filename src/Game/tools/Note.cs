namespace Wraithwatch.Tools;

using System.Collections;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>
/// The notebook: laid open in the ghost's room, it may be written in when someone there asks for a sign. The
/// lights go out first, whatever the outcome; each notebook tries once per mission.
/// </summary>
[ParentModule("Tools")]
public sealed class Note : ToolItem, IAutoBaseObject, IAutoInjectObject
{
    public const float FirstWaitMin = 1f, FirstWaitMax = 3f;
    public const float SecondWaitMin = 1f, SecondWaitMax = 2f;

    [Inject] public Ghost? ghost = null;
    [Inject] public LightManager? lightManager = null;

    /// <summary>The possible writing marks on the open book; all hidden at first.</summary>
    public readonly List<GameObject> sign = new();
    public GameObject? bookClose;
    public GameObject? bookOpen;
    /// <summary>Set when the writing attempt starts; never cleared.</summary>
    public bool isTimer;

    private Transform? lastParent;
    private Ghost? listening;

    public override string objectName => "Notebook";

    /// <summary>The mark shown, once written.</summary>
    public GameObject? shownSign { get; private set; }

    public void OnInjected()
    {
        foreach (var s in sign) if (s != null && s.alive) s.SetActive(false);
        if (ghost != null && ghost.alive)
        {
            listening = ghost;
            ghost.OnSayPhrase += OnSay;
        }
        // At the start it is a closed book wherever it lies; only a change of parent opens it.
        lastParent = transform.parent;
        ShowBook(open: false);
    }

    protected override void OnDestroy()
    {
        if (listening != null) listening.OnSayPhrase -= OnSay;
        listening = null;
    }

    protected override void LateUpdate()
    {
        var parent = transform.parent;
        if (parent == lastParent) return;
        lastParent = parent;
        ShowBook(open: parent == null);
    }

    private void ShowBook(bool open)
    {
        if (bookOpen != null && bookOpen.alive) bookOpen.SetActive(open);
        if (bookClose != null && bookClose.alive) bookClose.SetActive(!open);
    }

    public void OnSay(Phrase phrase)
    {
        if (phrase != Phrase.GiveMeASign || isTimer || transform.parent != null) return;
        if (ghost == null || !ghost.alive) return;
        if (!ghost.CheckPointInRoom(transform.position) || !ghost.playerInRoom) return;
        isTimer = true;
        StartRoutine(IWrite());
    }

    private IEnumerator IWrite()
    {
        yield return new WaitSeconds(Rand.Range(FirstWaitMin, FirstWaitMax));
        if (lightManager != null && lightManager.alive) lightManager.SetLighting(false);
        yield return new WaitSeconds(Rand.Range(SecondWaitMin, SecondWaitMax));
        if (ghost == null || !ghost.alive || ghost.profile == null) yield break;
        if (!ghost.profile.ContainsEvidence(Evidence.Sign, withChance: true) || sign.Count == 0)
        {
            Trace.Emit("tool", $"{name} stays blank");
            yield break;
        }
        shownSign = Utils.Random(sign);
        shownSign.SetActive(true);
        Trace.Emit("tool", $"{name} written {shownSign.name}");
        SoundManager.PlayAtPoint(Sound.Tool_writing, transform.position);
    }
}
