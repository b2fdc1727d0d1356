/*
 * Checks the numbers that lighting is built from: spherical harmonic probes, ambient sampling,
 * fog, render scale, spot cones and the list of active lights. RenderSettings and the light list
 * are static, so the constructor resets the engine before each case. The tests then set values and
 * read back computed results, without drawing anything.
 */
namespace Wraithwatch.EngineTests.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;

public class LightingDataTests
{
    public LightingDataTests() => Engine.Reset();

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.3f, -0.2f, 0.9f)]
    public void ConstantProbeEvaluatesToItsColourEverywhere(float x, float y, float z)
    {
        var sh = SphericalHarmonicsL2.Constant(new Color(0.2f, 0.4f, 0.6f));
        // The last direction is about 0.97 long and not a unit vector, yet the constant colour
        // must still come back.
        var c = sh.Evaluate(new Vector3(x, y, z));
        Assert.Equal(0.2f, c.r, 4);
        Assert.Equal(0.4f, c.g, 4);
        Assert.Equal(0.6f, c.b, 4);
    }

    [Fact]
    public void DirectionalProbeLightsTheFacingSideAndLeavesTheBackDark()
    {
        var sh = new SphericalHarmonicsL2();
        // The vector points toward the light, so a surface facing +Y is the lit one.
        sh.AddDirectionalLight(Vector3.UnitY, Color.white, 1f);
        // The order 2 fit is 1/4 + c/2 + 5(3c² - 1)/32 for cosine c. Facing the light it gives
        // 1.0625 and facing away 0.0625, hence limits a little above the exact 1 and 0.
        Assert.InRange(sh.Evaluate(Vector3.UnitY).r, 0.95f, 1.1f);
        // Order 2 only approximates the cosine: about 0.46 at 60 degrees (0.5 exact), 0.09 side-on (0 exact).
        Assert.InRange(sh.Evaluate(new Vector3(MathF.Sqrt(3f) / 2f, 0.5f, 0f)).r, 0.4f, 0.55f);
        Assert.InRange(sh.Evaluate(Vector3.UnitX).r, 0f, 0.15f);
        Assert.InRange(sh.Evaluate(-Vector3.UnitY).r, 0f, 0.07f);
    }

    [Fact]
    public void CoefficientsReadAndWriteByChannelAndIndex()
    {
        var sh = new SphericalHarmonicsL2();
        // Channel 2 and coefficient 8 are the last valid indices, and the two throwing cases below
        // each go one past an end.
        sh[2, 8] = 3f;
        // Assignment copies the coefficients, so writing to the copy must leave the first set
        // alone.
        var copy = sh;
        copy[2, 8] = 1f;
        Assert.Equal(3f, sh[2, 8]);
        Assert.Throws<ArgumentOutOfRangeException>(() => sh[3, 0] = 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => _ = sh[0, 9]);
    }

    [Fact]
    public void ProbesBlendTheNearestAndFallBackToAmbient()
    {
        RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f);
        Assert.Equal(0.1f, RenderSettings.SampleAmbient(Vector3.Zero).Evaluate(Vector3.UnitY).r, 4);
        // The two arrays run in parallel: the probe at an index belongs to the position at that
        // index.
        RenderSettings.lightProbes = new LightProbes
        {
            positions = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0) },
            bakedProbes = new[] { SphericalHarmonicsL2.Constant(Color.black), SphericalHarmonicsL2.Constant(Color.white) },
        };
        Assert.Equal(0f, RenderSettings.SampleAmbient(Vector3.Zero).Evaluate(Vector3.UnitY).r, 4);
        Assert.Equal(1f, RenderSettings.SampleAmbient(new Vector3(10, 0, 0)).Evaluate(Vector3.UnitY).r, 4);
        Assert.Equal(0.5f, RenderSettings.SampleAmbient(new Vector3(5, 0, 0)).Evaluate(Vector3.UnitY).r, 3);
        // This point is 8 from black and 2 from white. Weighting by inverse distance gives 0.8 and
        // by inverse square about 0.94, and the range accepts both.
        Assert.InRange(RenderSettings.SampleAmbient(new Vector3(8, 0, 0)).Evaluate(Vector3.UnitY).r, 0.8f, 1f);
        Engine.Reset();
        Assert.Null(RenderSettings.lightProbes);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 0.5f)]
    [InlineData(10f, 0f)]
    [InlineData(20f, 0f)]
    public void LinearFogBetweenStartAndEnd(float distance, float clearness)
    {
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 0f;
        RenderSettings.fogEndDistance = 10f;
        // The factor is the share of fog, the opposite of clearness: distance 5 of 10 gives 0.5,
        // and 20 is held at 1.
        Assert.Equal(1f - clearness, RenderSettings.FogFactor(distance), 4);
        RenderSettings.fog = false;
        Assert.Equal(0f, RenderSettings.FogFactor(distance));
    }

    [Theory]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void RenderScaleStaysInItsRange(float set, float expected)
    {
        RenderSettings.renderScale = set;
        // Values are held between 0.25 and 1. NaN passes through ordinary clamping because its
        // comparisons are false, so it needs its own path to 1.
        Assert.Equal(expected, RenderSettings.renderScale);
    }

    [Fact]
    public void SpotConeIsSmoothBetweenInnerAndOuter()
    {
        var go = new GameObject("flashlight");
        var l = go.AddComponent<Light>();
        l.type = LightType.Spot;
        // Both angles are full cone widths, so the light is even up to 10 degrees off the axis and
        // gone past 20. That is why 9, 15 and 21 are probed.
        l.spotAngle = 40f;
        l.innerSpotAngle = 20f;
        l.range = 10f;
        // Keeps the distance at 2 units so that only the angle changes the result.
        float Along(float degrees) => l.Reach(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, degrees, 0)) * 2f);
        Assert.True(Along(0) > 0.9f);
        Assert.Equal(Along(0), Along(9f), 4);
        float mid = Along(15f);
        Assert.InRange(mid, 0.05f, Along(0) * 0.95f);
        Assert.Equal(0f, Along(21f));
        Assert.True(Along(12f) > Along(15f) && Along(15f) > Along(18f), "falls off smoothly");
        Assert.Equal(0f, l.Reach(new Vector3(0, 0, 11)));
        Assert.True(l.Reach(new Vector3(0, 0, 2)) > l.Reach(new Vector3(0, 0, 8)));
    }

    [Fact]
    public void OnlyEnabledLightsOnActiveObjectsAreListed()
    {
        var a = new GameObject("a").AddComponent<Light>();
        var b = new GameObject("b").AddComponent<Light>();
        Assert.Equal(2, Light.allLights.Count);
        b.enabled = false;
        Assert.Equal(new[] { a }, Light.allLights);
        a.gameObject.SetActive(false);
        Assert.Empty(Light.allLights);
        // Enabled again first, so its absence afterwards is due to the destruction and not to the
        // earlier switch.
        b.enabled = true;
        GameObject.Destroy(b.gameObject);
        Engine.StepFrames(1);
        Assert.Empty(Light.allLights);
    }
}
