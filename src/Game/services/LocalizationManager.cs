namespace Wraithwatch.Services;

using System.Diagnostics.CodeAnalysis;
using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>Raised when the language changes (nothing raises it while texts are not translated).</summary>
public delegate void ChangeLanguageText();

/// <summary>
/// Remembers the player's language under the setting "Language". Texts are not translated: no table is
/// loaded and every text shows what was put into it.
/// </summary>
[ParentModule("Localization")]
public sealed class LocalizationManager : Behaviour
{
    public const string LanguageKey = "Language";

    /// <summary>Reserved for a loaded table; nothing fills it.</summary>
    public static bool isReady;

    /// <summary>The chosen language; empty until one is chosen in this scene.</summary>
    public string currentLanguage = "";

    /// <summary>Reserved for a loaded table; nothing fills or reads it.</summary>
    public Dictionary<string, string> localizedText = new(StringComparer.Ordinal);

    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event ChangeLanguageText? onLanguageChanged;

    /// <summary>Stores the language, then reads back what the store holds.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public string _currentLanguage
    {
        get => currentLanguage;
        set
        {
            Settings.SetString(LanguageKey, value ?? "");
            currentLanguage = Settings.GetString(LanguageKey);
        }
    }

    /// <summary>Would load a language's table; texts are not translated, so there is none.</summary>
    public void LoadLocalizedText(string language)
    {
    }

    /// <summary>How many listeners the language notice has (for the settings screen's checks).</summary>
    public int languageListenerCount => onLanguageChanged?.GetInvocationList().Length ?? 0;
}
