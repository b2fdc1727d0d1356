namespace Wraithwatch.Multiplayer;

using Architect;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Location;
using Wraithwatch.Menus;

/// <summary>The map choice of a player who creates a team room: a cell per location; a pick creates the room.</summary>
[ParentModule("Multiplayer")]
public sealed class ChooseMap : Window
{
    public const string PreviewFolder = "MapPreviews";

    /// <summary>Scene name to display name, in the order of the cells; picture i of the previews belongs to map i.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> maps =
        Locations.inOrder.Select(l => new KeyValuePair<string, string>(l.scene, l.displayName)).ToList();

    public List<Texture> mapPreviews = new();
    public string chosenMap = "";
    public string teamCode = "";
    public TeamConnecter? teamConnecter;
    public Camera? camera;
    public UIButton? closeButton;
    /// <summary>The cell template: each cell is a fresh copy.</summary>
    public Template? mapCell;
    public Transform? cellsField;

    /// <summary>The cells made, in order.</summary>
    public readonly List<MapCell> cells = new();

    public override void Show(object? data)
    {
        camera = PlayWithFriends.FindSceneCamera();
        mapPreviews = Assets.LoadAll<Texture>(PreviewFolder);
        teamConnecter = GetComponent<TeamConnecter>() ?? gameObject.AddComponent<TeamConnecter>();
        teamConnecter.OnTeamCreated += LoadLobby;
        teamConnecter.OnTeamCreatingFailed += CreatingFailed;
        closeButton?.onClick.AddListener(Close);
        GenerateCells();
    }

    /// <summary>
    /// A cell for every location the game has, in table order, each with its preview. A location not in this
    /// build gets no cell: picking it could only fail to load.
    /// </summary>
    public void GenerateCells()
    {
        if (mapCell == null || cellsField == null) return;
        for (int i = 0; i < maps.Count; i++)
        {
            var (scene, display) = (maps[i].Key, maps[i].Value);
            if (!SceneManager.IsRegistered(scene)) continue;
            var copy = mapCell.Instantiate(cellsField).GetComponent<MapCell>()!;
            copy.gameObject.name = "MapCell_" + scene;
            var preview = i < mapPreviews.Count ? mapPreviews[i] : null;
            if (preview == null) Log.Warning($"ChooseMap: no preview for {scene}");
            copy.Init(preview, display);
            copy.button?.onClick.AddListener(() => CreateTeam(scene));
            cells.Add(copy);
        }
        mapCell = null;
        LayOutCells();
    }

    private void LayOutCells()
    {
        float width = MapCell.size.X + 24f;
        float start = -(cells.Count - 1) * width / 2f;
        for (int i = 0; i < cells.Count; i++)
            cells[i].At(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(start + i * width, 0), MapCell.size,
                new System.Numerics.Vector2(0.5f, 0.5f));
    }

    public void CreateTeam(string targetMap)
    {
        chosenMap = targetMap;
        teamConnecter?.CreateTeam();
    }

    public void LoadLobby(string targetTeamCode)
    {
        teamCode = targetTeamCode;
        var manager = windowsManager;
        manager?.CloseAll();
        if (camera != null && camera.alive) camera.gameObject.SetActive(false);
        manager?.Open(WindowType.Lobby, new Lobby.LobbyData(chosenMap));
    }

    // The window stays open; the player may pick again.
    private void CreatingFailed(short code, string message) => Log.Warning($"ChooseMap: the room was not created ({code} {message})");

    protected override void OnDestroy()
    {
        if (teamConnecter == null) return;
        teamConnecter.OnTeamCreated -= LoadLobby;
        teamConnecter.OnTeamCreatingFailed -= CreatingFailed;
    }
}
