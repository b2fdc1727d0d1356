namespace Wraithwatch.Services;

using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>A language button: its object carries the language's name, which a press stores as the player's language.</summary>
[ParentModule("Localization")]
public sealed class SwitchLanguage : Behaviour
{
    public LocalizationManager? localizationManager;

    protected override void Start()
    {
        localizationManager = GameObject.FindObjectOfType<LocalizationManager>();
    }

    /// <summary>Bound to the button: the button's object name becomes the language.</summary>
    public void ChangeLanguage()
    {
        if (localizationManager == null || !localizationManager.alive)
        {
            // Without the scene's manager the choice is still kept, where the manager would keep it.
            Log.Warning($"SwitchLanguage: no LocalizationManager in the scene; storing \"{gameObject.name}\" directly");
            Settings.SetString(LocalizationManager.LanguageKey, gameObject.name);
            return;
        }
        localizationManager._currentLanguage = gameObject.name;
    }

    /// <summary>A button named after the language, its press bound to <see cref="ChangeLanguage"/> (for the settings window).</summary>
    public static UIButton CreateButton(Transform parent, string language, string? label = null)
    {
        var button = UIFactory.Button(language, parent, label ?? language);
        var switcher = button.gameObject.AddComponent<SwitchLanguage>();
        button.onClick.AddListener(switcher.ChangeLanguage);
        return button;
    }
}
