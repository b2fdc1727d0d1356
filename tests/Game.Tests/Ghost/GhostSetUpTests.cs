namespace Wraithwatch.Game.Tests.Ghost;

using System.Numerics;
using Injection;
using WraithEngine.Animation;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Tutorial;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>The ghost's set-up in the house: the same draws for the same room name, another draw for another.</summary>
public class GhostSetUpTests
{
    private sealed record Draw(string profile, string closedRooms, string room, Vector3 start);

    private static Draw Run(string roomName)
    {
        using var house = new GhostHouse(roomName);
        house.Load();
        var ghost = house.ghost;
        var closed = string.Join(",", GameObject.FindObjectsOfType<Room>(includeInactive: true).Where(r => !r.gameObject.activeSelf).Select(r => r.name));
        Assert.True(ghost.isSetUp);
        Assert.Equal(0, Engine.errorCount);
        Assert.Null(ghost.currentState);
        Assert.True(Log.Contains($"Ghost: {ghost.profile.name}"));
        // The log names the room, so a bug report can replay it.
        Assert.True(Log.Contains($"Room \"{roomName}\" seeds the mission's draws"));
        Assert.Contains(ghost.room.GetNavigationPoints(), p => Vector3.Distance(p.transform.position, ghost.avatar.transform.position) < 0.5f);
        return new Draw(ghost.profile.name, closed, ghost.room.name, ghost.avatar.transform.position);
    }

    [Fact]
    public void TheSameRoomNameDrawsTheSameGhostRoomsAndStartTwice()
    {
        var first = Run("K7Q2M");
        var second = Run("K7Q2M");
        Assert.Equal(first, second);
        // Another name draws afresh: of a few names, some differ from the first in what they drew.
        var others = new[] { "ZX81A", "PLM42", "QQ9RT", "HB3NE" }.Select(Run).ToList();
        Assert.Contains(others, o => o != first);
    }

    [Fact]
    public void SetUpWiresTheGhostIntoTheLevel()
    {
        using var house = new GhostHouse();
        house.Load();
        var ghost = house.ghost;
        Assert.Same(ghost, Injector.Get<Ghost>());
        Assert.NotNull(ghost.lightManager);
        Assert.NotNull(ghost.windowsManager);
        Assert.Same(house.player.transform, ghost.playerTransform);
        // The avatar is under the ghost, hidden, with the profile's speed; the particles ride on it.
        Assert.Same(ghost.gameObject.transform, ghost.avatar.transform.parent);
        Assert.False(ghost.visibility);
        Assert.Equal(ghost.profile.speed, ghost.avatar.agent!.speed);
        Assert.Same(ghost.avatar.transform, ghost.particles!.parent);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), ghost.particles.localPosition);
        // The kill scene is ready and hidden, its scream in unscaled time.
        Assert.False(ghost.screamingScene!.isShown);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, ghost.screamingScene.animator!.updateMode);
        // The idle routine lives apart from the ghost's own object.
        Assert.NotNull(GameObject.Find(Ghost.IdleHostName));
        Assert.Contains("event Start_game", house.traces);
        Assert.True(ghost.room.canBeGhosted);
        Assert.True(ghost.room.gameObject.activeInHierarchy);
    }

    [Fact]
    public void OnlyGhostsEveryPlayerHasUnlockedAreDrawn()
    {
        using var house = new GhostHouse();
        // A new player has unlocked Easy only (nothing saved).
        var available = Ghost.GetAvailableGhosts();
        Assert.NotEmpty(available);
        Assert.All(available, p => Assert.True(p.useGhost && p.difficulty == Difficulty.Easy));
        TutorialFlags.isTutorial = true;
        var tutorial = Ghost.GetAvailableGhosts();
        Assert.NotEmpty(tutorial);
        Assert.All(tutorial, p => Assert.True(p.isTutorial));
    }
}
