namespace Wraithwatch.Tools;

using System.Collections;
using Architect;
using Injection;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using Wraithwatch.Ghost;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>
/// The spirit box: switched on and held in the ghost's company, it may answer a phrase with a voice and a blinking
/// sign — the evidence. An angry question it answers may also drive the ghost to its peak.
/// </summary>
[ParentModule("Tools")]
public sealed class Radio : ToolItem, IAutoInjectObject
{
    public const float AnswerDelay = 1f;
    public const int AnswerBlinks = 4;
    public const float BlinkHalf = 0.5f;
    public const int AngerChance = 50;

    [Inject] public Ghost? ghost = null;

    /// <summary>Visible while the box is on.</summary>
    public GameObject? panel;
    /// <summary>The sign that blinks while the ghost answers.</summary>
    public GameObject? answer;
    public AudioSource? answerAudioSource;

    private Ghost? listening;

    public override string objectName => "Spirit Box";
    public override bool isInteractable => true;
    public bool isOn => panel != null && panel.alive && panel.activeSelf;
    /// <summary>Answers given so far (each starts its own routine).</summary>
    public int answers { get; private set; }

    public void OnInjected()
    {
        if (ghost != null && ghost.alive)
        {
            listening = ghost;
            ghost.OnSayPhrase += OnSay;
        }
        if (panel != null && panel.alive) panel.SetActive(false);
        if (answer != null && answer.alive) answer.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (listening != null) listening.OnSayPhrase -= OnSay;
        listening = null;
    }

    public override void Use()
    {
        if (panel == null || !panel.alive) return;
        panel.SetActive(!panel.activeSelf);
    }

    public void OnSay(Phrase phrase)
    {
        if (!isOn) return;
        // Held tools hang under a hand; one lying on the floor has no parent and stays silent.
        if (transform.parent == null) return;
        if (ghost == null || !ghost.alive || ghost.profile == null) return;
        if (!ghost.playerInRoom) return;
        if (!ghost.profile.ContainsEvidence(Evidence.Radio, withChance: true)) return;
        answers++;
        StartRoutine(IAnswer());
        if (phrase == Phrase.AreYouAngry && Rand.Range(0, 100) < AngerChance) ghost.ChangeActivity(Ghost.MaxLevel);
    }

    private IEnumerator IAnswer()
    {
        yield return new WaitSeconds(AnswerDelay);
        Trace.Emit("tool", "Spirit Box answers");
        if (answerAudioSource != null && answerAudioSource.alive) SoundManager.PlayOnSource(Sound.Ghost_male_talk, answerAudioSource);
        for (int i = 0; i < AnswerBlinks; i++)
        {
            if (answer != null && answer.alive) answer.SetActive(true);
            yield return new WaitSeconds(BlinkHalf);
            if (answer != null && answer.alive) answer.SetActive(false);
            yield return new WaitSeconds(BlinkHalf);
        }
    }
}
