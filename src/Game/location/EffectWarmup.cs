namespace Wraithwatch.Location;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Native;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using Wraithwatch.Services;

/// <summary>
/// Runs each kind of effect once while the load screen still covers the level, far below it where nobody sees or
/// hears it, so that its first real use mid-mission costs no more than the next: every sound readied in the device,
/// a box dropped onto a floor and another thrown as the ghost throws (a rigidbody added at run time, a contact, the
/// collision notice), one spark from each particle emitter, a sound's way through the house and its room's tail,
/// and in a window the surface programs earlier runs needed (more lights in view than at the start). It cleans up
/// after itself within a few frames.
/// </summary>
public sealed class EffectWarmup : Behaviour
{
    /// <summary>Where the warm-up happens: far under the level, out of every view, hearing and walk surface.</summary>
    public static readonly Vector3 farPoint = new(0f, -300f, 0f);
    /// <summary>Frames after which the warm-up ends even if a body never landed.</summary>
    public const int MaxFrames = 30;

    private sealed class Landing : Behaviour, ICollisionListener
    {
        public bool landed;
        public void OnCollisionEnter(Collision collision) => landed = true;
    }

    private GameObject? floor;
    private Landing? dropped, thrown;
    private int frames;

    /// <summary>Whether the warm-up is over and its objects gone.</summary>
    public bool done { get; private set; }

    protected override void Start()
    {
        // The load's garbage goes now, before the first frame uploads the level: its pages are given back, not
        // added to what the pictures and programs take. It costs a pause the load screen hides.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Audio.Preload(SoundManager.soundCache.Values);
        WarmAcoustics();
        if (RaylibWindow.renderer is { } renderer)
        {
            int made = renderer.Prewarm(ProgramList.Load());
            if (made > 0) Log.Info($"Warm-up: {made} surface programs compiled ahead");
        }
        floor = new GameObject("[Warm-up floor]");
        floor.transform.position = farPoint;
        floor.AddComponent<BoxCollider>().size = new Vector3(4f, 0.2f, 4f);
        dropped = Body("[Warm-up drop]", new Vector3(-1f, 0.3f, 0f));
        dropped.gameObject.AddComponent<Rigidbody>();
        thrown = Body("[Warm-up throw]", new Vector3(1f, 0.3f, 0f));
        foreach (var e in GameObject.FindObjectsOfType<ParticleEmitter>())
            e.Emit(farPoint + Vector3.UnitY, Vector3.Zero, 0.01f, 0.05f, Color.white);
    }

    /// <summary>
    /// The way a sound takes through the house, from inside a room and from the wall beside it (a switch, a
    /// door), and the room's tail: the first of each mid-mission compiled them on its frame.
    /// </summary>
    private static void WarmAcoustics()
    {
        if (Room.enabledRooms is not [var room, ..]) return;
        var b = room.bounds;
        var inWall = new Vector3(b.max.X + HouseAcoustics.WallDepth / 2f, b.center.Y, b.center.Z);
        AudioMixer.main.Between(inWall, b.center);
        AudioMixer.main.Between(b.center, inWall);
        AudioMixer.main.Warm();
    }

    private Landing Body(string name, Vector3 offset)
    {
        var go = new GameObject(name);
        go.transform.position = farPoint + offset;
        go.AddComponent<BoxCollider>().size = new Vector3(0.16f, 0.3f, 0.16f);
        return go.AddComponent<Landing>();
    }

    protected override void Update()
    {
        if (done) return;
        frames++;
        // The throw as the ghost does it: the body is added to a resting item, then given a speed.
        if (frames == 1 && thrown != null)
        {
            var body = thrown.gameObject.AddComponent<Rigidbody>();
            body.velocity = new Vector3(0f, -1f, 0.5f);
        }
        bool landed = dropped is { landed: true } && thrown is { landed: true };
        if (!landed && frames < MaxFrames) return;
        done = true;
        if (dropped != null) GameObject.Destroy(dropped.gameObject);
        if (thrown != null) GameObject.Destroy(thrown.gameObject);
        if (floor != null) GameObject.Destroy(floor);
        // The load is over: what it freed goes back to the system before the mission settles in.
        NativeHeap.Trim();
        GameObject.Destroy(gameObject);
    }
}
