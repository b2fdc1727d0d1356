namespace Wraithwatch.Services;

using System.Collections;
using WraithEngine.Objects;

/// <summary>Applies the stored sound settings to the mixer a frame after start-up, then removes itself.</summary>
public sealed class VolumeLoader : Behaviour
{
    protected override void Start() => StartRoutine(IApply());

    private IEnumerator IApply()
    {
        // The mixer is only reliably ready after the first frame.
        yield return null;
        SoundManager.musicIsOn = SoundManager.musicIsOn;
        SoundManager.soundIsOn = SoundManager.soundIsOn;
        VolumeSettings.Apply();
        GameObject.Destroy(gameObject);
    }
}
