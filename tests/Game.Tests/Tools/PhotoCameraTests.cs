/*
 * Takes photos with the camera and checks what each one records, how many are allowed, when one
 * banishes the ghost and how one is written to disk. UseAt photographs from a given eye and
 * rotation without the hand, while the inventory route goes through the held camera's own lens.
 * The photos sit in a list shared through the PhotoCamera class, and the tests count on finding it
 * empty after the world has loaded. A banishing also needs the profile chosen in the windows
 * manager, so those tests set that first. The saving tests work in temporary folders and delete
 * them afterwards.
 */
namespace Wraithwatch.Game.Tests.Tools;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Services;
using Wraithwatch.Tools;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>The photo camera: the ghost test, the counter, the fifth photo, the choice and the banishing.</summary>
public class PhotoCameraTests : IDisposable
{
    private readonly ToolWorld world = new();
    private PhotoCamera camera = null!;
    private static readonly Vector3 eye = new(0f, 1.5f, 3f);

    public PhotoCameraTests()
    {
        world.Load(w =>
        {
            camera = ToolModels.BuildPhotoCamera(null, new Vector3(2f, 0.8f, 0f));
            // A field around the camera's own place: the pick-up tests stand at x 2, which is
            // inside, and at x -6, which is outside.
            camera.cameraField = new Bounds(new Vector3(2f, 1f, 0f), new Vector3(3f, 3f, 3f));
        });
        world.ghost.profile = ToolWorld.Profile(100, Evidence.Sign);
        RecordingAudioBackend.Clear();
    }

    public void Dispose() => world.Dispose();

    /// <summary>Puts the ghost so the point a metre above its feet lies at a distance and angle off +Z from the eye.</summary>
    private void GhostAt(float distance, float degrees, bool visible = true)
    {
        // The angle turns from +Z towards +X, so sine goes to X and cosine to Z. The metre taken
        // off Y puts the ghost's feet below the aimed point. For 4 m at 90 degrees the feet land
        // at about (4, 0.5, 3), level with the eye's Z and so out of view to the side.
        float a = degrees * Mathf.Deg2Rad;
        world.PlaceGhost(eye + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance - Vector3.UnitY);
        world.ghost.avatar.visibility = visible;
    }

    /// <summary>
    /// The cases sit on both sides of each limit. A distance of 6.9 m passes and exactly 7 m does
    /// not; 59 degrees to either side passes and 61 does not; an invisible ghost fails where a
    /// visible one passes, and one straight behind fails at any allowed distance.
    /// </summary>
    [Theory]
    [InlineData(6.9f, 59f, true, true)]
    [InlineData(6.9f, -59f, true, true)]
    [InlineData(7f, 0f, true, false)]
    [InlineData(6.9f, 61f, true, false)]
    [InlineData(6.9f, 59f, false, false)]
    [InlineData(1f, 0f, true, true)]
    [InlineData(6.9f, 180f, true, false)]
    public void ThePhotoShowsTheGhostOnlyNearVisibleAndInView(float distance, float degrees, bool visible, bool ghosted)
    {
        GhostAt(distance, degrees, visible);
        // The identity rotation looks along +Z, the axis from which GhostAt measures its angle.
        camera.UseAt(eye, Quaternion.Identity);
        var photo = Assert.Single(PhotoCamera.photos);
        Assert.Equal(ghosted, photo.ghosted);
        Assert.Equal((800, 600), (photo.texture.width, photo.texture.height));
        Assert.Contains(ghosted ? "photo ghosted" : "photo empty", world.traces);
    }

    [Fact]
    public void FourPhotosCountOnTheScreenAndAFifthIsRefusedSilently()
    {
        // At 20 m the ghost is beyond reach, so these photos are empty and nothing but the
        // counting is at work.
        GhostAt(20f, 0f);
        Assert.Equal("0/4", camera.counter!.text);
        for (int i = 1; i <= 4; i++)
        {
            camera.UseAt(eye, Quaternion.Identity);
            Assert.Equal($"{i}/4", camera.counter.text);
            Assert.Same(PhotoCamera.photos[^1].texture, camera.resultView!.texture!.image);
        }
        // Kept to show that the refused fifth photo leaves the fourth on the screen.
        var last = camera.resultView!.texture;
        camera.UseAt(eye, Quaternion.Identity);
        Assert.Equal(4, PhotoCamera.photos.Count);
        Assert.Equal("4/4", camera.counter.text);
        Assert.Same(last, camera.resultView.texture);
        // Five uses but four shutter sounds: the refusal comes before the sound.
        Assert.Equal(4, world.Plays(Sound.Tool_Camera_shot));
        camera.ClearCamera();
        Assert.Empty(PhotoCamera.photos);
        Assert.Equal("0/4", camera.counter.text);
    }

    [Fact]
    public void OnlyAGhostedPhotoAfterTheRightChoiceBanishes()
    {
        GhostAt(4f, 10f);
        var windows = world.rig.windowsManager;
        // The ghost is in the picture but no profile has been chosen yet, so it must survive.
        camera.UseAt(eye, Quaternion.Identity);
        Assert.True(PhotoCamera.photos[0].ghosted);
        Assert.False(world.ghost.GhostStateIs<GhostDeathState>());

        var wrong = ToolWorld.Profile(100, Evidence.Radio);
        // The name is changed so that this profile differs from the ghost's in more than its
        // evidence.
        wrong.name = "SomeoneElse";
        windows.chosenGhostProfile = wrong;
        camera.UseAt(eye, Quaternion.Identity);
        Assert.False(world.ghost.GhostStateIs<GhostDeathState>());
        Assert.False(FinalGhostChoice.isPhoto);

        windows.chosenGhostProfile = world.ghost.profile;
        // The choice is now right but the ghost is out of view, so the photo is empty and must not
        // banish.
        GhostAt(4f, 90f);
        camera.UseAt(eye, Quaternion.Identity);
        Assert.False(world.ghost.GhostStateIs<GhostDeathState>());
        GhostAt(4f, 10f);
        // The fourth photo, the last one the camera allows. One more photo earlier in this test
        // would have this one refused, and the ghost would live.
        camera.UseAt(eye, Quaternion.Identity);
        Assert.True(world.ghost.GhostStateIs<GhostDeathState>());
        Assert.True(FinalGhostChoice.isPhoto);
    }

    [Fact]
    public void TheUseButtonPhotographsFromTheLensOnlyForTheHolder()
    {
        // Used while lying in the scene, with nobody holding it, so no photo may be added.
        camera.Use();
        Assert.Empty(PhotoCamera.photos);
        world.Hold(camera);
        world.inventory.UseTool();
        Assert.Single(PhotoCamera.photos);
        Assert.Equal(1, world.Plays(Sound.Tool_Camera_shot));
        Assert.Equal(0, Engine.errorCount);
        // The lens camera is switched off again and lets go of its target once the photo is taken.
        Assert.False(camera.camera!.gameObject.activeSelf);
        Assert.Null(camera.camera.targetTexture);
    }

    [Fact]
    public void PickingItUpInItsFieldAsksForTheGhostAndTheChoiceReachesEveryone()
    {
        var windows = world.rig.windowsManager;
        world.PlacePlayer(new Vector3(2f, 0f, 0f));
        // The step lets the player's new position take effect before the camera is picked up.
        world.Step(1);
        camera.Action(false);
        Assert.Same(camera, world.inventory.currentTool);
        var choice = Assert.Single(windows.windows);
        Assert.Equal(WindowType.GhostChoice, choice.windowType);

        var available = Ghost.GetAvailableGhosts();
        // Stands in for the player's pick in the choice window. The last available ghost is used,
        // and names are compared because the result may be null.
        camera.OnSelect(available[^1]);
        Assert.Equal(available[^1].name, windows.chosenGhostProfile?.name);
    }

    [Fact]
    public void OutsideItsFieldOrWithAFullHandNoChoiceOpens()
    {
        var windows = world.rig.windowsManager;
        world.PlacePlayer(new Vector3(-6f, 0f, 0f));
        world.Step(1);
        camera.Action(false);
        // The pick-up itself still works from outside the field; what is missing is the window.
        Assert.Same(camera, world.inventory.currentTool);
        Assert.Empty(windows.windows);

        world.inventory.TryDropTool();
        var other = ToolModels.BuildEMF(null, new Vector3(2f, 0.8f, 0.5f));
        world.Step(20);
        Assert.True(world.inventory.TryPickUp(other));
        // Back inside the field, so the full hand is now what keeps the window shut.
        world.PlacePlayer(new Vector3(2f, 0f, 0f));
        world.Step(1);
        camera.Action(false);
        Assert.Same(other, world.inventory.currentTool);
        Assert.Empty(windows.windows);
        // The refused pick-up is told, as for every tool.
        Assert.Equal("Your hand is full: drop the EMF first (G)", ScreenNotice.current?.message);
    }
    /// <summary>
    /// Makes a photo of the real size in one flat colour, so that any pixel read back from the file
    /// can be checked.
    /// </summary>
    private static GhostPhoto Photo(bool ghosted, Color32 colour)
    {
        var image = new Image(PhotoCamera.PhotoWidth, PhotoCamera.PhotoHeight);
        image.Fill(colour);
        return new GhostPhoto(ghosted, image);
    }

    [Fact]
    public void AKeptPhotoIsAPngNumberedAfterThoseAlreadyThere()
    {
        var folder = Directory.CreateTempSubdirectory("ww-photos-").FullName;
        try
        {
            // A folder that does not exist yet counts as empty, and numbering starts at 1.
            Assert.Equal(1, PhotoCamera.NextPhotoNumber(Path.Combine(folder, "none")));
            // The highest valid number decides. photo_7.png counts although it is empty,
            // photo_x.png has no number and photo_12.txt is not a PNG, so the next photo is 8 and
            // not 13.
            File.WriteAllText(Path.Combine(folder, "photo_7.png"), "");
            File.WriteAllText(Path.Combine(folder, "photo_x.png"), "");
            File.WriteAllText(Path.Combine(folder, "photo_12.txt"), "");
            var path = PhotoCamera.KeepPhoto(Photo(true, new Color32(200, 40, 30, 255)), folder);
            Assert.Equal(Path.Combine(folder, "photo_8.png"), path);
            var back = Image.Load(path!)!;
            Assert.Equal((PhotoCamera.PhotoWidth, PhotoCamera.PhotoHeight), (back.width, back.height));
            // The middle of an 800 by 600 picture, read back unchanged since PNG loses nothing.
            Assert.Equal(new Color32(200, 40, 30, 255), back.GetPixel(400, 300));
            // No temporary file may be left beside the finished photo.
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
            // A photo without the ghost is kept as well, and the file just written moves the
            // number on to 9.
            Assert.Equal(Path.Combine(folder, "photo_9.png"), PhotoCamera.KeepPhoto(Photo(false, Color32.black), folder));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void APhotoThatCannotBeWrittenIsLoggedNotThrown()
    {
        var file = Path.GetTempFileName();
        try
        {
            // A file where the folder should be.
            Assert.Null(PhotoCamera.KeepPhoto(Photo(true, Color32.black), file));
            Assert.True(Log.Contains("the photo could not be saved"));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void WithoutAWindowNoPhotoIsKept()
    {
        // Nothing is drawn headless: the dark frame is not worth a file, even with a data folder.
        var folder = Directory.CreateTempSubdirectory("ww-data-").FullName;
        try
        {
            // Gives the settings a real data folder, so that its absence cannot be the reason for
            // no file appearing.
            Settings.Open(folder);
            world.Hold(camera);
            GhostAt(3f, 0f);
            world.inventory.UseTool();
            Assert.Single(PhotoCamera.photos);
            Assert.False(Directory.Exists(Path.Combine(folder, PhotoCamera.PhotoFolder)));
        }
        finally
        {
            // The settings are shared by the whole process, so they leave the folder before it is
            // deleted.
            Settings.UseMemory();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void HeldTheCameraShowsItsBackToTheEyeButPhotographsAlongTheView()
    {
        world.Hold(camera);
        // Gives the held pose time to finish moving before its directions are measured.
        world.StepSeconds(2f);
        var pose = camera.GetComponent<HeldPose>()!;
        Assert.True(pose.isHeld);
        var eyeForward = world.rig.camera.transform.forward;
        // The screen (the model's -Z face) turns toward the eye; the lens point still looks where the player looks.
        var face = -pose.model!.forward;
        var toEye = Vector3.Normalize(world.rig.camera.transform.position - pose.model.position);
        // An unturned model would have its screen facing straight back along the view, which is
        // -eyeForward. The turned screen must point closer to the eye than that, by at least 0.05
        // in the dot product.
        Assert.True(Vector3.Dot(face, toEye) > Vector3.Dot(-eyeForward, toEye) + 0.05f, $"face {face}, to eye {toEye}");
        Assert.True(Vector3.Dot(camera.targetCamPos!.forward, eyeForward) > 0.9999f);
        world.inventory.TryDropTool();
        world.StepSeconds(2f);
        // After the drop the model has returned to within a centimetre of its resting place under
        // the tool.
        Assert.True(Vector3.Distance(pose.model.localPosition, Vector3.Zero) < 0.01f);
    }
}
