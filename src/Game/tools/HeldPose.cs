namespace Wraithwatch.Tools;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// Turns a held tool's face to the holder: in a hand its model comes a little nearer the middle of the view and
/// tilts toward the eye, so a dial or a screen can be read; lying free it sits as built. Only the drawn model moves:
/// the tool's own point (where it measures, where a photo is taken from) stays in the hand.
/// </summary>
public sealed class HeldPose : Behaviour
{
    /// <summary>How fast the model eases into and out of the pose (a fraction per second, times the frame time).</summary>
    public const float Rate = 8f;

    public Transform? model;
    public Vector3 heldPosition;
    public Quaternion heldRotation = Quaternion.Identity;

    public bool isHeld => transform.parent != null;

    protected override void LateUpdate()
    {
        if (model == null || !model.alive) return;
        bool held = isHeld;
        float k = Math.Clamp(Rate * Time.deltaTime, 0f, 1f);
        model.localPosition = Vector3.Lerp(model.localPosition, held ? heldPosition : Vector3.Zero, k);
        model.localRotation = Quaternion.Slerp(model.localRotation, held ? heldRotation : Quaternion.Identity, k);
    }

    /// <summary>
    /// Moves every child of the tool's root but <paramref name="keep"/> under a "Model" child and poses that model
    /// when the tool is held: shifted by <paramref name="position"/> (metres, the tool's own axes) and tilted by
    /// <paramref name="euler"/> (degrees).
    /// </summary>
    public static HeldPose Add(GameObject root, Vector3 position, Vector3 euler, params Transform[] keep)
    {
        var model = new GameObject("Model", root.transform);
        var parts = root.transform.childList.Where(c => c != model.transform && !keep.Contains(c)).ToList();
        foreach (var part in parts) part.SetParent(model.transform, worldPositionStays: false);
        var pose = root.AddComponent<HeldPose>();
        pose.model = model.transform;
        pose.heldPosition = position;
        pose.heldRotation = Rotation.Euler(euler.X, euler.Y, euler.Z);
        return pose;
    }
}
