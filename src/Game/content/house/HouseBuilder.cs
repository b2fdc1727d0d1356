/*
 * Creates the live scene for a HousePlan: geometry, windows, doors, closets, rooms, lamps, loose
 * items, managers and a first camera. Build is the entry point and runs its steps in a fixed
 * order, because later steps read what earlier ones left behind. Group finds or makes the parent
 * for a path, AddMesh picks mesh and material for parts, lamp pieces and items, and doorsByKey
 * carries the doors from Doors to Rooms. The lightmap given to the constructor supplies the atlas
 * uvs, while the light sets that go with it are loaded in Managers.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using Injection;
using WraithEngine.Assets;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using Wraithwatch.Location;

/// <summary>Turns a location's plan into the scene's objects.</summary>
internal sealed class HouseBuilder
{
    /// <summary>
    /// Static batches cut into cubes this many metres across (0: not cut). Whole batches win on the software
    /// rasteriser, where each draw costs about what a tenth of the screen's shading does.
    /// </summary>
    internal static float batchCell = 0f;

    private readonly HousePlan plan;
    private readonly HouseLightmap lightmap;
    private readonly HouseMaterials materials = HouseMaterials.Create();
    /// <summary>
    /// Keyed by the full path, so "House/Doors" and "Yard/Doors" stay two objects although both are
    /// named "Doors".
    /// </summary>
    private readonly Dictionary<string, Transform> groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Door> doorsByKey = new(StringComparer.Ordinal);
    /// <summary>
    /// Static, so builders share these meshes for the life of the process. Altering one changes
    /// each object that draws the same shape and tint.
    /// </summary>
    private static readonly Dictionary<(PartShape, Color), Mesh> unitMeshes = new();
    private static Mesh? moon;

    /// <summary>
    /// Null until Build has reached its last steps, as is lightManager; read them only after Build
    /// returns.
    /// </summary>
    public Camera? camera { get; private set; }
    public LightManager? lightManager { get; private set; }

    private readonly string lightOnPath, lightOffPath;

    /// <summary>
    /// The lightmap must be laid out from this same plan, and the two paths must name light sets
    /// baked with that layout, or the uvs would read texels of other faces. The default paths
    /// belong to one location, so a builder for another plan has to pass its own.
    /// </summary>
    public HouseBuilder(HousePlan plan, HouseLightmap lightmap, string lightOnPath = HouseLighting.OnPath, string lightOffPath = HouseLighting.OffPath)
    {
        this.plan = plan;
        this.lightmap = lightmap;
        this.lightOnPath = lightOnPath;
        this.lightOffPath = lightOffPath;
    }

    /// <summary>The object at a slash-separated group path, made on first use ("House/Structure").</summary>
    private Transform Group(string path)
    {
        if (groups.TryGetValue(path, out var t)) return t;
        int cut = path.LastIndexOf('/');
        // Missing ancestors are made first. "House/Closets/Hall" asks for "House/Closets", which
        // asks for "House"; that has no slash, so it gets a null parent and becomes a root object.
        var parent = cut < 0 ? null : Group(path[..cut]);
        var go = new GameObject(cut < 0 ? path : path[(cut + 1)..], parent);
        groups[path] = go.transform;
        return go.transform;
    }

    /// <summary>
    /// Call once per builder: groups are reused but their contents are not, so a second call would
    /// add the objects again. Settings must precede Camera, which copies the fog colour, and Doors
    /// must precede Rooms, which looks doors up by key.
    /// </summary>
    public void Build()
    {
        var injector = new GameObject("AutoInjector");
        injector.AddComponent<AutoInjector>();
        Settings();
        // Both roots are made up front, so the batching at the end has an object to work on even
        // when no part is grouped under one of them.
        var house = Group("House");
        var yard = Group("Yard");
        foreach (var p in plan.parts) Part(p);
        Windows();
        Doors();
        Closets();
        Rooms();
        Lamps();
        Items();
        ToolSlots();
        Managers();
        Camera();
        // Batching waits until the house and yard objects exist; anything added under these roots
        // later would miss it.
        StaticBatcher.Combine(house.gameObject, batchCell);
        StaticBatcher.Combine(yard.gameObject, batchCell);
    }

    private void Settings()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = plan.fogColor;
        RenderSettings.fogStartDistance = plan.fogStart;
        RenderSettings.fogEndDistance = plan.fogEnd;
        RenderSettings.ambientLight = new Color(0.02f, 0.022f, 0.03f);
        // One baked entry per position, in the plan's order, so index i means the same probe in
        // both arrays. The light sets encode their probes in that order too.
        RenderSettings.lightProbes = new LightProbes
        {
            positions = plan.probes.ToArray(),
            bakedProbes = new SphericalHarmonicsL2[plan.probes.Count],
        };
        // Starts with no lightmap bound, although AddMesh gives lightmapped parts index 0; the
        // sets holding the textures are loaded in Managers.
        RenderSettings.lightmaps = Array.Empty<LightmapData>();
    }

    // Geometry ---------------------------------------------------------------------------------------------

    private static Mesh UnitMesh(PartShape shape, Color tint)
    {
        // The cache is static, so look-up and insertion share one lock; two builders on different
        // threads could otherwise corrupt the dictionary.
        lock (unitMeshes)
        {
            if (unitMeshes.TryGetValue((shape, tint), out var m)) return m;
            var src = shape switch
            {
                // Low counts: every triangle is drawn twice (depth, then colour), and these are small.
                PartShape.Cylinder => Primitives.Cylinder(0.5f, 1f, 8),
                PartShape.Sphere => Primitives.Sphere(0.5f, 8, 6),
                _ => Primitives.Box(Vector3.One),
            };
            // The tint goes into the vertices, which is why it is part of the cache key: two
            // colours of the same shape need two meshes.
            if (tint != Color.white) src.colors = Enumerable.Repeat(tint, src.vertexCount).ToArray();
            src.name = $"{shape} {tint}";
            unitMeshes[(shape, tint)] = src;
            return src;
        }
    }

    /// <summary>
    /// Lightmapped parts take the mesh built from the atlas layout. Boxes and prisms have their
    /// size written into the vertices and keep a scale of one, while other shapes share a unit mesh
    /// and are stretched by the transform. Code that adds a collider relies on this difference.
    /// </summary>
    private MeshRenderer AddMesh(GameObject go, PlanPart p)
    {
        var tint = HouseMaterials.Tint(p.material);
        var r = go.AddComponent<MeshRenderer>();
        r.materials.Add(materials.Surface(p.material));
        if (p.lightmapped)
        {
            r.mesh = lightmap.BuildMesh(p, tint);
            r.lightmapIndex = 0;
        }
        else if (p.shape is PartShape.Box)
            r.mesh = HouseLightmap.FacesMesh(p.name, HouseLightmap.BoxFaces(p.size), tint);
        else if (p.shape is PartShape.Prism)
            r.mesh = HouseLightmap.FacesMesh(p.name, HouseLightmap.PrismFaces(p.size), tint);
        else
        {
            // The moon is the one big round thing: it gets a smooth sphere of its own.
            r.mesh = p.material == "Moon" ? moon ??= Primitives.Sphere(0.5f, 32, 20) : UnitMesh(p.shape, tint);
            // Only this branch touches the scale. Scaling the sized meshes above as well would
            // apply the size twice.
            go.transform.localScale = p.size;
        }
        r.isStatic = p.isStatic;
        return r;
    }

    private void Part(PlanPart p)
    {
        var go = new GameObject(p.name, Group(p.group));
        go.transform.position = p.position;
        go.transform.rotation = p.rotation;
        if (p.material != HouseMaterials.Invisible) AddMesh(go, p);
        // Must follow AddMesh, because Collider reads the scale set there. An invisible part skips
        // AddMesh, keeps scale one and so gets a box of its full size.
        if (p.collider) Collider(go, p);
    }

    /// <summary>A static box round the part (unit shapes are scaled by their transform, the rest sized).</summary>
    private static void Collider(GameObject go, PlanPart p)
    {
        var box = go.AddComponent<BoxCollider>();
        // The transform scales the box too. A cylinder sized (0.36, 0.16, 0.36) carries that as
        // its scale, so a unit box ends up the right size; using p.size there would square each
        // dimension.
        box.size = go.transform.localScale == Vector3.One ? p.size : Vector3.One;
        // Lifts the box by half its height so that it stands on the part's origin: with a height
        // of 2 it spans 0 to 2 instead of -1 to 1.
        if (p.shape == PartShape.Prism) box.center = new Vector3(0f, p.size.Y / 2f, 0f);
    }

    private void Windows()
    {
        var glass = materials.surfaces["Glass"];
        int i = 0;
        foreach (var w in plan.windows)
        {
            var go = new GameObject($"Glass_{++i}", Group("House/Windows"));
            go.transform.position = w.centre;
            var r = go.AddComponent<MeshRenderer>();
            // The width runs along X only when across is exactly UnitX; any other value is treated
            // as a wall running along Z.
            var size = w.across == Vector3.UnitX ? new Vector3(w.width, w.height, 0.02f) : new Vector3(0.02f, w.height, w.width);
            r.mesh = HouseLightmap.FacesMesh(go.name, HouseLightmap.BoxFaces(size), Color.white);
            r.materials.Add(glass);
            r.isStatic = true;
            // The warm glow of a lit room, seen only from outside (one face, toward the yard).
            var glow = new GameObject($"Glow_{i}", go.transform);
            // The pane reaches 0.01 from its centre, so the glow hangs 0.025 clear of the glass
            // and the two surfaces do not fight for depth.
            glow.transform.position = w.centre + w.outward * 0.035f;
            glow.transform.rotation = Rotation.LookRotation(-w.outward);
            var gr = glow.AddComponent<MeshRenderer>();
            gr.mesh = Primitives.Quad(w.width - 0.1f, w.height - 0.1f);
            gr.materials.Add(materials.surfaces["WindowGlow"]);
            gr.isStatic = true;
        }
    }

    // Doors, closets, rooms ---------------------------------------------------------------------------------

    private void Doors()
    {
        foreach (var d in plan.doors)
        {
            var go = new GameObject(d.name, Group(d.group));
            // The object's origin is the foot of the hinge edge, so turning this object swings the
            // leaf about that edge.
            go.transform.position = d.hinge;
            go.transform.rotation = HousePlan.Yaw(d.yaw);
            var door = go.AddComponent<Door>();
            door.mirror = d.mirror;
            door.isMain = d.isMain;
            door.isWardrobe = d.isWardrobe;
            // The leaf with its panels and knobs in one mesh: one draw a door.
            var pieces = new List<(Mesh, Matrix4x4)>
            {
                (HouseLightmap.FacesMesh("Leaf", HouseLightmap.BoxFaces(new Vector3(d.width, d.height, d.thickness)), HouseMaterials.Tint(d.material)), Matrix4x4.Identity),
            };
            if (!d.isWardrobe)
                foreach (float side in new[] { -1f, 1f })
                    foreach (float py in new[] { 0.28f, -0.42f })
                        pieces.Add((HouseLightmap.FacesMesh("Panel", HouseLightmap.BoxFaces(new Vector3(d.width * 0.62f, d.height * 0.3f, 0.012f)), HouseMaterials.Tint("Trim")),
                            Matrix4x4.CreateTranslation(0f, py * d.height, side * (d.thickness / 2 + 0.006f))));
            var knobMesh = UnitMesh(PartShape.Sphere, HouseMaterials.Tint("Brass"));
            // One knob on each face, near the free edge. Subtracting half the height turns a
            // height above the floor into an offset from the leaf's centre: on a door 2 high, 1.0
            // becomes 0. Scale comes before translation, since the reverse order would shrink the
            // offset too.
            foreach (float side in new[] { -1f, 1f })
                pieces.Add((knobMesh, Matrix4x4.CreateScale(0.06f) *
                    Matrix4x4.CreateTranslation(d.width / 2 - 0.08f, (d.isWardrobe ? 1.1f : 1.0f) - d.height / 2, side * (d.thickness / 2 + 0.03f))));
            var leaf = new GameObject("Leaf", go.transform);
            // The leaf mesh is centred on its own origin, so it moves half a width and half a
            // height away from the hinge: a leaf 0.9 by 2 sits at (0.45, 1, 0).
            leaf.transform.localPosition = new Vector3(d.width / 2, d.height / 2, 0f);
            var lr = leaf.AddComponent<MeshRenderer>();
            lr.mesh = HouseLightmap.Combine($"{d.name} leaf", pieces);
            // One material covers the whole combined mesh; panels and knobs differ only by the
            // tint given to their pieces.
            lr.materials.Add(materials.Surface(d.material));
            // The leaf blocks the doorway and takes the look of whoever faces it; the walk surface ignores it,
            // since it swings.
            leaf.AddComponent<BoxCollider>().size = new Vector3(d.width, d.height, d.thickness);
            go.AddComponent<NavIgnore>();
            // Doors deep in the house are not drawn from the road; the main doors always are.
            if (!d.isMain) go.AddComponent<DetailDistance>().distance = d.isWardrobe ? 12f : 18f;
            // The full key keeps equal names in different groups apart. Doors in "House/Doors" can
            // also be found by bare name, which Rooms may use; a repeated key silently replaces
            // the earlier door.
            doorsByKey[$"{d.group}/{d.name}"] = door;
            if (d.group == "House/Doors") doorsByKey[d.name] = door;
        }
        // A second pass, because a door may name a pair that comes later in the plan. The pair is
        // sought in the same group, an unknown name throws, and the link is set on this door only.
        foreach (var d in plan.doors)
            if (d.pair != null) doorsByKey[$"{d.group}/{d.name}"].partner = doorsByKey[$"{d.group}/{d.pair}"];
    }

    private void Closets()
    {
        foreach (var c in plan.closets)
        {
            // Group returns the closet's existing object if Part already made that path, so the
            // hide point joins the closet's geometry.
            var root = Group($"House/Closets/{c.name}");
            var hide = new GameObject("HidePoint", root);
            hide.transform.position = c.hidePoint;
            hide.transform.rotation = HousePlan.Yaw(c.yaw);
        }
    }

    private void Rooms()
    {
        var built = new Dictionary<string, Room>();
        foreach (var pr in plan.rooms)
        {
            var go = new GameObject(pr.name, Group("House/Rooms"));
            go.transform.position = pr.bounds.center;
            var room = go.AddComponent<Room>();
            built[pr.name] = room;
            room.bounds = pr.bounds;
            room.floor = pr.floor;
            room.canBeGhosted = pr.canBeGhosted;
            room.forTutorial = pr.forTutorial;
            room.surface = pr.surface;
            // Throws when the plan names a door that Doors did not register, so a misspelt name
            // stops the build here.
            foreach (var name in pr.doors) room.connectedDoors.Add(doorsByKey[name]);
            int i = 0;
            foreach (var p in pr.navPoints)
            {
                var np = new GameObject($"NavPoint_{++i}", go.transform);
                np.transform.position = p;
                np.AddComponent<RoomNavigationPoint>();
            }
        }
        // Runs after the rooms all exist, since one may open to a later one. Links go one way:
        // both rooms must list each other for a two-way opening.
        foreach (var pr in plan.rooms)
            foreach (var other in pr.openTo) built[pr.name].openTo.Add(built[other]);
    }

    // Lamps, items ------------------------------------------------------------------------------------------

    private void Lamps()
    {
        foreach (var l in plan.lamps)
        {
            var go = new GameObject(l.name, Group("House/Lamps"));
            go.transform.position = l.switchPosition;
            go.transform.rotation = HousePlan.Yaw(l.switchYaw);
            var lamp = go.AddComponent<Lamp>();
            var focus = go.AddComponent<BoxCollider>();
            // The box spans 0 to 0.03 out from the wall, enough to take in the plate and both
            // toggles, with a margin of 0.01 round the plate's edge.
            focus.center = new Vector3(0, 0, 0.015f);
            focus.size = new Vector3(0.1f, 0.14f, 0.03f);
            Child(go.transform, "Plate", new Vector3(0, 0, 0.006f), PartShape.Box, new Vector3(0.08f, 0.12f, 0.012f), "Enamel", isStatic: true);
            // The toggle up (on) or down (off).
            var on = Child(go.transform, "SwitchOn", new Vector3(0, 0.018f, 0.02f), PartShape.Box, new Vector3(0.018f, 0.035f, 0.02f), "Brass");
            var off = Child(go.transform, "SwitchOff", new Vector3(0, -0.018f, 0.02f), PartShape.Box, new Vector3(0.018f, 0.035f, 0.02f), "Brass");
            lamp.switcherOn = on;
            lamp.switcherOff = off;
            go.AddComponent<DetailDistance>().distance = 5f;
            var source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.spatialBlend = 1f;
            source.minDistance = 1.5f;
            source.maxDistance = 25f;
            lamp.audioSource = source;
            // The ceiling fixture: canopy, cord, shade, bulb and the light itself.
            var fixture = new GameObject("Fixture", go.transform);
            // World position and rotation are set because the parent is the switch: local values
            // would carry its place on the wall and its yaw up to the ceiling.
            fixture.transform.position = l.lightPosition;
            fixture.transform.rotation = Quaternion.Identity;
            float ceiling = l.ceiling;
            // With the ceiling at 2.7 and the light at 2.3, drop is 0.4: the canopy spans 0.36 to
            // 0.40 and the cord 0.16 to 0.40, both ending at the ceiling. The cord's length is
            // drop - 0.16, so the light must hang more than 0.16 below the ceiling.
            float drop = ceiling - l.lightPosition.Y;
            Child(fixture.transform, "Canopy", new Vector3(0, drop - 0.02f, 0), PartShape.Cylinder, new Vector3(0.14f, 0.04f, 0.14f), "Brass", isStatic: true);
            Child(fixture.transform, "Cord", new Vector3(0, drop / 2 + 0.08f, 0), PartShape.Cylinder, new Vector3(0.012f, drop - 0.16f, 0.012f), "CastIron", isStatic: true);
            Child(fixture.transform, "Shade", new Vector3(0, 0.07f, 0), PartShape.Cylinder, new Vector3(0.36f, 0.16f, 0.36f), "GlassGreen", isStatic: true);
            Child(fixture.transform, "Bulb", new Vector3(0, -0.03f, 0), PartShape.Sphere, new Vector3(0.1f, 0.1f, 0.1f), "Bulb", isStatic: true);
            var light = fixture.AddComponent<Light>();
            light.type = LightType.Point;
            light.kind = LightManager.LampLightKind;
            light.color = l.color;
            // These drive the scene's light; the bake in HouseLighting reads bakeIntensity and
            // bakeRange instead.
            light.intensity = l.intensity;
            light.range = l.range;
        }
    }

    private GameObject Child(Transform parent, string name, Vector3 local, PartShape shape, Vector3 size, string material, bool isStatic = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        // A throwaway part that never joins plan.parts. It must stay unlightmapped, since the
        // atlas was laid out from the plan and has no place for it.
        AddMesh(go, new PlanPart { group = "", name = name, shape = shape, size = size, material = material, lightmapped = false, isStatic = isStatic });
        return go;
    }

    private void Items()
    {
        foreach (var it in plan.items)
        {
            var go = new GameObject(it.name, Group("House/Items"));
            go.transform.position = it.position;
            go.transform.rotation = HousePlan.Yaw(it.yaw);
            // Not static, because a thrown item moves and cannot be merged into a batch.
            AddMesh(go, new PlanPart { group = "", name = it.name, shape = it.shape, size = it.size, material = it.material, lightmapped = false, isStatic = false });
            // A box round it to land with; thrown, it is not part of the walk surface.
            go.AddComponent<BoxCollider>().size = go.transform.localScale == Vector3.One ? it.size : Vector3.One;
            go.AddComponent<NavIgnore>();
            go.AddComponent<DetailDistance>().distance = 9f;
            var source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.spatialBlend = 1f;
            source.minDistance = 1.5f;
            source.maxDistance = 30f;
            var item = go.AddComponent<FallItem>();
            item.audioSource = source;
            item.impactSound = it.sound;
            item.isCrashable = it.crashable;
        }
    }

    private void ToolSlots()
    {
        var slots = new GameObject("ToolSlots", Group("Yard/ToolsTable"));
        for (int i = 0; i < plan.toolSlots.Count; i++)
        {
            // Slots count from 0, so the number in the name is the index into plan.toolSlots.
            var s = new GameObject($"Slot_{i}", slots.transform);
            s.transform.position = plan.toolSlots[i];
        }
    }

    // Managers and the placeholder view --------------------------------------------------------------------

    private void Managers()
    {
        var lm = new GameObject("LightManager").AddComponent<LightManager>();
        // Loading may bake the set on first use, so this step can be far slower than the others.
        // Both paths must be registered before Build.
        lm.lightOn = Assets.Load<MyLightBullshit>(lightOnPath);
        lm.lightOff = Assets.Load<MyLightBullshit>(lightOffPath);
        lm.emissions.Add(new LightManager.EmissionSwitch { material = materials.surfaces["Bulb"], on = HouseMaterials.bulbOn, off = HouseMaterials.bulbOff });
        // Windows puts this same material on each glow, so one switch changes them all together.
        lm.emissions.Add(new LightManager.EmissionSwitch { material = materials.surfaces["WindowGlow"], on = HouseMaterials.windowOn, off = HouseMaterials.windowOff });
        lightManager = lm;
        new GameObject("GraphicsOptomizer").AddComponent<GraphicsOptomizer>();
        new GameObject("EffectWarmup").AddComponent<EffectWarmup>();
        var fragments = new GameObject("FragmentCall");
        var emitter = fragments.AddComponent<ParticleEmitter>();
        // With no start on wake and a rate of zero the emitter produces nothing by itself;
        // FragmentCall holds it and has to trigger it.
        emitter.playOnAwake = false;
        emitter.emissionRate = 0f;
        emitter.maxParticles = 64;
        emitter.material = new Material("Shatter", new Color(0.9f, 0.95f, 1f, 0.8f)) { transparent = true, additive = true, renderMode = RenderMode.Unlit };
        fragments.AddComponent<FragmentCall>().startParticle = emitter;
    }

    private void Camera()
    {
        // A stand-in for the player's view: from the road, looking at the house.
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = plan.cameraPosition;
        go.transform.LookAt(plan.cameraTarget);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 90f;
        // Copied from the settings made at the start of Build, so distant geometry fades into the
        // same colour as the empty background. A later change of fog colour does not reach it.
        cam.clearColor = RenderSettings.fogColor;
        go.AddComponent<AudioListener>();
        var torch = new GameObject("Flashlight", go.transform);
        // Child of the camera, so the beam follows the view from slightly right of and below the
        // eye.
        torch.transform.localPosition = new Vector3(0.15f, -0.12f, 0.1f);
        Light.AddSpot(torch, "Flashlight", new Color(1f, 0.94f, 0.82f), intensity: 2.4f, range: 22f, spotAngle: 48f, innerSpotAngle: 26f);
        camera = cam;
    }
}
