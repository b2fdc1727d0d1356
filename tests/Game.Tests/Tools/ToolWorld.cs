namespace Wraithwatch.Game.Tests.Tools;

using System.Numerics;
using Injection;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Scenes;
using Wraithwatch.Content.Models;
using Wraithwatch.Game.Tests;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tutorial;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>
/// A small mission for the tools: a floor, the ghost's room (a 6 m box around (0, 1.5, 10) with two walk targets),
/// the real player rig at the origin and the real ghost, wired by the scene's injector. Offline, fixed step.
/// The ghost's agent is stopped, so a test puts the ghost where it wants it.
/// </summary>
public sealed class ToolWorld : IDisposable
{
    public const string SceneName = "ToolsTest";
    public const string RoomName = "T00LS";
    public const float Dt = 1f / 60f;
    public static readonly Vector3 roomCentre = new(0f, 1.5f, 10f);

    public PlayerRig.Built rig = null!;
    public Ghost ghost = null!;
    public Room room = null!;
    public LightManager lights = null!;
    public GameObject root = null!;
    public readonly List<string> traces = new();
    private readonly Action<string, string> onTrace;

    public PlayerController player => rig.player;
    public Inventory inventory => rig.inventory;

    /// <summary>With <paramref name="offlineRoom"/> null the test joins a room itself before loading.</summary>
    public ToolWorld(string? offlineRoom = RoomName)
    {
        TestGame.Fresh(navigation: false);
        onTrace = (kind, detail) => traces.Add($"{kind} {detail}");
        Trace.OnEvent += onTrace;
        if (offlineRoom != null) Network.EnterOfflineRoom(offlineRoom);
    }

    public ToolWorld Load(Action<ToolWorld>? extra = null)
    {
        SceneManager.Register(SceneName, _ =>
        {
            new GameObject("[AutoInjector]").AddComponent<AutoInjector>();
            root = new GameObject("Test");
            var floor = new GameObject("Floor", root.transform);
            floor.transform.position = new Vector3(0f, -0.1f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(60f, 0.2f, 60f);
            lights = new GameObject("[Lights]", root.transform).AddComponent<LightManager>();
            var roomObject = new GameObject("GhostRoom", root.transform);
            room = roomObject.AddComponent<Room>();
            room.canBeGhosted = true;
            room.floor = 7; // never a closing group the ghost draws
            room.bounds = new Bounds(roomCentre, new Vector3(6f, 3f, 6f));
            foreach (var x in new[] { -1f, 1f })
            {
                var point = new GameObject($"Point_{x}", roomObject.transform);
                point.transform.position = new Vector3(x, 0f, 10f);
                point.AddComponent<RoomNavigationPoint>();
            }
            rig = PlayerRig.Build(Vector3.Zero, 0f);
            ghost = GhostRig.Build();
            extra?.Invoke(this);
        });
        SceneManager.LoadSceneNow(SceneName);
        Step(1);
        if (ghost.avatar?.agent != null) ghost.avatar.agent.enabled = false;
        return this;
    }

    /// <summary>A profile with plain numbers and the given evidence (chance 100 unless told).</summary>
    public static GhostProfile Profile(int chance = 100, params Evidence[] evidences)
    {
        var p = new GhostProfile
        {
            name = "TestGhost", speed = 1.5f, preHuntDelay = 16, huntDuration = 30, walkDuration = 8,
            huntChance = { 100 }, fearMultipliyer = { 1f }, skin = GhostModels.Wraith,
        };
        foreach (var e in evidences) p.evidences.Add(new GhostProfile.EvidenceSlot(e, chance));
        return p;
    }

    /// <summary>Puts the ghost (its avatar, where tools measure) at a point.</summary>
    public void PlaceGhost(Vector3 at)
    {
        ghost.avatar.transform.position = at;
    }

    /// <summary>Puts the player's feet at a point.</summary>
    public void PlacePlayer(Vector3 feet)
    {
        player.transform.position = feet + Vector3.UnitY * (PlayerRig.Height / 2f + 0.01f);
    }

    /// <summary>Hands the tool to the local player and lets it settle.</summary>
    public void Hold(ToolItem tool)
    {
        Assert.True(inventory.TryPickUp(tool));
        Step(20);
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames, Dt);

    public void StepSeconds(float seconds) => Engine.StepSeconds(seconds, Dt);

    public int Plays(Sound sound) => RecordingAudioBackend.plays.Count(p => p.soundName.StartsWith(sound.ToString(), StringComparison.Ordinal));

    public void Dispose()
    {
        Trace.OnEvent -= onTrace;
        Time.timeScale = 1f;
        TutorialFlags.isTutorial = false;
        Engine.Reset();
    }
}
