/*
 * Collects the mistakes in a location plan as lines of text instead of stopping at the first one.
 * Check reads the raw LocationFile: it puts storeys and then rooms into dictionaries, and the
 * later sections look names up in them, so that order has to stay. Its local functions hold the
 * tests the sections share and report through Err into one list. CheckBuilt runs later, on the
 * HousePlan made from the file, and tests what depends on the finished layout. In both methods an
 * empty list means that nothing was found.
 */
namespace Wraithwatch.Content.Locations;

using Wraithwatch.Content.House;
using Wraithwatch.Services;

/// <summary>
/// Checks a plan file before anything is built from it. Each mistake names the file, the object and the field,
/// so a designer can go straight to it.
/// </summary>
internal static class LocationValidator
{
    /// <summary>
    /// The allowed words for a field. OneOf compares them in exact case and prints them in this
    /// order in its message. Roofs use sides too, for the way a lean roof slopes down.
    /// </summary>
    public static readonly string[] sides = { "north", "south", "east", "west" };
    public static readonly string[] surfaces = { "furnished", "tiled", "bare", "outdoor" };
    public static readonly string[] doorKinds = { "single", "double", "main" };
    public static readonly string[] shapes = { "box", "cylinder", "sphere" };
    public static readonly string[] signKinds = { "crucifix", "horseshoe", "charm", "chalk" };
    public static readonly string[] stairKinds = { "straight", "cellar" };
    public static readonly string[] roofKinds = { "gable", "flat", "lean" };

    /// <summary>
    /// Goes on after a mistake, so one run lists as many as it can. A check that depends on a
    /// broken value is skipped, which keeps one mistake from causing a string of others.
    /// </summary>
    public static List<string> Check(LocationFile f, string file)
    {
        var errors = new List<string>();
        void Err(string where, string field, string message) => errors.Add($"{file}: {where}: {field}: {message}");
        // Gives the place in the file as an index from zero, with the name added where there is
        // one: doors[2] "Front", or only doors[2] when the name is null.
        string At(string list, int i, string? name) => name == null ? $"{list}[{i}]" : $"{list}[{i}] \"{name}\"";

        string stem = Path.GetFileNameWithoutExtension(file);
        if (string.IsNullOrEmpty(f.scene)) Err("(top)", "scene", "missing");
        else if (f.scene != stem) Err("(top)", "scene", $"\"{f.scene}\" is not the file's name \"{stem}\"");

        // Invisible is tested by itself, beside the finishes table, so a plan may use it as a
        // material name like the others.
        bool Finish(string? m) => m != null && (m == HouseMaterials.Invisible || HouseMaterials.finishes.ContainsKey(m));
        // A null material passes unless it is required. The word "none" passes only where the
        // caller allows it, which is for the floor and ceiling of a room.
        void Material(string where, string field, string? m, bool required = false, bool noneAllowed = false)
        {
            if (m == null) { if (required) Err(where, field, "missing"); return; }
            if (noneAllowed && m == "none") return;
            if (!Finish(m)) Err(where, field, $"unknown material \"{m}\"");
        }
        // Checks only how many numbers a point has, not their values. Callers that compare
        // coordinates must therefore test the length again before they index into the array.
        void Point(string where, string field, float[]? p, bool required, params int[] lengths)
        {
            if (p == null) { if (required) Err(where, field, "missing"); return; }
            if (!lengths.Contains(p.Length)) Err(where, field, $"needs {string.Join(" or ", lengths)} numbers, has {p.Length}");
        }
        // Null counts as a mistake here, so a field that may be left out, or that has an extra
        // allowed word, needs a test before the call, as the stair rail has.
        void OneOf(string where, string field, string? value, string[] allowed)
        {
            if (value == null) Err(where, field, "missing");
            else if (!allowed.Contains(value)) Err(where, field, $"\"{value}\" is not one of {string.Join(", ", allowed)}");
        }
        // Every named object is a scene object of its own: names unique, no "/" (a path separator in the scene).
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        // Rooms, doors, items, closets and lamps share this one set of names, so a lamp may not be
        // called what a room is called. The first holder stays in the dictionary, and later ones
        // are reported against it. Upper and lower case make different names.
        void Name(string where, string? name, string kind)
        {
            if (string.IsNullOrWhiteSpace(name)) { Err(where, "name", "missing"); return; }
            if (name.Contains('/')) Err(where, "name", $"\"{name}\" has a \"/\"");
            if (names.TryGetValue(name, out var first)) Err(where, "name", $"\"{name}\" is already the name of {first}");
            else names[name] = $"{kind} {where}";
        }

        var storeys = new Dictionary<string, StoreyEntry>(StringComparer.Ordinal);
        for (int i = 0; i < f.storeys.Count; i++)
        {
            var s = f.storeys[i];
            string w = At("storeys", i, s.name);
            // Without a name the storey can't be a key, so the rest of its checks are skipped.
            if (string.IsNullOrEmpty(s.name)) { Err(w, "name", "missing"); continue; }
            if (!storeys.TryAdd(s.name, s)) Err(w, "name", $"\"{s.name}\" is already a storey");
            // Equal heights are refused too: floor 3 with ceiling 3 would leave no room between
            // them.
            if (s.ceiling <= s.floor) Err(w, "ceiling", $"{s.ceiling} is not above the floor {s.floor}");
        }
        if (f.storeys.Count == 0) Err("(top)", "storeys", "a location needs at least one storey");

        var rooms = new Dictionary<string, RoomEntry>(StringComparer.Ordinal);
        for (int i = 0; i < f.rooms.Count; i++)
        {
            var r = f.rooms[i];
            string w = At("rooms", i, r.name);
            Name(w, r.name, "room");
            // Of two rooms with one name the first stays, and Name has already reported the
            // second. Later lookups then compare against the first room's corners and storey.
            if (r.name != null) rooms.TryAdd(r.name, r);
            if (r.storey == null) Err(w, "storey", "missing");
            else if (!storeys.ContainsKey(r.storey)) Err(w, "storey", $"no storey \"{r.storey}\"");
            Point(w, "min", r.min, true, 2);
            Point(w, "max", r.max, true, 2);
            // Both corners need two numbers before they can be compared. With min [0, 0] and max
            // [4, 0] the x axis is fine, but z has no extent, so the room is refused.
            if (r.min is { Length: 2 } a && r.max is { Length: 2 } b && (b[0] <= a[0] || b[1] <= a[1])) Err(w, "max", "must be beyond min on both axes");
            OneOf(w, "surface", r.surface, surfaces);
            if (r.group is < -1 or > 1) Err(w, "group", $"{r.group}: a closing group is -1, 0 or 1");
            // An outdoor room may leave out wall, floor and ceiling. A material that is given is
            // still checked.
            bool outdoor = r.surface == "outdoor";
            Material(w, "wall", r.wall, required: !outdoor);
            Material(w, "floor", r.floor, required: !outdoor, noneAllowed: true);
            Material(w, "ceiling", r.ceiling, required: !outdoor, noneAllowed: true);
            // Null and an empty list mean different things: null asks for points to be spread,
            // while an empty list asks for no points at all and is refused.
            if (r.navPoints is { Count: 0 }) Err(w, "navPoints", "a room needs at least one navigation point (leave the field out to have them spread)");
            if (r.navPoints != null)
                for (int k = 0; k < r.navPoints.Count; k++) Point(w, $"navPoints[{k}]", r.navPoints[k], true, 2, 3);
        }
        if (f.rooms.Count == 0) Err("(top)", "rooms", "a location needs rooms");
        // Needs a pass of its own, after the loop above has filled the dictionary, because a room
        // may be open to one that stands later in the list.
        for (int i = 0; i < f.rooms.Count; i++)
            foreach (var o in f.rooms[i].openTo)
                if (!rooms.ContainsKey(o)) Err(At("rooms", i, f.rooms[i].name), "openTo", $"no room \"{o}\"");

        // On a wall: the room, its side, and a place along that side within the room's edge.
        void OnWall(string w, string? room, string? side, float at, float width)
        {
            if (room == null) { Err(w, "room", "missing"); return; }
            if (!rooms.TryGetValue(room, out var r)) { Err(w, "room", $"no room \"{room}\""); return; }
            OneOf(w, "side", side, sides);
            if (r.surface == "outdoor") Err(w, "room", $"\"{room}\" is outdoors and has no walls");
            // The place along the wall can be checked only with two good corners and a side. What
            // is missing has been reported by now, so this leaves quietly.
            if (r.min is not { Length: 2 } a || r.max is not { Length: 2 } b || side == null) return;
            // North and south walls run along x, so at is an x there; on the east and west walls
            // it is a z.
            bool alongX = side is "north" or "south";
            float lo = alongX ? a[0] : a[1], hi = alongX ? b[0] : b[1];
            // Tests both edges of the opening, not just its middle, with a centimetre to spare for
            // rounding. On a wall from 0 to 4, a width of 0.9 at 3.55 ends at 4.0 and passes; at
            // 3.6 it ends at 4.05 and is refused.
            if (at - width / 2 < lo - 0.01f || at + width / 2 > hi + 0.01f)
                Err(w, "at", $"{at} (width {width}) is not on the {side} wall of \"{room}\", which runs {lo}..{hi}");
        }
        for (int i = 0; i < f.windows.Count; i++)
        {
            var x = f.windows[i];
            OnWall(At("windows", i, null), x.room, x.side, x.at, x.width);
            Material(At("windows", i, null), "frame", x.frame, required: true);
        }
        for (int i = 0; i < f.doorways.Count; i++) OnWall(At("doorways", i, null), f.doorways[i].room, f.doorways[i].side, f.doorways[i].at, f.doorways[i].width);
        for (int i = 0; i < f.doors.Count; i++)
        {
            var d = f.doors[i];
            string w = At("doors", i, d.name);
            Name(w, d.name, "door");
            OneOf(w, "kind", d.kind, doorKinds);
            OneOf(w, "hinge", d.hinge, new[] { "low", "high" });
            // The width comes from the first number of opening if there are two, else from width,
            // else from the kind: 0.9 for a single door and 1.6 for the rest.
            OnWall(w, d.room, d.side, d.at, d.opening is { Length: 2 } o ? o[0] : (d.width ?? (d.kind == "single" ? 0.9f : 1.6f)));
            // The first test makes sure the room exists, which is what lets the second one index
            // rooms directly. A door may swing into its own room without the storey test.
            if (d.swingInto != null && !rooms.ContainsKey(d.swingInto)) Err(w, "swingInto", $"no room \"{d.swingInto}\"");
            else if (d.swingInto != null && d.swingInto != d.room && d.room != null && rooms.TryGetValue(d.room, out var from) && rooms[d.swingInto].storey != from.storey)
                Err(w, "swingInto", $"\"{d.swingInto}\" is not on the storey of \"{d.room}\"");
            Point(w, "opening", d.opening, false, 2);
            Material(w, "material", d.material);
        }
        if (!f.doors.Any(d => d.kind == "main")) Err("(top)", "doors", "a location needs main doors (a door of kind \"main\")");

        for (int i = 0; i < f.wallRuns.Count; i++)
        {
            var r = f.wallRuns[i];
            string w = At("wallRuns", i, r.name);
            // The storey of a wall run may be left out; only a name that matches no storey is a
            // mistake.
            if (r.storey != null && !storeys.ContainsKey(r.storey)) Err(w, "storey", $"no storey \"{r.storey}\"");
            Point(w, "from", r.from, true, 2);
            Point(w, "to", r.to, true, 2);
            // A run is diagonal when both coordinates differ, and the comparison is exact: from
            // [0, 0] to [5, 0.01] is refused.
            if (r.from is { Length: 2 } a && r.to is { Length: 2 } b && a[0] != b[0] && a[1] != b[1]) Err(w, "to", "a wall run goes along x or along z");
            Material(w, "material", r.material, required: true);
        }
        for (int i = 0; i < f.stairs.Count; i++)
        {
            var s = f.stairs[i];
            string w = At("stairs", i, s.name);
            OneOf(w, "kind", s.kind, stairKinds);
            if (s.from == null || !storeys.ContainsKey(s.from)) Err(w, "from", $"no storey \"{s.from}\"");
            if (s.to == null || !storeys.ContainsKey(s.to)) Err(w, "to", $"no storey \"{s.to}\"");
            Point(w, "min", s.min, true, 2);
            Point(w, "max", s.max, true, 2);
            OneOf(w, "up", s.up, sides);
            // The word "none" is let through before OneOf, since it stands for a flight without a
            // rail and isn't a side.
            if (s.rail != "none") OneOf(w, "rail", s.rail, sides);
            // The rail has to lie on the other axis from the climb. With up "north", a rail
            // "south" gives true on both sides and is refused, while "east" gives false against
            // true and passes.
            if (s.rail != "none" && s.up != null && (s.rail is "north" or "south") == (s.up is "north" or "south"))
                Err(w, "rail", $"\"{s.rail}\" runs across the flight; the open side of a flight going {s.up} is {(s.up is "north" or "south" ? "east or west" : "north or south")}");
            // Runs only when both storeys are known, and compares their floors, not their order in
            // the file.
            if (s.from != null && s.to != null && storeys.TryGetValue(s.from, out var lo) && storeys.TryGetValue(s.to, out var hi) && hi.floor <= lo.floor)
                Err(w, "to", $"\"{s.to}\" is not above \"{s.from}\"");
            if (s.steps is < 2) Err(w, "steps", "a flight needs at least two steps");
        }
        for (int i = 0; i < f.roofs.Count; i++)
        {
            var r = f.roofs[i];
            string w = At("roofs", i, null);
            OneOf(w, "kind", r.kind, roofKinds);
            Point(w, "min", r.min, true, 2);
            Point(w, "max", r.max, true, 2);
            Material(w, "material", r.material, true);
            // Ridge, eaves and ridgeAlong are looked at only for a gable, and down only for a lean
            // roof, so other kinds may leave them out.
            if (r.kind == "gable") { if (r.ridge <= r.eaves) Err(w, "ridge", "must be above the eaves"); OneOf(w, "ridgeAlong", r.ridgeAlong, new[] { "x", "z" }); }
            if (r.kind == "lean") OneOf(w, "down", r.down, sides);
        }
        for (int i = 0; i < f.props.Count; i++)
        {
            var p = f.props[i];
            // A prop needs no name, so its kind stands in for it in the message.
            string w = At("props", i, p.name ?? p.kind);
            if (p.kind == null) { Err(w, "kind", "missing"); continue; }
            // The checks below ask the catalogue about the kind, so an unknown one ends the checks
            // for this prop.
            if (!PropCatalogue.Has(p.kind)) { Err(w, "kind", $"unknown kind \"{p.kind}\""); continue; }
            // A box may be given by two corners and then needs no at. Other kinds need at even
            // when they have corners: a rug takes its height from it.
            if (p.kind == "box" && p.min != null) { Point(w, "min", p.min, true, 3); Point(w, "max", p.max, true, 3); }
            else Point(w, "at", p.at, true, 2, 3);
            if (PropCatalogue.NeedsTo(p.kind)) Point(w, "to", p.to, true, 2, 3);
            if (PropCatalogue.NeedsMaterial(p.kind)) Material(w, "material", p.material, true);
            else Material(w, "material", p.material);
            Material(w, "material2", p.material2);
            // Prop names don't go through Name, so they may be missing or repeated. Only the path
            // separator is refused.
            if (p.name != null && p.name.Contains('/')) Err(w, "name", $"\"{p.name}\" has a \"/\"");
            Point(w, "size", p.size, false, 1, 2, 3);
            Point(w, "rotation", p.rotation, false, 3);
            // Expand applies rotation through Turn, which it calls for these two kinds alone.
            if (p.rotation != null && p.kind is not ("box" or "cylinder")) Err(w, "rotation", "only a box or a cylinder is turned that way");
        }
        for (int i = 0; i < f.items.Count; i++)
        {
            var x = f.items[i];
            string w = At("items", i, x.name);
            Name(w, x.name, "item");
            OneOf(w, "shape", x.shape, shapes);
            Point(w, "at", x.at, true, 3);
            Point(w, "size", x.size, true, 3);
            Material(w, "material", x.material, true);
            if (x.sound == null) Err(w, "sound", "missing");
            else if (!Enum.TryParse<Sound>(x.sound, out _)) Err(w, "sound", $"no sound \"{x.sound}\"");
        }
        for (int i = 0; i < f.closets.Count; i++)
        {
            var c = f.closets[i];
            string w = At("closets", i, c.name);
            Name(w, c.name, "closet");
            Point(w, "at", c.at, true, 2, 3);
            if (c.room == null) Err(w, "room", "missing");
            else if (!rooms.TryGetValue(c.room, out var r)) Err(w, "room", $"no room \"{c.room}\"");
            else if (c.at is { Length: >= 2 } p && r.min is { Length: 2 } a && r.max is { Length: 2 } b)
            {
                // Taking the last number as z serves both forms: [3, 5] and [3, 0, 5] each give x
                // 3 and z 5. A closet exactly on the room's edge passes.
                float x = p[0], z = p[^1];
                if (x < a[0] || x > b[0] || z < a[1] || z > b[1]) Err(w, "at", $"[{string.Join(", ", p)}] is outside its room \"{c.room}\"");
            }
        }
        for (int i = 0; i < f.signs.Count; i++)
        {
            OneOf(At("signs", i, null), "kind", f.signs[i].kind, signKinds);
            Point(At("signs", i, null), "at", f.signs[i].at, true, 3);
        }
        for (int i = 0; i < f.lamps.Count; i++)
        {
            var l = f.lamps[i];
            string w = At("lamps", i, l.name);
            Name(w, l.name, "lamp");
            if (l.room == null || !rooms.ContainsKey(l.room)) Err(w, "room", $"no room \"{l.room}\"");
            Point(w, "switch", l.@switch, false, 3);
            Point(w, "light", l.light, false, 3);
            Point(w, "color", l.color, false, 3);
        }
        // Covers a missing car and a car without a place in one test. The tools table and the
        // start are handled the same way.
        if (f.car?.at == null) Err("(top)", "car", "a location needs the car (the way home)");
        else Point("car", "at", f.car.at, true, 2, 3);
        if (f.toolsTable?.at == null) Err("(top)", "toolsTable", "a location needs the tools table");
        else Point("toolsTable", "at", f.toolsTable.at, true, 3);
        if (f.start?.at == null) Err("(top)", "start", "a location needs the player's start");
        else Point("start", "at", f.start.at, true, 3);
        if (f.outdoorZone == null) Err("(top)", "outdoorZone", "a location needs the outdoor zone at its main doors");
        else { Point("outdoorZone", "centre", f.outdoorZone.centre, true, 3); Point("outdoorZone", "size", f.outdoorZone.size, true, 3); }
        // Ground may be left out altogether, but once it is there it needs both corners and a
        // material.
        if (f.ground != null)
        {
            Point("ground", "min", f.ground.min, true, 2);
            Point("ground", "max", f.ground.max, true, 2);
            Material("ground", "material", f.ground.material, true);
        }
        return errors;
    }

    /// <summary>What can only be seen once the plan is built: rooms the ghost could never walk to, names that clash in the scene.</summary>
    public static List<string> CheckBuilt(HousePlan plan, string file)
    {
        // Starts a list of its own; what Check found is not repeated here.
        var errors = new List<string>();
        foreach (var r in plan.rooms)
            if (r.navPoints.Count == 0)
                errors.Add($"{file}: rooms \"{r.name}\": navPoints: no free floor for a navigation point (give some, or clear the furniture)");
        // Doors, items, lamps and closets are objects of their own in the scene, found by name.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Wardrobe doors are left out because Closet gives the same two names, Door_L and Door_R,
        // to the leaves of every closet. Of two equal names the later one is reported, in the
        // order doors, items, lamps, closets.
        foreach (var (kind, name) in plan.doors.Where(d => !d.isWardrobe).Select(d => ("door", d.name)).Concat(plan.items.Select(i => ("item", i.name)))
                     .Concat(plan.lamps.Select(l => ("lamp", l.name))).Concat(plan.closets.Select(c => ("closet", c.name))))
            if (!seen.Add(name)) errors.Add($"{file}: {kind} \"{name}\": name: used twice in the scene");
        return errors;
    }
}
