namespace Wraithwatch.Game.Tests.Location;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Content.House;
using Wraithwatch.Location;
using AudioSystem = WraithEngine.Audio.Audio;
using static Wraithwatch.Tests.SoundMeasures;

/// <summary>
/// The house as heard: recordings through the engine's mix tap in the real house, a door slam across the hall
/// with the listener's door open or shut, a clap in a tiled bathroom and in a bedroom. Set
/// WRAITHWATCH_SOUND_FIGURES to a folder to keep the recordings.
/// </summary>
public class HouseSoundTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const int Rate = AudioMixTap.DefaultRate;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ww-house-sound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AudioSystem.CloseTap();
        Engine.Reset();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private static void LoadHouse(Vector3 ears, float yaw)
    {
        LocationFixture.Fresh();
        LocationFixture.Load("HouseSoundTest", () =>
        {
            new HouseBuilder(HousePlan.Get(), HouseLighting.Layout()).Build();
            var go = new GameObject("Ears");
            go.transform.position = ears;
            go.transform.rotation = Rotation.Euler(0f, yaw, 0f);
            go.AddComponent<AudioListener>();
        }, injector: false);
        Engine.StepFrames(2, Dt);
    }

    private static Door DoorNamed(string name) => GameObject.FindObjectsOfType<Door>().Single(d => d.gameObject.name == name);

    private static Room RoomNamed(string name) => GameObject.FindObjectsOfType<Room>().Single(r => r.gameObject.name == name);

    /// <summary>Records from now for some seconds; keeps the file when asked to.</summary>
    private float[] Record(string name, float seconds, Action play)
    {
        var path = Path.Combine(folder, name + ".wav");
        AudioSystem.OpenTap(path);
        Engine.StepSeconds(0.1f, Dt);
        play();
        Engine.StepSeconds(seconds, Dt);
        var samples = AudioSystem.mixTap!.Samples();
        AudioSystem.CloseTap();
        var keep = Environment.GetEnvironmentVariable("WRAITHWATCH_SOUND_FIGURES");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name + ".wav"), overwrite: true);
        }
        return Mono(samples);
    }

    /// <summary>In the living room by its door; the ghost slams the study's door across the hall.</summary>
    private float[] Slam(bool livingRoomDoorOpen)
    {
        LoadHouse(new Vector3(-3.5f, 1.6f, 2.5f), 90f);
        var study = DoorNamed("Door_Study");
        study.isOpened = true;
        study.transform.localRotation = study.openRotation;
        DoorNamed("Door_LivingRoom").isOpened = livingRoomDoorOpen;
        return Record(livingRoomDoorOpen ? "slam_door_open" : "slam_door_closed", 1.5f, () => study.Action(true));
    }

    [Fact]
    public void ASlamThroughAClosedDoorIsDarkerAndQuieter()
    {
        var open = Slam(livingRoomDoorOpen: true);
        var closed = Slam(livingRoomDoorOpen: false);
        int o1 = Onset(open), o2 = Onset(closed);
        Assert.InRange(o1, Rate / 20, Rate / 2);
        Assert.InRange(o2, Rate / 20, Rate / 2);
        float c1 = Centroid(open[o1..(o1 + Rate)], Rate), c2 = Centroid(closed[o2..(o2 + Rate)], Rate);
        float l1 = Decibels(Rms(open.AsSpan(o1, Rate))), l2 = Decibels(Rms(closed.AsSpan(o2, Rate)));
        Assert.True(c2 < c1 * 0.7f, $"centroid open {c1:0} Hz, closed {c2:0} Hz");
        Assert.True(l2 < l1 - 6f, $"level open {l1:0.0} dB, closed {l2:0.0} dB");
    }

    /// <summary>A clap a metre and a half from the listener in the middle of a room.</summary>
    private float[] Clap(string room)
    {
        var centre = RoomNamedAfterLoad(room, out var r);
        float decay = r.ReverbSeconds();
        Assert.True(decay > 0f);
        var clap = new AudioClip("Clap", ClapSamples(), 1, Rate);
        return Record("clap_" + room, 2.5f, () => AudioSource.PlayClipAtPoint(clap, centre + new Vector3(0f, 0f, 1.5f)));
    }

    private static Vector3 RoomNamedAfterLoad(string room, out Room r)
    {
        // Where the room is comes from the plan; load the house with the ears there.
        var bounds = HousePlan.Get().rooms.Single(p => p.name == room).bounds;
        var ears = new Vector3(bounds.center.X, bounds.min.Y + 1.6f, bounds.center.Z - 0.5f);
        LoadHouse(ears, 0f);
        r = RoomNamed(room);
        return ears;
    }

    /// <summary>Ten milliseconds of noise falling away fast: a hand clap.</summary>
    private static short[] ClapSamples()
    {
        var rng = new System.Random(11);
        var s = new short[Rate / 20];
        for (int i = 0; i < s.Length; i++) s[i] = (short)((rng.NextDouble() * 2 - 1) * 28000 * MathF.Exp(-i / (0.004f * Rate)));
        return s;
    }

    [Fact]
    public void AClapRingsLongerInTheTiledBathroomThanInTheBedroom()
    {
        var bathroom = Clap("Bathroom");
        float bathDecay = RoomNamed("Bathroom").ReverbSeconds();
        var bedroom = Clap("MasterBedroom");
        float bedDecay = RoomNamed("MasterBedroom").ReverbSeconds();
        Assert.True(bathDecay > 0.9f && bedDecay < 0.45f, $"bathroom {bathDecay:0.00} s, bedroom {bedDecay:0.00} s");
        float heardBath = DecaySeconds(bathroom[Onset(bathroom)..], Rate);
        float heardBed = DecaySeconds(bedroom[Onset(bedroom)..], Rate);
        Assert.True(heardBath > 2f * heardBed, $"heard decay bathroom {heardBath:0.00} s, bedroom {heardBed:0.00} s");
    }
}
