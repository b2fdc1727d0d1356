namespace Wraithwatch.Services;

using Architect;
using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>
/// Marks a text that would be translated. Texts are not translated: setting a key and refreshing change
/// nothing, and the text keeps what the scene or the calling code wrote into it.
/// </summary>
[ParentModule("Localization")]
public sealed class LocalizedText : Behaviour
{
    public string key = "";
    public LocalizationManager? localizationManager;
    /// <summary>The text it would fill.</summary>
    public UIText? text;

    /// <summary>Would switch the text to another key; the key is not even kept.</summary>
    public void SetKey(string key)
    {
    }

    /// <summary>Would refill the text from the table; there is none.</summary>
    public void UpdateText()
    {
    }
}
