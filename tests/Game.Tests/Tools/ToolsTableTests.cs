/*
 * Builds the real house with the player and ghost in it, fills its tools table through
 * ToolsTable.Populate, and checks where the tools lie and what they are connected to. The
 * constructor sets up the engine and game services before it registers and loads the scene, and
 * the scene callback fills the fields that the tests read. Slots and tools are matched by index,
 * so the order of Tools() has to follow the order of the table's slots.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Scenes;
using Wraithwatch.Content.House;
using Wraithwatch.Content;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tools;
using Wraithwatch.Tutorial;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>The kit laid out on the house's tools table, wired with the house.</summary>
public class ToolsTableTests : IDisposable
{
    private const string SceneName = "ToolsTableTest";
    private PlayerRig.Built rig = null!;
    private Ghost ghost = null!;
    private ToolsTable.Laid laid = null!;
    private List<Vector3> slots = new();

    public ToolsTableTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Physics.Install();
        Navigation.Install();
        Content.RegisterAll();
        GameIniter.Init();
        SoundManager.Initialization();
        WindowsManager.journalTutorialMode = false;
        TutorialFlags.isTutorial = false;
        Network.EnterOfflineRoom("T4BLE");
        SceneManager.Register(SceneName, _ =>
        {
            new HouseBuilder(HousePlan.Get(), HouseLighting.Layout()).Build();
            // The player rig built below brings its own camera, so the house's one is switched off
            // if there is one.
            GameObject.Find("Main Camera")?.SetActive(false);
            var table = GameObject.Find("Yard")!.transform.Find("ToolsTable")!;
            // Read before Populate runs, so the tools are later compared with the table's own
            // layout.
            slots = table.Find(ToolsTable.SlotsName)!.childList.Select(c => c.position).ToList();
            laid = ToolsTable.Populate(table);
            rig = PlayerRig.Build(new Vector3(2.15f, 0.03f, -1.6f), 0f);
            ghost = GhostRig.Build();
        });
        SceneManager.LoadSceneNow(SceneName);
        Engine.StepFrames(2, 1f / 60f);
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        Engine.Reset();
    }

    /// <summary>
    /// Keep this order: the first test pairs entry i with slots[i] and with the i-th expected name.
    /// </summary>
    private IEnumerable<ToolItem> Tools() => new ToolItem[]
    {
        laid.emf, laid.thermometer, laid.uvLamp, laid.spiritBox, laid.camera, laid.notebook1, laid.notebook2, laid.incense, laid.sedative,
    };

    [Fact]
    public void EveryToolLiesFreeOnItsOwnSlotOfTheTable()
    {
        var tools = Tools().ToList();
        // Distinct compares the objects themselves. The two notebooks share a name, so the name
        // list alone would not notice one notebook being used twice.
        Assert.Equal(9, tools.Distinct().Count());
        Assert.Equal(
            new[] { "EMF", "Thermometer", "Ultraviolet", "Spirit Box", "Camera", "Notebook", "Notebook", "Smudging", "Sedative AD" },
            tools.Select(t => t.objectName));
        for (int i = 0; i < tools.Count; i++)
        {
            // The tools rest on slots under the table but are not its children, so the positions
            // are compared in world space.
            Assert.Null(tools[i].transform.parent);
            Assert.True(Vector3.Distance(slots[i], tools[i].transform.position) < 1e-4f);
            Assert.NotNull(tools[i].GetComponent<Collider>());
        }
        Assert.True(laid.sedative.isLocked);
        Assert.True(laid.sedative.lockObject!.activeSelf);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void TheCameraFieldTakesInThePlayerAtTheTableAndNotTheHouse()
    {
        var field = laid.camera.cameraField;
        foreach (var s in slots) Assert.True(field.Contains(s));
        Assert.True(field.Contains(rig.player.transform.position));
        Assert.False(field.Contains(ghost.room.bounds.center));
    }

    [Fact]
    public void TheLaidToolsAreWiredWithTheHouse()
    {
        Assert.Same(ghost, laid.emf.ghost);
        Assert.Same(ghost, laid.thermometer.ghost);
        Assert.Same(ghost, laid.spiritBox.ghost);
        Assert.Same(ghost, laid.notebook2.ghost);
        Assert.NotNull(laid.notebook1.lightManager);
        Assert.Same(rig.windowsManager, laid.camera.windowsManager);
        // Only two frames have run, too few for a first reading. A change after another 1.1 s
        // shows that the wired thermometer really works, beyond merely holding a reference.
        var before = laid.thermometer.text!.text;
        Engine.StepSeconds(1.1f, 1f / 60f);
        Assert.NotEqual(before, laid.thermometer.text.text);
        Assert.True(rig.inventory.TryPickUp(laid.emf));
        Engine.StepFrames(20, 1f / 60f);
        Assert.Same(rig.inventory.hand, laid.emf.transform.parent);
    }
}
