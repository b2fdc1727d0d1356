/*
 * Plays the game's client against a room server, with bare room clients as the other players, and
 * checks entering, sharing and leaving a team room by the open windows, the network state and the
 * trace lines. A test usually connects the game, loads the lobby scene, clicks the buttons of its
 * windows and then waits with Pump. That wait is essential, since Pump is what steps the engine
 * and services the other clients, so a reply shows up only while it runs. Actor numbers follow the
 * order of joining, so the order in which the players enter decides the numbers, names and places
 * expected later.
 */
namespace Wraithwatch.Game.Tests.Multiplayer;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Menus;
using Wraithwatch.Multiplayer;
using Wraithwatch.Net;
using Wraithwatch.Platform;
using Wraithwatch.Player;

/// <summary>Into a team room and out again, on a real server: the way-in window, the map choice, the lobby window.</summary>
public class TeamRoomTests : OnlineFixture
{
    [Fact]
    public void ConnectingPublishesTheNicknameAndBothPropertiesInOneGo()
    {
        var host = Other("Host");
        Assert.True(host.CreateRoom("PROP1"));
        // A true result from CreateRoom does not yet mean the room exists. The wait makes sure the
        // host is inside before the game joins, which gives the host actor 1 and the game actor 2.
        Assert.True(Pump(() => host.inRoom));
        ConnectGame("Mira", 3);
        Assert.True(Network.JoinRoom("PROP1"));
        // The wait ends on the count and nickname alone, and the properties are read straight
        // after with no further pumping. Properties published in a later message could therefore
        // be missing here and fail the test.
        Assert.True(Pump(() => host.players.Count == 2 && host.players[1].nickName == "Mira"));
        var seen = host.players[1];
        Assert.Equal(3, seen.properties[NetworkInitializer.SkinIdProperty]);
        Assert.Equal((int)saveManager.GetUnlockedDifficulty(), seen.properties[NetworkInitializer.DifficultProperty]);
        Assert.Equal(2, Network.localActor);
        Assert.Equal(2, LocalPlayer.actorNumber);
    }

    [Fact]
    public void JoiningAtRandomWithNoOpenRoomLeadsToTheMapChoice()
    {
        ConnectGame();
        var way = LoadLobbyScene();
        way.playButton!.Click();
        // Checked before any pumping, so the click itself has to open the loading box rather than
        // a later frame or reply.
        Assert.Contains(WindowType.LoadingBox, openWindows);
        // The server holds no room, so the random join fails. That failure has to lead on to the
        // map choice, with the loading box closed and no error message left in its place.
        Assert.True(Pump(() => openWindows.Contains(WindowType.ChooseMap)));
        Assert.DoesNotContain(WindowType.MessageBox, openWindows);
        Assert.DoesNotContain(WindowType.LoadingBox, openWindows);
        Assert.False(Network.inRoom);
    }

    [Fact]
    public void ACodeTypedInSmallLettersIsSentAsTypedAndTheServiceAnswerIsShown()
    {
        var host = Other("Host");
        Assert.True(host.CreateRoom("ABC12"));
        Assert.True(Pump(() => host.inRoom));
        ConnectGame();
        var way = LoadLobbyScene();
        // The room is ABC12 and the typed code abc12. The trace must show the small letters
        // unchanged, and the join must fail because the two codes differ in case.
        way.enterCodeField!.text = "abc12";
        way.joinButton!.Click();
        Assert.True(Log.Contains("Wanna connect by code: abc12"));
        Assert.Contains("net join room abc12", trace);
        Assert.True(Pump(() => openWindows.Contains(WindowType.MessageBox)));
        var box = windows.windows.OfType<MessageBox>().Single();
        Assert.NotEqual("", box.errorText!.text);
        Assert.NotEqual("", box.messageText!.text);
        Assert.DoesNotContain(WindowType.LoadingBox, openWindows);
        Assert.False(Network.inRoom);
        // Seen from the host's side, the refused game never became a second member.
        Assert.Single(host.players);
    }

    [Fact]
    public void AnEmptyCodeMakesTheJoinButtonDoNothing()
    {
        ConnectGame();
        var way = LoadLobbyScene();
        way.joinButton!.Click();
        // Gives a wrongly sent request time to show itself. The trace check below then covers a
        // request that was sent but refused, which the room state alone would not reveal.
        Settle(0.2);
        Assert.Equal([WindowType.PlayWithFriends], openWindows);
        Assert.DoesNotContain(trace, l => l.StartsWith("net join room", StringComparison.Ordinal));
        Assert.False(Network.inRoom);
    }

    [Fact]
    public void TheCreatorEndsInExactlyOneLobbyWindowThatCarriesTheChosenMap()
    {
        ConnectGame();
        var way = LoadLobbyScene();
        var lobby = CreateTeamThroughTheMapChoice(way);
        // Extra time for a second lobby window to turn up, so that the counts below would catch
        // it.
        Settle(0.2);
        Assert.Equal([WindowType.Lobby], openWindows);
        Assert.Single(GameObject.FindObjectsOfType<Lobby>());
        Assert.Equal(SceneLoader.VelmorMap3, lobby.levelName);
        Assert.Equal(1, Network.localActor);
        // A drawn code is three letters from A to Y and two digits from 0 to 8. KQB37 fits, while
        // XYZ80, which other tests supply through codeSource, does not because of its Z.
        Assert.Matches("^[A-Y]{3}[0-8]{2}$", Network.roomName);
        Assert.Equal(Network.roomName, lobby.currentTeamCode!.text);
        Assert.True(lobby.startPlayButton!.gameObject.activeSelf);
        Assert.Equal("1", lobby.playersCount!.text);
        Assert.NotNull(lobby.connectedPlayers[0].skin);
        Assert.Equal("Ada", lobby.connectedPlayers[0].nickName);
        Assert.Contains($"net room created {Network.roomName}", trace);
        Assert.False(PlayWithFriends.FindSceneCamera()!.gameObject.activeSelf);

        lobby.copyRoomIDButton!.Click();
        Assert.Equal(lobby.currentTeamCode.text, Platform.clipboard.GetText());
    }

    [Fact]
    public void ATakenCodeIsReplacedByANewOneUntilTheRoomIsMade()
    {
        var host = Other("Host");
        Assert.True(host.CreateRoom("KQB37"));
        var second = Other("Second");
        Assert.True(second.CreateRoom("ABC12"));
        Assert.True(Pump(() => host.inRoom && second.inRoom));
        ConnectGame();
        var way = LoadLobbyScene();
        way.createRoomButton!.Click();
        var choose = windows.windows.OfType<ChooseMap>().Single();
        var codes = new Queue<string>(["KQB37", "ABC12", "XYZ80"]);
        // Must be set before the cell is clicked, since that click starts the creation. KQB37 and
        // ABC12 are taken, so the third code wins. A fourth draw would throw on the empty queue,
        // and the empty queue checked below proves that all three were used.
        choose.teamConnecter!.codeSource = codes.Dequeue;
        choose.cells[0].button!.Click();
        Assert.True(Pump(() => GameObject.FindObjectOfType<Lobby>() != null && Network.inRoom));
        Assert.Equal("XYZ80", Network.roomName);
        Assert.Empty(codes);
        // The way-in window's connecter heard the clashes too, and asked for nothing.
        Assert.Equal(3, trace.Count(l => l.StartsWith("net create room", StringComparison.Ordinal)));
        // The clash on KQB37 must not have let the game into the host's room.
        Assert.Equal(["Host"], host.players.Select(p => p.nickName));
    }

    /// <summary>
    /// With taken false the room is named WRA42. With taken true that name clashes with the host's
    /// room, and the next attempt uses the drawn code XYZ80.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChosenTeamNameIsTakenOnceAndATakenOneFallsBackToADrawnCode(bool taken)
    {
        if (taken)
        {
            var host = Other("Host");
            Assert.True(host.CreateRoom("WRA42"));
            Assert.True(Pump(() => host.inRoom));
        }
        // The name is static and would outlive this test, so the finally block clears it even when
        // an assertion fails. In both cases the game itself must have set it back to null by the
        // time the room is made.
        TeamConnecter.firstTeamName = "WRA42";
        try
        {
            ConnectGame();
            var way = LoadLobbyScene();
            way.createRoomButton!.Click();
            var choose = windows.windows.OfType<ChooseMap>().Single();
            choose.teamConnecter!.codeSource = () => "XYZ80";
            choose.cells[0].button!.Click();
            Assert.True(Pump(() => GameObject.FindObjectOfType<Lobby>() != null && Network.inRoom));
            Assert.Equal(taken ? "XYZ80" : "WRA42", Network.roomName);
            Assert.Null(TeamConnecter.firstTeamName);
        }
        finally { TeamConnecter.firstTeamName = null; }
    }

    [Fact]
    public void TheMapChoiceHasACellWithAPictureForEveryLocationTheGameHas()
    {
        ConnectGame();
        var way = LoadLobbyScene();
        way.createRoomButton!.Click();
        var choose = windows.windows.OfType<ChooseMap>().Single();
        // Only maps whose scene is registered count. The order matters too, because the cells'
        // names are compared with this list as a sequence.
        var expected = ChooseMap.maps.Where(m => SceneManager.IsRegistered(m.Key)).Select(m => m.Value).ToList();
        // Without this, an empty list of maps and an empty row of cells would match and the test
        // would prove nothing.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, choose.cells.Select(c => c.mapName!.text));
        Assert.All(choose.cells, c => Assert.NotNull(c.mapPreview!.texture));
        // Each cell shows its own location's picture, even where another location's picture is missing.
        Assert.All(choose.cells, c => Assert.EndsWith("_" + c.gameObject.name["MapCell_".Length..], c.mapPreview!.texture!.name));
        Assert.Null(choose.mapCell);
    }

    [Fact]
    public void APlayerEnteringAndLeavingUpdatesTheLobbyInPlace()
    {
        ConnectGame();
        var lobby = CreateTeamThroughTheMapChoice(LoadLobbyScene());
        string code = Network.roomName;
        var b = Other("Bea", 1);
        var c = Other("Cyd", 3);
        Assert.True(b.JoinRoom(code));
        // Bea's arrival is awaited before Cyd joins, which fixes who gets the second place and who
        // the third. A free place reads as an empty nickname.
        Assert.True(Pump(() => lobby.playersCount!.text == "2"));
        Assert.True(c.JoinRoom(code));
        Assert.True(Pump(() => lobby.playersCount!.text == "3"));
        Assert.Equal(["Ada", "Bea", "Cyd", ""], lobby.connectedPlayers.Select(p => p.nickName));
        Assert.Same(lobby.spawnPoints[1], lobby.connectedPlayers[1].skin!.transform.parent);

        // The second leaves: the third keeps its spot, the next to come takes the freed one.
        var beaModel = lobby.connectedPlayers[1].skin!;
        b.LeaveRoom(becomeInactive: false);
        Assert.True(Pump(() => lobby.playersCount!.text == "2"));
        // One more frame is stepped before the model is checked, so its removal need not happen in
        // the same frame as the change of the count.
        Engine.StepFrames(1);
        Assert.False(beaModel.alive);
        Assert.Equal(["Ada", "", "Cyd", ""], lobby.connectedPlayers.Select(p => p.nickName));
        var d = Other("Dee", 2);
        Assert.True(d.JoinRoom(code));
        Assert.True(Pump(() => lobby.playersCount!.text == "3"));
        Assert.Equal(["Ada", "Dee", "Cyd", ""], lobby.connectedPlayers.Select(p => p.nickName));
        Assert.Same(lobby, GameObject.FindObjectOfType<Lobby>());
        Assert.Contains(trace, l => l.StartsWith("net player entered", StringComparison.Ordinal) && l.EndsWith("Dee", StringComparison.Ordinal));
        Assert.Contains(trace, l => l.StartsWith("net player left", StringComparison.Ordinal) && l.EndsWith("Bea", StringComparison.Ordinal));
    }

    [Fact]
    public void AJoinerSeesEveryoneInActorOrderAndNoStartButton()
    {
        var host = Other("Host", 1);
        Assert.True(host.CreateRoom("JOIN1", new RoomOptions { maxPlayers = 4 }));
        Assert.True(Pump(() => host.inRoom));
        var second = Other("Second", 3);
        Assert.True(second.JoinRoom("JOIN1"));
        Assert.True(Pump(() => second.inRoom));
        ConnectGame("Ada", 2);
        var way = LoadLobbyScene();
        way.enterCodeField!.text = "JOIN1";
        way.joinButton!.Click();
        Assert.True(Pump(() => GameObject.FindObjectOfType<Lobby>() != null));
        Settle(0.1);
        var lobby = GameObject.FindObjectOfType<Lobby>()!;
        Assert.Equal([WindowType.Lobby], openWindows);
        // The joiner's window has no map name and hides the start button, whereas the creator's
        // carries the chosen map and shows it.
        Assert.Equal("", lobby.levelName);
        Assert.False(lobby.startPlayButton!.gameObject.activeSelf);
        Assert.Equal(["Host", "Second", "Ada", ""], lobby.connectedPlayers.Select(p => p.nickName));
        Assert.Equal("3", lobby.playersCount!.text);
        Assert.Equal(3, Network.localActor);
    }

    [Fact]
    public void TheLeaderLeavingClosesTheRoomForEveryone()
    {
        var host = Other("Host");
        Assert.True(host.CreateRoom("LEAV1", new RoomOptions { maxPlayers = 4 }));
        Assert.True(Pump(() => host.inRoom));
        ConnectGame();
        var way = LoadLobbyScene();
        way.enterCodeField!.text = "LEAV1";
        way.joinButton!.Click();
        Assert.True(Pump(() => GameObject.FindObjectOfType<Lobby>() != null));
        // The team's voice comes alive with the room and goes with it.
        Assert.True(VoiceClientMy.instance is { alive: true });
        host.LeaveRoom(becomeInactive: false);
        Assert.True(Pump(() => !Network.inRoom));
        // The pattern accepts both a null instance and one that is no longer alive.
        Assert.True(Pump(() => VoiceClientMy.instance is not { alive: true }));
        Assert.True(Pump(() => GameObject.FindObjectOfType<Lobby>() == null && GameObject.FindObjectOfType<PlayWithFriends>() != null));
        Assert.Equal(SceneLoader.Lobby, SceneManager.activeScene.name);
        // Only the room is gone. The game stays connected and could create or join another one.
        Assert.True(Network.isConnectedAndReady);
    }

    [Fact]
    public void LeavingThroughTheConfirmationReloadsTheLobbyScene()
    {
        ConnectGame();
        var lobby = CreateTeamThroughTheMapChoice(LoadLobbyScene());
        lobby.backButton!.Click();
        var confirm = windows.windows.OfType<ConfirmExit>().Single();
        confirm.leaveButton!.Click();
        // The lobby window had replaced the way-in window, so the way-in window's return together
        // with the lobby's absence shows that the scene was loaded again.
        Assert.True(Pump(() => !Network.inRoom && GameObject.FindObjectOfType<PlayWithFriends>() != null && GameObject.FindObjectOfType<Lobby>() == null));
        Assert.Contains("net room left", trace);
    }

    [Fact]
    public void WhileTheLeadersGameIsAwayTheRoomKeepsItsMembersForFourMinutes()
    {
        ConnectGame();
        CreateTeamThroughTheMapChoice(LoadLobbyScene());
        var b = Other("Bea");
        Assert.True(b.JoinRoom(Network.roomName));
        // Bea has to be inside first, because the checks below read the room through her client
        // and her currentRoom must not be null.
        Assert.True(Pump(() => b.inRoom));
        Engine.SetApplicationFocus(false);
        // Reading the times from Bea's copy proves that the change went through the server and not
        // just into the game's own state. Getting the focus back must return both to 0.
        Assert.True(Pump(() => b.currentRoom!.playerTtlMs == Lobby.PausedKeepMs && b.currentRoom.emptyRoomTtlMs == Lobby.PausedKeepMs));
        Engine.SetApplicationFocus(true);
        Assert.True(Pump(() => b.currentRoom!.playerTtlMs == 0 && b.currentRoom.emptyRoomTtlMs == 0));
        Assert.Equal(SceneLoader.Lobby, SceneManager.activeScene.name);
    }

    [Fact]
    public void LosingTheConnectionInTheLobbyLoadsTheStartScreen()
    {
        ConnectGame();
        CreateTeamThroughTheMapChoice(LoadLobbyScene());
        // Dispose stops the server again after the test, so Stop has to bear a second call. The
        // wait below gets 20 seconds in place of Pump's default 10.
        server.Stop();
        Assert.True(Pump(() => SceneManager.activeScene.name == SceneLoader.StartScreen, 20), "the start screen did not come");
        Assert.False(Network.inRoom);
        Assert.Contains(trace, l => l.StartsWith("net disconnected", StringComparison.Ordinal));
    }
}
