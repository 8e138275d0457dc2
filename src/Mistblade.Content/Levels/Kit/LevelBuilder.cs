// LevelBuilder: what a level's build method works with. It holds the scene, the palette and looks, the ground,
// the groups objects are filed under, a record of the ground each placed thing takes up (so scattered foliage
// keeps clear of it), and the finishing steps: merging the static geometry and baking the navigation mesh.
// The builders themselves are spread over the partial files beside this one (structures, props, foliage, water,
// markers); each has named parameters whose defaults are the authored look.
using System.Diagnostics;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Levels.Kit;

public sealed partial class LevelBuilder
{
    /// <summary>Layers whose static colliders the navigation mesh walks on (ground, structures, climbable walls, props).</summary>
    public static readonly LayerMask WalkableLayers = ProjectSettings.Walkable;

    /// <summary>The bake settings of every level: a soldier-sized agent on a 0.3 m grid (fine enough for 1.6 m stairs).</summary>
    public static NavigationBakeSettings NavigationSettings => new() { AgentRadius = 0.45f, AgentHeight = 1.9f, MaxSlope = 40f, StepHeight = 0.45f, CellSize = 0.3f, CellHeight = 0.1f };

    /// <summary>
    /// Edge of the cells the static geometry is merged by, metres. On software GL a draw call costs about as much as
    /// a few dozen triangles that the frustum would have culled: 24 m cells draw half the calls of 16 m ones for a
    /// sixth more triangles, and larger cells only add triangles.
    /// </summary>
    public const float BatchCellSize = 24f;

    /// <summary>Edge of the cells of details, props and foliage, metres (each cell goes at its draw distance).</summary>
    public const float DetailCellSize = 24f;

    /// <summary>Metres from the camera within which ground details are drawn.</summary>
    public const float DetailDistance = 45f;

    /// <summary>Metres from the camera within which small props are drawn.</summary>
    public const float PropDistance = 85f;

    /// <summary>Metres within which trees and bushes are drawn: short of the camera's far plane, deep in the fog.</summary>
    public float FoliageDistance => MathF.Max(PropDistance, Layout.CameraFar - 28f);

    private readonly List<(Vector2 Center, float Radius)> _occupied = new();
    private readonly List<NavigationVolume> _navigationBlockers = new();
    private readonly Dictionary<string, int> _counters = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Terrain? _terrain;

    public LevelBuilder(Scene scene, LevelPalette palette, int seed)
    {
        Scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Palette = palette ?? throw new ArgumentNullException(nameof(palette));
        Random = new GameRandom(seed);
        Looks = new Looks(palette);
        Layout = new LevelLayout(scene.Name);
        ProjectSettings.ApplyCollisions(PhysicsWorld.Of(World));
        TerrainGroup = Group("Terrain");
        Structures = Group("Structures");
        Props = Group("Props");
        Foliage = Group("Foliage");
        WaterGroup = Group("Water");
        Markers = Group("Markers");
        Lights = Group("Lights");
        Details = Group("Details");
    }

    public Scene Scene { get; }
    public World World => Scene.World;
    public LevelPalette Palette { get; }
    public Looks Looks { get; }

    /// <summary>The level's own seeded random numbers: the same seed builds the same level.</summary>
    public GameRandom Random { get; }

    /// <summary>The markers placed so far; the scene's data once <see cref="Finish"/> ran.</summary>
    public LevelLayout Layout { get; }

    public Transform TerrainGroup { get; }
    public Transform Structures { get; }
    /// <summary>Small props (crates, barrels, logs, racks, small rocks): merged apart and hidden beyond <see cref="PropDistance"/>.</summary>
    public Transform Props { get; }
    /// <summary>Trees and bushes: merged apart and hidden beyond <see cref="FoliageDistance"/>.</summary>
    public Transform Foliage { get; }
    public Transform WaterGroup { get; }
    public Transform Markers { get; }
    /// <summary>Lanterns, fires and hanging lights (always drawn: they are landmarks at dusk).</summary>
    public Transform Lights { get; }

    /// <summary>Ground details (grass, flowers, reeds, pools of light): merged apart and hidden beyond <see cref="DetailDistance"/>.</summary>
    public Transform Details { get; }

    /// <summary>The ground, once <see cref="Terrain"/> has built it.</summary>
    public Terrain Ground => _terrain ?? throw new InvalidOperationException("Build the terrain first: everything else stands on it.");

    private Transform Group(string name) => Scene.CreateObject(name).Transform;

    /// <summary>The point on the ground at (x, z).</summary>
    public Vector3 OnGround(float x, float z, float lift = 0f) => new(x, Ground.HeightAt(x, z) + lift, z);

    public Vector3 OnGround(Vector2 p, float lift = 0f) => OnGround(p.X, p.Y, lift);

    /// <summary>"Kind N", numbering each kind from 1 in building order.</summary>
    internal string NextName(string kind)
    {
        _counters.TryGetValue(kind, out int n);
        _counters[kind] = ++n;
        return $"{kind} {n}";
    }

    // ---- the ground each placed thing takes up ----

    /// <summary>Records that a circle of ground is taken (scattering keeps clear of it).</summary>
    public void Occupy(Vector2 center, float radius) => _occupied.Add((center, radius));

    /// <summary>True when a circle of ground is clear of everything placed so far.</summary>
    public bool IsFree(Vector2 center, float radius)
    {
        foreach (var (c, r) in _occupied)
            if (Vector2.DistanceSquared(c, center) < (r + radius) * (r + radius)) return false;
        return true;
    }

    // ---- objects ----

    /// <summary>An object at (x, z) on the ground, turned by <paramref name="yaw"/> degrees, under <paramref name="group"/>.</summary>
    internal SceneObject Place(string name, Transform group, Vector3 position, float yaw = 0f, int layer = ProjectSettings.Default)
    {
        var o = Scene.CreateObject(name, group);
        o.Transform.SetLocalPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        o.Layer = layer;
        return o;
    }

    /// <summary>Draws <paramref name="model"/> on <paramref name="o"/> as static level geometry with the given look.</summary>
    internal MeshRenderer Draw(SceneObject o, Model model, Material? look = null)
    {
        return o.AddComponent(new MeshRenderer { Mesh = model.ToMesh(o.Name), SharedMaterial = look ?? Looks.Solid, IsStatic = true });
    }

    /// <summary>A static box collider in <paramref name="o"/>'s space; turned boxes get a child object of their own.</summary>
    internal BoxCollider Box(SceneObject o, Vector3 center, Vector3 size, float yaw = 0f, float pitch = 0f, float roll = 0f, bool trigger = false)
    {
        var host = o;
        var c = center;
        if (yaw != 0f || pitch != 0f || roll != 0f)
        {
            host = Scene.CreateObject(o.Name + " Collider", o.Transform);
            host.Layer = o.Layer;
            host.Transform.SetLocalPositionAndRotation(center, EulerAngles.ToQuaternion(pitch, yaw, roll));
            c = Vector3.Zero;
        }
        var box = host.AddComponent<BoxCollider>();
        box.Size = Vector3.Max(size, new Vector3(0.01f));
        box.Center = c;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A static upright capsule collider (trunks, posts) in <paramref name="o"/>'s space, standing on <paramref name="bottom"/>.</summary>
    internal CapsuleCollider Capsule(SceneObject o, Vector3 bottom, float radius, float height)
    {
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = MathF.Max(height, 2f * radius);
        capsule.Center = bottom + new Vector3(0, capsule.Height * 0.5f, 0);
        return capsule;
    }

    /// <summary>
    /// A prop of the level's own design: <paramref name="model"/> drawn as static geometry at a world point, turned by
    /// <paramref name="yaw"/>, under <paramref name="group"/> (the props by default), with box colliders given as
    /// (centre, size) in its own space.
    /// </summary>
    public SceneObject Custom(string name, Vector3 position, float yaw, Model model, Transform? group = null, int layer = ProjectSettings.Props,
        params (Vector3 Center, Vector3 Size)[] colliders)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(model);
        var o = Place(name, group ?? Props, position, yaw, layer);
        if (!model.IsEmpty) Draw(o, model);
        foreach (var (center, size) in colliders) Box(o, center, size);
        return o;
    }

    /// <summary>Keeps the navigation mesh off the floor inside a box (deep water).</summary>
    internal void BlockNavigation(Vector3 center, Vector3 halfExtents, float yaw = 0f) =>
        _navigationBlockers.Add(new NavigationVolume(center, halfExtents, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad), NavigationAreas.NotWalkable));

    // ---- light and atmosphere ----

    /// <summary>Sets the scene's sun, ambient light, fog and sky; the gameplay camera's far plane follows the fog's end.</summary>
    public RenderSettings Lighting(RenderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Scene.SetData(settings);
        Layout.CameraFar = settings.FogEnd + 10f;
        return settings;
    }

    // ---- finishing ----

    /// <summary>Draws each merged batch only within <paramref name="distance"/> metres of the camera (the graphics level scales it).</summary>
    private static void DrawWithin(StaticBatchResult result, float distance)
    {
        foreach (var batch in result.Batches) batch.DrawDistance = distance;
    }

    /// <summary>
    /// Ends the build: merges the static geometry into batches, bakes the navigation mesh from the static colliders on
    /// <see cref="WalkableLayers"/> (less the blocked water), and keeps the layout as the scene's data.
    /// </summary>
    public LevelLayout Finish()
    {
        if (Layout.PlayerStart == null) throw new InvalidOperationException($"{Scene.Name}: place the \"{MarkerNames.PlayerStart}\" before finishing.");
        if (Layout.Goal == null) throw new InvalidOperationException($"{Scene.Name}: place the \"{MarkerNames.Goal}\" before finishing.");
        Layout.Terrain = _terrain;
        if (_flyOverCamera != null) _flyOverCamera.FarClip = Layout.CameraFar;
        // Details and small props merge on their own, so each cell of them can hide when the camera is far.
        DrawWithin(StaticBatcher.Combine(Details, new StaticBatchSettings { CellSize = DetailCellSize, ContainerName = "Detail Batches" }), DetailDistance);
        DrawWithin(StaticBatcher.Combine(Props, new StaticBatchSettings { CellSize = DetailCellSize, ContainerName = "Prop Batches" }), PropDistance);
        // Trees and bushes go a little before the fog has them wholly, where their going is no longer seen.
        DrawWithin(StaticBatcher.Combine(Foliage, new StaticBatchSettings { CellSize = DetailCellSize, ContainerName = "Foliage Batches" }), FoliageDistance);
        Layout.Batches = StaticBatcher.Combine(Scene, new StaticBatchSettings { CellSize = BatchCellSize });

        // The same bake as NavigationSystem.BakeFromPhysics, plus the volumes that keep soldiers out of deep water.
        var bakeStart = _clock.Elapsed.TotalSeconds;
        var physics = PhysicsWorld.Of(World);
        physics.SyncTransforms();
        var geometry = new NavigationGeometry { ClosedSolids = true };
        physics.CollectStaticGeometry(geometry.Vertices, geometry.Indices, WalkableLayers, Scene);
        geometry.Volumes.AddRange(_navigationBlockers);
        Layout.Navigation = NavigationSystem.Of(World).Bake(Scene, geometry, NavigationSettings);
        Layout.BakeSeconds = _clock.Elapsed.TotalSeconds - bakeStart;

        Scene.SetData(Layout);
        Layout.BuildSeconds = _clock.Elapsed.TotalSeconds;
        return Layout;
    }
}
