/*
 * Draws small scenes into a real window and checks the pixels that come out. A test calls
 * window.Begin to get an empty world, builds a scene, and calls Shoot, which runs one frame and
 * loads the picture it saved. Camera.WorldToScreenPoint then tells which pixel to look at, so most
 * of these tests cover the projection along with the drawing. Others read the renderer's own
 * counters, compile the shader programs directly, or test how a software renderer is recognised.
 */
namespace Wraithwatch.EngineTests.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Native;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Xunit.Abstractions;

/// <summary>
/// xUnit makes a new instance for each test but passes the same fixture to all of them. The name
/// must match the collection definition, or the fixture is not supplied.
/// </summary>
[Collection("Window"), Trait("Category", "Window")]
public class WindowRenderingTests
{
    private readonly WindowFixture window;
    private readonly ITestOutputHelper output;

    public WindowRenderingTests(WindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// Pictures go to a fixed folder under the temp path and are left there, so they can be looked
    /// at after a failure. Two shots with the same name replace each other.
    /// </summary>
    private static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), "wraithwatch-render-tests", name + ".png");

    /// <summary>
    /// Asks for a screenshot, runs the frame that produces it, and loads the file. The world moves
    /// on by 1/60 second with each call, so two shots in one test are two different frames.
    /// </summary>
    private static Image Shoot(string name)
    {
        var path = ShotPath(name);
        // Removing the old file first means that a failed screenshot cannot pass on a picture from
        // an earlier run.
        if (File.Exists(path)) File.Delete(path);
        Engine.renderer.Screenshot(path);
        // The request has to come before the tick, because the file is written in the course of
        // that frame and read straight after it.
        Engine.Tick(1 / 60f);
        var img = Image.Load(path);
        Assert.NotNull(img);
        return img!;
    }

    /// <summary>
    /// Averages the three colour channels over a square, on a scale of 0 to 255; radius 4 covers 9
    /// by 9 pixels, which evens out single odd ones. The square is clipped to the picture. A centre
    /// so far outside that no pixel remains gives NaN, which fails every comparison made with it.
    /// </summary>
    private static float Brightness(Image img, int cx, int cy, int radius = 4)
    {
        float sum = 0; int n = 0;
        for (int y = Math.Max(0, cy - radius); y <= Math.Min(img.height - 1, cy + radius); y++)
            for (int x = Math.Max(0, cx - radius); x <= Math.Min(img.width - 1, cx + radius); x++)
            {
                var c = img.GetPixel(x, y);
                sum += (c.r + c.g + c.b) / 3f; n++;
            }
        return sum / n;
    }

    [WindowFact]
    public void LitRoomShowsTheFlashlightCone()
    {
        if (!window.Begin(output)) return;
        var cam = TestRoom.Build();
        Engine.StepFrames(2);
        var img = Shoot("lit-room");
        Assert.Equal(WindowFixture.Width, img.width);

        var distinct = new HashSet<Color32>();
        // Every seventh pixel both ways gives 92 * 52 = 4,784 samples, enough to tell a shaded
        // picture from a blank one without reading it all.
        for (int y = 0; y < img.height; y += 7) for (int x = 0; x < img.width; x += 7) distinct.Add(img.GetPixel(x, y));
        Assert.True(distinct.Count > 50, $"the picture is nearly one colour ({distinct.Count} colours)");

        // Where the flashlight points (the centre) against the dark edge of the view.
        var lit = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 10f);
        float centre = Brightness(img, (int)lit.X, (int)lit.Y);
        float corner = Brightness(img, 12, img.height / 2);
        output.WriteLine($"centre {centre:0.0}, edge {corner:0.0}");
        Assert.True(centre > corner + 30f, $"spot-lit {centre:0.0} should be well above unlit {corner:0.0}");
        Assert.True(window.renderer!.drawCalls > 0);
        // A picture can look right although something failed on the way, so the engine's error
        // count is checked too.
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowFact]
    public void FlashlightOffLeavesTheRoomDark()
    {
        if (!window.Begin(output)) return;
        var cam = TestRoom.Build(flashlight: false);
        Engine.StepFrames(1);
        var img = Shoot("dark-room");
        var p = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 10f);
        // This is the spot that the flashlight test expects to be bright. Ambient light and two
        // weak lamps remain, so the limit is 25 of 255 and not zero.
        Assert.True(Brightness(img, (int)p.X, (int)p.Y) < 25f);
    }

    [WindowFact]
    public void RightIsRightAndUpIsUp()
    {
        if (!window.Begin(output)) return;
        var cam = new GameObject("cam").AddComponent<Camera>();
        var root = new GameObject("marks");
        // Unlit materials put their own colour on the screen unchanged, so the pixels can be
        // compared for equality.
        var red = new Material("red", Color.red) { renderMode = RenderMode.Unlit };
        var blue = new Material("blue", Color.blue) { renderMode = RenderMode.Unlit };
        var green = new Material("green", Color.green) { renderMode = RenderMode.Unlit };
        TestRoom.Box(root, "right", new Vector3(2, 0, 6), Vector3.One, red);
        TestRoom.Box(root, "left", new Vector3(-2, 0, 6), Vector3.One, blue);
        TestRoom.Box(root, "up", new Vector3(0, 1.5f, 6), Vector3.One * 0.8f, green);
        var img = Shoot("orientation");
        foreach (var (pos, expect) in new[] { (new Vector3(2, 0, 6), Color.red), (new Vector3(-2, 0, 6), Color.blue), (new Vector3(0, 1.5f, 6), Color.green) })
        {
            var s = cam.WorldToScreenPoint(pos);
            Color32 got = img.GetPixel((int)s.X, (int)s.Y);
            // Only red, green and blue are under test, so alpha is set to 255 before comparing.
            Assert.Equal((Color32)expect, got with { a = 255 });
        }
        // The loop only shows that projection and drawing agree, which they would also do if both
        // were mirrored. These two checks pin down the directions: +X is to the right, and +Y is
        // towards row 0.
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 6)).X > WindowFixture.Width / 2f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1.5f, 6)).Y < WindowFixture.Height / 2f);
    }

    [WindowFact]
    public void CameraRendersIntoATextureOnDemand()
    {
        if (!window.Begin(output)) return;
        var go = new GameObject("photo camera");
        var cam = go.AddComponent<Camera>();
        cam.enabled = false; // draws only when asked
        cam.clearColor = Color.black;
        cam.targetTexture = new RenderTexture(96, 64);
        var root = new GameObject("subject");
        TestRoom.Box(root, "top", new Vector3(0, 1.2f, 5), new Vector3(6, 1, 1), new Material("white", Color.white) { renderMode = RenderMode.Unlit });
        // Nothing has been drawn into the texture yet, so there is no picture to read.
        Assert.Null(cam.targetTexture.ReadPixels());
        Assert.True(cam.Render());
        var img = cam.targetTexture.ReadPixels();
        Assert.NotNull(img);
        Assert.Equal(96, img!.width);
        Assert.Equal(64, img.height);
        // The white bar is above the centre: the top rows of the picture hold it, the bottom ones are black.
        var s = cam.WorldToScreenPoint(new Vector3(0, 1.2f, 5));
        // Screen points of this camera are in pixels of its 96 by 64 target, counted from the top,
        // so a row under 32 is in the upper half. A picture read back upside down would put the
        // bar in the lower half and fail the two checks below.
        Assert.True(s.Y < 32);
        Assert.Equal(Color32.white, img.GetPixel(48, (int)s.Y));
        Assert.Equal(Color32.black, img.GetPixel(48, 60));
    }

    [WindowFact]
    public void RevealedMaterialShowsOnlyUnderItsLightKind()
    {
        if (!window.Begin(output)) return;
        var cam = new GameObject("cam").AddComponent<Camera>();
        var wall = new GameObject("wall");
        TestRoom.Box(wall, "wall", new Vector3(0, 0, 4.1f), new Vector3(6, 6, 0.2f), new Material("dark", new Color(0.1f, 0.1f, 0.1f)));
        // The wall's front face is at 4.1 - 0.1 = 4.0, so the print hangs 0.02 in front of it and
        // the two do not fight over depth.
        var print = Primitives.CreateObject(PrimitiveType.Quad, "hand print", null,
            new Material("print", new Color(0.2f, 1f, 0.3f)) { renderMode = RenderMode.RevealedByLight, revealLightKind = "UV" });
        print.transform.position = new Vector3(0, 0, 3.98f);
        var lampGo = new GameObject("lamp");
        var lamp = lampGo.AddComponent<Light>();
        lamp.type = LightType.Spot;
        lamp.kind = "Flashlight";
        lamp.spotAngle = 50; lamp.innerSpotAngle = 30; lamp.range = 10; lamp.intensity = 1f;
        lamp.color = new Color(0.3f, 0.3f, 0.3f);

        var underFlashlight = Shoot("print-flashlight").GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);
        // Only the lamp's kind changes between the two shots; colour, cone and intensity stay, so
        // any difference comes from the match with revealLightKind.
        lamp.kind = "UV";
        var underUv = Shoot("print-uv").GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);
        output.WriteLine($"flashlight {underFlashlight}, uv {underUv}");
        Assert.True(underUv.g > underFlashlight.g + 80, "the print glows under the UV lamp");
        // The print is strongly green and the wall is grey. Green no more than 10 above red
        // therefore means that only the wall is seen.
        Assert.True(underFlashlight.g < underFlashlight.r + 10, "and is not there under the flashlight");
    }

    [WindowFact]
    public void TransparentGhostBlendsOverWhatIsBehind()
    {
        if (!window.Begin(output)) return;
        var cam = new GameObject("cam").AddComponent<Camera>();
        var root = new GameObject("scene");
        TestRoom.Box(root, "back", new Vector3(0, 0, 8), new Vector3(20, 20, 1), new Material("red", Color.red) { renderMode = RenderMode.Unlit });
        // Half-transparent blue over full red leaves half of each, about 127 of 255; the ranges
        // below allow for rounding and small blending differences.
        var ghost = TestRoom.Box(root, "ghost", new Vector3(0, 0, 4), Vector3.One, new Material("ghost", new Color(0, 0, 1, 0.5f)) { renderMode = RenderMode.Unlit, transparent = true });
        var c = Shoot("ghost").GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);
        Assert.InRange(c.r, 110, 145);
        Assert.InRange(c.b, 110, 145);
        ghost.enabled = false;
        var gone = Shoot("ghost-gone").GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);
        // With the ghost disabled the wall shows its full red, which proves that the lower value
        // before came from the blend.
        Assert.Equal(255, gone.r);
    }

    [WindowFact]
    public void RenderScaleDrawsSmallerAndFillsTheWindow()
    {
        if (!window.Begin(output)) return;
        var cam = TestRoom.Build();
        // The scene is drawn at 320 by 180 and stretched to the window. WorldToScreenPoint still
        // answers in window pixels, so the bright centre must be found at the same place as at
        // full scale.
        RenderSettings.renderScale = 0.5f;
        var img = Shoot("half-scale");
        Assert.Equal(WindowFixture.Width, img.width);
        var lit = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 10f);
        float centre = Brightness(img, (int)lit.X, (int)lit.Y);
        Assert.True(centre > 40f, $"the scaled view covers the window ({centre:0.0})");
    }

    [WindowFact]
    public void StaticHouseDrawsInFewCalls()
    {
        if (!window.Begin(output)) return;
        TestRoom.Build();
        var room = GameObject.Find("room")!;
        // The counter tells about a drawn frame, so one must run before each reading.
        Engine.StepFrames(1);
        int before = window.renderer!.drawCalls;
        int batches = StaticBatcher.Combine(room);
        Engine.StepFrames(1);
        output.WriteLine($"{before} draws before, {window.renderer.drawCalls} after, {batches} batches");
        Assert.Equal(2, batches);
        // A batch outside the view may be culled, so the number of draws can be lower than the
        // number of batches but not higher.
        Assert.True(window.renderer.drawCalls <= batches);
        Assert.True(before > window.renderer.drawCalls);
    }

    [WindowFact]
    public void DepthPrepassLeavesThePictureAsItIs()
    {
        if (!window.Begin(output)) return;
        TestRoom.Build();
        var room = GameObject.Find("room")!;
        var wood = new Material("switch", new Color(0.8f, 0.78f, 0.7f));
        // Small things in front of a near wall (left out of the pre-pass) and a crate (in it), batched and not.
        var plate = TestRoom.Box(room, "switch plate", new Vector3(-0.4f, 1.4f, 5.98f), new Vector3(0.1f, 0.15f, 0.04f), wood);
        // Box makes static parts, so the flag is cleared before Combine runs. The plate and the
        // near crate stay separate renderers while the room is merged, which puts both kinds into
        // the same picture.
        plate.isStatic = false;
        TestRoom.Box(room, "near crate", new Vector3(0.6f, 0.5f, -1.5f), new Vector3(1f, 1f, 1f), wood).isStatic = false;
        StaticBatcher.Combine(room);
        var r = window.renderer!;
        (bool prepass, float minSize) saved = (r.depthPrepass, r.prepassMinSize);
        // The renderer is shared by the whole collection. All four settings are saved here and put
        // back in the finally block, so a failed check does not change how later tests draw.
        float cover = r.prepassCover, reach = r.prepassReach;
        try
        {
            r.prepassCover = 0f;
            r.prepassReach = 20f;
            r.depthPrepass = false;
            var without = Shoot("prepass-off");
            r.depthPrepass = true;
            var with = Shoot("prepass-on");
            // Without this check the test would prove nothing if the renderer had decided against
            // the pre-pass, since both pictures would then be drawn the same way.
            Assert.True(r.usedPrepass);
            // A minimum size of zero lets even the switch plate into the pre-pass, the case that
            // is most likely to upset surfaces lying close together.
            r.prepassMinSize = 0f;
            var everything = Shoot("prepass-everything");
            foreach (var (name, img) in new[] { ("with the pre-pass", with), ("with small things in the pre-pass", everything) })
            {
                // Counts pixels whose three channel differences add up to more than 6. The limit
                // is 640 * 360 / 2000, which is 115 pixels in integer division.
                int differ = 0;
                for (int y = 0; y < img.height; y++)
                    for (int x = 0; x < img.width; x++)
                    {
                        Color32 a = img.GetPixel(x, y), b = without.GetPixel(x, y);
                        if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 6) differ++;
                    }
                output.WriteLine($"{name}: {differ} pixels differ");
                // Edges where two surfaces meet may round either way; anything more is a hole or a lost surface.
                Assert.True(differ <= img.width * img.height / 2000, $"{name}: {differ} pixels differ from the picture without it");
            }
            // The plate covers far fewer than 115 pixels, so it could vanish without breaking the
            // limit above. Its centre is therefore compared exactly.
            var p = Camera.main!.WorldToScreenPoint(plate.transform.position);
            Assert.Equal(without.GetPixel((int)p.X, (int)p.Y), with.GetPixel((int)p.X, (int)p.Y));
        }
        finally
        {
            (r.depthPrepass, r.prepassMinSize) = saved;
            r.prepassCover = cover;
            r.prepassReach = reach;
        }
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowFact]
    public void ProbesAndLightMapsLightSurfacesWithoutLights()
    {
        if (!window.Begin(output)) return;
        var cam = new GameObject("cam").AddComponent<Camera>();
        var root = new GameObject("walls");
        var white = new Material("white", Color.white);
        var probed = TestRoom.Box(root, "probed", new Vector3(-1.5f, 0, 5), Vector3.One, white);
        var mapped = TestRoom.Box(root, "mapped", new Vector3(1.5f, 0, 5), Vector3.One, white);
        // Each source has a colour of its own, green for the probe and red for the map, so light
        // taken from the wrong one shows up. The scene has no lights, and the white boxes return
        // what they receive.
        RenderSettings.lightProbes = new LightProbes
        {
            positions = new[] { new Vector3(-1.5f, 0, 4) },
            bakedProbes = new[] { SphericalHarmonicsL2.Constant(new Color(0f, 0.5f, 0f)) },
        };
        var map = new Image(4, 4);
        // The map is one flat colour, so the result does not depend on which texel the box's
        // coordinates hit.
        map.Fill(new Color32(200, 0, 0, 255));
        RenderSettings.lightmaps = new[] { new LightmapData(new Texture(map), null) };
        // The index picks the entry in RenderSettings.lightmaps. The other box keeps its default
        // and is lit by the probe.
        mapped.lightmapIndex = 0;

        var img = Shoot("baked");
        // The boxes are centred at z = 5 and one unit deep, so z = 4.5 is the middle of the face
        // towards the camera.
        var p = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 4.5f));
        var m = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 4.5f));
        Color32 pc = img.GetPixel((int)p.X, (int)p.Y), mc = img.GetPixel((int)m.X, (int)m.Y);
        output.WriteLine($"probe-lit {pc}, light-mapped {mc}");
        // Half of 255 is about 127, in the middle of this range; the map's 200 is checked in the
        // same way below.
        Assert.InRange(pc.g, 120, 135);
        Assert.True(pc.r < 5 && pc.b < 5);
        Assert.InRange(mc.r, 195, 205);
        Assert.True(mc.g < 5);
    }

    [WindowFact]
    public void GlowingParticlesShowInTheDark()
    {
        if (!window.Begin(output)) return;
        var cam = new GameObject("cam").AddComponent<Camera>();
        var sparks = new GameObject("sparks").AddComponent<ParticleEmitter>();
        // Stopping the emitter leaves the one particle emitted by hand as the only thing in view,
        // and without fading its brightness does not depend on its age.
        sparks.Stop();
        sparks.material = new Material("spark", Color.white) { additive = true };
        sparks.fadeOut = false;
        sparks.Emit(new Vector3(0, 0, 3), Vector3.Zero, 0.6f, 10f, new Color(1f, 0.6f, 0.2f));
        var img = Shoot("particles");
        var c = img.GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2);
        var edge = img.GetPixel(10, 10);
        output.WriteLine($"spark {c}, edge {edge}");
        // Red has to be well above blue, so a plain white spot would not pass.
        Assert.True(c.r > 150 && c.r > c.b + 60, "the spark glows orange at the centre");
        Assert.True(edge.r < 10);
    }

    [WindowFact]
    public void OverlayCameraDrawsOverTheMainViewAndCullingSkipsWhatIsBehind()
    {
        if (!window.Begin(output)) return;
        var main = new GameObject("main").AddComponent<Camera>();
        main.clearColor = Color.blue;
        var overlayGo = new GameObject("overlay");
        overlayGo.transform.position = new Vector3(100, 0, 0);
        var overlay = overlayGo.AddComponent<Camera>();
        // The higher depth draws this camera after the main one, and leaving the colour buffer
        // uncleared keeps the main view's blue wherever the overlay draws nothing.
        overlay.depth = 1;
        overlay.clearColorBuffer = false;
        var root = new GameObject("things");
        var unlitRed = new Material("red", Color.red) { renderMode = RenderMode.Unlit };
        // In front of the overlay camera only, left of its centre; the main view sees nothing but blue.
        TestRoom.Box(root, "held tool", new Vector3(99.2f, 0, 3), Vector3.One * 0.5f, unlitRed);
        TestRoom.Box(root, "behind", new Vector3(0, 0, -5), Vector3.One, unlitRed);
        var img = Shoot("overlay");
        // The box must be projected through the overlay camera. It stands 0.8 to the left of that
        // camera, but almost 100 units to the side of the main one.
        var tool = overlay.WorldToScreenPoint(new Vector3(99.2f, 0, 3));
        Assert.Equal(new Color32(255, 0, 0, 255), img.GetPixel((int)tool.X, (int)tool.Y));
        Assert.Equal(new Color32(0, 0, 255, 255), img.GetPixel(WindowFixture.Width - 20, 20));
        // Only the overlay's box was drawn: the one behind the main camera was culled by both.
        Assert.Equal(1, window.renderer!.renderersDrawn);
    }

    [WindowFact]
    public void EverySurfaceProgramCompilesForEveryLightSlotCount()
    {
        if (!window.Begin(output)) return;
        // Light counts map onto a few slot sizes, and programs are made for those sizes only.
        // Distinct reduces the counts to the sizes in use, four for spots and five for points.
        var spotSlots = Enumerable.Range(0, LitShader.MaxSpots + 1).Select(LitShader.SpotSlots).Distinct().ToList();
        var pointSlots = Enumerable.Range(0, LitShader.MaxPoints + 1).Select(LitShader.PointSlots).Distinct().ToList();
        Assert.Equal(new[] { 0, 1, 2, 4 }, spotSlots);
        Assert.Equal(new[] { 0, 1, 2, 4, 8 }, pointSlots);
        var failed = new List<string>();
        // Each kind is compiled 2 * 4 * 5 = 40 times, with and without vertex colours. Failures
        // are gathered in a list, so one run names every broken combination and not just the
        // first.
        for (int kind = 0; kind < LitShader.ProgramCount; kind++)
            foreach (bool vertexColor in new[] { true, false })
                foreach (int s in spotSlots)
                    foreach (int p in pointSlots)
                    {
                        var sh = Raylib_cs.Raylib.LoadShaderFromMemory(LitShader.VertexFor(kind, vertexColor), LitShader.FragmentFor(kind, s, p, vertexColor));
                        if (!Raylib_cs.Raylib.IsShaderValid(sh)) failed.Add($"kind {kind}, {s} spots, {p} points, colours {vertexColor}");
                        else Raylib_cs.Raylib.UnloadShader(sh);
                    }
        Assert.Empty(failed);
    }

    /// <summary>
    /// Needs no window, so it runs as a plain theory even without a display. The Intel name shows
    /// that "Mesa" alone must not count as software, and an empty name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void OnlySoftwareRenderersAreFlushedAlongTheFrame(string renderer, bool software)
    {
        Assert.Equal(software, RaylibRenderer.IsSoftwareRenderer(renderer));
    }

    [WindowFact]
    public void UnderTheSoftwareRendererTheFrameIsFlushedAlongTheWay()
    {
        if (!window.Begin(output)) return;
        var name = RaylibRenderer.GlRenderer();
        output.WriteLine(name);
        // The expected value follows the driver in use, so the test holds on machines of both
        // kinds: 4000 triangles between flushes in software, 0 otherwise.
        Assert.Equal(RaylibRenderer.IsSoftwareRenderer(name) ? 4000 : 0, window.renderer!.flushEveryTriangles);
    }
}
