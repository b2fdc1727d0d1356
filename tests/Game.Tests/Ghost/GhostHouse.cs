namespace Wraithwatch.Game.Tests.Ghost;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Content.House;
using Wraithwatch.Game.Tests;
using Wraithwatch.Ghost;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tutorial;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>
/// "Velmor_Map_3" as its builder makes it, with the real player rig, the ghost and the hiding places installed
/// in the same build, wired by the house's own injector. Headless, fixed step; by default in an offline room.
/// </summary>
public sealed class GhostHouse : IDisposable
{
    public const string SceneName = "GhostHouseTest";
    public const string DefaultRoom = "K7Q2M";
    public const float Dt = 1f / 60f;

    public PlayerRig.Built rig = null!;
    public Ghost ghost = null!;
    public HidingPlaces.Installed hiding = null!;
    public readonly List<string> traces = new();
    private readonly Action<string, string> onTrace;

    public PlayerController player => rig.player;
    public Inventory inventory => rig.inventory;

    public GhostHouse(string? offlineRoom = DefaultRoom)
    {
        TestGame.Fresh(navigation: true);
        onTrace = (kind, detail) => traces.Add($"{kind} {detail}");
        Trace.OnEvent += onTrace;
        if (offlineRoom != null) Network.EnterOfflineRoom(offlineRoom);
    }

    /// <summary>Builds and loads the scene; <paramref name="extra"/> adds content inside the same build.</summary>
    public GhostHouse Load(Action<GhostHouse>? extra = null, Action<Ghost>? beforeInjection = null)
    {
        SceneManager.Register(SceneName, _ =>
        {
            var builder = new HouseBuilder(HousePlan.Get(), HouseLighting.Layout());
            builder.Build();
            // The house's stand-in view from the road makes way for the player's own.
            GameObject.Find("Main Camera")?.SetActive(false);
            rig = PlayerRig.Build(new Vector3(0f, 0f, -12f), 0f);
            ghost = GhostRig.Build();
            hiding = HidingPlaces.Install(GameObject.Find("House")!.transform);
            beforeInjection?.Invoke(ghost);
            extra?.Invoke(this);
        });
        SceneManager.LoadSceneNow(SceneName);
        Step(2);
        return this;
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames, Dt);

    public void StepSeconds(float seconds) => Engine.StepSeconds(seconds, Dt);

    public bool StepUntil(Func<bool> condition, float maxSeconds) => Engine.StepUntil(condition, (int)(maxSeconds / Dt) + 1, Dt);

    /// <summary>Puts the player's feet at a point (the body's centre stands above it).</summary>
    public void PlacePlayer(Vector3 feet)
    {
        player.transform.position = feet + Vector3.UnitY * (PlayerRig.Height / 2f + 0.01f);
        Step(1);
    }

    /// <summary>A navigation point of the ghost's room: a spot on its floor.</summary>
    public Vector3 GhostRoomSpot(int index = 0)
    {
        var points = ghost.room.GetNavigationPoints();
        return points[index % points.Count].transform.position;
    }

    public List<string> StateLines() => Log.Entries().Select(e => e.message).Where(m => m.StartsWith("GhostState: ", StringComparison.Ordinal)).ToList();

    public int Plays(Sound sound) => RecordingAudioBackend.plays.Count(p => p.soundName.StartsWith(sound.ToString(), StringComparison.Ordinal));

    public void Dispose()
    {
        Trace.OnEvent -= onTrace;
        Time.timeScale = 1f;
        TutorialFlags.isTutorial = false;
        Engine.Reset();
    }
}
