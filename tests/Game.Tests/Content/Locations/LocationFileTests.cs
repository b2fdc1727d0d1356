/*
 * Runs the game's plan files through reader, builder and validator, then checks that damaged plans
 * are refused with a precise message. The damaged ones start from the example in the plan folder's
 * README, which Example extracts and each case alters by replacing text. That makes the README
 * test input: a change to its heading, names or numbers can fail tests here. Read throws
 * LocationFileException for text it refuses, while CheckBuilt returns its complaints about a
 * finished plan, and that list is expected to be empty.
 */
namespace Wraithwatch.Game.Tests.Content.Locations;

using System.Text.RegularExpressions;
using WraithEngine.Assets;
using WraithEngine.Scenes;
using Wraithwatch.Content.Locations;
using Wraithwatch.Location;
using static Wraithwatch.Game.Tests.Location.LocationFixture;

/// <summary>The plan files: every one in the game checks and builds; a broken one says where it is broken.</summary>
public class LocationFileTests
{
    public static TheoryData<string> PlanFiles()
    {
        var data = new TheoryData<string>();
        // Bare file names keep the test names free of the machine's folders; the test joins the
        // full path again from Assets.root.
        foreach (var f in LocationFiles.All()) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(PlanFiles))]
    public void EveryPlanFileChecksAndBuildsWithWalkableRooms(string file)
    {
        var path = Path.Combine(Assets.root, LocationFiles.Folder, file);
        var plan = LocationBuilder.Build(LocationFiles.Read(path, File.ReadAllText(path)));
        Assert.Empty(LocationValidator.CheckBuilt(plan, file));
        // A plan file also needs its entry in Locations under the same name, so adding the file
        // alone fails here.
        Assert.NotNull(Locations.Find(Path.GetFileNameWithoutExtension(file)));
        Assert.Contains(plan.doors, d => d.isMain);
        Assert.Equal(10, plan.toolSlots.Count);
        Assert.All(plan.rooms, r => Assert.NotEmpty(r.navPoints));
    }

    /// <summary>The README's example, which every broken fixture below starts from.</summary>
    internal static string Example()
    {
        var readme = File.ReadAllText(Path.Combine(Assets.root, LocationFiles.Folder, "README.md"));
        // Singleline lets the dot cross line breaks, and the lazy group stops at the first closing
        // fence. The opening fence must be followed directly by a line feed.
        var m = Regex.Match(readme, "## A short example\\s*```jsonc\\n(.*?)```", RegexOptions.Singleline);
        Assert.True(m.Success, "the README has its example");
        return m.Groups[1].Value;
    }

    [Fact]
    public void TheReadmesExampleIsAWholeLocation()
    {
        var plan = LocationBuilder.Build(LocationFiles.Read("Example.json", Example()));
        Assert.Empty(LocationValidator.CheckBuilt(plan, "Example.json"));
        Assert.Equal(["Hall", "Parlour", "Yard"], plan.rooms.Select(r => r.name));
        Assert.True(plan.rooms.Single(r => r.name == "Yard").outdoors);
        // The parlour's door is in the wall between the two rooms, hung on its middle line, and both rooms know it.
        var door = plan.doors.Single(d => d.name == "Door_Parlour");
        Assert.Equal(2.075f + 0.045f, door.hinge.X, 3);
        Assert.Contains("Door_Parlour", plan.rooms.Single(r => r.name == "Hall").doors);
        Assert.Contains("Door_Parlour", plan.rooms.Single(r => r.name == "Parlour").doors);
        // The single main entry yields two leaves, and both carry isMain.
        Assert.Equal(["MainDoor_L", "MainDoor_R"], plan.doors.Where(d => d.isMain).Select(d => d.name));
        Assert.Single(plan.closets);
        Assert.Single(plan.crucifixes);
    }

    /// <summary>
    /// Each row holds the text to find, its replacement and the message expected. Messages give the
    /// list, an index counted from 0, the object's name, the field and the reason, so doors[1] is
    /// the second door. In the row with "at" 9, a door 0.9 wide would span 8.55 to 9.45 on a wall
    /// that ends at 5. Replace changes every match, so the text to find should occur only where the
    /// damage is meant.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles() => new()
    {
        { "\"kind\": \"sofa\"", "\"kind\": \"sofa2\"", "Example.json: props[0] \"sofa2\": kind: unknown kind \"sofa2\"" },
        { "\"side\": \"east\", \"at\": 2.5", "\"side\": \"east\", \"at\": 9", "Example.json: doors[1] \"Door_Parlour\": at: 9 (width 0.9) is not on the east wall of \"Hall\", which runs 0.25..5" },
        { "\"name\": \"Door_Parlour\", \"room\": \"Hall\"", "\"name\": \"Door_Parlour\", \"room\": \"Cellar\"", "Example.json: doors[1] \"Door_Parlour\": room: no room \"Cellar\"" },
        { "\"group\": 0,", "\"group\": 0, \"navPoints\": [],", "Example.json: rooms[1] \"Parlour\": navPoints: a room needs at least one navigation point" },
        { "\"name\": \"Lamp_Parlour\"", "\"name\": \"Door_Parlour\"", "Example.json: lamps[1] \"Door_Parlour\": name: \"Door_Parlour\" is already the name of door doors[1] \"Door_Parlour\"" },
        { "\"name\": \"Vase\"", "\"name\": \"Vase/Blue\"", "Example.json: items[0] \"Vase/Blue\": name: \"Vase/Blue\" has a \"/\"" },
        { "\"at\": [5, 4.2], \"yaw\": 180", "\"at\": [9, 4.2], \"yaw\": 180", "Example.json: closets[0] \"Wardrobe_Parlour\": at: [9, 4.2] is outside its room \"Parlour\"" },
        { "\"group\": 0,", "\"group\": 2,", "Example.json: rooms[1] \"Parlour\": group: 2: a closing group is -1, 0 or 1" },
        { "\"sound\": \"Item_Glass\"", "\"sound\": \"Item_Crash\"", "Example.json: items[0] \"Vase\": sound: no sound \"Item_Crash\"" },
        { "\"material\": \"Porcelain\"", "\"material\": \"Porcelin\"", "Example.json: items[0] \"Vase\": material: unknown material \"Porcelin\"" },
        { "\"scene\": \"Example\"", "\"scene\": \"Velmor4\"", "Example.json: (top): scene: \"Velmor4\" is not the file's name \"Example\"" },
        { "\"kind\": \"main\", ", "", "Example.json: (top): doors: a location needs main doors" },
        { "\"ghostable\": false },", "\"ghostable\": false }, { \"name\": \"Yard\", \"storey\": \"Ground\", \"min\": [0, 0], \"max\": [1, 1], \"surface\": \"outdoor\" },", "Example.json: rooms[3] \"Yard\": name: \"Yard\" is already the name of room rooms[2] \"Yard\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileNamesTheFileTheObjectAndTheField(string find, string replace, string message)
    {
        var json = Example();
        // If the README no longer held the text, Replace would change nothing and the test would
        // fail only for a missing exception; this check shows the real cause.
        Assert.Contains(find, json);
        var e = Assert.Throws<LocationFileException>(() => LocationFiles.Read("Example.json", json.Replace(find, replace)));
        // Only part of the message has to match, so it may hold further text around the expected
        // complaint.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AMistypedFieldIsNamedWithItsLine()
    {
        var json = Example().Replace("\"ghostable\": false", "\"ghostible\": false");
        var e = Assert.Throws<LocationFileException>(() => LocationFiles.Read("Example.json", json));
        // The line is counted within the extracted example, not within the README. Adding or
        // removing lines above the first room's "ghostable" there changes the 5.
        Assert.Matches("^Example\\.json: line 5: rooms\\[0\\]\\.ghostible: ", e.Message);
    }

    [Fact]
    public void AListedLocationIsAScenePreciselyWhenItHasAPlanFile()
    {
        Fresh();
        // Equality checks both directions: a listed location with a plan must be registered as a
        // scene, and one without a plan must not be.
        foreach (var l in Locations.all)
            Assert.Equal(LocationScenes.HasPlan(l.scene), SceneManager.IsRegistered(l.scene));
        var e = Assert.Throws<LocationFileException>(() => LocationFiles.Load("Nowhere"));
        Assert.Contains(Path.Combine(LocationFiles.Folder, "Nowhere.json"), e.Message);
        Assert.Contains("has no plan file", e.Message);
    }
}
