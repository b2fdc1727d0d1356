/*
 * Checks the room codes the game draws at random and what going offline publishes about the
 * player. The two code tests draw thousands of samples, match each against its pattern and count
 * the different characters seen. The last test starts the engine, saves a player config and
 * follows NetworkInitializer into an offline room.
 */
namespace Wraithwatch.Game.Tests.Multiplayer;

using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Frame;
using Wraithwatch.Game.Tests;
using Wraithwatch.Multiplayer;
using Wraithwatch.Platform;

public class CodesTests
{
    [Fact]
    public void TeamCodesAreThreeCapitalsAndTwoDigitsWithoutZOrNine()
    {
        // Letters and digits share one set without clashing: A to Y gives 25 and 0 to 8 gives 9,
        // so 34 in all.
        var seen = new HashSet<char>();
        for (int i = 0; i < 5000; i++)
        {
            var code = TeamConnecter.NewTeamCode();
            Assert.Matches("^[A-Y]{3}[0-8]{2}$", code);
            foreach (var c in code) seen.Add(c);
        }
        // Every letter and digit the format allows turns up: the draw is not stuck on a few.
        Assert.Equal(25 + 9, seen.Count);
    }

    [Fact]
    public void OfflineRoomNamesAreADigitASmallLetterAndACapital()
    {
        // A fixed seed makes the 3000 draws the same on each run.
        Rand.InitState(7);
        var first = new HashSet<char>();
        for (int i = 0; i < 3000; i++)
        {
            var name = NetworkInitializer.OfflineRoomName();
            Assert.Matches("^[0-8][a-y][A-Y]$", name);
            first.Add(name[0]);
        }
        Assert.Equal(9, first.Count);
    }

    [Fact]
    public void SwitchingOfflineModeOnPublishesThePlayerAndRaisesConnected()
    {
        TestGame.Fresh(navigation: false);
        // The config must be saved before Offline is called, since the nickname and the skin
        // number checked below come from it.
        Injector.Get<SaveManager>()!.SetPlayerConfig(new PlayerConfig("Solo", 4));
        var init = new GameObject("[Initializer]").AddComponent<NetworkInitializer>();
        Injector.Inject(init);
        int connected = 0;
        init.OnConnectedToServer += () => connected++;
        init.Offline();
        Engine.StepFrames(2);
        Assert.Equal(1, connected);
        Assert.True(Network.inRoom && Network.isOffline && Network.isMasterClient);
        Assert.Matches("^[0-8][a-y][A-Y]$", Network.roomName);
        var me = Network.localPlayer;
        Assert.Equal("Solo", me.nickName);
        Assert.Equal(4, me.properties[NetworkInitializer.SkinIdProperty]);
        Assert.True(me.TryGetProperty(NetworkInitializer.DifficultProperty, out _));
        Engine.Reset();
    }
}
