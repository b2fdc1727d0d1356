namespace Wraithwatch.Menus;

using System.Text.Json.Serialization;
using Architect;
using WraithEngine.Assets;

/// <summary>One page of the introductions, read from the asset folder "Intros"; the file's name is its title.</summary>
[DataAsset]
[ParentModule("WindowsManagement")]
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class IntroInfo : INamedAsset
{
    public const string Folder = "Intros";

    [JsonIgnore]
    public string name { get; set; } = "";

    /// <summary>The page's text; several lines.</summary>
    public string intro = "";
}
