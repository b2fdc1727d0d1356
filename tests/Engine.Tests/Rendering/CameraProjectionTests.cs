/*
 * Checks how a camera maps between world, viewport and screen coordinates, what its frustum lets
 * through, and how the static camera lookups choose and order cameras. The constructor resets the
 * engine and fixes the window size, on which the expected pixel values depend. Most tests place
 * cameras through MakeCamera, then either compare a projected point with a known one or go there
 * and back. None needs a real window.
 */
namespace Wraithwatch.EngineTests.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;

public class CameraProjectionTests
{
    public CameraProjectionTests()
    {
        Engine.Reset();
        // Puts the screen centre at (640, 360). Pixel y grows downward, so a point above the axis
        // has a smaller y.
        Input.windowSize = new Vector2(1280, 720);
    }

    /// <summary>
    /// Angles are in degrees: X is pitch, Y is turn and Z is roll.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var go = new GameObject("cam");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    [Fact]
    public void PointStraightAheadIsAtTheCentreAndRightIsOnTheRight()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, ahead.X, 3);
        Assert.Equal(360f, ahead.Y, 3);
        // Z of a screen point is the distance along the view direction in world units, not a
        // normalised depth.
        Assert.Equal(10f, ahead.Z, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 640f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y < 360f, "up is toward the top of the window");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0f, "behind the camera has negative depth");
    }

    [Fact]
    public void TurnedCameraFollowsTheConventions()
    {
        // A positive turn about Y swings +Z toward +X: the camera now looks along +X.
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        var p = cam.WorldToViewportPoint(new Vector3(10, 0, 0));
        Assert.Equal(0.5f, p.X, 3);
        Assert.Equal(0.5f, p.Y, 3);
        // A positive pitch looks down: a point below the horizon sits at the centre.
        var down = MakeCamera(Vector3.Zero, new Vector3(30, 0, 0));
        // At 10 units ahead, the axis of a camera pitched down 30 degrees has dropped 10 * tan(30)
        // = 5.77 units, so this point lies exactly on it.
        var q = down.WorldToViewportPoint(new Vector3(0, -MathF.Tan(30 * Mathf.Deg2Rad) * 10, 10));
        Assert.Equal(0.5f, q.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(100f, 650f, 2f)]
    [InlineData(1279f, 1f, 40f)]
    [InlineData(640f, 360f, 0.5f)]
    public void ScreenRaysRoundTrip(float x, float y, float distance)
    {
        // Offset, pitch, turn and roll are all non-zero, so a wrong sign or rotation order cannot
        // cancel out unseen.
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(12, 200, 5), 70f);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        var back = cam.WorldToScreenPoint(ray.GetPoint(distance));
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.True(back.Z > 0f);
    }

    [Fact]
    public void ViewportCentreRayIsTheForward()
    {
        var cam = MakeCamera(new Vector3(0, 1.6f, 0), new Vector3(10, 45, 0));
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(cam.transform.forward, ray.direction) < 1e-4f);
        // The third value is the depth to place the point at, and it has to come back unchanged
        // along with the off-centre position.
        var w = cam.ViewportToWorldPoint(new Vector3(0.25f, 0.75f, 6f));
        var v = cam.WorldToViewportPoint(w);
        Assert.Equal(0.25f, v.X, 3);
        Assert.Equal(0.75f, v.Y, 3);
        Assert.Equal(6f, v.Z, 3);
    }

    [Fact]
    public void TargetTextureSetsTheAspect()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.targetTexture = new RenderTexture(200, 100);
        Assert.Equal(2f, cam.aspect, 4);
        // Pixels are now those of the 200 by 100 texture, with its centre at x 100. Measured
        // against the window, the result would be beyond 640.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        Assert.InRange(right.X, 100f, 200f);
        Assert.False(cam.Render(), "no window: nothing drawn");
        Assert.Null(cam.targetTexture.ReadPixels());
    }

    [Fact]
    public void FrustumCullsWhatIsBehindOrBeyond()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.farClipPlane = 50f;
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, 80), Vector3.One)));
        // At depth 10 a 60 degree view in a 16:9 window reaches about 10 units sideways at most,
        // while this box starts at x 29.5.
        Assert.False(cam.IsVisible(new Bounds(new Vector3(30, 0, 10), Vector3.One)));
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, 0), Vector3.One * 0.2f)), "a box around the camera straddles the near plane");
    }

    [Fact]
    public void MainPrefersTheTaggedEnabledCamera()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        // With no tagged camera the lookup falls back to an untagged one, here the first created.
        Assert.Same(a, Camera.main);
        b.gameObject.tag = "MainCamera";
        Assert.Same(b, Camera.main);
        b.enabled = false;
        Assert.Same(a, Camera.main);
        b.enabled = true;
        // Enabled again but on an inactive object, the tagged camera is passed over just as when
        // it was disabled.
        b.gameObject.SetActive(false);
        Assert.Same(a, Camera.main);
        a.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void CamerasListByDepth()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        var c = MakeCamera(Vector3.Zero, Vector3.Zero);
        a.depth = 5; b.depth = -1; c.depth = 5;
        // Lower depth comes first, and a and c, tied at 5, keep their creation order.
        Assert.Equal(new[] { b, a, c }, Camera.allCameras);
    }
}
