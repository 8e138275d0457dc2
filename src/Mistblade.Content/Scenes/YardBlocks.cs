// YardBlocks: the box palette the test yards are built of — solids that are walked on (layer Ground), obstacles
// that block movement and sight (layer Props), and boxes or meshes that are only seen, with one lit material per
// colour. Beyond the plain square of walls round a yard it builds no structures: a yard's ramps, tunnels and inner walls stay with its scene.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Scenes;

/// <summary>Builds a test yard's boxes and shapes into one scene, sharing one material per colour.</summary>
/// <param name="scene">The scene the pieces are made in.</param>
/// <param name="materialPrefix">Start of the materials' names; each new colour gets the next number ("Dojo 1", "Dojo 2"...).</param>
/// <param name="markStatic">Whether the pieces' renderers are marked static (never moved, so they may be batched);
/// a piece made under a parent is never marked, since its parent may move.</param>
internal sealed class YardBlocks(Scene scene, string materialPrefix, bool markStatic)
{
    /// <summary>The yards' clear day: a warm sun from <paramref name="sunDirection"/>, a blue sky, light fog far off.</summary>
    public static RenderSettings Daylight(Vector3 sunDirection) => new()
    {
        SunDirection = Vector3.Normalize(sunDirection),
        SunColor = new Vector3(1f, 0.95f, 0.86f),
        AmbientSky = new Vector3(0.52f, 0.56f, 0.64f),
        AmbientGround = new Vector3(0.32f, 0.28f, 0.22f),
        FogStart = 40f,
        FogEnd = 120f,
        ShadowStrength = 0.5f,
    };

    private readonly Dictionary<Vector4, Material> _palette = new();

    /// <summary>A box that stands, blocks and is walked on (layer Ground).</summary>
    public SceneObject Solid(string name, Vector3 center, Vector3 size, Vector4 color, Transform? parent = null) =>
        Collide(Decor(name, center, size, color, parent), size, ProjectSettings.Ground);

    /// <summary>A box that blocks movement and sight and is not walked on (layer Props).</summary>
    public SceneObject Obstacle(string name, Vector3 center, Vector3 size, Vector4 color, Transform? parent = null) =>
        Collide(Decor(name, center, size, color, parent), size, ProjectSettings.Props);

    /// <summary>
    /// Four walls of <paramref name="height"/> closing a square yard whose floor runs from −<paramref name="halfSize"/>
    /// to <paramref name="halfSize"/> on x and z, built south, north, east, west; they block movement and sight.
    /// </summary>
    public void EnclosingWalls(float halfSize, float height, Vector4 color)
    {
        float wallZ = halfSize + 0.25f, wallSpan = 2 * halfSize + 1f, half = height / 2f;
        Obstacle("Wall South", new Vector3(0f, half, -wallZ), new Vector3(wallSpan, height, 0.5f), color);
        Obstacle("Wall North", new Vector3(0f, half, wallZ), new Vector3(wallSpan, height, 0.5f), color);
        Obstacle("Wall East", new Vector3(wallZ, half, 0f), new Vector3(0.5f, height, wallSpan), color);
        Obstacle("Wall West", new Vector3(-wallZ, half, 0f), new Vector3(0.5f, height, wallSpan), color);
    }

    /// <summary>A box that is only seen.</summary>
    public SceneObject Decor(string name, Vector3 center, Vector3 size, Vector4 color, Transform? parent = null) =>
        Shape(name, MeshPrimitives.Box(size), center, color, parent);

    /// <summary>A mesh that is only seen, its origin at <paramref name="center"/> (local to <paramref name="parent"/> when given).</summary>
    public SceneObject Shape(string name, Mesh mesh, Vector3 center, Vector4 color, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = center;
        if (!_palette.TryGetValue(color, out var material))
            _palette[color] = material = new Material(Material.LitShader, $"{materialPrefix} {_palette.Count + 1}") { Color = color };
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material, IsStatic = markStatic && parent == null });
        return o;
    }

    /// <summary>Metres the invisible boundary rises above the floor: higher than any jump and dash.</summary>
    public const float BoundaryHeight = 30f;

    /// <summary>Metres below the floor where a yard's kill plane lies.</summary>
    public const float KillDepth = 10f;

    /// <summary>
    /// Invisible walls round the yard's floor from <paramref name="min"/> to <paramref name="max"/> (x, z), rising
    /// <see cref="BoundaryHeight"/> above it and thick enough that no dash passes through them between two physics
    /// steps, so that no jump leaves the yard; and the kill plane
    /// <see cref="KillDepth"/> under the floor, for whatever falls out anyway.
    /// </summary>
    public void Bounds(Vector2 min, Vector2 max)
    {
        var root = scene.CreateObject("Boundary");
        foreach (var (center, size) in LevelBuilder.BoundaryWalls(min, max, 0f, BoundaryHeight, LevelBuilder.ThickBoundary))
        {
            var wall = scene.CreateObject("Boundary Wall", root.Transform);
            wall.Transform.LocalPosition = center;
            Collide(wall, size, ProjectSettings.Boundary);
        }
        scene.CreateObject("Kill Plane").AddComponent(new KillPlane { Height = -KillDepth });
    }

    private static SceneObject Collide(SceneObject o, Vector3 size, int layer)
    {
        o.Layer = layer;
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }
}
