/*
 * Builds the thermometer and the ultraviolet lamp from primitives and the shared tool materials.
 * Root creates those materials, so it has to be the first call in each builder. The parts follow,
 * then the tool component, which is given the pieces it changes later: a text display and its
 * panel for the thermometer, a light object and a lens material for the lamp.
 */
namespace Wraithwatch.Tools;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;

public static partial class ToolModels
{
    /// <summary>A pistol-shaped thermometer whose screen on the back shows the reading in large digits.</summary>
    public static Termometr BuildThermometer(Transform? parent, Vector3 position, float yaw = 0f, string name = "Thermometer")
    {
        var root = Root(name, parent, position, yaw);
        var t = root.transform;
        Part(PrimitiveType.Box, "Body", t, plastic!, new Vector3(0f, 0.06f, 0f), new Vector3(0.07f, 0.05f, 0.12f));
        Part(PrimitiveType.Box, "Handle", t, darkPlastic!, new Vector3(0f, 0.02f, -0.035f), new Vector3(0.035f, 0.07f, 0.035f), Rotation.Euler(-15f, 0f, 0f));
        Part(PrimitiveType.Cylinder, "Probe", t, metal!, new Vector3(0f, 0.06f, 0.075f), new Vector3(0.012f, 0.03f, 0.012f), Rotation.Euler(90f, 0f, 0f));
        var panel = new GameObject("Panel", t);
        panel.transform.localPosition = new Vector3(0f, 0.065f, -0.0605f);
        // Bezel and digits are layered to avoid flicker: the bezel's face is 0.2 mm outside the
        // body, and the digits float 0.5 mm before the bezel.
        Part(PrimitiveType.Box, "Bezel", panel.transform, darkPlastic!, new Vector3(0f, 0f, 0.0008f), new Vector3(0.062f, 0.032f, 0.001f));
        var digits = Screen(panel.transform, "Digits", new Vector3(0f, 0f, -0.0002f), new Vector2(0.056f, 0.026f), 72, 32);
        var thermometer = root.AddComponent<Termometr>();
        thermometer.text = digits;
        thermometer.panel = panel;
        // Shown until the first reading replaces it.
        digits.text = "--.-";
        Collider(root, new Vector3(0f, 0.05f, 0f), new Vector3(0.07f, 0.1f, 0.13f));
        HeldPose.Add(root, new Vector3(-0.07f, 0.09f, -0.15f), new Vector3(28f, 10f, 0f));
        return thermometer;
    }

    /// <summary>
    /// Colours the beam only; the lens takes its two colours from UVLamp.
    /// </summary>
    public static readonly Color uvColor = new(0.45f, 0.2f, 1f);

    /// <summary>A torch with a violet lens and a spot light of the kind "UV" shining along its +Z.</summary>
    public static UVLamp BuildUVLamp(Transform? parent, Vector3 position, float yaw = 0f, string name = "UVLamp")
    {
        var root = Root(name, parent, position, yaw);
        var t = root.transform;
        Part(PrimitiveType.Cylinder, "Barrel", t, plastic!, new Vector3(0f, 0.025f, 0f), new Vector3(0.035f, 0.16f, 0.035f), Rotation.Euler(90f, 0f, 0f));
        Part(PrimitiveType.Cylinder, "Head", t, darkPlastic!, new Vector3(0f, 0.025f, 0.085f), new Vector3(0.05f, 0.03f, 0.05f), Rotation.Euler(90f, 0f, 0f));
        // Each lamp owns its lens material because UVLamp.ShowLens rewrites the colour on every
        // switch; a shared one would light the lenses of all lamps together.
        var lens = new Material("UVLens", UVLamp.lensOff) { renderMode = RenderMode.Unlit };
        Part(PrimitiveType.Cylinder, "Lens", t, lens, new Vector3(0f, 0.025f, 0.1005f), new Vector3(0.042f, 0.002f, 0.042f), Rotation.Euler(90f, 0f, 0f));

        // The light has an object of its own, since UVLamp switches it with SetActive and reads
        // activeSelf as the on state. It is built active, and UVLamp.Start turns it off.
        var beam = new GameObject("UVLight", t);
        beam.transform.localPosition = new Vector3(0f, 0.025f, 0.11f);
        // Dim to everything else: the violet cone is for showing prints, not for seeing by.
        Light.AddSpot(beam, UVLamp.LightKind, uvColor, intensity: 0.6f, range: 6f, spotAngle: 36f, innerSpotAngle: 22f);

        var lamp = root.AddComponent<UVLamp>();
        lamp.light = beam;
        lamp.lens = lens;
        Collider(root, new Vector3(0f, 0.025f, 0.01f), new Vector3(0.055f, 0.055f, 0.2f));
        return lamp;
    }
}
