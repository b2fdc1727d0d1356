namespace WraithEngine.Animation;

using System.Numerics;
using WraithEngine.Assets;

/// <summary>
/// Keyframed bone rotations (Euler degrees) and position offsets, as offsets from the rest pose. Keys are
/// interpolated linearly (rotations by slerp), or eased when <see cref="smooth"/> is set.
/// </summary>
public sealed class AnimationClip : INamedAsset
{
    public readonly record struct Key(float time, Vector3 value);

    public sealed class Track(string bone, bool isRotation)
    {
        public readonly string bone = bone;
        public readonly bool isRotation = isRotation;
        public readonly List<Key> keys = new();
    }

    public string name { get; set; } = "";
    /// <summary>Seconds; a looping clip wraps at this time, another holds its last key after it.</summary>
    public float length;
    public bool loop = true;
    /// <summary>Eases in and out between keys instead of moving at a constant rate.</summary>
    public bool smooth;
    public readonly List<Track> tracks = new();

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = true)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>Adds rotation keys (time, Euler degrees) for a bone; keys may come in any order.</summary>
    public AnimationClip Rotation(string bone, params (float time, Vector3 euler)[] keys) => AddTrack(bone, true, keys);

    /// <summary>Adds position-offset keys (time, metres from rest) for a bone.</summary>
    public AnimationClip Position(string bone, params (float time, Vector3 offset)[] keys) => AddTrack(bone, false, keys);

    private AnimationClip AddTrack(string bone, bool rotation, (float time, Vector3 value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        var track = new Track(bone, rotation);
        foreach (var (t, v) in keys.OrderBy(k => k.time)) track.keys.Add(new Key(t, v));
        tracks.Add(track);
        if (track.keys[^1].time > length) length = track.keys[^1].time;
        return this;
    }

    /// <summary>The clip time a state time maps to: wrapped when looping, held at the end otherwise.</summary>
    public float ClipTime(float time)
    {
        if (length <= 0f) return 0f;
        if (!loop) return Math.Clamp(time, 0f, length);
        float t = time % length;
        return t < 0 ? t + length : t;
    }

    /// <summary>Adds the clip's offsets at the time to the rig, scaled by the weight.</summary>
    public void Sample(Rig rig, float time, float weight)
    {
        float t = ClipTime(time);
        foreach (var track in tracks)
        {
            var (a, b, f) = Bracket(track.keys, t);
            if (smooth) f = f * f * (3f - 2f * f);
            if (track.isRotation)
            {
                var q = Quaternion.Slerp(WraithEngine.Core.Rotation.Euler(a.value), WraithEngine.Core.Rotation.Euler(b.value), f);
                rig.Rotate(track.bone, q, weight);
            }
            else rig.Move(track.bone, Vector3.Lerp(a.value, b.value, f), weight);
        }
    }

    private static (Key a, Key b, float f) Bracket(List<Key> keys, float t)
    {
        if (t <= keys[0].time) return (keys[0], keys[0], 0f);
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.time - a.time;
            return (a, b, span <= 0f ? 1f : (t - a.time) / span);
        }
        return (keys[^1], keys[^1], 0f);
    }

    public override string ToString() => $"AnimationClip '{name}'";
}
