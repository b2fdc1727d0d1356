namespace Wraithwatch.Content.Mission;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Location;
using Wraithwatch.Player;
using Wraithwatch.Tools;

/// <summary>
/// What every mission location holds besides its building: the local player in the yard, the outdoor zone across
/// the entrance, the ghost with its kill scene, the hiding places in the closets, the kit on the tools table, and the
/// way home on the car. Called inside the location's build, after the building exists.
/// </summary>
public static class MissionLevel
{
    public sealed record Placed(PlayerRig.Built player, PhraseContainer phrases, Ghost ghost, HidingPlaces.Installed hiding,
        ToolsTable.Laid tools, LeaveTheGame? exit);

    /// <param name="spawn">The player's feet, in the yard.</param>
    /// <param name="spawnYaw">The way the player faces at the start.</param>
    /// <param name="entrance">The centre of the outdoor zone across the main doors; its +Z points indoors.</param>
    public static Placed Install(Vector3 spawn, float spawnYaw, Vector3 entrance, Vector3 entranceSize, float entranceYaw)
    {
        var house = Root("House");
        var yard = Root("Yard");
        var player = PlayerRig.Build(spawn, spawnYaw);
        var phrases = PhraseWheel.Build();
        OutdoorTrigger.Build(house, entrance, entranceSize, entranceYaw);
        var ghost = GhostRig.Build();
        var hiding = HidingPlaces.Install(house);

        var table = yard.Find("ToolsTable") ?? throw new InvalidOperationException("the location has no /Yard/ToolsTable");
        var tools = ToolsTable.Populate(table);
        // The first tool of the player's lessons stays too, on the table's last free place.
        var slots = table.Find(ToolsTable.SlotsName);
        var candleSpot = slots != null && slots.childCount > 9 ? slots.GetChild(9).position : table.position + new Vector3(0, 0.9f, 0);
        Candle.Build(table, candleSpot);

        LeaveTheGame? exit = null;
        var car = yard.Find("Car");
        if (car != null)
        {
            // The player points at the car's body; the focus finds the exit on the car above it.
            exit = car.gameObject.AddComponent<LeaveTheGame>();
        }
        else Log.Warning("Mission level: no /Yard/Car for the way home");
        return new Placed(player, phrases, ghost, hiding, tools, exit);
    }

    private static Transform Root(string name) =>
        GameObject.Find(name)?.transform ?? throw new InvalidOperationException($"the location has no root object '{name}'");
}
