namespace Wraithwatch.Tools;

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Architect;
using Injection;
using WraithEngine.Animation;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using Wraithwatch.Player;
using WraithEngine.Objects;
using WraithEngine.Routines;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Services;

/// <summary>
/// The phrase wheel on the mission screen: a switch opens or closes it, each phrase button says its phrase to
/// the ghost. A pressed button rests for a second; the other stays ready.
/// </summary>
[ParentModule("Tools")]
public sealed class PhraseContainer : Behaviour, IAutoBaseObject, IAutoInjectObject
{
    public const string SwitchTrigger = "Switch";
    public const float ButtonRest = 1f;

    [Inject] public Ghost? ghost = null;

    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action? onContainerSwitch;
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action<Phrase>? onPhraseSaid;

    public UIButton? switchButton;
    /// <summary>The phrase button every phrase's button is cloned from, under its parent.</summary>
    public UIButton? phraseButtonTemplate;
    public AudioSource? audioSource;
    /// <summary>In the order of <see cref="phrases"/>: the index is the phrase's value.</summary>
    public readonly List<UIButton> phraseButtons = new();
    /// <summary>The wheel shown and hidden when there is no animation controller to do it.</summary>
    public GameObject? wheel;
    public Animator? animator;

    /// <summary>Each phrase's text, which is also its localisation key.</summary>
    public static readonly IReadOnlyList<KeyValuePair<Phrase, string>> phrases = new[]
    {
        new KeyValuePair<Phrase, string>(Phrase.GiveMeASign, "Give me a sign"),
        new KeyValuePair<Phrase, string>(Phrase.AreYouAngry, "Are you angry?"),
    };

    public static readonly IReadOnlyDictionary<Phrase, Sound> phrasesSound = new Dictionary<Phrase, Sound>
    {
        [Phrase.GiveMeASign] = Sound.Player_give_me_a_sign,
        [Phrase.AreYouAngry] = Sound.Player_are_you_angry,
    };

    /// <summary>The keys that press the phrase buttons, in phrase order.</summary>
    /// <summary>The actions of the first phrases' keys (bound in the controls).</summary>
    public static readonly ControlAction[] phraseActions = { ControlAction.Phrase1, ControlAction.Phrase2 };

    public static Key[] phraseKeys => phraseActions.Select(KeyBindings.Get).ToArray();

    public Transform? switchTransforn => switchButton?.transform;
    public List<Transform> phraseTransform => phraseButtons.Select(b => b.transform).ToList();

    public void OnInjected()
    {
        animator ??= GetComponent<Animator>();
        switchButton?.onClick.AddListener(Switch);
        if (phraseButtonTemplate == null) return;
        var parent = phraseButtonTemplate.transform.parent;
        for (int i = 0; i < phrases.Count; i++)
        {
            var (phrase, text) = (phrases[i].Key, phrases[i].Value);
            var clone = Clone(phraseButtonTemplate.gameObject, parent, i);
            clone.name = $"Phrase_{phrase}";
            var button = clone.GetComponent<UIButton>()!;
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => StartRoutine(ISay(button, phrase)));
            button.shortcut = Key.None;
            if (i < phraseActions.Length) BoundKey.Attach(button, phraseActions[i]);
            var label = clone.transform.Find("Label")?.gameObject.GetComponent<UIText>();
            var localized = clone.GetComponentInChildren<LocalizedText>(includeInactive: true);
            localized?.SetKey(text);
            if (label != null) label.text = text;
            localized?.UpdateText();
            phraseButtons.Add(button);
        }
        phraseButtonTemplate.gameObject.SetActive(false);
    }

    /// <summary>How far apart the clones stand, from the template's own place.</summary>
    public System.Numerics.Vector2 phraseButtonStep = new(0f, -84f);

    // A fresh button in the template's look and place, the i-th one step further along.
    private GameObject Clone(GameObject template, Transform? parent, int index)
    {
        var label = template.GetComponentInChildren<UIText>(includeInactive: true);
        var button = UIFactory.Button(template.name, parent!, label?.text ?? "");
        var from = template.GetComponent<UIRect>();
        var to = button.GetComponent<UIRect>();
        if (from != null && to != null)
        {
            to.anchorMin = from.anchorMin;
            to.anchorMax = from.anchorMax;
            to.pivot = from.pivot;
            to.sizeDelta = from.sizeDelta;
            to.anchoredPosition = from.anchoredPosition + phraseButtonStep * index;
        }
        var look = template.GetComponent<UIImage>();
        var image = button.GetComponent<UIImage>();
        if (look != null && image != null)
        {
            image.color = look.color;
            image.borderColor = look.borderColor;
            image.borderWidth = look.borderWidth;
            image.cornerRadius = look.cornerRadius;
        }
        var text = button.transform.Find("Label")?.gameObject.GetComponent<UIText>();
        if (label != null && text != null)
        {
            text.color = label.color;
            text.fontSize = label.fontSize;
        }
        // The template's key caption, naming this button's own key.
        var cap = template.transform.Find("Key")?.gameObject.GetComponent<UIText>();
        if (cap != null && index < phraseKeys.Length)
        {
            var own = UIFactory.Text("Key", button.transform, KeyName(phraseKeys[index]), cap.fontSize, cap.alignment);
            own.wrap = false;
            own.color = cap.color;
            own.Fill(12, 6, 8, 0);
        }
        return button.gameObject;
    }

    private static string KeyName(Key key) => key.ToString().StartsWith("Alpha", StringComparison.Ordinal) ? key.ToString()[5..] : key.ToString();

    public void Switch()
    {
        if (animator != null && animator.HasParameter(SwitchTrigger)) animator.SetTrigger(SwitchTrigger);
        else if (wheel != null && wheel.alive) wheel.SetActive(!wheel.activeSelf);
        onContainerSwitch?.Invoke();
    }

    public void Say(Phrase phrase)
    {
        if (audioSource != null && audioSource.alive) SoundManager.PlayOnSource(phrasesSound[phrase], audioSource);
        ghost?.SayPhrase(phrase);
        Trace.Emit("phrase", phrase.ToString());
        onPhraseSaid?.Invoke(phrase);
    }

    private IEnumerator ISay(UIButton button, Phrase phrase)
    {
        button.interactable = false;
        Say(phrase);
        yield return new WaitSeconds(ButtonRest);
        if (button.alive) button.interactable = true;
    }

    public void SetActive(bool isActive)
    {
        if (switchButton != null) switchButton.interactable = isActive;
    }

    public void UnlockSwitchButton()
    {
        if (switchButton != null) switchButton.interactable = true;
    }

    public void SetPhraseActive(Phrase phrase, bool isActive)
    {
        int i = (int)phrase;
        if (i >= 0 && i < phraseButtons.Count) phraseButtons[i].interactable = isActive;
    }
}
