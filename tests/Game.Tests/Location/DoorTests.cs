/*
 * Checks how doors swing, sound, lock and work in pairs. Every test starts from a fresh engine
 * with one closed door, and some load further doors of their own. Action takes true for the ghost
 * and false for a player, which decides the speed and the closing sound. Time is stepped by hand,
 * with waits slightly longer than the swing so that the end angle is settled, and sounds are
 * counted through the recording audio backend.
 */
namespace Wraithwatch.Game.Tests.Location;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using Wraithwatch.Location;
using Wraithwatch.Services;
using static Wraithwatch.Game.Tests.Location.LocationFixture;

public class DoorTests
{
    private Door door = null!;

    public DoorTests()
    {
        // The reset comes before the load, so no sounds or objects from another test are counted.
        Fresh();
        Load("Doors", () => door = Door("Door_Kitchen", new Vector3(2f, 0f, 3f)));
    }

    [Fact]
    public void APlayerOpensADoorInASecondWithTheOpeningSound()
    {
        Assert.Equal("Open", door.objectName);
        door.Action(false);
        Assert.True(door.isOpened);
        // The name offers the next action and changes as soon as the swing starts, not when it
        // ends.
        Assert.Equal("Close", door.objectName);
        var play = Assert.Single(RecordingAudioBackend.PlaysOf("Item_door_open"));
        Assert.Equal(door.transform.position, play.position);
        Engine.StepSeconds(0.5f);
        // Halfway through the one-second swing the eased angle is about 45 degrees; the range
        // leaves room for frame steps.
        Assert.InRange(Angle(door), 30f, 60f);
        Engine.StepSeconds(0.55f);
        Assert.Equal(90f, Angle(door), 1);
        Assert.False(door.isSwinging);
    }

    /// <summary>
    /// The ghost slams the door in about a tenth of a second, while a player takes a full second.
    /// Each wait adds a small margin of 0.05.
    /// </summary>
    [Theory]
    [InlineData(true, Sound.Item_door_slam1, 0.15f)]
    [InlineData(false, Sound.Item_door_close, 1.05f)]
    public void ClosingSoundsAndSpeedDependOnWhoCloses(bool ghost, Sound sound, float seconds)
    {
        door.Action(false);
        // Lets the opening finish, so that the close starts from the full 90 degrees.
        Engine.StepSeconds(1.1f);
        door.Action(ghost);
        Assert.False(door.isOpened);
        Assert.Equal(1, Plays(sound));
        Engine.StepSeconds(seconds);
        Assert.Equal(0f, Angle(door), 1);
        Assert.False(door.isSwinging);
    }

    [Fact]
    public void TheGhostSwingsTenTimesFasterThanAPlayer()
    {
        door.Action(true);
        Engine.StepSeconds(0.05f);
        // Half of the ghost's tenth of a second has passed, so the door is near 45 degrees.
        Assert.InRange(Angle(door), 20f, 70f);
        Engine.StepSeconds(0.07f);
        Assert.Equal(90f, Angle(door), 1);
        Assert.Equal(1, Plays(Sound.Item_door_open));
    }

    /// <summary>
    /// The lock stops the ghost as well as the player: no swing, no change of state and no sound.
    /// </summary>
    [Fact]
    public void ALockedDoorIgnoresEveryInteraction()
    {
        door.isLocked = true;
        door.Action(false);
        door.Action(true);
        Engine.StepSeconds(1.2f);
        Assert.False(door.isOpened);
        Assert.Equal(0f, Angle(door), 3);
        Assert.Empty(RecordingAudioBackend.plays);
    }

    [Fact]
    public void ASecondQuickInteractionReversesTheSwingFromWhereTheDoorIs()
    {
        door.Action(false);
        Engine.StepSeconds(0.4f);
        // Kept as the starting point of the reversal. At 0.4 of the swing the easing gives 0.352,
        // about 32 degrees.
        float reached = Angle(door);
        Assert.InRange(reached, 10f, 80f);
        door.Action(false);
        Assert.False(door.isOpened);
        Engine.StepFrames(2);
        float next = Angle(door);
        // It turns back from where it was, without jumping open or shut.
        Assert.InRange(next, reached - 5f, reached + 0.01f);
        Engine.StepSeconds(1.05f);
        Assert.Equal(0f, Angle(door), 1);
        Assert.Equal(1, Plays(Sound.Item_door_open));
        Assert.Equal(1, Plays(Sound.Item_door_close));
    }

    /// <summary>
    /// Mirroring only turns the sign of the angle, as the right leaf of a double door needs.
    /// </summary>
    [Fact]
    public void AMirroredDoorOpensTheOtherWay()
    {
        door.mirror = true;
        door.Action(false);
        Engine.StepSeconds(1.05f);
        Assert.Equal(-90f, Angle(door), 1);
    }

    /// <summary>
    /// The wardrobe sound replaces the opening, closing and slamming sounds, whoever uses the door.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClosetDoorHasItsOwnSoundBothWays(bool ghost)
    {
        door.isWardrobe = true;
        door.Action(ghost);
        Engine.StepSeconds(1.05f);
        door.Action(ghost);
        Assert.Equal(2, Plays(Sound.Item_door_wardrobe));
        Assert.Equal(0, Plays(Sound.Item_door_open) + Plays(Sound.Item_door_close) + Plays(Sound.Item_door_slam1));
    }

    [Fact]
    public void LockingTheMainDoorsSlamsTheOpenOnesShutAsTheGhostWould()
    {
        Door left = null!, right = null!, other = null!;
        Load("Main doors", () =>
        {
            left = Door("MainDoor_L", new Vector3(-0.8f, 0, 0));
            right = Door("MainDoor_R", new Vector3(0.8f, 0, 0), mirror: true);
            other = Door("Door_Study", new Vector3(3f, 0, 2f));
        });
        // SetMainDoorsLock picks doors by this flag, which is why the study door is left alone.
        left.isMain = right.isMain = true;
        left.Action(false);
        other.Action(false);
        Engine.StepSeconds(1.1f);
        // Drops the opening sounds, so the counts below belong to the lock alone.
        RecordingAudioBackend.Clear();

        // The full name is needed because Door by itself is also the fixture's helper method, used
        // above to build doors.
        Wraithwatch.Location.Door.SetMainDoorsLock(true);
        Assert.True(left.isLocked && right.isLocked);
        Assert.False(other.isLocked);
        Assert.False(left.isOpened);
        Assert.False(right.isOpened); // it was shut: not touched
        // Only the left door was open, so there is one slam; the right one is locked without a
        // sound.
        Assert.Equal(1, Plays(Sound.Item_door_slam1));
        // Just over a tenth of a second is enough only at the ghost's speed.
        Engine.StepSeconds(0.12f);
        Assert.Equal(0f, Angle(left), 1);
        Assert.True(other.isOpened);

        left.Action(false);
        Engine.StepSeconds(0.5f);
        Assert.False(left.isOpened);
        // The one sound is still the slam: trying the locked door added none.
        Assert.Single(RecordingAudioBackend.plays);

        Wraithwatch.Location.Door.SetMainDoorsLock(false);
        Assert.False(left.isLocked || right.isLocked);
        left.Action(false);
        Assert.True(left.isOpened);
    }

    /// <summary>
    /// Builds two leaves linked in both directions, so that using either one can move the other.
    /// </summary>
    private static (Door left, Door right) DoubleDoor()
    {
        Door left = null!, right = null!;
        Load("Double door", () =>
        {
            left = Door("MainDoor_L", new Vector3(-0.8f, 0, 0));
            right = Door("MainDoor_R", new Vector3(0.8f, 0, 0), mirror: true);
        });
        left.partner = right;
        right.partner = left;
        return (left, right);
    }

    /// <summary>
    /// The rows vary who acts and which leaf is used. The closing is done from the opposite leaf,
    /// so the link is tried in both directions.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void BothLeavesOfADoubleDoorSwingTogetherWithOneSound(bool ghost, bool useRight)
    {
        var (left, right) = DoubleDoor();
        var used = useRight ? right : left;
        used.Action(ghost);
        Assert.True(left.isOpened && right.isOpened);
        // Two leaves move but the pair sounds once.
        Assert.Equal(1, Plays(Sound.Item_door_open));
        Engine.StepSeconds(ghost ? 0.15f : 1.05f);
        Assert.Equal(90f, Angle(left), 1);
        Assert.Equal(-90f, Angle(right), 1);

        (useRight ? left : right).Action(ghost);
        Assert.False(left.isOpened || right.isOpened);
        // One closing sound for the pair, chosen by who acts, just as for a single door.
        Assert.Equal(1, Plays(ghost ? Sound.Item_door_slam1 : Sound.Item_door_close));
        Engine.StepSeconds(ghost ? 0.15f : 1.05f);
        Assert.Equal(0f, Angle(left), 1);
        Assert.Equal(0f, Angle(right), 1);
    }

    [Fact]
    public void ALockedLeafStaysAndALeafAlreadyThereIsNotSwungBack()
    {
        var (left, right) = DoubleDoor();
        // A lock on one leaf does not hold back its partner: the left opens alone.
        right.isLocked = true;
        left.Action(false);
        Assert.True(left.isOpened);
        Assert.False(right.isOpened);
        right.isLocked = false;
        // The right leaf alone: the open left one stays open.
        right.Action(false);
        Assert.True(left.isOpened && right.isOpened);
        Engine.StepSeconds(1.05f);
        Assert.Equal(90f, Angle(left), 1);
        // Locking the main doors slams the pair shut once.
        left.isMain = right.isMain = true;
        RecordingAudioBackend.Clear();
        Wraithwatch.Location.Door.SetMainDoorsLock(true);
        Assert.False(left.isOpened || right.isOpened);
        // Both leaves are main, open and linked, yet closing the first takes its partner along, so
        // only one slam is heard.
        Assert.Equal(1, Plays(Sound.Item_door_slam1));
    }

    /// <summary>
    /// The expected values fit 3t² - 2t³: for 0.25 that is 0.1875 - 0.03125 = 0.15625. Inputs
    /// outside 0 to 1 are held at the ends, so the door cannot swing past its stops.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void TheDefaultSwingEasesInAndOut(float t, float expected)
    {
        Assert.Equal(expected, door.animation.Evaluate(t), 4);
    }
}
