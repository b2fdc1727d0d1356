namespace Wraithwatch.Ghost;

using System.Collections;
using System.Globalization;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Animation;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Routines;
using Wraithwatch.Frame;
using Wraithwatch.Journal;
using Wraithwatch.Location;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tutorial;

/// <summary>
/// The mission's ghost: its drawn profile, activity and fear, its room and avatar, its behaviour state, the hand
/// prints it leaves and the kill. The room's master client decides: every operation that changes shared ghost
/// state sends a call to all peers (itself first, at once) and the effect happens as each peer runs it. Peers
/// accept these calls only when the room service stamped them as sent by the master.
/// </summary>
[ParentModule("Ghost")]
public sealed class Ghost : Behaviour, IAutoBaseObject, IAutoInjectObject
{
    public const string PunWarpAvatarTo = "PunWarpAvatarTo";
    public const string PunMoveAvatarTo = "PunMoveAvatarTo";
    public const string PunChangeActivity = "PunChangeActivity";
    public const string PunChangeFear = "PunChangeFear";
    public const string PunResetActivity = "PunResetActivity";
    public const string PunGoToState = "PunGoToState";
    public const string PunKill = "PunKill";
    public const string PunInteract = "PunInteract";

    public const int MaxLevel = 100;
    /// <summary>How far over the floor a hand print lies.</summary>
    public const float HandPrintLift = 0.018f;
    /// <summary>Player property holding each player's unlocked difficulty.</summary>
    public const string DifficultProperty = "Difficult";
    /// <summary>The room a mission run on its own (no room joined before the level) plays in.</summary>
    public const string StandaloneRoomName = "Offline";
    public const string IdleHostName = "[Ghost Idle]";
    public const float KillSceneSeconds = 2f;
    public const float KillCheckDelay = 2f;
    public const float KillDistance = 1f;
    /// <summary>Where the nearby-player search starts; returned when no navigation point qualifies.</summary>
    public static readonly Vector3 farPoint = new(10000f, 10000f, 10000f);
    public static readonly Color whiteFog = new(1f, 1f, 1f, 1f);
    public const float WhiteFogEnd = 0.25f;

    private static readonly Dictionary<string, Func<GhostState>> stateTable = new(StringComparer.Ordinal)
    {
        [nameof(WatchState)] = static () => new WatchState(),
        [nameof(PreHuntState)] = static () => new PreHuntState(),
        [nameof(HuntState)] = static () => new HuntState(),
        [nameof(IntimidateState)] = static () => new IntimidateState(),
        [nameof(GhostDeathState)] = static () => new GhostDeathState(),
    };

    [Inject] public WindowsManager? windowsManager = null;
    [Inject] public LightManager? lightManager = null;

    public GhostProfile profile = null!;
    public int activityLevel;
    public int fearLevel;
    public Room room = null!;
    public GhostAvatar avatar = null!;
    public GhostState? currentState;
    public Transform? playerTransform;
    /// <summary>The ghost's particle effect, moved onto the avatar at set-up.</summary>
    public Transform? particles;
    /// <summary>Template path of the hand print left at activity peaks.</summary>
    public string handPrint = "";
    public ScreamerIniter? screamingScene;
    public AnimatorController? idleRuntimeAnimatorController;
    public AnimatorController? screamRuntimeAnimatorController;
    /// <summary>Makes every hunt a super hunt (scene setting).</summary>
    public bool forceSuperHunt;
    /// <summary>
    /// For tests and bots (the command line's --hunt-after): the ghost this game drives (offline, or as the room's
    /// master) gives its warning and hunts this many seconds into each mission, as a peak of its temper would; once,
    /// and not when it is already at it. Null: never.
    /// </summary>
    public static double? huntAfter;

    public event Action<Phrase>? OnSayPhrase;
    public event Action? OnFearChange;

    /// <summary>The host of the idle routine, apart from the ghost so state changes never stop it.</summary>
    public GameObject? idleHost { get; private set; }
    public bool isSetUp { get; private set; }

    private static Ghost? viewOwner;

    /// <summary>The avatar's transform: where the ghost actually is.</summary>
    public new Transform transform => avatar != null ? avatar.transform : base.transform;
    public bool visibility => avatar != null && avatar.visibility;
    public static bool isTutorial => TutorialFlags.isTutorial;
    public static bool isMaster => Network.isMasterClient;
    public static bool isOffline => Network.isOffline;

    /// <summary>Some active player stands in the ghost's room (the point a unit above the player counts).</summary>
    public bool playerInRoom
    {
        get
        {
            if (room == null) return false;
            foreach (var p in GetActivePlayers())
                if (room.Contains(p.transform.position + Vector3.UnitY)) return true;
            return false;
        }
    }

    /// <summary>Every player object of the scene (local and remote) whose inventory is enabled: the living.</summary>
    public static List<Inventory> GetActivePlayers()
    {
        var list = new List<Inventory>();
        foreach (var inventory in GameObject.FindObjectsOfType<Inventory>())
            if (inventory.enabled) list.Add(inventory);
        return list;
    }

    public bool GhostStateIs<T>() where T : GhostState => currentState is T;

    public bool CheckPointInRoom(Vector3 point) => room != null && room.Contains(point);

    // Set-up ---------------------------------------------------------------------------------------------------

    public void OnInjected()
    {
        if (!Network.inRoom && !Network.isConnected)
        {
            Log.Info($"Ghost: no room joined, playing alone in \"{StandaloneRoomName}\"");
            Network.EnterOfflineRoom(StandaloneRoomName);
        }
        string roomName = Network.inRoom ? Network.roomName : StandaloneRoomName;
        Log.Info($"Room \"{roomName}\" seeds the mission's draws");
        // Every peer seeds from the same name, so the draws below agree without a message.
        Rand.InitState(StableHash.Fnv1a(roomName));

        viewOwner = this;
        Network.RegisterView(ViewIds.Ghost, OnRemoteCall);

        var available = GetAvailableGhosts();
        if (available.Count == 0)
        {
            Log.Error("Ghost: no ghost profile can be drawn for this room");
            return;
        }
        profile = Utils.Random(available);

        var skin = profile.LoadSkin();
        if (skin == null)
        {
            Log.Error($"Ghost: profile {profile.name} has no model at '{profile.skin}'");
            return;
        }
        if (screamingScene != null)
        {
            screamingScene.Initialize(screamRuntimeAnimatorController, skin);
            screamingScene.SetActive(false);
        }

        var model = skin.Instantiate(base.transform);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        avatar = model.AddComponent<GhostAvatar>();
        Injector.Inject(avatar);
        avatar.Initialize(idleRuntimeAnimatorController ?? new AnimatorController("GhostIdle"));
        GhostAvatar.tutorialMode = static () => TutorialFlags.isTutorial;

        if (particles != null && particles.alive)
        {
            particles.SetParent(avatar.transform, worldPositionStays: false);
            particles.localPosition = new Vector3(0f, 0.5f, 0f);
        }

        Log.Info($"Ghost: {profile.name}");
        playerTransform = PlayerController.local?.transform;

        if (isTutorial) Room.CloseRooms(-1);
        else Room.CloseRooms(Utils.Random(new[] { -1, 0 }));

        var rooms = new List<Room>();
        foreach (var r in GameObject.FindObjectsOfType<Room>())
            if (r.canBeGhosted && (!isTutorial || r.forTutorial)) rooms.Add(r);
        if (rooms.Count == 0)
        {
            Log.Error("Ghost: no room can be the ghost's");
            return;
        }
        room = Utils.Random(rooms);
        Log.Info($"Ghost room: {room.name}");

        avatar.Warp(GetNavigationPoint(NavigationMode.Room));
        if (avatar.agent != null) avatar.agent.speed = profile.speed;
        isSetUp = true;

        ChangeActivity(0);

        idleHost = new GameObject(IdleHostName);
        var host = idleHost.AddComponent<GhostIdleHost>();
        host.StartRoutine(IIdle());
        if (huntAfter is { } after && !isTutorial) host.StartRoutine(IProvokedHunt(after));

        AnalyticsManager.LogActionEvent(AnalyticsManager.ActionEvent.Start_game);
    }

    protected override void OnDestroy()
    {
        if (viewOwner == this)
        {
            viewOwner = null;
            Network.UnregisterView(ViewIds.Ghost);
        }
        if (idleHost != null && idleHost.alive) GameObject.Destroy(idleHost);
    }

    /// <summary>
    /// The profiles every player of the room may meet: in use, no harder than the least unlocked difficulty of
    /// any player, and in the tutorial only tutorial ghosts. Folder order, the same on every peer.
    /// </summary>
    public static List<GhostProfile> GetAvailableGhosts()
    {
        var d = Difficulty.Professional;
        foreach (var player in Network.players)
        {
            Difficulty unlocked;
            if (player.TryGetProperty(DifficultProperty, out int value)) unlocked = (Difficulty)value;
            // A player alone offline publishes nothing: its own saved progress counts.
            else if (player.isLocal) unlocked = Injector.Get<SaveManager>()?.GetUnlockedDifficulty() ?? Difficulty.Easy;
            else unlocked = Difficulty.Easy;
            if (unlocked < d) d = unlocked;
        }
        var list = new List<GhostProfile>();
        foreach (var p in GhostProfile.LoadAll())
        {
            if (!p.useGhost || p.difficulty > d) continue;
            if (isTutorial && !p.isTutorial) continue;
            list.Add(p);
        }
        return list;
    }

    private IEnumerator IIdle()
    {
        // Due on whole seconds from the set-up: long frames don't stretch the second, so the ghost's temper rises
        // as fast at any frame rate.
        double due = Time.timeAsDouble;
        while (true)
        {
            due += 1.0;
            yield return new WaitUntil(() => Time.timeAsDouble >= due - 1e-6);
            if (!isSetUp || !alive) yield break;
            if (playerInRoom)
            {
                ChangeActivity(profile.IdleEffect.activity);
                ChangeFear(profile.IdleEffect.fear);
            }
        }
    }

    private IEnumerator IProvokedHunt(double after)
    {
        double due = Time.timeAsDouble + after;
        yield return new WaitUntil(() => Time.timeAsDouble >= due - 1e-6);
        if (!isSetUp || !alive || !isMaster || currentState is PreHuntState or HuntState) yield break;
        Log.Info($"Hunt provoked after {after:0.#} s (--hunt-after)");
        GoToState<PreHuntState>();
    }

    // Master-only senders -------------------------------------------------------------------------------------

    private static void Send(string method, params object?[] args)
    {
        if (!isMaster) return;
        Network.RpcAll(ViewIds.Ghost, method, args);
    }

    public void ChangeActivity(int value) => Send(PunChangeActivity, value);

    public void ChangeFear(int value) => Send(PunChangeFear, value);

    public void ResetActivity()
    {
        Send(PunResetActivity);
        GoToState<WatchState>();
    }

    public void GoToState<T>() where T : GhostState => Send(PunGoToState, typeof(T).Name);

    public void WarpAvatarTo(Vector3 position) => Send(PunWarpAvatarTo, position);

    public void MoveAvatarTo(Vector3 destination) => Send(PunMoveAvatarTo, destination);

    public void Kill(Inventory candidate)
    {
        if (candidate == null) return;
        Send(PunKill, candidate.gameObject.name);
    }

    public void Interact(InteractableObject target)
    {
        if (target == null) return;
        Send(PunInteract, ObjectPaths.ObjectToPath(target.gameObject));
    }

    /// <summary>A phrase said by anyone: the master's call changes the levels, the event fires on every peer.</summary>
    public void SayPhrase(Phrase phrase)
    {
        if (profile != null)
        {
            var modifier = profile.GetModifier(phrase, playerInRoom);
            ChangeActivity(modifier.activity);
            ChangeFear(modifier.fear);
        }
        Engine.Raise(OnSayPhrase, phrase);
    }

    /// <summary>Local: switching off puts the lights out first, then the switches stop working (or work again).</summary>
    public void SetLightEnabled(bool enabled)
    {
        if (lightManager == null) return;
        if (!enabled) lightManager.SetLighting(false);
        lightManager.isLightAvailable = enabled;
    }

    // Receivers ------------------------------------------------------------------------------------------------

    private void OnRemoteCall(string method, object?[] args, int senderActor)
    {
        if (!Network.IsFromMaster(senderActor))
        {
            Log.Warning($"Ghost: {method} from actor {senderActor}, who is not the master client, dropped");
            return;
        }
        if (!isSetUp)
        {
            Log.Warning($"Ghost: {method} before set-up dropped");
            return;
        }
        switch (method)
        {
            case PunWarpAvatarTo when Arg<Vector3>(args, out var at): avatar.Warp(at); break;
            case PunMoveAvatarTo when Arg<Vector3>(args, out var to): avatar.GoTo(to); break;
            case PunChangeActivity when Arg<int>(args, out var activity): ApplyActivity(activity); break;
            case PunChangeFear when Arg<int>(args, out var fear): ApplyFear(fear); break;
            case PunResetActivity: activityLevel = 0; break;
            case PunGoToState when Arg<string>(args, out var state): ApplyState(state); break;
            case PunKill when Arg<string>(args, out var victim): ApplyKill(victim); break;
            case PunInteract when Arg<string>(args, out var path): ApplyInteract(path); break;
            default: Log.Warning($"Ghost: call {method} with unexpected arguments dropped"); break;
        }
    }

    private static bool Arg<T>(object?[] args, out T value)
    {
        if (args.Length == 1 && args[0] is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The activity rule, on every peer.</summary>
    private void ApplyActivity(int value)
    {
        if (isTutorial) return;
        if (activityLevel >= MaxLevel) return;
        int m = (int)GetFearValue(profile.fearMultipliyer);
        int sum = activityLevel + value * m;
        if (sum < 0)
        {
            activityLevel = 0;
            return;
        }
        activityLevel = Math.Min(sum, MaxLevel);
        if (activityLevel != MaxLevel) return;

        // The peak: every peer draws, only the master's choice counts.
        int r = Rand.Range(0, 100);
        if (r > GetFearValue(profile.huntChance)) GoToState<IntimidateState>();
        else GoToState<PreHuntState>();

        if (profile.ContainsEvidence(Evidence.HandPrints, withChance: true)) LeaveHandPrint();
    }

    private void LeaveHandPrint()
    {
        int k = Rand.Range(0, 360);
        if (string.IsNullOrEmpty(handPrint)) return;
        var print = Template.Create(handPrint);
        // Just over the top of a rug or bath mat (15 mm), so one under the ghost's feet never covers the print.
        print.transform.position = avatar.transform.position + Vector3.UnitY * HandPrintLift;
        print.transform.rotation = Rotation.Euler(90f, k, 0f);
        var at = print.transform.position;
        Trace.Emit("evidence", string.Create(CultureInfo.InvariantCulture, $"hand print {at.X:0.00},{at.Y:0.00},{at.Z:0.00}"));
    }

    private void ApplyFear(int value)
    {
        fearLevel = Math.Clamp(fearLevel + value, 0, MaxLevel);
        Engine.Raise(OnFearChange);
    }

    /// <summary>The element of a fear-band list for the current fear: the scale cut into as many equal bands.</summary>
    public float GetFearValue(IReadOnlyList<float> list) => list[FearIndex(list.Count)];

    public int GetFearValue(IReadOnlyList<int> list) => list[FearIndex(list.Count)];

    private int FearIndex(int count)
    {
        if (count == 0) throw new ArgumentException("a fear-band list needs at least one element");
        int index = (int)MathF.Ceiling(Math.Max(fearLevel, 1) / 100f * count) - 1;
        return Math.Clamp(index, 0, count - 1);
    }

    private void ApplyState(string stateName)
    {
        if (!stateTable.TryGetValue(stateName, out var make))
        {
            Log.Warning($"Ghost: unknown state {stateName} ignored");
            return;
        }
        if (currentState != null && currentState.GetType().Name == stateName) return;
        Log.Info("GhostState: " + stateName);
        Trace.Emit("state", stateName);
        // Cancels the update routine and every delayed action the previous state scheduled on the ghost.
        StopAllRoutines();
        var state = make();
        Injector.Inject(state);
        currentState = state;
        StartRoutine(IUpdate(state));
        state.StartState(this);
    }

    private IEnumerator IUpdate(GhostState state)
    {
        while (true)
        {
            yield return new WaitSeconds(state.UpdateDuration(this));
            if (currentState != state) yield break;
            state.UpdateState(this);
        }
    }

    private void ApplyInteract(string path)
    {
        var target = ObjectPaths.PathToObject(path)?.GetComponent<InteractableObject>();
        if (target == null)
        {
            Log.Error($"Ghost: nothing to interact with at {path}");
            return;
        }
        Trace.Emit("interact", path + " ghost");
        target.Action(true);
    }

    // Navigation -----------------------------------------------------------------------------------------------

    /// <summary>
    /// A walk target: a random point of the ghost's room, or the navigation point nearest to the nearest living
    /// player (on about the same floor, not where the ghost stands).
    /// </summary>
    public Vector3 GetNavigationPoint(NavigationMode mode)
    {
        if (mode == NavigationMode.Room)
        {
            var points = room != null ? room.GetNavigationPoints() : new List<RoomNavigationPoint>();
            if (points.Count == 0)
            {
                Log.Warning($"Ghost: room {room?.name} has no navigation point");
                return room != null ? room.bounds.center : base.transform.position;
            }
            return Utils.Random(points).transform.position;
        }

        var players = GetActivePlayers();
        if (players.Count == 0) return GetNavigationPoint(NavigationMode.Room);
        var from = transform.position;
        var nearest = players[0];
        float nearestDistance = Vector3.Distance(from, nearest.transform.position);
        for (int i = 1; i < players.Count; i++)
        {
            float d = Vector3.Distance(from, players[i].transform.position);
            if (d < nearestDistance)
            {
                nearest = players[i];
                nearestDistance = d;
            }
        }
        var target = nearest.transform.position;
        var best = farPoint;
        float bestDistance = Vector3.Distance(best, target);
        foreach (var point in GameObject.FindObjectsOfType<RoomNavigationPoint>())
        {
            var p = point.transform.position;
            if (MathF.Abs(p.Y - target.Y) > 1.5f) continue;
            if (Vector3.Distance(p, from) <= 1f) continue;
            float d = Vector3.Distance(p, target);
            if (d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }
        return best;
    }

    // The kill -------------------------------------------------------------------------------------------------

    private void ApplyKill(string victimName)
    {
        var victim = GameObject.Find(victimName);
        var inventory = victim?.GetComponent<Inventory>();
        if (victim == null || inventory == null)
        {
            Log.Error($"Ghost: no player {victimName} to kill");
            return;
        }
        Log.Info($"Ghost: killed {victimName}");
        if (!isTutorial) inventory.TryDropTool();
        inventory.enabled = false;
        GoToState<WatchState>();
        var controller = victim.GetComponent<PlayerController>();
        if (controller != null)
        {
            controller.canInteract = false;
            controller.StartRoutine(IScreamer());
        }
        else
        {
            victim.GetComponent<PlayerAvatar>()?.PlayDeathAnimation();
        }
        if (!isOffline) Utils.Shedule(this, KillCheckDelay, CheckAllPLayersKilled);
    }

    /// <summary>The kill scene for the local victim: the ghost's lunge and scream, two seconds of real time.</summary>
    private IEnumerator IScreamer()
    {
        if (screamingScene != null) screamingScene.SetActive(true);
        SoundManager.PlayAtCamera(Sound.Ghost_scream);
        yield return new WaitRealSeconds(KillSceneSeconds);
        if (screamingScene != null) screamingScene.SetActive(false);
        EndKillOperation();
    }

    /// <summary>On the victim's peer: the death window offline, the white fog online.</summary>
    public void EndKillOperation()
    {
        if (isOffline)
        {
            if (windowsManager == null || !windowsManager.alive)
            {
                Log.Warning("Ghost: no window manager for the death window");
                return;
            }
            windowsManager.Open(isTutorial ? WindowType.TutorialDiedWindow : WindowType.YouDead);
            return;
        }
        RenderSettings.fog = true;
        RenderSettings.fogColor = whiteFog;
        RenderSettings.fogEndDistance = WhiteFogEnd;
    }

    /// <summary>Master only: with nobody left alive the ghost uses the exit, which ends the mission for everyone.</summary>
    public void CheckAllPLayersKilled()
    {
        if (!isMaster) return;
        if (GetActivePlayers().Count > 0) return;
        var exit = FindExit();
        if (exit == null)
        {
            Log.Warning("Ghost: every player is dead but the location has no exit");
            return;
        }
        Interact(exit);
    }

    /// <summary>The location's exit: it registers itself when its scene starts.</summary>
    public static LeaveTheGame? FindExit() =>
        Injector.Get<LeaveTheGame>() is { alive: true } exit ? exit : GameObject.FindObjectOfType<LeaveTheGame>();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Ghost {profile?.name} activity {activityLevel} fear {fearLevel} state {currentState?.GetType().Name ?? "none"}");
}

/// <summary>The otherwise empty object the ghost's idle routine runs on.</summary>
public sealed class GhostIdleHost : Behaviour
{
}
