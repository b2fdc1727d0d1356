/*
 * Puts the game's own client and a second, bare room client into one room and checks what each
 * makes of the other. StartAsLeader sets up the usual case, with the game as actor 1 and Bea as
 * actor 2. What the game sends is found in the heard list, filled by Bea's view handlers; what Bea
 * sends is checked on the scene's objects, the trace or the log. Two tests swap the roles and let
 * a Host client create the room. Messages take several frames to arrive, so the tests wait with
 * Pump instead of asserting at once.
 */
namespace Wraithwatch.Game.Tests.Multiplayer;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Multiplayer;
using Wraithwatch.Net;
using Wraithwatch.Platform;
using Wraithwatch.Player;

/// <summary>An online mission on a real server: the start, the avatars and their streams, the five calls, the trust rules.</summary>
public class LevelSyncTests : OnlineFixture
{
    /// <summary>
    /// Calls that reached Bea, in order of arrival. Finding one here proves that it went over the
    /// network.
    /// </summary>
    private readonly List<(string method, object?[] args, int sender)> heard = new();

    private RoomClient bea = null!;

    /// <summary>The game leads a team of two (Bea is actor 2) and starts the mission in "Velmor_Map_3".</summary>
    private LevelSync StartAsLeader()
    {
        ConnectGame("Ada", 2);
        var lobby = CreateTeamThroughTheMapChoice(LoadLobbyScene());
        bea = Other("Bea", 1);
        // The handlers are registered before Bea joins, so no call sent to her can arrive
        // unrecorded.
        bea.RegisterView(ViewIds.TeamHub, (m, a, s) => heard.Add((m, a, s)));
        bea.RegisterView(ViewIds.LevelSync, (m, a, s) => heard.Add((m, a, s)));
        bea.RegisterView(ViewIds.Ghost, (m, a, s) => heard.Add((m, a, s)));
        Assert.True(bea.JoinRoom(Network.roomName));
        // The lobby must count two players before the start is clicked, or the mission could begin
        // without Bea.
        Assert.True(Pump(() => lobby.playersCount!.text == "2"));
        lobby.startPlayButton!.Click();
        return WaitForLevel();
    }

    private LevelSync WaitForLevel()
    {
        // Finding the object is not enough: levelReady must be true as well, and tests use avatars
        // and tools straight after this.
        Assert.True(Pump(() => GameObject.FindObjectOfType<LevelSync>() is { levelReady: true }, 30), "the level did not come up");
        return GameObject.FindObjectOfType<LevelSync>()!;
    }

    /// <summary>
    /// Without a match any arguments will do. The whole list is searched on each pass, so a call
    /// that came before the wait also counts.
    /// </summary>
    private bool Heard(string method, Func<object?[], bool>? match = null) =>
        Pump(() => heard.Any(h => h.method == method && (match == null || match(h.args))), 3);

    [Fact]
    public void TheLeadersStartTakesEveryoneIntoTheLocationWithAnAvatarThatFollowsItsStream()
    {
        var sync = StartAsLeader();
        Assert.True(Heard(TeamHubPresenter.LoadLevelCall, a => (string?)a[0] == SceneLoader.VelmorMap3));
        // The room has left the public list by the time the mission has started.
        Assert.False(bea.currentRoom!.isVisible);
        Assert.Equal(SceneLoader.VelmorMap3, SceneManager.activeScene.name);
        Assert.Equal(PlayerNames.Format(1, "Ada"), PlayerController.local!.gameObject.name);

        var avatar = GameObject.Find(PlayerNames.Format(2, "Bea"));
        Assert.NotNull(avatar);
        // Avatars are keyed by actor number, so 2 is Bea's.
        Assert.Same(avatar, sync.avatars[2]);
        var inventory = avatar!.GetComponent<Inventory>()!;
        Assert.NotNull(inventory.hand);
        Assert.Equal(Layers.Player, avatar.layer);
        Assert.NotNull(avatar.GetComponent<PlayerAvatar>());

        // Bea walks: her copy streams view 3, ours follows smoothly to where she is.
        int view = ViewIds.PlayerStream(2);
        // Bea must own the view before her stream counts as hers, and the test waits until the
        // game's side knows it too.
        bea.TransferOwnership(view, 2);
        var stream = bea.OpenStream(view);
        var target = new Vector3(3f, 0.1f, -4f);
        var start = target - new Vector3(2f, 0f, 0f);
        Assert.True(Pump(() => Network.GetViewOwner(view) == 2));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(Pump(() =>
        {
            // Moves the written position from start to target over half a second: after 0.25 s t
            // is 0.5 and x is 2, halfway from 1 to 3. Each pass writes again, and the wait ends
            // only when t is 1 and the avatar is within 0.01 of the target.
            float t = Math.Min(1f, (float)clock.Elapsed.TotalSeconds / 0.5f);
            stream.Write(Vector3.Lerp(start, target, t), Quaternion.Identity);
            return t >= 1f && Vector3.Distance(avatar.transform.position, target) < 0.01f;
        }, 5), $"the avatar stands at {avatar.transform.position}");

        // Our own player streams on view 2.
        var mine = bea.OpenStream(ViewIds.PlayerStream(1));
        Assert.True(Pump(() => mine.hasData));
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void TheLocalPlayersActionsTravelAsCallsAndToolsTravelByPickUpOnly()
    {
        StartAsLeader();
        var player = PlayerController.local!;
        var door = GameObject.Find("House")!.transform.Find("Doors/MainDoor_L")!.gameObject;
        Assert.True(player.GoTo(door));
        // A few frames run between the move and the use, so the player's updates have worked from
        // the new place.
        Engine.StepFrames(3);
        player.Interact();
        // Objects are named by their full path from the scene root, which both copies can look up.
        Assert.True(Heard(LevelSync.PunInteract, a => (string?)a[0] == "/House/Doors/MainDoor_L"));

        var emf = GameObject.Find("EMFReader")!;
        Assert.True(player.GoTo(emf));
        Engine.StepFrames(3);
        player.Interact();
        Assert.True(Heard(LevelSync.PunOnPickUp, a => (string?)a[0] == "/EMFReader" && (int?)a[1] == 1));
        // Using a tool sends the pick-up call alone. A second, general interact call for the same
        // object would be replayed on the other copies as well.
        Assert.DoesNotContain(heard, h => h.method == LevelSync.PunInteract && (string?)h.args[0] == "/EMFReader");

        player.inventory!.UseTool();
        Assert.True(Heard(LevelSync.PunOnToolUse, a => (int?)a[0] == 1));
        player.inventory.TryDropTool();
        // A drop carries the actor, the position and the rotation, so other copies can put the
        // tool in the same place.
        Assert.True(Heard(LevelSync.PunOnDropDown, a => (int?)a[0] == 1 && a[1] is Vector3 && a[2] is Quaternion));
    }

    [Fact]
    public void AnotherPlayersCallsAreReplayedOnThisCopy()
    {
        var sync = StartAsLeader();
        var avatar = sync.avatars[2].GetComponent<Inventory>()!;
        var door = GameObject.Find("House")!.transform.Find("Doors/MainDoor_L")!.GetComponent<Door>()!;
        // The door's first state is not assumed; the test only asks that the call changes it.
        bool wasOpen = door.isOpened;
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunInteract, RpcTarget.Others, "/House/Doors/MainDoor_L");
        Assert.True(Pump(() => door.isOpened != wasOpen));

        var emf = GameObject.Find("EMFReader")!.GetComponent<ToolItem>()!;
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunOnPickUp, RpcTarget.Others, "/EMFReader", 2);
        Assert.True(Pump(() => avatar.currentTool == emf));
        // The tool counts as held first, and its place under the hand is checked after 30 more
        // frames.
        Engine.StepFrames(30);
        Assert.Same(avatar.hand, emf.transform.parent);

        bea.Rpc(ViewIds.LevelSync, LevelSync.PunOnToolUse, RpcTarget.Others, 2);
        Assert.True(Pump(() => trace.Any(l => l.StartsWith("use ", StringComparison.Ordinal) && l.EndsWith(" player 2", StringComparison.Ordinal))));
        var at = new Vector3(1.5f, 1.2f, -6f);
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunOnDropDown, RpcTarget.Others, 2, at, Quaternion.Identity);
        Assert.True(Pump(() => avatar.currentTool == null));
        Assert.Null(emf.transform.parent);
        Assert.NotNull(emf.GetComponent<Rigidbody>());
        // The dropped tool has a Rigidbody and may have moved since, so half a unit of distance is
        // allowed.
        Assert.True(Vector3.Distance(emf.transform.position, at) < 0.5f);

        var ghost = GameObject.FindObjectOfType<Ghost>()!;
        // The sum shows that a level changed, but not when one rises as the other falls by the
        // same amount. That is why the wait below also accepts a change call heard by Bea.
        int before = ghost.activityLevel + ghost.fearLevel;
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunOnSayPhrase, RpcTarget.Others, 2, "Bea", (int)Phrase.AreYouAngry);
        Assert.True(Pump(() => trace.Contains("phrase AreYouAngry player 2")));
        // Dropped calls are logged under this prefix, so its absence shows that the phrase was
        // accepted.
        Assert.False(Log.Contains("LevelSync: PunOnSayPhrase"));
        // The master's ghost turns it into a change it sends to everyone.
        Assert.True(Pump(() => ghost.activityLevel + ghost.fearLevel != before || heard.Any(h => h.method is Ghost.PunChangeActivity or Ghost.PunChangeFear)));
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void CallsThatNameAnotherPlayerOrNothingAreDroppedWithALogLine()
    {
        var sync = StartAsLeader();
        var avatar = sync.avatars[2].GetComponent<Inventory>()!;
        var local = PlayerController.local!.inventory!;
        // Bea claims to be the leader, names a tool that is not there, and an actor that has no avatar.
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunOnPickUp, RpcTarget.Others, "/EMFReader", 1);
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunOnPickUp, RpcTarget.Others, "/NoSuchTool", 2);
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunInteract, RpcTarget.Others, "/House/Nowhere/Door_9");
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunInteract, RpcTarget.Others, "/EMFReader");
        // Bea is actor 2, so naming actor 3 is refused for the same reason as naming actor 1: a
        // caller may act only for itself.
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunOnToolUse, RpcTarget.Others, 3);
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunOnDropDown, RpcTarget.Others, 2, Vector3.One, Quaternion.Identity);
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunOnSayPhrase, RpcTarget.Others, 2, "Bea", 99);
        // Sent last on purpose: calls from one client arrive in order, so once this one is logged
        // the earlier ones have been handled too.
        bea.Rpc(ViewIds.LevelSync, "PunTakeOver", RpcTarget.Others, 1);
        Assert.True(Pump(() => Log.Contains("LevelSync: unknown call PunTakeOver from actor 2 dropped", LogLevel.Warning)));
        Assert.True(Log.Contains("LevelSync: PunOnPickUp from actor 2 dropped: it names actor 1", LogLevel.Warning));
        Assert.True(Log.Contains("LevelSync: PunOnPickUp from actor 2 dropped: no tool at /NoSuchTool", LogLevel.Warning));
        Assert.True(Log.Contains("LevelSync: PunInteract from actor 2 dropped: nothing to use at /House/Nowhere/Door_9", LogLevel.Warning));
        Assert.True(Log.Contains("LevelSync: PunInteract from actor 2 dropped: /EMFReader is a tool", LogLevel.Warning));
        Assert.True(Log.Contains("LevelSync: PunOnToolUse from actor 2 dropped: it names actor 3", LogLevel.Warning));
        Assert.True(Log.Contains("LevelSync: PunOnSayPhrase from actor 2 dropped: no phrase", LogLevel.Warning));
        Assert.True(Log.Contains("LevelSync: PunOnDropDown from actor 2 dropped: its avatar holds nothing", LogLevel.Warning));
        // Neither Bea's avatar nor the local player may have gained a tool from the refused calls.
        Assert.Null(avatar.currentTool);
        Assert.Null(local.currentTool);
        Assert.Equal(0, Engine.errorCount);

        // Nor may anyone but the leader start a mission.
        bea.Rpc(ViewIds.TeamHub, TeamHubPresenter.LoadLevelCall, RpcTarget.Others, SceneLoader.StartScreen);
        // A refused start gives nothing to wait for, so the test lets some time pass and then
        // checks that the scene is unchanged.
        Settle(0.2);
        Assert.Equal(SceneLoader.VelmorMap3, SceneManager.activeScene.name);
    }

    [Fact]
    public void TheMastersGhostKillsAnotherPlayersAvatarAndEveryCopyHearsIt()
    {
        var sync = StartAsLeader();
        var avatar = sync.avatars[2].GetComponent<Inventory>()!;
        var ghost = GameObject.FindObjectOfType<Ghost>()!;
        // The ghost is called directly on the leader's copy, where the avatar is disabled at once;
        // the call to the others is then awaited.
        ghost.Kill(avatar);
        Assert.False(avatar.enabled);
        Assert.True(Heard(Ghost.PunKill, a => (string?)a[0] == PlayerNames.Format(2, "Bea")));
        Assert.True(PlayerController.local!.inventory!.enabled);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void AKillTheMasterSendsReachesThisPlayerOnAnotherCopy()
    {
        // The host creates the room first and so is actor 1, which makes the game actor 2.
        var host = Other("Host", 1);
        Assert.True(host.CreateRoom("KIL22", new RoomOptions { maxPlayers = 4 }));
        Assert.True(Pump(() => host.inRoom));
        ConnectGame("Ada", 2);
        var way = LoadLobbyScene();
        way.enterCodeField!.text = "KIL22";
        way.joinButton!.Click();
        // The lobby must be up before the host sends the start, so that the game has something to
        // receive it.
        Assert.True(Pump(() => GameObject.FindObjectOfType<Lobby>() != null));
        host.Rpc(ViewIds.TeamHub, TeamHubPresenter.LoadLevelCall, RpcTarget.Others, SceneLoader.VelmorMap3);
        WaitForLevel();
        var me = PlayerController.local!;
        // The victim is named by its object's name, which holds the actor number and the nickname.
        host.Rpc(ViewIds.Ghost, Ghost.PunKill, RpcTarget.Others, me.gameObject.name);
        Assert.True(Pump(() => !me.inventory!.enabled));
        Assert.False(me.canInteract);
        Assert.True(Log.Contains($"Ghost: killed {PlayerNames.Format(2, "Ada")}"));
    }

    [Fact]
    public void APlayerLeavingTakesItsAvatarAndTheMissionGoesOn()
    {
        var sync = StartAsLeader();
        var avatar = sync.avatars[2];
        var emf = GameObject.Find("EMFReader")!.GetComponent<ToolItem>()!;
        bea.Rpc(ViewIds.LevelSync, LevelSync.PunOnPickUp, RpcTarget.Others, "/EMFReader", 2);
        // Bea's avatar must be holding the tool when she leaves, because that is the case being
        // tested.
        Assert.True(Pump(() => avatar.GetComponent<Inventory>()!.currentTool == emf));
        bea.LeaveRoom(becomeInactive: false);
        Assert.True(Pump(() => !avatar.alive));
        Assert.True(emf.alive);
        // The tool has been let go. Had it stayed under the avatar's hand, it would have been
        // destroyed with the avatar.
        Assert.Null(emf.transform.parent);
        Assert.Equal(SceneLoader.VelmorMap3, SceneManager.activeScene.name);
        Assert.True(Network.inRoom);
        Assert.Contains("net avatar removed 2", trace);
    }

    [Fact]
    public void TheCreatorLeavingEndsTheMissionForEveryoneElse()
    {
        var host = Other("Host", 1);
        Assert.True(host.CreateRoom("CRE81", new RoomOptions { maxPlayers = 4 }));
        Assert.True(Pump(() => host.inRoom));
        ConnectGame("Ada", 2);
        var way = LoadLobbyScene();
        way.enterCodeField!.text = "CRE81";
        way.joinButton!.Click();
        Assert.True(Pump(() => GameObject.FindObjectOfType<Lobby>() != null));
        host.Rpc(ViewIds.TeamHub, TeamHubPresenter.LoadLevelCall, RpcTarget.Others, SceneLoader.VelmorMap3);
        var sync = WaitForLevel();
        Assert.Equal(PlayerNames.Format(2, "Ada"), PlayerController.local!.gameObject.name);
        // The host has an avatar here first, so the mission was really shared before it ends.
        Assert.NotNull(GameObject.Find(PlayerNames.Format(1, "Host")));

        host.LeaveRoom(becomeInactive: false);
        // Waits for both the scene and the menu in it, since the scene name alone does not show
        // that the menu has been built.
        Assert.True(Pump(() => SceneManager.activeScene.name == SceneLoader.Lobby && GameObject.FindObjectOfType<PlayWithFriends>() != null, 15));
        Assert.False(Network.inRoom);
        // The sync object must go with the mission, or it would still be there when the next one
        // starts.
        Assert.Null(GameObject.Find(TeamHubPresenter.LevelSyncObjectName));
        Assert.False(sync.alive);
    }
}
