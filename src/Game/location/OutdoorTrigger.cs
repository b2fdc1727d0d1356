namespace Wraithwatch.Location;

using System.Collections;
using System.Numerics;
using Architect;
using WraithEngine.Assets;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.Routines;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>
/// The outdoor ambience of a location, on a trigger zone across the building's entrance (its local +Z points
/// indoors). The ambience rides on the camera; leaving the zone indoors fades it and the wind out, leaving it
/// outdoors fades them in. Wind gusts come every three to six minutes until the player first crosses.
/// </summary>
[ParentModule("Other")]
public sealed class OutdoorTrigger : Behaviour, ITriggerListener
{
    public const int GustMinSeconds = 180;
    /// <summary>Exclusive: the last gust wait is 359 s.</summary>
    public const int GustMaxSeconds = 360;

    /// <summary>The outdoor ambience; it plays from the scene's start on its own.</summary>
    public AudioSource? audioSource;
    /// <summary>Plays the wind gusts; faded with the ambience.</summary>
    public AudioSource? audioSourceAdditional;
    public Transform? cameraTransform;

    /// <summary>Gusts played so far (for the log and tests).</summary>
    public int gustCount { get; private set; }

    protected override void Start()
    {
        cameraTransform = Camera.main?.transform;
        if (audioSource != null && cameraTransform != null)
        {
            audioSource.transform.SetParent(cameraTransform, worldPositionStays: false);
            audioSource.transform.localPosition = Vector3.Zero;
        }
        StartRoutine(IWind());
    }

    private IEnumerator IWind()
    {
        while (true)
        {
            yield return new WaitSeconds(Rand.Range(GustMinSeconds, GustMaxSeconds));
            if (audioSourceAdditional == null || !audioSourceAdditional.alive) continue;
            SoundManager.PlayOnSource(Sound.Background_Windy, audioSourceAdditional);
            gustCount++;
        }
    }

    public void OnTriggerEnter(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        var player = other.GetComponent<PlayerController>();
        if (player == null) return;
        // The running fade and the gusts both end; gusts never come back.
        StopAllRoutines();
        var local = transform.InverseTransformPoint(player.transform.position);
        StartRoutine(IFade(local.Z > 0f ? 0f : 1f));
    }

    /// <summary>From the ambience's current volume to the target over one second of game time, on both sources.</summary>
    private IEnumerator IFade(float target)
    {
        float start = audioSource != null ? audioSource.volume : 0f;
        float t = 0f;
        yield return null;
        while (true)
        {
            float volume = start + (target - start) * Math.Clamp(t, 0f, 1f);
            if (audioSource != null) audioSource.volume = volume;
            if (audioSourceAdditional != null) audioSourceAdditional.volume = volume;
            if (t >= 1f) yield break;
            yield return null;
            // The last step lands on the target itself, so no trace of the ambience is left at a low frame rate.
            t = Math.Min(t + Time.deltaTime, 1f);
        }
    }

    /// <summary>
    /// A zone across an entrance: <paramref name="position"/> is its centre on the ground's level plus half its
    /// height, <paramref name="size"/> its box (x along the doorway, z through it), <paramref name="yawIndoors"/>
    /// the world yaw in degrees that points from outside to inside. Brings its own ambience and gust sources.
    /// </summary>
    public static OutdoorTrigger Build(Transform? parent, Vector3 position, Vector3 size, float yawIndoors)
    {
        var zone = new GameObject("OutdoorTrigger", parent);
        zone.layer = Layers.IgnoreRaycast;
        zone.transform.position = position;
        zone.transform.rotation = Rotation.Euler(0f, yawIndoors, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        var trigger = zone.AddComponent<OutdoorTrigger>();

        var ambience = new GameObject("Ambience", zone.transform);
        var source = ambience.AddComponent<AudioSource>();
        source.clip = Assets.Load<AudioClip>($"{SoundManager.SoundFolder}/{Sound.Background_Outdoor}");
        source.loop = true;
        source.playOnAwake = true;
        source.volume = 1f;
        source.mixerGroup = AudioMixer.Music;
        trigger.audioSource = source;

        var wind = new GameObject("Wind", zone.transform);
        var gusts = wind.AddComponent<AudioSource>();
        gusts.playOnAwake = false;
        gusts.mixerGroup = AudioMixer.Music;
        trigger.audioSourceAdditional = gusts;
        return trigger;
    }
}
