namespace Wraithwatch.Player;

using Injection;
using WraithEngine.Core;
using Wraithwatch.Frame;
using Wraithwatch.Platform;

/// <summary>
/// Who the local player is in the room. Until the room client exists the game plays alone: actor 1, with the
/// nickname of the saved character.
/// </summary>
public static class LocalPlayer
{
    public const int OfflineActorNumber = 1;
    public const string FallbackNickName = "Player";

    // Without a saved character the save manager makes up a name on every call; keep the first one.
    private static string? madeUpName;

    static LocalPlayer() => Engine.ResetHooks += () => madeUpName = null;

    /// <summary>The actor number the room gave this player; alone outside a room, the offline one.</summary>
    public static int actorNumber => Network.inRoom && Network.localActor > 0 ? Network.localActor : OfflineActorNumber;

    public static string nickName
    {
        get
        {
            if (Network.inRoom && !Network.isOffline && Network.localNickName.Length > 0) return Network.localNickName;
            var save = Injector.Get<SaveManager>();
            if (save == null) return FallbackNickName;
            if (save.HasPlayerConfig()) return save.GetPlayerConfig().nickName;
            return madeUpName ??= save.GetPlayerConfig().nickName;
        }
    }

    /// <summary>The local player's object name on every peer, "[Player 1] Mira".</summary>
    public static string objectName => PlayerNames.Format(actorNumber, nickName);
}
