namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using Injection;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>
/// A small mission scene for the player's tests: a floor, a wall with a door, a light switch, a candle on a
/// table, and the real player rig, wired by the scene's injector. Headless, fixed step.
/// </summary>
public sealed class PlayerWorld : IDisposable
{
    public const string SceneName = "PlayerTest";
    public const float Dt = 1f / 60f;

    public PlayerRig.Built rig = null!;
    public Door door = null!;
    public Lamp lamp = null!;
    public LightManager lights = null!;
    public Candle candle = null!;
    public GameObject root = null!;
    public readonly List<string> traces = new();
    private readonly Action<string, string> onTrace;

    public PlayerController player => rig.player;
    public Inventory inventory => rig.inventory;
    public CameraBehaviour look => rig.look;
    public PlayerUIView hud => rig.hud;
    public WindowsManager windows => rig.windowsManager;

    public PlayerWorld()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Physics.Install();
        WindowsManager.journalTutorialMode = false;
        PlainWindows.Register();
        GameIniter.Init();
        SoundManager.Initialization();
        onTrace = (kind, detail) => traces.Add($"{kind} {detail}");
        Trace.OnEvent += onTrace;
    }

    /// <summary>Loads the scene: the player's feet at <paramref name="feet"/> facing <paramref name="yaw"/>; extra content from <paramref name="extra"/>.</summary>
    public PlayerWorld Load(Vector3? feet = null, float yaw = 0f, Action<PlayerWorld>? extra = null, bool floor = true)
    {
        SceneManager.Register(SceneName, _ =>
        {
            new GameObject("[AutoInjector]").AddComponent<AutoInjector>();
            root = new GameObject("Test");
            if (floor) Solid("Floor", new Vector3(0, -0.1f, 0), new Vector3(30, 0.2f, 30));
            // A wall across z = 4 with a doorway at x 0..0.9 and the door hung in it.
            Solid("WallLeft", new Vector3(-5.5f, 1.4f, 4f), new Vector3(11f, 2.8f, 0.2f));
            Solid("WallRight", new Vector3(6.4f, 1.4f, 4f), new Vector3(11f, 2.8f, 0.2f));
            Solid("Lintel", new Vector3(0.45f, 2.5f, 4f), new Vector3(0.9f, 0.6f, 0.2f));
            door = MakeDoor(root.transform, "Door", new Vector3(0f, 0f, 3.9f));
            lights = new GameObject("[Lights]", root.transform).AddComponent<LightManager>();
            lamp = MakeLamp(root.transform, "Switch", new Vector3(-0.6f, 1.3f, 3.88f));
            Solid("Table", new Vector3(-3f, 0.38f, 1f), new Vector3(1.2f, 0.76f, 0.7f));
            candle = Candle.Build(root.transform, new Vector3(-3f, 0.76f, 1f));
            extra?.Invoke(this);
            rig = PlayerRig.Build(feet ?? Vector3.Zero, yaw);
        });
        SceneManager.LoadSceneNow(SceneName);
        Step(1);
        return this;
    }

    public GameObject Solid(string name, Vector3 centre, Vector3 size, Transform? parent = null)
    {
        var go = Primitives.CreateObject(PrimitiveType.Box, name, parent ?? root.transform, new Material(name, new Color(0.4f, 0.38f, 0.35f)));
        go.transform.position = centre;
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    public static Door MakeDoor(Transform parent, string name, Vector3 hinge)
    {
        var go = new GameObject(name, parent);
        go.transform.position = hinge;
        var leaf = Primitives.CreateObject(PrimitiveType.Box, "Leaf", go.transform, new Material("DoorWood", new Color(0.35f, 0.22f, 0.12f)));
        leaf.transform.localPosition = new Vector3(0.45f, 1.05f, 0f);
        leaf.transform.localScale = new Vector3(0.88f, 2.1f, 0.045f);
        leaf.AddComponent<BoxCollider>();
        return go.AddComponent<Door>();
    }

    public static Lamp MakeLamp(Transform parent, string name, Vector3 at)
    {
        var go = Primitives.CreateObject(PrimitiveType.Box, name, parent, new Material("Switch", new Color(0.8f, 0.78f, 0.7f)));
        go.transform.position = at;
        go.transform.localScale = new Vector3(0.1f, 0.14f, 0.03f);
        go.AddComponent<BoxCollider>();
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var lamp = go.AddComponent<Lamp>();
        lamp.audioSource = source;
        return lamp;
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames, Dt);

    public void StepSeconds(float seconds) => Engine.StepSeconds(seconds, Dt);

    /// <summary>Turns the view onto a world point at once.</summary>
    public void LookAt(Vector3 point)
    {
        player.LookAt(point);
        Step(1);
    }

    // Pointer in window pixels, origin top-left (the headless window is 1280x720).
    /// <summary>A finger on a touch screen, in window pixels from the top-left.</summary>
    public void Press(float x, float y) { Input.SetTouch(1, new Vector2(x, y), true); Step(); }
    public void Drag(float x, float y) { Input.SetTouch(1, new Vector2(x, y), true); Step(); }
    public void Release(float x, float y) { Input.SetTouch(1, new Vector2(x, y), false); Step(); }

    /// <summary>The mouse's left button, in window pixels from the top-left.</summary>
    public void MousePress(float x, float y) { Input.SetMouse(new Vector2(x, y), true); Step(); }
    public void MouseDrag(float x, float y) { Input.SetMouse(new Vector2(x, y), true); Step(); }
    public void MouseRelease(float x, float y) { Input.SetMouse(new Vector2(x, y), false); Step(); }

    public void Hold(Key key) => Input.SetScriptKey(key, true);
    public void Let(Key key) => Input.SetScriptKey(key, false);

    /// <summary>Presses and releases a key over two frames (a shortcut clicks on release).</summary>
    public void Tap(Key key)
    {
        Hold(key);
        Step();
        Let(key);
        Step();
    }

    public int Plays(Sound sound) => RecordingAudioBackend.plays.Count(p => p.soundName.StartsWith(sound.ToString(), StringComparison.Ordinal));

    public void Dispose()
    {
        Trace.OnEvent -= onTrace;
        Time.timeScale = 1f;
        WindowsManager.journalTutorialMode = false;
        Engine.Reset();
    }
}
