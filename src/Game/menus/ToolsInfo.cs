namespace Wraithwatch.Menus;

using System.Text.Json.Serialization;
using Architect;
using WraithEngine.Assets;

/// <summary>One tool's page of the tools' encyclopedia, read from the asset folder "Tools"; the file's name is its title.</summary>
[DataAsset]
[ParentModule("WindowsManagement")]
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ToolsInfo : INamedAsset
{
    public const string Folder = "Tools";

    [JsonIgnore]
    public string name { get; set; } = "";

    /// <summary>What the tool detects, how to use it, its key; several lines.</summary>
    public string toolDescription = "";
}
