/*
 * Loads the real map in an offline room and checks how double doors are linked and how the player
 * gets through the front one. The constructor runs before each test case, so each gets a freshly
 * loaded scene and two stepped frames; Dispose resets the engine. One test compares partner links
 * found by object path. The other drives the player with scripted keys, where each key change
 * takes effect only through the frames stepped after it.
 */
namespace Wraithwatch.Game.Tests.Location;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Location;
using Wraithwatch.Platform;
using Wraithwatch.Player;

/// <summary>The front double door and the closets' doors of "Velmor_Map_3" as the game loads them, with the real player.</summary>
public class FrontDoorTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public FrontDoorTests()
    {
        TestGame.Fresh(navigation: true);
        Network.EnterOfflineRoom("K7Q2M");
        SceneManager.LoadSceneNow(VelmorMap3.Name);
        Engine.StepFrames(2, Dt);
    }

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// There is no null check: a path that finds nothing throws here, and an object without a Door
    /// gives null to the caller.
    /// </summary>
    private static Door DoorAt(string path) => ObjectPaths.PathToObject(path)!.GetComponent<Door>()!;

    [Theory]
    [InlineData("/House/Doors/MainDoor_L", "/House/Doors/MainDoor_R")]
    [InlineData("/House/Closets/Wardrobe_Master/Door_L", "/House/Closets/Wardrobe_Master/Door_R")]
    [InlineData("/House/Closets/Wardrobe_Guest/Door_L", "/House/Closets/Wardrobe_Guest/Door_R")]
    [InlineData("/House/Closets/Wardrobe_Kitchen/Door_L", "/House/Closets/Wardrobe_Kitchen/Door_R")]
    public void EveryDoubleDoorIsAPair(string left, string right)
    {
        // The link is asserted from both leaves, since one partner being set says nothing about
        // the other.
        Assert.Same(DoorAt(right), DoorAt(left).partner);
        Assert.Same(DoorAt(left), DoorAt(right).partner);
        // The counter-case: doors whose names start with Door_Living must stay without a partner.
        Assert.All(GameObject.FindObjectsOfType<Door>().Where(d => d.name.StartsWith("Door_Living", StringComparison.Ordinal)), d => Assert.Null(d.partner));
    }

    [Fact]
    public void EOnTheLeftLeafOpensTheFrontDoorAndThePlayerWalksStraightInAtItsCentre()
    {
        var player = PlayerController.local!;
        player.transform.position = new Vector3(0f, 0.91f, -1.3f);
        Engine.StepFrames(2, Dt);
        // Aims left of the centre line, at x = -0.4, so that the left leaf is the one in focus
        // before E is pressed.
        player.LookAt(new Vector3(-0.4f, 1.2f, 0.2f));
        Assert.Same(DoorAt("/House/Doors/MainDoor_L"), player.focusedObject);
        // E is down for one frame and released before the next, which makes a single press.
        Input.SetScriptKey(Key.E, true);
        Engine.StepFrames(1, Dt);
        Input.SetScriptKey(Key.E, false);
        Engine.StepFrames(1, Dt);
        Assert.True(DoorAt("/House/Doors/MainDoor_L").isOpened);
        Assert.True(DoorAt("/House/Doors/MainDoor_R").isOpened);
        // Both leaves already report open here; the extra 1.1 s pass before the walk begins.
        Engine.StepSeconds(1.1f, Dt);

        player.LookAt(new Vector3(0f, 1.5f, 5f));
        // Drops the sounds made so far, so the footstep count below covers the walk only.
        RecordingAudioBackend.Clear();
        // From z = -1.3 to 1.5 at 2.2 m/s takes about 1.27 s, and the limit of 1.6 s leaves
        // roughly 0.3 s to spare.
        Input.SetScriptKey(Key.W, true);
        // 2.8 m at 2.2 m/s: through in well under two seconds, never held at the seam.
        bool inside = Engine.StepUntil(() => player.transform.position.Z > 1.5f, (int)(1.6f / Dt), Dt);
        Input.SetScriptKey(Key.W, false);
        Assert.True(inside, $"still at {player.transform.position}");
        Assert.InRange(player.transform.position.X, -0.05f, 0.05f);
        // One footstep for the 2.8 m walked (every 1.7 m).
        Assert.Equal(1, RecordingAudioBackend.plays.Count(p => p.soundName.StartsWith("Player_step", StringComparison.Ordinal)));
    }
}
