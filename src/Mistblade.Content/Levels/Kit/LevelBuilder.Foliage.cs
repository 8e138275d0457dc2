// Foliage builders: trees (pines and round broadleaves, each slightly different), bushes (separate objects on the
// Bushes layer with a trigger volume, for hiding in), grass tufts, flowers and reeds in merged patches, and
// scattering over areas that keeps clear of paths, water, steep ground and everything placed before.
using System.Numerics;
using Mistblade.Content.Effects;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Presentation;
using Mistblade.Engine.Physics;

namespace Mistblade.Content.Levels.Kit;

/// <summary>Tree shapes.</summary>
public enum TreeKind
{
    /// <summary>A conifer of stacked cones.</summary>
    Pine,
    /// <summary>A broadleaf with a crown of lumpy balls.</summary>
    Round,
    /// <summary>A slim, tall conifer.</summary>
    Cypress,
}

/// <summary>An area to scatter things over, on the (x, z) plane.</summary>
public abstract record ScatterArea
{
    internal abstract Vector2 Sample(GameRandom random);

    /// <summary>A rectangle between two corners.</summary>
    public static ScatterArea Rect(Vector2 min, Vector2 max) => new RectArea(min, max);

    /// <summary>A ring (a disc when <paramref name="inner"/> is 0) round a centre.</summary>
    public static ScatterArea Ring(Vector2 center, float inner, float outer) => new RingArea(center, inner, outer);

    /// <summary>A band beside a polyline, from <paramref name="near"/> to <paramref name="far"/> metres off it on either side.</summary>
    public static ScatterArea Beside(IReadOnlyList<Vector2> line, float near, float far) => new BesideArea(line.ToArray(), near, far);

    private sealed record RectArea(Vector2 Min, Vector2 Max) : ScatterArea
    {
        internal override Vector2 Sample(GameRandom r) => new(r.Range(Min.X, Max.X), r.Range(Min.Y, Max.Y));
    }

    private sealed record RingArea(Vector2 Center, float Inner, float Outer) : ScatterArea
    {
        internal override Vector2 Sample(GameRandom r)
        {
            float a = r.Range(0f, MathF.Tau);
            float d = MathF.Sqrt(r.Range(Inner * Inner, Outer * Outer));
            return Center + new Vector2(MathF.Sin(a), MathF.Cos(a)) * d;
        }
    }

    private sealed record BesideArea(Vector2[] Line, float Near, float Far) : ScatterArea
    {
        internal override Vector2 Sample(GameRandom r)
        {
            int seg = r.Range(0, Line.Length - 1);
            var a = Line[seg];
            var b = Line[seg + 1];
            var p = Vector2.Lerp(a, b, r.Value01);
            var d = b - a;
            var side = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (r.Value01 < 0.5f ? -1f : 1f);
            return p + side * r.Range(Near, Far);
        }
    }
}

public sealed partial class LevelBuilder
{
    /// <summary>
    /// Up to <paramref name="count"/> points in <paramref name="area"/>, each at least <paramref name="spacing"/> metres
    /// from the others and clear of what was placed before, <paramref name="pathMargin"/> metres off the paths, out of the
    /// water, on ground no steeper than <paramref name="minUp"/> (the normal's up component), and where
    /// <paramref name="where"/> allows. The points are taken (occupied) as they are returned.
    /// </summary>
    public List<Vector2> Scatter(ScatterArea area, int count, float spacing, float pathMargin = 1.5f, float minUp = 0.8f, Func<Vector2, bool>? where = null)
    {
        ArgumentNullException.ThrowIfNull(area);
        var result = new List<Vector2>(count);
        int attempts = count * 30;
        var min = Ground.Min + new Vector2(1f);
        var max = Ground.Max - new Vector2(1f);
        while (result.Count < count && attempts-- > 0)
        {
            var p = area.Sample(Random);
            if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) continue;
            if (!IsFree(p, spacing * 0.5f)) continue;
            if (Ground.NearPath(p, pathMargin)) continue;
            if (Ground.UnderWater(p, 0.5f)) continue;
            if (Ground.NormalAt(p.X, p.Y).Y < minUp) continue;
            if (where != null && !where(p)) continue;
            Occupy(p, spacing * 0.5f);
            result.Add(p);
        }
        return result;
    }

    /// <summary>
    /// A tree of <paramref name="kind"/> about <paramref name="height"/> metres tall (a random 6..10 m when 0), its shape
    /// and colours varied a little; a capsule collider round the trunk.
    /// </summary>
    public SceneObject Tree(Vector2 at, TreeKind kind = TreeKind.Pine, float height = 0f)
    {
        if (height <= 0f) height = Random.Range(6f, 10f);
        var o = Place(NextName(kind == TreeKind.Round ? "Broadleaf" : "Pine"), Foliage, Foot(at, 0.5f, 0.3f), Random.Range(0f, 360f));
        var model = new Model();
        var trunk = Model.Shade(Palette.Trunk, Random, 0.1f);
        float lean = Random.Range(-3f, 3f), leanRoll = Random.Range(-3f, 3f);
        switch (kind)
        {
            case TreeKind.Pine:
            {
                float trunkRadius = 0.18f + height * 0.015f;
                model.Tube(Vector3.Zero, trunkRadius, height * 0.35f, trunk, 5);
                var green = Vector4.Lerp(Palette.Pine, Palette.PineDark, Random.Value01);
                float radius = height * 0.26f;
                float y = height * 0.18f;
                for (int k = 0; k < 3; k++)
                {
                    float tierHeight = height * (0.52f - k * 0.08f);
                    var offset = new Vector3(Random.Range(-0.1f, 0.1f), y, Random.Range(-0.1f, 0.1f));
                    float tierRadius = radius * Random.Range(0.92f, 1.06f);
                    var tint = Model.Shade(green, Random, 0.05f);
                    // Only the lowest tier is seen from below, so only it is closed underneath.
                    if (k == 0) model.Cone(offset, tierRadius, tierHeight, tint, 7, Random.Range(0f, 60f), lean, leanRoll);
                    else model.Spire(offset, tierRadius, tierHeight, tint, 7, Random.Range(0f, 60f), lean, leanRoll, 0.05f, Random);
                    y += tierHeight * 0.45f;
                    radius *= 0.72f;
                }
                Capsule(o, Vector3.Zero, trunkRadius + 0.1f, height * 0.6f);
                break;
            }
            case TreeKind.Cypress:
            {
                model.Tube(Vector3.Zero, 0.2f, height * 0.25f, trunk, 5);
                var green = Vector4.Lerp(Palette.PineDark, Palette.Pine, Random.Value01 * 0.6f);
                model.Blob(new Vector3(0, height * 0.55f, 0), new Vector3(height * 0.14f, height * 0.42f, height * 0.14f), green, Random, 0.12f, 0.07f, 5, 6);
                Capsule(o, Vector3.Zero, 0.35f, height * 0.5f);
                break;
            }
            default:
            {
                float trunkHeight = height * 0.45f;
                float trunkRadius = 0.2f + height * 0.02f;
                model.Tube(Vector3.Zero, trunkRadius, trunkHeight + 0.4f, trunk, 5, topRadius: trunkRadius * 0.75f);
                // A branch pokes out towards the crown.
                model.Beam(new Vector3(0, trunkHeight * 0.75f, 0), new Vector3(height * 0.16f, trunkHeight * 1.15f, 0), trunkRadius * 0.5f, trunk, 3);
                float roll = Random.Value01;
                var leaves = roll < 0.15f ? Palette.LeavesAccent : Vector4.Lerp(Palette.Leaves, Palette.LeavesDark, Random.Value01);
                float crown = height * 0.3f;
                var top = new Vector3(0, trunkHeight + crown * 0.7f, 0);
                model.Blob(top, new Vector3(crown, crown * 0.85f, crown), leaves, Random, 0.18f, 0.08f, 4, 6);
                int extra = height > 7f ? 2 : 1;
                for (int k = 0; k < extra; k++)
                {
                    float a = Random.Range(0f, MathF.Tau);
                    var side = new Vector3(MathF.Sin(a) * crown * 0.7f, -crown * Random.Range(0.1f, 0.35f), MathF.Cos(a) * crown * 0.7f);
                    model.Blob(top + side, new Vector3(crown * 0.65f, crown * 0.55f, crown * 0.65f), Model.Shade(leaves, Random, 0.08f), Random, 0.2f, 0.08f, 3, 6);
                }
                Capsule(o, Vector3.Zero, trunkRadius + 0.1f, trunkHeight);
                break;
            }
        }
        // The crown sways, more the higher it is; the trunk's foot stands still.
        float still = kind == TreeKind.Pine ? height * 0.2f : height * 0.3f;
        model.Sway(0, p => (p.Y - still) * TreeSway);
        Draw(o, model, Looks.Foliage);
        Occupy(at, 1.2f);
        return o;
    }

    /// <summary>
    /// Trees scattered over <paramref name="area"/>: <paramref name="count"/> at most, <paramref name="spacing"/> apart,
    /// of the kinds given (in proportion to how often each is listed), <paramref name="minHeight"/>..<paramref name="maxHeight"/> tall.
    /// </summary>
    public List<SceneObject> Forest(ScatterArea area, int count, float spacing = 4.5f, TreeKind[]? kinds = null, float minHeight = 6f, float maxHeight = 10f,
        float pathMargin = 2.5f, Func<Vector2, bool>? where = null)
    {
        kinds ??= [TreeKind.Pine, TreeKind.Pine, TreeKind.Round];
        var trees = new List<SceneObject>();
        foreach (var p in Scatter(area, count, spacing, pathMargin, 0.72f, where))
            trees.Add(Tree(p, kinds[Random.Range(0, kinds.Length)], Random.Range(minHeight, maxHeight)));
        return trees;
    }

    /// <summary>
    /// A bush about <paramref name="size"/> metres across that the player can hide in (see <see cref="HidingBush"/>),
    /// on the ground at <paramref name="at"/>, hidden beyond the foliage distance.
    /// </summary>
    public SceneObject Bush(Vector2 at, float size = 1.6f, Vector4? color = null)
    {
        var green = color ?? Palette.Bush;
        var o = HidingBush(Scene, Foliage, NextName("Bush"), Foot(at, size * 0.4f, 0.15f), Random.Range(0f, 360f), size, green, Random, LeavesBurst(green), FoliageDistance);
        Occupy(at, size * 0.55f);
        return o;
    }

    /// <summary>
    /// A bush the player can hide in, standing on <paramref name="foot"/>: an object on the Bushes layer with a trigger
    /// volume and its StealthBushes, whose leaves (lumpy blobs of <paramref name="color"/>, their own renderer: a merged
    /// batch could not sway) sway and rustle when he pushes into it and shed <paramref name="leavesBurst"/> when given.
    /// </summary>
    public static SceneObject HidingBush(Scene scene, Transform? parent, string name, Vector3 foot, float yaw, float size, Vector4 color, GameRandom random,
        SceneObject? leavesBurst = null, float hideBeyond = 0f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(random);
        var o = scene.CreateObject(name, parent);
        o.Transform.SetLocalPositionAndRotation(foot, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        o.Layer = ProjectSettings.Bushes;
        var leaves = scene.CreateObject(name + " Leaves", o.Transform);
        leaves.Layer = ProjectSettings.Bushes;
        var model = new Model();
        int lumps = size > 1.6f ? 3 : 2;
        for (int k = 0; k < lumps; k++)
        {
            float a = MathF.Tau * k / lumps + random.Range(-0.4f, 0.4f);
            var c = k == 0 ? new Vector3(0, size * 0.36f, 0) : new Vector3(MathF.Sin(a) * size * 0.28f, size * 0.28f, MathF.Cos(a) * size * 0.28f);
            float r = size * (k == 0 ? 0.45f : 0.34f);
            model.Blob(c, new Vector3(r, r * 0.85f, r), Model.Shade(color, random, 0.08f), random, 0.18f, 0.1f, 3, 6, flattenBottom: 0.4f);
        }
        leaves.AddComponent(new MeshRenderer { Mesh = model.ToMesh(leaves.Name), SharedMaterial = BushLook.Value });
        if (hideBeyond > 0f) leaves.AddComponent(new HideWhenFar { MaxDistance = hideBeyond, CheckInterval = 0.3f });
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(size * 1.1f, size * 0.9f, size * 1.1f), Center = new Vector3(0, size * 0.45f, 0) });
        var hiding = o.AddComponent<StealthBushes>();
        var sway = o.AddComponent(new BushSway { Leaves = leaves.Transform, Rustle = SoundBank.Shared.Get(SoundNames.BushRustle), LeavesBurst = leavesBurst, BurstHeight = size * 0.4f });
        hiding.OnEnter.AddAuthored(sway, nameof(BushSway.Sway));
        return o;
    }

    // The bushes' leaves share one lit look (their colours are in the vertices).
    private static readonly Lazy<Material> BushLook = new(() => new Material(Material.LitShader, "Bush Leaves"));

    private SceneObject? _leavesBurst;

    // One falling-leaves effect per level (the first bush's colour), copied by the particles manager.
    private SceneObject LeavesBurst(Vector4 green)
    {
        if (_leavesBurst != null) return _leavesBurst;
        _leavesBurst = World.CreateTemplate("Bush Leaves");
        EffectTemplates.Leaves(_leavesBurst, green * new Vector4(1.1f, 1.1f, 1.1f, 1f)).PlayOnAwake = true;
        return _leavesBurst;
    }

    /// <summary>Bushes scattered over <paramref name="area"/> (see <see cref="Scatter"/>).</summary>
    public List<SceneObject> Bushes(ScatterArea area, int count, float minSize = 1.3f, float maxSize = 2f, float pathMargin = 0.8f, Func<Vector2, bool>? where = null)
    {
        var bushes = new List<SceneObject>();
        foreach (var p in Scatter(area, count, maxSize * 1.1f, pathMargin, 0.78f, where)) bushes.Add(Bush(p, Random.Range(minSize, maxSize)));
        return bushes;
    }

    /// <summary>
    /// Tufts of grass (and some flowers, <paramref name="flowerShare"/> of them) scattered over <paramref name="area"/>,
    /// merged into one patch object; they are details, so they take no ground from anything else and have no collider.
    /// </summary>
    public SceneObject GrassPatch(ScatterArea area, int count, float flowerShare = 0.15f, float pathMargin = 0.3f, Func<Vector2, bool>? where = null)
    {
        var o = Place(NextName("Grass Patch"), Details, Vector3.Zero);
        var model = new Model();
        int placed = 0;
        for (int attempt = 0; placed < count && attempt < count * 8; attempt++)
        {
            var p = area.Sample(Random);
            if (Ground.NearPath(p, pathMargin) || Ground.UnderWater(p, 0.2f) || Ground.NormalAt(p.X, p.Y).Y < 0.8f) continue;
            if (!IsFree(p, 0.2f) || (where != null && !where(p))) continue;
            var foot = OnGround(p, -0.05f);
            bool flower = Random.Value01 < flowerShare;
            var color = Model.Shade(Palette.GrassTuft, Random, 0.12f);
            int blades = flower ? 2 : 4;
            for (int k = 0; k < blades; k++)
            {
                float a = Random.Range(0f, MathF.Tau);
                var lean = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * Random.Range(0.05f, 0.2f);
                Blade(model, foot + lean * 0.5f, Random.Range(0.3f, 0.55f), 0.05f, lean, color);
            }
            if (flower)
            {
                var petal = Palette.Flowers[Random.Range(0, Palette.Flowers.Length)];
                var head = foot + new Vector3(0, 0.42f, 0);
                int first = model.VertexCount;
                model.Triangle(head + new Vector3(-0.08f, 0, 0), head + new Vector3(0.08f, 0, 0), head + new Vector3(0, 0.1f, 0.05f), petal, head + new Vector3(0, 0, -1f));
                model.Triangle(head + new Vector3(0, 0, -0.08f), head + new Vector3(0, 0, 0.08f), head + new Vector3(0.05f, 0.1f, 0), petal, head + new Vector3(-1f, 0, 0));
                model.Sway(first, _ => 0.42f * BladeSway);
            }
            placed++;
        }
        DrawBlades(o, model);
        return o;
    }

    /// <summary>Reeds along the water's edge: tall blades on ground just above <paramref name="waterLevel"/>, merged into one object.</summary>
    public SceneObject Reeds(ScatterArea area, int count, float waterLevel)
    {
        var o = Place(NextName("Reeds"), Details, Vector3.Zero);
        var model = new Model();
        int placed = 0;
        for (int attempt = 0; placed < count && attempt < count * 20; attempt++)
        {
            var p = area.Sample(Random);
            float h = Ground.HeightAt(p);
            if (h < waterLevel - 0.3f || h > waterLevel + 0.5f || Ground.NearPath(p, 0.5f)) continue;
            var foot = OnGround(p, -0.1f);
            var color = Model.Shade(Palette.GrassTuft * new Vector4(0.85f, 0.95f, 0.8f, 1f), Random, 0.1f);
            for (int k = 0; k < 4; k++)
            {
                float a = Random.Range(0f, MathF.Tau);
                var lean = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * Random.Range(0.05f, 0.25f);
                Blade(model, foot + lean, Random.Range(0.9f, 1.6f), 0.05f, lean, color);
            }
            placed++;
        }
        DrawBlades(o, model);
        return o;
    }

    /// <summary>One blade: a single thin triangle (patches of blades are drawn double-sided).</summary>
    private void Blade(Model model, Vector3 foot, float height, float width, Vector3 lean, Vector4 color)
    {
        float a = Random.Range(0f, MathF.PI);
        var across = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * width;
        var apex = foot + new Vector3(0, height, 0) + lean;
        var facing = Vector3.Cross(across, apex - foot);
        int first = model.VertexCount;
        model.Triangle(foot - across, foot + across, apex, color, foot - facing);
        // Only the tip moves in the wind.
        model.Sway(first, p => p == apex ? height * BladeSway : 0f);
    }

    /// <summary>Draws a patch of blades, seen from both sides, swaying.</summary>
    private void DrawBlades(SceneObject o, Model model)
    {
        if (model.IsEmpty) return;
        Draw(o, model, Looks.Foliage).DoubleSided = true;
    }

    // How far the wind moves foliage at a breeze, per metre of height above what stays still (the shader scales it
    // by the level's wind): crowns a little, blades of grass most.
    private const float TreeSway = 0.16f, BladeSway = 0.9f;
}
