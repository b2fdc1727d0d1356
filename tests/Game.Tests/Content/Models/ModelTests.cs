/*
 * Checks the player skins and ghost models as built content: bone paths, animator states, mesh
 * limits, size and sharing. The constructor resets the engine and registers the content before
 * each test; the tests then create models by path and inspect their renderers and bones. Where a
 * check depends on animation, the engine is stepped between setting a parameter and reading the
 * result. Two data sources feed the theories, one with skins and ghosts together and one with
 * ghosts alone.
 */
namespace Wraithwatch.Game.Tests.Content.Models;

using WraithEngine.Animation;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Content.Models;
using Wraithwatch.Content;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;

public class ModelTests
{
    public ModelTests()
    {
        // xUnit makes a new instance for each test case, so this runs before each one. The reset
        // comes before the registration, so content is registered into a clean engine.
        Engine.Reset();
        Settings.UseMemory();
        Content.RegisterAll();
    }

    /// <summary>
    /// The skins are written out while the ghosts come from GhostModels.all, so a new ghost is
    /// covered by itself but a fifth skin has to be added here.
    /// </summary>
    public static TheoryData<string> AllModels()
    {
        var data = new TheoryData<string>();
        foreach (var n in new[] { "PlayerSkins/Skin_01", "PlayerSkins/Skin_02", "PlayerSkins/Skin_03", "PlayerSkins/Skin_04" }) data.Add(n);
        foreach (var n in GhostModels.all) data.Add(n);
        return data;
    }

    /// <summary>
    /// Inactive children are included, so hidden parts are held to the same limits as visible ones.
    /// </summary>
    private static List<Renderer> Renderers(GameObject model) => model.GetComponentsInChildren<Renderer>(includeInactive: true);

    /// <summary>
    /// The two renderer kinds keep their mesh under different properties. Another kind throws, so a
    /// new one has to be handled here and cannot slip past the mesh checks.
    /// </summary>
    private static Mesh MeshOf(Renderer r) => r switch
    {
        MeshRenderer m => m.mesh!,
        SkinnedMeshRenderer s => s.sharedMesh!,
        _ => throw new InvalidOperationException(r.GetType().Name),
    };

    [Fact]
    public void TheSkinFolderListsFourSkinsInOrdinalOrder()
    {
        var skins = new SkinDataBase().LoadSkins();
        // The comparison covers count and order as well as names, so adding a skin means extending
        // this list.
        Assert.Equal(new[] { "Skin_01", "Skin_02", "Skin_03", "Skin_04" }, skins.Select(s => s.name));
    }

    [Fact]
    public void EverySkinHoldsTheHandPointInTheRightHand()
    {
        var db = new SkinDataBase();
        db.LoadSkins();
        // Skin IDs start at 1, not 0: four skins are asked for as 1 to 4, hence the inclusive
        // upper bound.
        for (int id = 1; id <= db.playerSkins.Count; id++)
        {
            var model = db.GetSkinByID(id).Instantiate();
            var hand = model.transform.Find("Root/Hips/Spine_01/Spine_02/Spine_03/Clavicle_R/Shoulder_R/Elbow_R/Hand_R/HandPoint");
            Assert.NotNull(hand);
            // Ties the shared constant to the literal path looked up above, so code that finds the
            // hand through HandPointPath reaches this same transform.
            Assert.Equal(HumanoidRig.HandPointPath, "Root/Hips/Spine_01/Spine_02/Spine_03/Clavicle_R/Shoulder_R/Elbow_R/Hand_R/HandPoint");
            // In the right hand, at hip height, out to the model's right.
            Assert.InRange(hand!.position.Y, 0.6f, 1.0f);
            Assert.True(hand.position.X > 0.15f, $"skin {id}: hand point at {hand.position}");
            // Full paths check each bone's chain of parents too; a foot hung directly under the
            // hips would fail here.
            Assert.NotNull(model.transform.Find("Root/Hips/Spine_01/Spine_02/Spine_03/Clavicle_L/Shoulder_L/Elbow_L/Hand_L"));
            Assert.NotNull(model.transform.Find("Root/Hips/Spine_01/Spine_02/Spine_03/Neck/Head"));
            Assert.NotNull(model.transform.Find("Root/Hips/Thigh_R/Knee_R/Foot_R"));
            Assert.NotNull(model.transform.Find("Root/Hips/Thigh_L/Knee_L/Foot_L"));
        }
    }

    [Fact]
    public void ASkinsAnimatorAnswersThePlayerAvatarsParameters()
    {
        var model = Template.Create("PlayerSkins/Skin_02");
        var animator = model.GetComponent<Animator>()!;
        var hand = model.transform.Find(HumanoidRig.HandPointPath)!;
        // Lets the animator enter its starting state before the state and the resting hand
        // position are read.
        Engine.StepFrames(2);
        Assert.True(animator.IsInState("Idle"));
        float restHandZ = hand.position.Z;

        animator.SetBool("IsMoving", true);
        Engine.StepSeconds(0.5f);
        Assert.True(animator.IsInState("Walk"));

        // No frame runs between these two changes, so the next step sees both: the model leaves
        // Walk with the tool already in hand and settles in IdleTool, not Idle.
        animator.SetBool("HasTool", true);
        animator.SetBool("IsMoving", false);
        Engine.StepSeconds(0.6f);
        Assert.True(animator.IsInState("IdleTool"));
        Assert.True(hand.position.Z > restHandZ + 0.2f, "the tool hand is held out in front");

        animator.SetTrigger("Death");
        // Two seconds give the fall time to finish, since the hips are measured straight after and
        // must be below 0.3.
        Engine.StepSeconds(2f);
        Assert.True(animator.IsInState("Death"));
        Assert.True(model.transform.Find("Root/Hips")!.position.Y < 0.3f);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void ThereAreExactlyThreeGhostModelsAndEveryProfileNamesOne()
    {
        Assert.Equal(new[] { "Hag", "Shade", "Wraith" }, Assets.LoadAll<Template>(GhostModels.Folder).Select(t => t.name));
        var profiles = GhostProfile.LoadAll();
        // Without this, an empty profile list would let the loop below pass with nothing checked.
        Assert.NotEmpty(profiles);
        foreach (var p in profiles)
            Assert.True(p.LoadSkin() != null, $"{p.name}: no model at '{p.skin}'");
    }

    [Theory]
    [MemberData(nameof(GhostModelNames))]
    public void AGhostModelHasASkinnedBodyPlainPartsSomethingHalfSeenAndGlowingEyes(string path)
    {
        var model = Template.Create(path);
        var skinned = model.GetComponentsInChildren<SkinnedMeshRenderer>();
        var plain = model.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(skinned);
        Assert.NotEmpty(plain);
        var materials = Renderers(model).SelectMany(r => r.materials).ToList();
        Assert.Contains(materials, m => m.transparent);
        Assert.Contains(materials, m => m.emissionColor.maxColorComponent > 0.5f);
        var animator = model.GetComponent<Animator>();
        Assert.NotNull(animator);
        Assert.Same(ModelAnimators.Load(ModelAnimators.GhostIdlePath), animator!.runtimeAnimatorController);
        // The kill scene's controller plays on the same rig.
        animator.runtimeAnimatorController = ModelAnimators.Load(ModelAnimators.GhostScreamPath);
        // With the time scale at zero, an animator on scaled time would stand still. The 0.5 of
        // forward travel asserted below therefore also shows that the scream runs on unscaled
        // time.
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        Time.timeScale = 0f;
        var hips = model.transform.Find("Root/Hips")!;
        float z = hips.position.Z;
        Assert.True(animator.Play("Screaming"));
        Engine.StepSeconds(0.5f);
        Assert.True(hips.position.Z > z + 0.5f, "the lunge carries the body forward");
    }

    /// <summary>
    /// Ghosts alone, because the theory that uses this expects the ghost idle controller, which the
    /// skins are not checked for.
    /// </summary>
    public static TheoryData<string> GhostModelNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in GhostModels.all) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void EveryMeshIsValidAndFitsOneDraw(string path)
    {
        var model = Template.Create(path);
        var renderers = Renderers(model);
        Assert.NotEmpty(renderers);
        int triangles = 0;
        foreach (var r in renderers)
        {
            var mesh = MeshOf(r);
            // Validate answers null for a mesh with nothing to report. Together with the vertex
            // ceiling and the single material below, this is what keeps each renderer to one draw.
            Assert.Null(mesh.Validate());
            Assert.InRange(mesh.vertexCount, 3, Mesh.MaxVertices);
            Assert.Single(r.materials);
            triangles += mesh.triangleCount;
        }
        // A few thousand triangles a model keeps four players and the ghost cheap to draw.
        Assert.InRange(triangles, 500, 6000);
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void ModelsStandOnTheFloorAtAHumanScale(string path)
    {
        var model = Template.Create(path);
        Engine.StepFrames(1);
        // Starting from the opposite extremes lets the first renderer set both values. The range
        // then spans the whole model, from its lowest part to its highest.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var r in Renderers(model))
        {
            var b = r.bounds;
            lo = MathF.Min(lo, b.min.Y);
            hi = MathF.Max(hi, b.max.Y);
        }
        Assert.InRange(lo, -0.05f, 0.2f);
        Assert.InRange(hi, 1.35f, 2.4f);
    }

    [Fact]
    public void TheGhostsHaveTheirOwnSilhouettes()
    {
        // Takes the highest point of the model's renderers as created, with no frame stepped, so
        // the comparison is between built shapes and not animated ones.
        float Height(string path)
        {
            var m = Template.Create(path);
            return Renderers(m).Max(r => r.bounds.max.Y);
        }
        float player = Height("PlayerSkins/Skin_01");
        // The margins are relative to the first skin: if it were 1.8 high, the Wraith would have
        // to exceed 2.05 and the Hag stay under 1.6.
        Assert.True(Height(GhostModels.Wraith) > player + 0.25f, "the Wraith towers over a player");
        Assert.True(Height(GhostModels.Hag) < player - 0.2f, "the Hag is bent low");
        var shade = Template.Create(GhostModels.Shade);
        var hand = shade.transform.FindDeep("Hand_R")!;
        Assert.True(hand.position.Y < 0.75f, "the Shade's arms reach its knees");
    }

    [Fact]
    public void CopiesOfAModelShareTheirMeshesAndMaterials()
    {
        var a = Renderers(Template.Create(GhostModels.Hag));
        var b = Renderers(Template.Create(GhostModels.Hag));
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            // Compares references, not contents, pairing renderers by index. That relies on both
            // copies listing them in the same order, and the count check above keeps the index in
            // range.
            Assert.Same(MeshOf(a[i]), MeshOf(b[i]));
            Assert.Same(a[i].material, b[i].material);
        }
    }
}
