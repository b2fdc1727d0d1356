namespace Wraithwatch.Services;

using Architect;

/// <summary>The shape of one language's table: its entries. Nothing reads one while texts are not translated.</summary>
[ParentModule("Localization")]
[Serializable]
public sealed class LocalizationData
{
    public LocalizationItem[] items = [];
}

/// <summary>One entry of a language's table.</summary>
[ParentModule("Localization")]
[Serializable]
public sealed class LocalizationItem
{
    public string key = "";
    public string value = "";
}
