/*
 * Hooks the local player's interactions, tool actions and phrases, sends each to the other peers
 * as a named call, and replays the calls that arrive from them. Awake registers with the network
 * and the scene loader; once the scene named by levelName loads, a routine hooks the player,
 * spawns the avatars and sets levelReady, before which incoming calls are dropped. Calls about
 * tools act on the sender's avatar, found in avatars by actor number. Leaving the room or losing
 * the connection destroys the object, and OnDestroy undoes the registrations and hooks.
 */
namespace Wraithwatch.Multiplayer;

using System.Collections;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Scenes;
using Wraithwatch.Content.Models;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>
/// Makes the peers' copies of an online mission agree on what the players do: an avatar for every other player
/// following that player's stream, and the local player's actions sent as calls the others replay. Lives on
/// "[LevelSync]", made at the mission start, surviving the load into the location.
/// </summary>
[ParentModule("Multiplayer")]
public sealed class LevelSync : Behaviour, IAutoInjectObject
{
    /// <summary>
    /// These names travel between peers: the senders pass them and OnRemoteCall switches on them,
    /// so peers must agree on the text.
    /// </summary>
    public const string PunInteract = "PunInteract";
    public const string PunOnPickUp = "PunOnPickUp";
    public const string PunOnDropDown = "PunOnDropDown";
    public const string PunOnToolUse = "PunOnToolUse";
    public const string PunOnSayPhrase = "PunOnSayPhrase";
    public const string HandPointPath = HumanoidRig.HandPointPath;

    [Inject] public SkinDataBase? skinDataBase;

    /// <summary>The location this mission plays in.</summary>
    public string levelName = "";

    /// <summary>The avatars of the other players by actor number.</summary>
    public readonly Dictionary<int, GameObject> avatars = new();
    /// <summary>The actor numbers of the mission's players when it began; only they may come back into it.</summary>
    public readonly HashSet<int> missionActors = new();
    /// <summary>Whether the location has loaded and the links are set up.</summary>
    public bool levelReady { get; private set; }

    /// <summary>
    /// The player and phrase container currently hooked, kept so that Unhook detaches from the same
    /// objects; null while nothing is hooked.
    /// </summary>
    private PlayerController? controller;
    private PhraseContainer? phrases;
    /// <summary>
    /// Set once this peer is on its way out. It stops a set-up still waiting for its frame, and
    /// keeps a later disconnect from loading a second scene.
    /// </summary>
    private bool leaving;

    public void OnInjected()
    {
    }

    protected override void Awake()
    {
        // Each registration here has its counterpart in OnDestroy. These events are reached
        // through the types, not a scene object, so a handler left behind would still be called
        // after this object is destroyed.
        Network.RegisterView(ViewIds.LevelSync, OnRemoteCall);
        Network.OnPlayerEntered += PlayerEntered;
        Network.OnPlayerLeft += PlayerLeft;
        Network.OnLeftRoom += LocalLeft;
        Network.OnDisconnected += Disconnected;
        SceneManager.SceneLoaded += SceneLoaded;
    }

    protected override void Start()
    {
        ADsManager.instance?.TryLoadInterstitial();
    }

    protected override void OnDestroy()
    {
        Network.UnregisterView(ViewIds.LevelSync);
        Network.OnPlayerEntered -= PlayerEntered;
        Network.OnPlayerLeft -= PlayerLeft;
        Network.OnLeftRoom -= LocalLeft;
        Network.OnDisconnected -= Disconnected;
        SceneManager.SceneLoaded -= SceneLoaded;
        Unhook();
    }

    // Paths ----------------------------------------------------------------------------------------------------

    public static string ObjectToPath(GameObject? target) => ObjectPaths.ObjectToPath(target);

    public static GameObject? PathToObject(string path) => ObjectPaths.PathToObject(path);

    /// <summary>
    /// Finds the player's object by its name, so it works only while ISetUpLevel and SpawnAvatar
    /// name objects with the same PlayerNames.Format; null when no such object or inventory exists.
    /// </summary>
    public static Inventory? FindInventoryByPlayer(RoomMember player) =>
        GameObject.Find(PlayerNames.Format(player.actorNumber, player.nickName))?.GetComponent<Inventory>();

    /// <summary>
    /// Null both when the room has no player with that number and when that player has no named
    /// object in the scene.
    /// </summary>
    public static Inventory? FindAvatarByNumber(int number)
    {
        var player = Network.FindPlayer(number);
        return player == null ? null : FindInventoryByPlayer(player);
    }

    // The level ------------------------------------------------------------------------------------------------

    private void SceneLoaded(Scene scene)
    {
        if (scene.name != levelName) return;
        // Once the scene's own set-up (injection) has run.
        StartRoutine(ISetUpLevel());
    }

    private IEnumerator ISetUpLevel()
    {
        yield return null;
        // During the frame just waited this object may have been destroyed, or the creator may
        // have left; hooking the player then would serve a mission that is already over.
        if (!alive || leaving) yield break;
        Time.timeScale = 1f;
        // Takes off the hooks of an earlier set-up first; otherwise a second load of the location
        // could subscribe twice and send each action twice.
        Unhook();
        controller = PlayerController.local;
        if (controller == null)
        {
            Log.Error("LevelSync: the location has no local player");
            yield break;
        }
        controller.OnInteract += Interact;
        var inventory = controller.inventory ?? controller.GetComponent<Inventory>();
        if (inventory != null)
        {
            inventory.OnDropTool += OnDropDown;
            inventory.OnPickUp += OnPickUp;
            inventory.OnUseTool += OnToolUse;
        }
        // The object's name carries the actor number the room gave us.
        controller.gameObject.name = PlayerNames.Format(Network.localActor, Network.localNickName);
        // The other peers bind their avatar of this player to the same actor number, which is what
        // pairs the sending object with its followers.
        InitializePlayerSync(controller.gameObject, Network.localActor);
        phrases = GameObject.FindObjectOfType<PhraseContainer>(includeInactive: true);
        if (phrases != null) phrases.onPhraseSaid += OnSayPhrase;
        foreach (var player in Network.players)
        {
            // Numbers are added here and not taken out when a player leaves, so PlayerEntered can
            // recognise someone coming back. The local player is included, but gets no avatar.
            missionActors.Add(player.actorNumber);
            if (!player.isLocal) SpawnAvatar(player);
        }
        // Set last, because the receivers look up avatars that the loop above has just made.
        levelReady = true;
        Trace.Emit("net", $"level ready {levelName} as {Network.localActor} with {avatars.Count} avatars");
    }

    /// <summary>
    /// Runs before each set-up and on destruction. With both fields null it does nothing, so
    /// repeated calls do no harm. The inventory is looked up the same way as when hooking, but
    /// GetComponent is asked only of a controller that is still alive.
    /// </summary>
    private void Unhook()
    {
        if (controller != null)
        {
            controller.OnInteract -= Interact;
            var inventory = controller.inventory ?? (controller.alive ? controller.GetComponent<Inventory>() : null);
            if (inventory != null)
            {
                inventory.OnDropTool -= OnDropDown;
                inventory.OnPickUp -= OnPickUp;
                inventory.OnUseTool -= OnToolUse;
            }
        }
        if (phrases != null) phrases.onPhraseSaid -= OnSayPhrase;
        controller = null;
        phrases = null;
    }

    /// <summary>Streams the object's position and rotation on the player's view; the owner sends, the others follow.</summary>
    public static PlayerSync InitializePlayerSync(GameObject target, int actorNumber)
    {
        // Reuses a component already there, so repeating the set-up rebinds it instead of adding a
        // second one.
        var sync = target.GetComponent<PlayerSync>() ?? target.AddComponent<PlayerSync>();
        sync.Bind(actorNumber);
        return sync;
    }

    /// <summary>
    /// Returns the living avatar if the player has one, so a repeated call makes no duplicate; a
    /// destroyed one is replaced in the dictionary. Without a skin list or a usable skin it returns
    /// null before any object is created.
    /// </summary>
    public GameObject? SpawnAvatar(RoomMember player)
    {
        if (avatars.TryGetValue(player.actorNumber, out var existing) && existing.alive) return existing;
        var skins = skinDataBase ?? Injector.Get<SkinDataBase>();
        var config = TeamHubPresenter.NetPlayerToPlayerConfig(player);
        if (skins == null) { Log.Error("LevelSync: no skin list"); return null; }
        if (skins.playerSkins.Count == 0) skins.LoadSkins();
        // An unknown skin falls back to skin 1: if the player's ID is 57 and the list lacks it,
        // skin 1 is shown, and only when that is missing too does the spawn fail.
        if (!skins.TryGetSkinByID(config.skinID, out var skin) && !skins.TryGetSkinByID(1, out skin))
        {
            Log.Error("LevelSync: no skin to show a player in");
            return null;
        }
        // FindInventoryByPlayer searches for exactly this name.
        var avatar = new GameObject(PlayerNames.Format(player.actorNumber, player.nickName));
        var model = skin.Instantiate(avatar.transform);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        avatar.AddComponent<AudioSource>();
        var body = avatar.AddComponent<PlayerAvatar>();
        Injector.Inject(body);
        var capsule = avatar.AddComponent<CapsuleCollider>();
        capsule.radius = 0.1f;
        capsule.height = 2f;
        // Half the height of 2, so the capsule's foot rests at the avatar's origin rather than its
        // middle.
        capsule.center = new Vector3(0f, 1f, 0f);
        avatar.layer = Layers.Player;
        var inventory = avatar.AddComponent<Inventory>();
        inventory.hand = model.transform.Find(HandPointPath);
        if (inventory.hand == null) Log.Warning($"LevelSync: skin {skin.name} has no hand point");
        // Places the avatar at the local player's pose as a starting point; without a local player
        // it stays where it was created.
        var here = PlayerController.local?.transform;
        if (here != null) avatar.transform.SetPositionAndRotation(here.position, here.rotation);
        InitializePlayerSync(avatar, player.actorNumber);
        avatars[player.actorNumber] = avatar;
        // In the house a teammate's voice comes from where its avatar stands.
        if (VoiceClientMy.instance is { alive: true } voice) voice.receiver.SetSpeakerTransform(player.actorNumber, avatar.transform);
        Trace.Emit("net", $"avatar spawned {player.actorNumber} {player.nickName}");
        return avatar;
    }

    // Senders --------------------------------------------------------------------------------------------------

    public void Interact(InteractableObject interactableObject)
    {
        // Tools are left out because picking one up is sent by OnPickUp as its own call;
        // ReceiveInteract refuses tools as well.
        if (interactableObject == null || interactableObject is ToolItem) return;
        Network.RpcOthers(ViewIds.LevelSync, PunInteract, ObjectToPath(interactableObject.gameObject));
    }

    public void OnPickUp(ToolItem tool)
    {
        if (tool == null || !tool.alive) return;
        // ReceivePickUp reads by position: the path at 0, the actor number at 1.
        Network.RpcOthers(ViewIds.LevelSync, PunOnPickUp, ObjectToPath(tool.gameObject), Network.localActor);
    }

    public void OnDropDown(ToolItem tool)
    {
        if (tool == null || !tool.alive) return;
        // The actor number comes first here, then position and rotation. No path is sent, since
        // the receiver drops whatever the sender's avatar holds.
        Network.RpcOthers(ViewIds.LevelSync, PunOnDropDown, Network.localActor, tool.transform.position, tool.transform.rotation);
    }

    public void OnToolUse(ToolItem tool)
    {
        if (tool == null || !tool.alive) return;
        // Names no tool: the receiver uses the one in the avatar's hand, so the pick-up must have
        // been replayed there first.
        Network.RpcOthers(ViewIds.LevelSync, PunOnToolUse, Network.localActor);
    }

    /// <summary>
    /// The phrase goes as an int at index 2, where ReceiveSayPhrase reads it and checks that it is
    /// a defined value.
    /// </summary>
    public void OnSayPhrase(Phrase phrase) =>
        Network.RpcOthers(ViewIds.LevelSync, PunOnSayPhrase, Network.localActor, Network.localNickName, (int)phrase);

    // Receivers ------------------------------------------------------------------------------------------------

    private void OnRemoteCall(string method, object?[] args, int senderActor)
    {
        // Early calls are dropped, not queued, so an action sent before this peer finished loading
        // is not replayed later.
        if (!levelReady)
        {
            Log.Warning($"LevelSync: {method} from actor {senderActor} before the level was ready, dropped");
            return;
        }
        switch (method)
        {
            case PunInteract: ReceiveInteract(args, senderActor); break;
            case PunOnPickUp: ReceivePickUp(args, senderActor); break;
            case PunOnDropDown: ReceiveDropDown(args, senderActor); break;
            case PunOnToolUse: ReceiveToolUse(args, senderActor); break;
            case PunOnSayPhrase: ReceiveSayPhrase(args, senderActor); break;
            default: Log.Warning($"LevelSync: unknown call {method} from actor {senderActor} dropped"); break;
        }
    }

    private static void Drop(string method, int sender, string why) => Log.Warning($"LevelSync: {method} from actor {sender} dropped: {why}");

    /// <summary>
    /// False when the index is past the end, the value is null or its type differs; no conversion
    /// is tried, so a long does not pass as an int. On false, value is only the default and must
    /// not be used.
    /// </summary>
    private static bool Arg<T>(object?[] args, int index, out T value)
    {
        if (index < args.Length && args[index] is T v) { value = v; return true; }
        value = default!;
        return false;
    }

    /// <summary>The sender's avatar inventory; the actor number a call carries must be the stamped sender's own.</summary>
    private Inventory? SenderInventory(string method, object?[] args, int actorIndex, int sender)
    {
        if (!Arg<int>(args, actorIndex, out var claimed)) { Drop(method, sender, "no actor number"); return null; }
        // If actor 3 sends a call naming actor 2, it is dropped, so a peer can act only through
        // its own avatar.
        if (claimed != sender) { Drop(method, sender, $"it names actor {claimed}"); return null; }
        if (sender == Network.localActor) { Drop(method, sender, "it names the local player"); return null; }
        if (!avatars.TryGetValue(sender, out var avatar) || !avatar.alive) { Drop(method, sender, "no avatar"); return null; }
        return avatar.GetComponent<Inventory>();
    }

    private void ReceiveInteract(object?[] args, int sender)
    {
        if (!Arg<string>(args, 0, out var path)) { Drop(PunInteract, sender, "no path"); return; }
        var target = PathToObject(path);
        // A path that finds nothing gives null here too, so a missing object and one that cannot
        // be used end in the same drop.
        var interactable = target?.GetComponent<InteractableObject>();
        if (interactable == null) { Drop(PunInteract, sender, $"nothing to use at {path}"); return; }
        if (interactable is ToolItem) { Drop(PunInteract, sender, $"{path} is a tool"); return; }
        interactable.Action(false);
        Trace.Emit("interact", $"{path} player {sender}");
    }

    private void ReceivePickUp(object?[] args, int sender)
    {
        if (!Arg<string>(args, 0, out var path)) { Drop(PunOnPickUp, sender, "no path"); return; }
        var inventory = SenderInventory(PunOnPickUp, args, 1, sender);
        if (inventory == null) return;
        var tool = PathToObject(path)?.GetComponent<ToolItem>();
        if (tool == null) { Drop(PunOnPickUp, sender, $"no tool at {path}"); return; }
        // A held tool sits beneath its holder's Inventory, so searching the parents finds who has
        // it. When two players reach for one tool, the holder already known on this peer keeps it;
        // a tool lying free or already with the sender goes on to TryPickUp.
        var holder = tool.GetComponentInParent<Inventory>();
        if (holder != null && holder != inventory) { Drop(PunOnPickUp, sender, $"{path} is in another player's hand"); return; }
        if (inventory.TryPickUp(tool)) Trace.Emit("pickup", $"{path} player {sender}");
    }

    private void ReceiveDropDown(object?[] args, int sender)
    {
        var inventory = SenderInventory(PunOnDropDown, args, 0, sender);
        if (inventory == null) return;
        if (!Arg<Vector3>(args, 1, out var position) || !Arg<Quaternion>(args, 2, out var rotation))
        {
            Drop(PunOnDropDown, sender, "no place");
            return;
        }
        // Kept in a local because the tool is still needed for the trace after TryDropTool has let
        // it go.
        var tool = inventory.currentTool;
        if (tool == null) { Drop(PunOnDropDown, sender, "its avatar holds nothing"); return; }
        // Moved before the drop, so the tool is released at the place the sender reported and not
        // at the avatar's hand. Normalizing brings the received rotation back to unit length.
        tool.transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
        inventory.TryDropTool();
        Trace.Emit("drop", $"{ObjectToPath(tool.gameObject)} player {sender}");
    }

    private void ReceiveToolUse(object?[] args, int sender)
    {
        var inventory = SenderInventory(PunOnToolUse, args, 0, sender);
        if (inventory == null) return;
        var tool = inventory.currentTool;
        if (tool == null) { Drop(PunOnToolUse, sender, "its avatar holds nothing"); return; }
        inventory.UseTool();
        Trace.Emit("use", $"{(string.IsNullOrEmpty(tool.objectName) ? tool.name : tool.objectName)} player {sender}");
    }

    private void ReceiveSayPhrase(object?[] args, int sender)
    {
        // C# casts any int to an enum without complaint, so an undefined number has to be refused
        // before the cast below.
        if (!Arg<int>(args, 2, out var value) || !Enum.IsDefined(typeof(Phrase), value))
        {
            Drop(PunOnSayPhrase, sender, "no phrase");
            return;
        }
        var ghost = Injector.Get<Ghost>() ?? GameObject.FindObjectOfType<Ghost>();
        if (ghost == null || !ghost.alive) { Drop(PunOnSayPhrase, sender, "no ghost"); return; }
        ghost.SayPhrase((Phrase)value);
        Trace.Emit("phrase", $"{(Phrase)value} player {sender}");
    }

    // Players coming and going ---------------------------------------------------------------------------------

    private void PlayerEntered(RoomMember player)
    {
        // Before levelReady nothing is needed here: ISetUpLevel spawns an avatar for everyone in
        // the room when it runs.
        if (!levelReady || player.isLocal) return;
        // A newcomer waits in the lobby window for the next mission; no avatar here.
        if (!missionActors.Contains(player.actorNumber)) return;
        // Someone whose game stopped comes back into the running mission: the leader sends the level to it alone.
        Trace.Emit("net", $"player rejoined {player.actorNumber} {player.nickName}");
        SpawnAvatar(player);
        // Each peer restores the avatar, but only actor 1 sends the level, so the returning player
        // is not told once by every peer.
        if (Network.localActor == 1 && TeamHubPresenter.IsLocation(levelName))
            Network.RpcOthers(ViewIds.TeamHub, TeamHubPresenter.LoadLevelCall, levelName, player.actorNumber);
    }

    private void PlayerLeft(RoomMember player)
    {
        if (player.isLocal || player.actorNumber == Network.localActor) return;
        if (player.actorNumber == 1)
        {
            // The creator runs the ghost: without it the mission ends for everyone.
            leaving = true;
            // With leaving already set, a disconnect that follows returns early and does not load
            // the start screen over the lobby.
            Network.LeaveRoom(becomeInactive: true);
            SceneLoader.LoadScene(SceneLoader.Lobby, false);
            return;
        }
        if (!avatars.TryGetValue(player.actorNumber, out var avatar)) return;
        // Only the avatar entry goes; the number stays in missionActors, so the player may still
        // rejoin.
        avatars.Remove(player.actorNumber);
        if (!avatar.alive) return;
        // The held tool is a child of the avatar and would be destroyed with it, so it is dropped
        // into the scene first.
        avatar.GetComponent<Inventory>()?.TryDropTool();
        GameObject.Destroy(avatar);
        Trace.Emit("net", $"avatar removed {player.actorNumber}");
    }

    /// <summary>
    /// The object outlives scene loads, so it must be destroyed explicitly; OnDestroy then removes
    /// the registrations.
    /// </summary>
    private void LocalLeft() => GameObject.Destroy(gameObject);

    private void Disconnected(string cause)
    {
        if (leaving) return;
        leaving = true;
        // This game hung up itself (the title does on arrival): it is already on its way somewhere.
        if (cause == Network.HungUpCause)
        {
            // Destroys the object but loads no scene, as that would compete with the one already
            // being loaded.
            GameObject.Destroy(gameObject);
            return;
        }
        // The room is gone with the connection; what the player saved stays saved.
        Log.Warning($"LevelSync: connection lost ({cause})");
        GameObject.Destroy(gameObject);
        SceneLoader.LoadScene(SceneLoader.StartScreen, false);
    }
}
