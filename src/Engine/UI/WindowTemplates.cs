namespace WraithEngine.UI;

using WraithEngine.Assets;
using WraithEngine.Objects;

/// <summary>Window templates live under "Windows/" and carry the window type's name.</summary>
public static class WindowTemplates
{
    public const string Folder = "Windows/";

    public static string PathOf(string typeName) => Folder + typeName;

    public static bool Exists(string typeName) => Assets.Load<Template>(PathOf(typeName)) != null;

    /// <summary>Creates the window's object tree as the last child of the parent; a missing template is a clear error.</summary>
    public static GameObject Create(string typeName, Transform? parent)
    {
        var path = PathOf(typeName);
        var template = Assets.Load<Template>(path) ?? throw new InvalidOperationException($"No window template '{path}'");
        var root = template.Instantiate(parent);
        root.transform.SetAsLastSibling();
        return root;
    }
}
