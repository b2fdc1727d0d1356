namespace Wraithwatch.Player;

using Injection;
using WraithEngine.Objects;

/// <summary>Answers the hunt whether a player is shut in one of the scene's hiding places.</summary>
public sealed class HidersController : Behaviour, IAutoBaseObject
{
    public List<PlayerHider> hiders = new();

    protected override void Start() => hiders = GameObject.FindObjectsOfType<PlayerHider>();

    public bool CheckPlayerHiding(Inventory player)
    {
        if (player == null) return false;
        foreach (var hider in hiders)
            if (hider != null && hider.alive && hider.PlayerIsHidden(player.transform)) return true;
        return false;
    }

    /// <summary>The best place the player has among the hiding places (for telling the player, not for the hunt).</summary>
    public HidingState CheckPlayerPlace(Transform player, float radius)
    {
        var best = HidingState.Outside;
        if (player == null) return best;
        foreach (var hider in hiders)
        {
            if (hider == null || !hider.alive) continue;
            var place = hider.PlaceOf(player, radius);
            if (place > best) best = place;
        }
        return best;
    }
}
