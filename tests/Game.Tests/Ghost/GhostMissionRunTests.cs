namespace Wraithwatch.Game.Tests.Ghost;

using System.Numerics;
using WraithEngine.Core;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>
/// A whole haunting, headless, as a run of the level would play it: a player who has unlocked every ghost
/// stands still in the ghost's room of a fixed room, and nothing else happens.
/// </summary>
public class GhostMissionRunTests
{
    public const string RoomName = "ZX81A";

    [Fact]
    public void PresenceProvokesAPeakAPreHuntAHuntAndTheKill()
    {
        using var house = new GhostHouse(RoomName);
        Network.client.SetPlayerProperties(new Dictionary<string, int> { [Ghost.DifficultProperty] = (int)Difficulty.Professional });
        house.Load();
        var ghost = house.ghost;
        house.PlacePlayer(house.GhostRoomSpot());
        Assert.True(ghost.playerInRoom);

        var peakAt = -1.0;
        float nearest = float.MaxValue;
        bool killed = house.StepUntil(() =>
        {
            if (peakAt < 0 && ghost.activityLevel == Ghost.MaxLevel) peakAt = Time.timeAsDouble;
            if (ghost.GhostStateIs<HuntState>()) nearest = MathF.Min(nearest, Vector3.Distance(HuntState.Feet(house.inventory), ghost.transform.position));
            return !house.inventory.enabled;
        }, 300f);

        Assert.True(killed, $"not killed in 300 s: {ghost}, states {string.Join(", ", house.StateLines())}");
        Assert.True(peakAt > 0);
        Assert.Equal(new[] { "GhostState: PreHuntState", "GhostState: HuntState", "GhostState: WatchState" }, house.StateLines());
        Assert.Equal(new[] { "state PreHuntState", "state HuntState", "state WatchState" }, house.traces.Where(t => t.StartsWith("state ", StringComparison.Ordinal)));
        var log = Log.Entries().Select(e => e.message).ToList();
        int hunt = log.IndexOf("GhostState: HuntState");
        int kill = log.FindIndex(m => m.StartsWith("Ghost: killed [Player 1]", StringComparison.Ordinal));
        Assert.True(hunt >= 0 && kill > hunt, "the kill comes during the hunt");
        // The hunting ghost walked up to the player.
        Assert.True(nearest < Ghost.KillDistance, $"nearest {nearest}");

        house.StepSeconds(2.2f);
        Assert.Contains(house.rig.windowsManager.windows, w => w.windowType == WindowType.YouDead);
        Assert.Equal(0, Engine.errorCount);
    }
}
