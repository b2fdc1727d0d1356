namespace Wraithwatch.Game.Tests.Ghost;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Content.Models;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tutorial;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>Activity, fear, phrases, lights, navigation and the kill, in the house, offline.</summary>
public class GhostRulesTests : IDisposable
{
    private readonly GhostHouse house = new();
    private Ghost ghost => house.ghost;

    public GhostRulesTests() => house.Load();

    public void Dispose() => house.Dispose();

    /// <summary>A profile with plain numbers: one fear band each, multiplier 1, every peak a pre-hunt.</summary>
    private static GhostProfile Plain(float multiplier = 1f, int huntChance = 100) => new()
    {
        name = "Plain", speed = 1.5f, preHuntDelay = 16, huntDuration = 30, walkDuration = 8,
        huntChance = { huntChance }, fearMultipliyer = { multiplier }, skin = GhostModels.Wraith,
    };

    [Theory]
    [InlineData(98, 5, 100, true)]
    [InlineData(90, 10, 100, true)]
    [InlineData(3, -10, 0, false)]
    [InlineData(40, 7, 47, false)]
    public void ActivityChangesClampAndPeakAtExactlyOneHundred(int start, int value, int expected, bool peak)
    {
        ghost.profile = Plain();
        ghost.activityLevel = start;
        ghost.ChangeActivity(value);
        Assert.Equal(expected, ghost.activityLevel);
        Assert.Equal(peak, ghost.GhostStateIs<PreHuntState>());
        Assert.Equal(peak ? 1 : 0, house.StateLines().Count);
    }

    [Fact]
    public void AtOneHundredEveryChangeIsIgnored()
    {
        ghost.profile = Plain();
        ghost.activityLevel = 100;
        ghost.ChangeActivity(-30);
        ghost.ChangeActivity(5);
        Assert.Equal(100, ghost.activityLevel);
        Assert.Null(ghost.currentState);
        // Only a reset brings it back.
        ghost.ResetActivity();
        Assert.Equal(0, ghost.activityLevel);
        Assert.True(ghost.GhostStateIs<WatchState>());
    }

    [Theory]
    [InlineData(1.9f, 10, 10)]
    [InlineData(0.5f, 10, 0)]
    [InlineData(2f, 10, 20)]
    public void TheFearMultiplierIsTruncatedToAWholeNumber(float multiplier, int value, int expected)
    {
        ghost.profile = Plain(multiplier);
        ghost.ChangeActivity(value);
        Assert.Equal(expected, ghost.activityLevel);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(100, 1, 0)]
    [InlineData(100, 4, 3)]
    [InlineData(100, 7, 6)]
    [InlineData(0, 4, 0)]
    [InlineData(25, 4, 0)]
    [InlineData(26, 4, 1)]
    [InlineData(50, 4, 1)]
    [InlineData(51, 4, 2)]
    [InlineData(76, 4, 3)]
    public void FearBandsCutTheScaleIntoEqualParts(int fear, int count, int index)
    {
        ghost.fearLevel = fear;
        var list = Enumerable.Range(0, count).Select(i => i * 10).ToList();
        Assert.Equal(index * 10, ghost.GetFearValue(list));
    }

    [Fact]
    public void FearStaysInItsRangeAndEveryChangeIsHeard()
    {
        int heard = 0;
        ghost.OnFearChange += () => heard++;
        ghost.ChangeFear(70);
        ghost.ChangeFear(70);
        Assert.Equal(100, ghost.fearLevel);
        ghost.ChangeFear(-250);
        Assert.Equal(0, ghost.fearLevel);
        Assert.Equal(3, heard);
    }

    [Fact]
    public void APeakWithAFailedHuntDrawIntimidatesAndMayLeaveAHandPrint()
    {
        var profile = Plain(huntChance: -1);
        profile.evidences.Add(new GhostProfile.EvidenceSlot(Evidence.HandPrints, 100));
        ghost.profile = profile;
        ghost.ChangeActivity(100);
        Assert.True(ghost.GhostStateIs<IntimidateState>());
        var print = GameObject.Find("HandPrint");
        Assert.NotNull(print);
        Assert.True(Vector3.Distance(ghost.transform.position + Vector3.UnitY * Ghost.HandPrintLift, print!.transform.position) < 1e-3f);
        // Lying face down: its forward points at the floor.
        Assert.True(Vector3.Distance(print.transform.forward, -Vector3.UnitY) < 1e-3f);
    }

    [Fact]
    public void ThePhraseUsesTheInRoomEffectWhileAPlayerIsInTheGhostsRoom()
    {
        var profile = Plain();
        profile.GiveMeASign = new GhostProfile.LevelsModifier(2, 1);
        profile.GiveMeASign_InRoom = new GhostProfile.LevelsModifier(9, 4);
        ghost.profile = profile;
        var said = new List<Phrase>();
        ghost.OnSayPhrase += said.Add;

        Assert.False(ghost.playerInRoom);
        ghost.SayPhrase(Phrase.GiveMeASign);
        Assert.Equal((2, 1), (ghost.activityLevel, ghost.fearLevel));

        house.PlacePlayer(house.GhostRoomSpot());
        Assert.True(ghost.playerInRoom);
        ghost.SayPhrase(Phrase.GiveMeASign);
        Assert.Equal((11, 5), (ghost.activityLevel, ghost.fearLevel));
        Assert.Equal(new[] { Phrase.GiveMeASign, Phrase.GiveMeASign }, said);
    }

    [Fact]
    public void PresenceInTheRoomFeedsTheIdleEffectOnceASecond()
    {
        var profile = Plain();
        profile.IdleEffect = new GhostProfile.LevelsModifier(3, 2);
        ghost.profile = profile;
        house.StepSeconds(2.5f);
        Assert.Equal(0, ghost.activityLevel);
        house.PlacePlayer(house.GhostRoomSpot());
        int before = ghost.activityLevel;
        house.StepSeconds(3.02f);
        Assert.Equal(before + 9, ghost.activityLevel);
        Assert.Equal(6, ghost.fearLevel);
    }

    [Fact]
    public void SwitchingTheLightsOffForTheGhostPutsThemOutAndLocksTheSwitches()
    {
        var lights = ghost.lightManager!;
        lights.SetLighting(true);
        ghost.SetLightEnabled(false);
        Assert.False(lights.GetCurrentLightStatus());
        Assert.False(lights.isLightAvailable);
        lights.SetLighting(true);
        Assert.False(lights.GetCurrentLightStatus());
        ghost.SetLightEnabled(true);
        Assert.True(lights.isLightAvailable);
        Assert.False(lights.GetCurrentLightStatus());
    }

    [Fact]
    public void TheNearbyPlayerPointIsTheNavigationPointNearestThePlayerOnItsFloor()
    {
        house.PlacePlayer(house.GhostRoomSpot(1));
        var player = house.player.transform.position;
        var at = ghost.transform.position;
        var expected = GameObject.FindObjectsOfType<RoomNavigationPoint>()
            .Select(p => p.transform.position)
            .Where(p => MathF.Abs(p.Y - player.Y) <= 1.5f && Vector3.Distance(p, at) > 1f)
            .OrderBy(p => Vector3.Distance(p, player)).First();
        Assert.Equal(expected, ghost.GetNavigationPoint(NavigationMode.NearbyPlayer));

        // Nobody on any floor of the house: the far starting point comes back.
        house.player.transform.position = new Vector3(0f, 60f, 0f);
        Assert.Equal(Ghost.farPoint, ghost.GetNavigationPoint(NavigationMode.NearbyPlayer));

        // Nobody alive: a point of the ghost's room.
        house.inventory.enabled = false;
        var roomPoints = ghost.room.GetNavigationPoints().Select(p => p.transform.position).ToList();
        Assert.Contains(ghost.GetNavigationPoint(NavigationMode.NearbyPlayer), roomPoints);
    }

    [Fact]
    public void AKilledPlayerSeesTheKillSceneForTwoRealSecondsThenTheDeathWindow()
    {
        var tool = new GameObject("Tool").AddComponent<ToolItem>();
        house.inventory.TryPickUp(tool);
        house.Step(1);
        ghost.Kill(house.inventory);
        Assert.False(house.inventory.enabled);
        Assert.False(house.inventory.hasTool);
        Assert.False(house.player.canInteract);
        Assert.True(ghost.GhostStateIs<WatchState>());
        Assert.True(ghost.screamingScene!.isShown);
        Assert.Equal(ModelAnimators.Screaming, ghost.screamingScene.animator!.currentStateName);
        Assert.Equal(1, house.Plays(Sound.Ghost_scream));
        // The scene plays in real time even with the game paused.
        Time.timeScale = 0f;
        house.StepSeconds(1.9f);
        Assert.True(ghost.screamingScene.isShown);
        Assert.Empty(house.rig.windowsManager.windows);
        house.StepSeconds(0.2f);
        Assert.False(ghost.screamingScene.isShown);
        Assert.Contains(house.rig.windowsManager.windows, w => w.windowType == WindowType.YouDead);
        Assert.Empty(Ghost.GetActivePlayers());
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void InTheTutorialActivityNeverChangesAndTheVictimKeepsTheTool()
    {
        TutorialFlags.isTutorial = true;
        ghost.profile = Plain();
        ghost.ChangeActivity(60);
        ghost.ChangeActivity(100);
        Assert.Equal(0, ghost.activityLevel);
        Assert.Null(ghost.currentState);

        var tool = new GameObject("Tool").AddComponent<ToolItem>();
        house.inventory.TryPickUp(tool);
        ghost.Kill(house.inventory);
        Assert.Same(tool, house.inventory.currentTool);
        house.StepSeconds(2.2f);
        Assert.Contains(house.rig.windowsManager.windows, w => w.windowType == WindowType.TutorialDiedWindow);
    }

    [Fact]
    public void AGhostInteractionReachesTheObjectByItsPath()
    {
        var door = GameObject.FindObjectsOfType<Door>().First(d => !d.isLocked);
        bool wasOpen = door.isOpened;
        ghost.Interact(door);
        Assert.NotEqual(wasOpen, door.isOpened);
        Assert.Contains($"interact {ObjectPaths.ObjectToPath(door.gameObject)} ghost", house.traces);
    }

    [Fact]
    public void AStateNameThatIsNoStateIsIgnored()
    {
        Wraithwatch.Net.RoomClient client = Network.client;
        client.Rpc(ViewIds.Ghost, Ghost.PunGoToState, Wraithwatch.Net.RpcTarget.All, "Ghost");
        Assert.Null(ghost.currentState);
        Assert.Empty(house.StateLines());
    }
}
