namespace Wraithwatch.Multiplayer;

using System.Collections;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Platform;

/// <summary>
/// The start screen's link to the room service: connects with a time-out, publishes the nickname and the two
/// player properties once connected, disconnects, and makes the local one-player room of offline play.
/// </summary>
[ParentModule("Multiplayer")]
public sealed class NetworkInitializer : Behaviour, IAutoInjectObject
{
    public const string SkinIdProperty = "SkinId";
    public const string DifficultProperty = "Difficult";
    /// <summary>Seconds before the connection is asked for.</summary>
    public const float ConnectDelay = 2f;

    /// <summary>Seconds to wait for the connection once asked for.</summary>
    public readonly float timeOut = 20f;

    [Inject] public SaveManager? saveManager;

    /// <summary>Connected, and the player's nickname and properties are sent (offline mode raises it too).</summary>
    public event Action? OnConnectedToServer;
    /// <summary>No connection came within the time-out (or the attempt was refused outright).</summary>
    public event Action? OnConnectingFailed;

    private bool connecting;

    public void OnInjected()
    {
    }

    protected override void Awake()
    {
        Network.OnConnectedToMaster -= OnConnectedToMaster;
        Network.OnConnectedToMaster += OnConnectedToMaster;
        Network.OnDisconnected -= OnDisconnected;
        Network.OnDisconnected += OnDisconnected;
    }

    protected override void OnDestroy()
    {
        Network.OnConnectedToMaster -= OnConnectedToMaster;
        Network.OnDisconnected -= OnDisconnected;
    }

    public void Connect()
    {
        if (Network.isConnectedAndReady && !Network.isOffline)
        {
            OnConnectedToServer?.Invoke();
            return;
        }
        if (Network.isOffline) Network.SetOfflineMode(false);
        StartRoutine(ITimer());
    }

    public void Disconnect() => Network.Disconnect();

    /// <summary>
    /// Offline mode and a local room under a fresh offline name, or the one the command line gave (--room), so a
    /// reported mission can be played again; the local player is actor 1 and master.
    /// </summary>
    public void Offline()
    {
        Network.SetOfflineMode(true);
        Network.CreateRoom(string.IsNullOrEmpty(Boot.offlineRoom) ? OfflineRoomName() : Boot.offlineRoom);
    }

    /// <summary>A digit 0 to 8, a small letter a to y and a capital A to Y, from the engine's random source ("4kR").</summary>
    public static string OfflineRoomName()
    {
        var chars = new char[3];
        chars[0] = (char)('0' + Rand.Range(0, 9));
        chars[1] = (char)('a' + Rand.Range(0, 25));
        chars[2] = (char)('A' + Rand.Range(0, 25));
        return new string(chars);
    }

    public IEnumerator ITimer()
    {
        yield return new WaitSeconds(ConnectDelay);
        // The configured server on this machine with nothing answering: serve it from this process.
        Network.EnsureLocalServer();
        connecting = true;
        if (!Network.Connect()) Log.Warning("NetworkInitializer: the connection was not asked for");
        yield return new WaitSeconds(timeOut);
        connecting = false;
        Log.Warning($"NetworkInitializer: no connection within {timeOut:0} s");
        // A late answer must not carry the player off the error window into the lobby.
        Network.Disconnect();
        OnConnectingFailed?.Invoke();
    }

    /// <summary>Connected to the master server (also after leaving a room, and when offline mode goes on).</summary>
    public void OnConnectedToMaster()
    {
        StopAllRoutines();
        connecting = false;
        var config = saveManager?.GetPlayerConfig() ?? Injector.Get<SaveManager>()?.GetPlayerConfig() ?? new PlayerConfig("", 0);
        var difficulty = saveManager?.GetUnlockedDifficulty() ?? Injector.Get<SaveManager>()?.GetUnlockedDifficulty() ?? Difficulty.Easy;
        Network.SetPlayer(config.nickName, new Dictionary<string, int>
        {
            [SkinIdProperty] = config.skinID,
            [DifficultProperty] = (int)difficulty,
        });
        OnConnectedToServer?.Invoke();
    }

    // A refused or unreachable server ends the attempt at once: waiting out the time-out would only keep the player staring.
    private void OnDisconnected(string cause)
    {
        if (!connecting) return;
        connecting = false;
        StopAllRoutines();
        Log.Warning($"NetworkInitializer: connection failed ({cause})");
        OnConnectingFailed?.Invoke();
    }
}
