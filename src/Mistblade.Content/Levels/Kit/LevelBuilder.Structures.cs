// Structure builders: walls (optionally climbable, with battlements and a walk on top), palisades, fences, houses,
// tents, pavilions, watch towers, raised decks, stairs, bridges, gates and the shrine. Each stands on the ground
// (footings reach below the lowest ground under it, so nothing floats on a slope) and carries box colliders on
// its solid parts. Local +Z is a building's front.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Content.Levels.Kit;

/// <summary>A watch tower or deck as built: the object and the middle of its floor, where a guard stands.</summary>
public readonly record struct Lookout(SceneObject Object, Vector3 Floor);

/// <summary>The shrine as built: the object, the foot of its stairs and the point before its doors.</summary>
public readonly record struct ShrineSite(SceneObject Object, Vector3 StairFoot, Vector3 Doorstep);

public sealed partial class LevelBuilder
{
    /// <summary>The steepest stairs the kit builds (soldiers walk slopes up to the navigation's 40°), degrees.</summary>
    public const float SteepestStairs = 38f;

    private static Vector3 Rotate(Vector3 local, float yaw) => Vector3.Transform(local, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float YawOf(Vector2 direction) => MathF.Atan2(direction.X, direction.Y) * MathUtil.Rad2Deg;

    /// <summary>Lowest and highest ground along a segment (sampled every metre).</summary>
    private (float Low, float High) GroundAlong(Vector2 a, Vector2 b)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(a, b)) + 1);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k < n; k++)
        {
            float h = Ground.HeightAt(Vector2.Lerp(a, b, k / (n - 1f)));
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }
        return (lo, hi);
    }

    /// <summary>Lowest and highest ground under a turned rectangle (corners, edge middles and centre).</summary>
    private (float Low, float High) GroundUnder(Vector2 at, float yaw, Vector2 size)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = -2; i <= 2; i++)
            for (int j = -2; j <= 2; j++)
            {
                var p = at + Flat(Rotate(new Vector3(size.X * i / 4f, 0, size.Y * j / 4f), yaw));
                float h = Ground.HeightAt(p);
                lo = MathF.Min(lo, h);
                hi = MathF.Max(hi, h);
            }
        return (lo, hi);
    }

    // ---- walls and fences ----

    /// <summary>
    /// A straight wall from <paramref name="from"/> to <paramref name="to"/>, <paramref name="height"/> metres above the
    /// highest ground along it, its footing below the lowest. <paramref name="climbable"/> puts it on the Climb layer.
    /// <paramref name="battlements"/> adds a parapet with merlons on the side given by <paramref name="outerSide"/>
    /// (+1: right of the direction from → to; -1: left); a wall thick enough then has a walk on top.
    /// </summary>
    public SceneObject Wall(Vector2 from, Vector2 to, float height = 3f, float thickness = 0.6f, Vector4? color = null,
        bool climbable = false, bool battlements = false, int outerSide = 1, string? name = null)
    {
        var dir = to - from;
        float length = dir.Length();
        if (length < 0.1f) throw new ArgumentException("A wall needs two distinct ends.", nameof(to));
        var (low, high) = GroundAlong(from, to);
        float bottom = low - 0.6f, top = high + height;
        var mid = (from + to) / 2f;
        var o = Place(name ?? NextName("Wall"), Structures, new Vector3(mid.X, 0, mid.Y), YawOf(dir), climbable ? ProjectSettings.Climb : ProjectSettings.Default);
        var stone = color ?? Palette.Stone;
        var model = new Model();
        // The body stops under the capping course, which makes the top (and the walk on it).
        model.Box(new Vector3(0, (bottom + top - 0.24f) / 2f, 0), new Vector3(thickness, top - 0.24f - bottom, length), stone);
        // A darker footing band and a capping course break up the face.
        // (Both stop at the wall's ends, so walls meeting towers end flush with their faces.)
        model.Box(new Vector3(0, bottom + (high - bottom + 0.5f) / 2f, 0), new Vector3(thickness + 0.16f, high - bottom + 0.5f, length), Palette.StoneDark);
        model.Box(new Vector3(0, top - 0.12f, 0), new Vector3(thickness + 0.12f, 0.24f, length), Model.Shade(stone * new Vector4(0.94f, 0.94f, 0.94f, 1f), Random, 0.04f));
        Box(o, new Vector3(0, (bottom + top) / 2f, 0), new Vector3(thickness, top - bottom, length));
        // A climbable wall shows where it is climbed: routes of wooden grips up its outer face.
        if (climbable) Grips(model, MathF.Sign(outerSide == 0 ? 1 : outerSide) * thickness / 2f, -length / 2f, length / 2f, high + 0.6f, top - 0.45f, GripRouteSpacing);
        if (battlements)
        {
            float side = MathF.Sign(outerSide == 0 ? 1 : outerSide);
            float x = side * (thickness / 2f - 0.2f);
            model.Box(new Vector3(x, top + 0.35f, 0), new Vector3(0.4f, 0.7f, length), stone);
            Box(o, new Vector3(x, top + 0.55f, 0), new Vector3(0.4f, 1.1f, length));
            int merlons = Math.Max(1, (int)(length / 1.6f));
            for (int k = 0; k < merlons; k++)
            {
                float z = -length / 2f + (k + 0.5f) * length / merlons;
                model.Box(new Vector3(x, top + 0.95f, z), new Vector3(0.44f, 0.5f, 0.75f), Model.Shade(stone, Random, 0.05f));
            }
        }
        Draw(o, model);
        return o;
    }

    /// <summary>Metres between the routes of grips along a long climbable wall.</summary>
    public const float GripRouteSpacing = 6f;

    /// <summary>
    /// Routes of grips over a climbable face of <paramref name="model"/> (in its own space): the face is the plane
    /// x = <paramref name="faceX"/> facing out along the sign of it, from z0 to z1 along it and y0 to y1 up it; a route
    /// every <paramref name="spacing"/> metres (a single one in the middle of a narrower face), a pair of holds every
    /// 0.6 m up it. The grips are drawn only: the climb follows the face itself.
    /// </summary>
    private void Grips(Model model, float faceX, float z0, float z1, float y0, float y1, float spacing, bool faceOnZ = false)
    {
        float side = faceX >= 0f ? 1f : -1f;
        // A face across the model's z axis has its plane at z = faceX and runs along x.
        Vector3 At(float out_, float y, float along) => faceOnZ ? new Vector3(along, y, out_) : new Vector3(out_, y, along);
        var holdSize = faceOnZ ? new Vector3(0.26f, 0.09f, 0.1f) : new Vector3(0.1f, 0.09f, 0.26f);
        float width = z1 - z0;
        int routes = Math.Max(1, (int)(width / spacing));
        for (int r = 0; r < routes; r++)
        {
            float z = z0 + width * (r + 0.5f) / routes;
            int row = 0;
            for (float y = y0; y < y1; y += 0.6f, row++)
            {
                float across = (row % 2 == 0 ? -0.28f : 0.28f) + Random.Range(-0.08f, 0.08f);
                var color = Model.Shade(Palette.WoodDark, Random, 0.08f);
                model.Box(At(faceX + side * 0.05f, y + Random.Range(-0.06f, 0.06f), z + across), holdSize, color);
            }
        }
    }

    /// <summary>
    /// A free-standing climbing wall at <paramref name="at"/> facing <paramref name="yaw"/> degrees (its climbable face
    /// towards the facing's back, where the climber comes from): stone on the Climb layer, <paramref name="height"/>
    /// metres above the highest ground under it, <paramref name="thickness"/> deep with a walkable flat top, a route of
    /// grips up the face and a pale ledge along its top edge to mount over. With <paramref name="top"/> its top is at
    /// that height in the world instead (a cliff face whose top is the plateau behind it).
    /// </summary>
    public SceneObject ClimbingWall(Vector2 at, float yaw, float width = 3f, float height = 5f, float thickness = 2f, string? name = null, float? top = null)
    {
        var o = Place(name ?? NextName("Climbing Wall"), Structures, new Vector3(at.X, 0, at.Y), yaw, ProjectSettings.Climb);
        var (low, high) = GroundUnder(at, yaw, new Vector2(width, thickness));
        float bottom = low - 0.5f;
        float wallTop = top ?? high + height;
        // Against a slope (a cliff face) the wall stands on the low ground in front of it.
        float foot = top.HasValue ? low : high;
        var model = new Model();
        model.Box(new Vector3(0, (bottom + wallTop) / 2f, 0), new Vector3(width, wallTop - bottom, thickness), Palette.Stone);
        model.Box(new Vector3(0, bottom + (foot - bottom + 0.4f) / 2f, 0), new Vector3(width + 0.12f, foot - bottom + 0.4f, thickness + 0.12f), Palette.StoneDark);
        // The ledge: a pale lip along the climbed edge, where the hands take hold to pull up.
        model.Box(new Vector3(0, wallTop - 0.07f, -thickness / 2f - 0.04f), new Vector3(width + 0.1f, 0.14f, 0.16f), Palette.PathEdge);
        Grips(model, -thickness / 2f, -width / 2f, width / 2f, foot + 0.5f, wallTop - 0.4f, GripRouteSpacing, faceOnZ: true);
        Box(o, new Vector3(0, (bottom + wallTop) / 2f, 0), new Vector3(width, wallTop - bottom, thickness));
        Draw(o, model);
        Occupy(at, MathF.Max(width, thickness) * 0.6f);
        return o;
    }

    /// <summary>
    /// A palisade of sharpened logs along a polyline of (x, z) points, <paramref name="height"/> metres tall
    /// (closed back to the first point when <paramref name="closed"/>). One box collider per straight run.
    /// </summary>
    public SceneObject Palisade(IReadOnlyList<Vector2> points, float height = 3.2f, bool closed = false, float logRadius = 0.24f)
    {
        if (points.Count < 2) throw new ArgumentException("A palisade needs at least two points.", nameof(points));
        var o = Place(NextName("Palisade"), Structures, Vector3.Zero);
        var model = new Model();
        int runs = closed ? points.Count : points.Count - 1;
        for (int s = 0; s < runs; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % points.Count];
            float length = Vector2.Distance(a, b);
            int logs = Math.Max(1, (int)(length / (logRadius * 2.1f)));
            for (int k = 0; k < logs; k++)
            {
                var p = Vector2.Lerp(a, b, (k + 0.5f) / logs);
                float h = height * Random.Range(0.9f, 1.06f);
                var foot = OnGround(p, -0.4f);
                model.Stake(foot, logRadius * Random.Range(0.85f, 1.1f), h - 0.1f, 0.45f, Palette.Wood, Random, sides: 4);
            }
            // Two cross rails on the inside hold the logs.
            var (low, high) = GroundAlong(a, b);
            var dir = Vector2.Normalize(b - a);
            var inward = new Vector2(-dir.Y, dir.X) * (logRadius + 0.06f);
            foreach (float railHeight in new[] { 0.7f, height - 0.7f })
                model.Beam(OnGround(a + inward, railHeight), OnGround(b + inward, railHeight), 0.07f, Palette.WoodDark, 4);
            var mid = (a + b) / 2f;
            Box(o, new Vector3(mid.X, (low - 0.4f + high + height) / 2f, mid.Y), new Vector3(logRadius * 2f, high + height - low + 0.4f, length), YawOf(b - a));
        }
        Draw(o, model);
        return o;
    }

    /// <summary>A post-and-rail fence along a polyline, <paramref name="height"/> metres tall; one thin collider per straight run.</summary>
    public SceneObject Fence(IReadOnlyList<Vector2> points, float height = 1.1f, float postSpacing = 2.4f, bool closed = false, Vector4? color = null)
    {
        if (points.Count < 2) throw new ArgumentException("A fence needs at least two points.", nameof(points));
        var wood = color ?? Palette.Wood;
        var o = Place(NextName("Fence"), Structures, Vector3.Zero);
        var model = new Model();
        int runs = closed ? points.Count : points.Count - 1;
        for (int s = 0; s < runs; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % points.Count];
            float length = Vector2.Distance(a, b);
            int spans = Math.Max(1, (int)MathF.Round(length / postSpacing));
            float yaw = YawOf(b - a);
            for (int k = 0; k <= spans; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)spans);
                model.Box(OnGround(p, (height + 0.1f) / 2f - 0.3f), new Vector3(0.16f, height + 0.4f, 0.16f), Model.Shade(Palette.WoodDark, Random, 0.08f), yaw);
                if (k == spans) break;
                var q = Vector2.Lerp(a, b, (k + 1) / (float)spans);
                foreach (float f in new[] { 0.42f, 0.85f })
                    model.Beam(OnGround(p, height * f), OnGround(q, height * f), 0.055f, Model.Shade(wood, Random, 0.06f), 4);
            }
            var (low, high) = GroundAlong(a, b);
            var mid = (a + b) / 2f;
            Box(o, new Vector3(mid.X, (low + high + height) / 2f, mid.Y), new Vector3(0.2f, high + height - low, length), yaw);
        }
        Draw(o, model);
        return o;
    }

    // ---- buildings ----

    /// <summary>
    /// A timber-framed house: stone footing, plastered walls of <paramref name="size"/> (width, wall height, depth),
    /// a gable roof along its depth, a door in front (+Z) and windows on the sides.
    /// </summary>
    public SceneObject House(Vector2 at, float yaw = 0f, Vector3? size = null, Vector4? walls = null, Vector4? roof = null, bool tiered = false)
    {
        var s = size ?? new Vector3(6f, 3f, 5f);
        var (low, high) = GroundUnder(at, yaw, new Vector2(s.X + 0.6f, s.Z + 0.6f));
        float floor = high + 0.25f;
        var o = Place(NextName("House"), Structures, new Vector3(at.X, 0, at.Y), yaw);
        var model = new Model();
        var plaster = walls ?? Palette.Plaster;
        var roofColor = roof ?? Palette.Roof;
        model.Box(new Vector3(0, (low - 0.4f + floor) / 2f, 0), new Vector3(s.X + 0.4f, floor - low + 0.4f, s.Z + 0.4f), Palette.StoneDark);
        model.Box(new Vector3(0, floor + s.Y / 2f, 0), new Vector3(s.X, s.Y, s.Z), plaster);
        // Timber frame: corner posts, a sill and a head beam all round.
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            model.Box(new Vector3(x * (s.X / 2f), floor + s.Y / 2f, z * (s.Z / 2f)), new Vector3(0.26f, s.Y, 0.26f), Palette.WoodDark);
        model.Box(new Vector3(0, floor + s.Y - 0.12f, 0), new Vector3(s.X + 0.1f, 0.24f, s.Z + 0.1f), Palette.WoodDark);
        model.Box(new Vector3(0, floor + 0.1f, 0), new Vector3(s.X + 0.08f, 0.2f, s.Z + 0.08f), Palette.WoodDark);
        // Door and windows stand a little proud of the wall, so they never share its plane.
        model.Box(new Vector3(0, floor + 0.95f, s.Z / 2f + 0.03f), new Vector3(1.1f, 1.9f, 0.1f), Palette.Opening);
        model.Box(new Vector3(0, floor + 1.95f, s.Z / 2f + 0.05f), new Vector3(1.4f, 0.14f, 0.14f), Palette.WoodDark);
        foreach (int side in new[] { -1, 1 })
            for (int w = 0; w < Math.Max(1, (int)(s.Z / 3f)); w++)
            {
                float z = -s.Z / 2f + (w + 0.5f) * s.Z / Math.Max(1, (int)(s.Z / 3f));
                model.Box(new Vector3(side * (s.X / 2f + 0.03f), floor + s.Y * 0.6f, z), new Vector3(0.1f, 0.8f, 1.0f), Palette.Opening);
                model.Box(new Vector3(side * (s.X / 2f + 0.05f), floor + s.Y * 0.6f, z), new Vector3(0.1f, 0.08f, 1.1f), Palette.WoodDark);
            }
        // The ridge runs along the longer side, so a long house gets a long, low roof.
        float eaves = floor + s.Y;
        bool ridgeAlongX = s.X > s.Z;
        float span = ridgeAlongX ? s.Z : s.X, run = ridgeAlongX ? s.X : s.Z, ridgeYaw = ridgeAlongX ? 90f : 0f;
        float rise = span * 0.42f;
        model.Gable(new Vector3(0, eaves, 0), new Vector3(span + 1.2f, rise, run + 1.0f), roofColor, ridgeYaw, Palette.WoodDark);
        model.Box(new Vector3(0, eaves + rise + 0.05f, 0), new Vector3(0.3f, 0.2f, run + 1.3f), Palette.WoodDark, ridgeYaw);
        if (tiered)
        {
            // A second, smaller storey above the first roof.
            float upper = eaves + rise * 0.55f;
            model.Box(new Vector3(0, upper + 1.1f, 0), new Vector3(s.X * 0.6f, 2.2f, s.Z * 0.55f), plaster);
            model.Box(new Vector3(0, upper + 2.1f, 0), new Vector3(s.X * 0.6f + 0.1f, 0.2f, s.Z * 0.55f + 0.1f), Palette.WoodDark);
            model.Gable(new Vector3(0, upper + 2.2f, 0), new Vector3(span * 0.55f + 1.2f, span * 0.3f, run * 0.6f + 1.0f), roofColor, ridgeYaw, Palette.WoodDark);
        }
        if (floor - low > 0.35f)
            model.Box(new Vector3(0, (low + floor) / 2f - 0.1f, s.Z / 2f + 0.55f), new Vector3(1.6f, floor - low + 0.2f, 0.7f), Palette.Stone);
        Box(o, new Vector3(0, (low - 0.4f + eaves) / 2f, 0), new Vector3(s.X + 0.4f, eaves - low + 0.4f, s.Z + 0.4f));
        Box(o, new Vector3(0, eaves + rise * 0.4f, 0), ridgeAlongX ? new Vector3(s.X + 0.8f, rise * 0.8f, s.Z * 0.7f) : new Vector3(s.X * 0.7f, rise * 0.8f, s.Z + 0.8f));
        Draw(o, model);
        Occupy(at, MathF.Max(s.X, s.Z) * 0.5f + 1.5f);
        return o;
    }

    /// <summary>A ridge tent: two cloth slopes to the ground, a dark opening in front (+Z), poles and pegs.</summary>
    public SceneObject Tent(Vector2 at, float yaw = 0f, float width = 3.2f, float length = 4f, float height = 2.3f, Vector4? cloth = null)
    {
        var (low, high) = GroundUnder(at, yaw, new Vector2(width, length));
        var o = Place(NextName("Tent"), Structures, new Vector3(at.X, low - 0.05f, at.Y), yaw);
        float h = height + (high - low);
        var c = cloth ?? Palette.Cloth[(_counters["Tent"] - 1) % Palette.Cloth.Length];
        var model = new Model();
        model.Gable(new Vector3(0, 0, 0), new Vector3(width, h, length), c, gableColor: Model.Shade(c, Random, 0.0f) * new Vector4(0.9f, 0.9f, 0.9f, 1f));
        // Entrance: a dark triangle just in front of the front gable.
        model.Triangle(new Vector3(-width * 0.22f, 0.02f, length / 2f + 0.03f), new Vector3(width * 0.22f, 0.02f, length / 2f + 0.03f),
            new Vector3(0, h * 0.62f, length / 2f + 0.03f), Palette.Opening, new Vector3(0, h * 0.3f, 0));
        model.Beam(new Vector3(0, h - 0.02f, -length / 2f - 0.35f), new Vector3(0, h - 0.02f, length / 2f + 0.35f), 0.06f, Palette.WoodDark, 4);
        foreach (float z in new[] { -length / 2f - 0.25f, length / 2f + 0.25f })
            model.Cylinder(new Vector3(0, 0, z), 0.06f, h, Palette.WoodDark, 4);
        Box(o, new Vector3(0, h * 0.3f, 0), new Vector3(width * 0.85f, h * 0.6f, length));
        Box(o, new Vector3(0, h * 0.75f, 0), new Vector3(width * 0.4f, h * 0.3f, length));
        Draw(o, model);
        Occupy(at, MathF.Max(width, length) * 0.5f + 1f);
        return o;
    }

    /// <summary>A commander's pavilion: cloth walls, a pyramid roof with a flag, a dark doorway in front (+Z).</summary>
    public SceneObject Pavilion(Vector2 at, float yaw = 0f, float size = 5.5f, float wallHeight = 2.2f, Vector4? cloth = null, Vector4? roof = null)
    {
        var (low, high) = GroundUnder(at, yaw, new Vector2(size, size));
        var o = Place(NextName("Pavilion"), Structures, new Vector3(at.X, low - 0.05f, at.Y), yaw);
        float wall = wallHeight + high - low;
        var c = cloth ?? Palette.Cloth[0];
        var model = new Model();
        model.Box(new Vector3(0, wall / 2f, 0), new Vector3(size, wall, size), c);
        model.Box(new Vector3(0, 0.9f, size / 2f + 0.03f), new Vector3(1.3f, 1.8f, 0.06f), Palette.Opening);
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            model.Cylinder(new Vector3(x * size / 2f, 0, z * size / 2f), 0.09f, wall + 0.1f, Palette.WoodDark, 5);
        model.Pyramid(new Vector3(0, wall, 0), new Vector2(size + 0.8f, size + 0.8f), size * 0.45f, roof ?? Palette.Banner);
        float apex = wall + size * 0.45f;
        model.Cylinder(new Vector3(0, apex - 0.2f, 0), 0.05f, 1.8f, Palette.WoodDark, 4);
        model.Box(new Vector3(0.42f, apex + 1.25f, 0), new Vector3(0.8f, 0.45f, 0.03f), Palette.Banner);
        Box(o, new Vector3(0, wall / 2f, 0), new Vector3(size, wall, size));
        Draw(o, model);
        Occupy(at, size * 0.7f + 1f);
        return o;
    }

    /// <summary>
    /// A wooden watch tower: four legs, a floor <paramref name="height"/> metres up with a railing, a roof on posts and
    /// a ladder (Climb layer) on its front (+Z).
    /// </summary>
    public Lookout WatchTower(Vector2 at, float yaw = 0f, float height = 5f, float floorSize = 3f)
    {
        var (low, high) = GroundUnder(at, yaw, new Vector2(floorSize, floorSize));
        var o = Place(NextName("Watch Tower"), Structures, new Vector3(at.X, 0, at.Y), yaw);
        float floorTop = high + height;
        var model = new Model();
        float half = floorSize / 2f - 0.15f;
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var foot = new Vector3(x * (half + 0.25f), low - 0.4f, z * (half + 0.25f));
            var head = new Vector3(x * half, floorTop + 2.4f, z * half);
            model.Beam(foot, head, 0.14f, Palette.WoodDark, 5);
            Box(o, (foot + head) / 2f, new Vector3(0.3f, head.Y - foot.Y, 0.3f));
        }
        // Cross braces on the sides and back.
        foreach (var (a, b) in new[] { ((-1, -1), (1, -1)), ((1, -1), (1, 1)), ((-1, 1), (-1, -1)) })
        {
            var p0 = new Vector3(a.Item1 * (half + 0.2f), high + 0.4f, a.Item2 * (half + 0.2f));
            var p1 = new Vector3(b.Item1 * half, floorTop - 0.3f, b.Item2 * half);
            model.Beam(p0, p1, 0.06f, Palette.Wood, 4);
        }
        model.Box(new Vector3(0, floorTop - 0.12f, 0), new Vector3(floorSize + 0.3f, 0.24f, floorSize + 0.3f), Palette.Wood);
        Box(o, new Vector3(0, floorTop - 0.12f, 0), new Vector3(floorSize + 0.3f, 0.24f, floorSize + 0.3f));
        // Railing on three sides; the front is open to the ladder.
        foreach (var (center, size) in new[]
        {
            (new Vector3(0, floorTop + 0.5f, -floorSize / 2f), new Vector3(floorSize + 0.3f, 1.0f, 0.12f)),
            (new Vector3(-floorSize / 2f, floorTop + 0.5f, 0), new Vector3(0.12f, 1.0f, floorSize + 0.3f)),
            (new Vector3(floorSize / 2f, floorTop + 0.5f, 0), new Vector3(0.12f, 1.0f, floorSize + 0.3f)),
        })
        {
            model.Box(center, size, Palette.WoodLight);
            Box(o, center, size);
        }
        model.Box(new Vector3(-floorSize / 2f + 0.35f, floorTop + 0.5f, floorSize / 2f), new Vector3(0.7f, 1.0f, 0.12f), Palette.WoodLight);
        model.Box(new Vector3(floorSize / 2f - 0.35f, floorTop + 0.5f, floorSize / 2f), new Vector3(0.7f, 1.0f, 0.12f), Palette.WoodLight);
        model.Pyramid(new Vector3(0, floorTop + 2.4f, 0), new Vector2(floorSize + 1.0f, floorSize + 1.0f), 1.4f, Palette.Roof);
        Draw(o, model);

        // The ladder leans on the open front.
        var ladder = Place(o.Name + " Ladder", o.Transform, Vector3.Zero, layer: ProjectSettings.Climb);
        var rungs = new Model();
        var ladderFoot = new Vector3(0, low - 0.1f, floorSize / 2f + 1.1f);
        var ladderTop = new Vector3(0, floorTop + 0.6f, floorSize / 2f + 0.1f);
        foreach (float x in new[] { -0.3f, 0.3f })
            rungs.Beam(ladderFoot + new Vector3(x, 0, 0), ladderTop + new Vector3(x, 0, 0), 0.05f, Palette.WoodLight, 4);
        int steps = (int)((floorTop - low) / 0.4f);
        for (int k = 1; k < steps; k++)
        {
            var p = Vector3.Lerp(ladderFoot, ladderTop, k / (float)steps);
            rungs.Box(p, new Vector3(0.6f, 0.05f, 0.05f), Palette.WoodLight);
        }
        Draw(ladder, rungs);
        var rise = ladderTop - ladderFoot;
        float pitch = MathF.Atan2(rise.Z, rise.Y) * MathUtil.Rad2Deg;
        Box(ladder, (ladderFoot + ladderTop) / 2f, new Vector3(0.7f, rise.Length(), 0.1f), pitch: pitch);
        Occupy(at, floorSize * 0.5f + 1.5f);
        return new Lookout(o, o.Transform.TransformPoint(new Vector3(0, floorTop, 0)));
    }

    /// <summary>
    /// A raised wooden deck of <paramref name="size"/> (x, z) on posts, its floor <paramref name="height"/> metres above the
    /// highest ground under it, with a railing on the sides given by <paramref name="railings"/> (front, back, left, right).
    /// </summary>
    public Lookout Deck(Vector2 at, float yaw, Vector2 size, float height, (bool Front, bool Back, bool Left, bool Right)? railings = null)
    {
        var (low, high) = GroundUnder(at, yaw, size);
        var o = Place(NextName("Deck"), Structures, new Vector3(at.X, 0, at.Y), yaw);
        float top = high + height;
        var model = new Model();
        int px = Math.Max(2, (int)(size.X / 2.5f) + 1), pz = Math.Max(2, (int)(size.Y / 2.5f) + 1);
        for (int i = 0; i < px; i++)
            for (int j = 0; j < pz; j++)
            {
                if (i != 0 && i != px - 1 && j != 0 && j != pz - 1) continue;
                var p = new Vector3(-size.X / 2f + 0.2f + i * (size.X - 0.4f) / (px - 1), 0, -size.Y / 2f + 0.2f + j * (size.Y - 0.4f) / (pz - 1));
                model.Box(p + new Vector3(0, (low - 0.3f + top) / 2f, 0), new Vector3(0.28f, top - low + 0.3f, 0.28f), Palette.WoodDark);
                Box(o, p + new Vector3(0, (low - 0.3f + top) / 2f, 0), new Vector3(0.28f, top - low + 0.3f, 0.28f));
            }
        model.Box(new Vector3(0, top - 0.15f, 0), new Vector3(size.X, 0.3f, size.Y), Palette.Wood);
        Box(o, new Vector3(0, top - 0.15f, 0), new Vector3(size.X, 0.3f, size.Y));
        var r = railings ?? (true, true, true, true);
        void Rail(Vector3 c, Vector3 s)
        {
            model.Box(c, s, Palette.WoodLight);
            Box(o, c, s);
        }
        if (r.Front) Rail(new Vector3(0, top + 0.5f, size.Y / 2f - 0.06f), new Vector3(size.X, 1f, 0.12f));
        if (r.Back) Rail(new Vector3(0, top + 0.5f, -size.Y / 2f + 0.06f), new Vector3(size.X, 1f, 0.12f));
        if (r.Left) Rail(new Vector3(-size.X / 2f + 0.06f, top + 0.5f, 0), new Vector3(0.12f, 1f, size.Y));
        if (r.Right) Rail(new Vector3(size.X / 2f - 0.06f, top + 0.5f, 0), new Vector3(0.12f, 1f, size.Y));
        Draw(o, model);
        Occupy(at, MathF.Max(size.X, size.Y) * 0.5f + 1f);
        return new Lookout(o, o.Transform.TransformPoint(new Vector3(0, top, 0)));
    }

    /// <summary>
    /// A flight of stairs from <paramref name="bottom"/> (the foot of the first step, on the lower floor) up to
    /// <paramref name="top"/> (the edge of the upper floor), <paramref name="width"/> metres wide: solid steps to look at,
    /// one smooth ramp along the step noses to walk on.
    /// </summary>
    public SceneObject Stairs(Vector3 bottom, Vector3 top, float width = 2f, Vector4? color = null, bool wooden = false)
    {
        var run = Flat(top) - Flat(bottom);
        float length = run.Length();
        float rise = top.Y - bottom.Y;
        if (length < 0.3f || rise <= 0.05f) throw new ArgumentException("Stairs rise from bottom to a higher top some way off.", nameof(top));
        float angle = MathF.Atan2(rise, length) * MathUtil.Rad2Deg;
        if (angle > SteepestStairs) throw new ArgumentException($"Stairs of {angle:0}° are steeper than {SteepestStairs}°: soldiers could not walk them.", nameof(top));
        var o = Place(NextName("Stairs"), Structures, new Vector3(bottom.X, bottom.Y, bottom.Z), YawOf(run));
        var model = new Model();
        var material = color ?? (wooden ? Palette.Wood : Palette.Stone);
        int steps = Math.Max(2, (int)MathF.Ceiling(rise / 0.28f));
        float tread = length / steps, stepRise = rise / steps;
        float groundBelow = MathF.Min(GroundAlong(Flat(bottom), Flat(top)).Low, Ground.LowestAround(Flat(bottom), width / 2f)) - bottom.Y - 0.3f;
        for (int k = 0; k < steps; k++)
        {
            float stepTop = (k + 1) * stepRise;
            float foot = wooden ? stepTop - 0.12f : MathF.Min(groundBelow, 0f);
            model.Box(new Vector3(0, (foot + stepTop) / 2f, (k + 0.5f) * tread), new Vector3(width, stepTop - foot, tread), Model.Shade(material, Random, 0.05f));
        }
        if (wooden)
            foreach (float x in new[] { -width / 2f, width / 2f })
                model.Beam(new Vector3(x, groundBelow + 0.3f, 0), new Vector3(x, rise, length), 0.09f, Palette.WoodDark, 4);
        Draw(o, model);
        // The ramp's top surface runs along the step noses: from the lower floor one tread before the first step up to
        // the nose of the last one, which is level with the upper floor.
        float slope = MathF.Atan2(rise, length);
        const float thick = 0.4f;
        var centre = new Vector3(0, rise / 2f, length / 2f - tread) + new Vector3(0, -MathF.Cos(slope), MathF.Sin(slope)) * (thick / 2f);
        Box(o, centre, new Vector3(width, thick, MathF.Sqrt(rise * rise + length * length) + 0.3f), pitch: -angle);
        // The last tread is level with the upper floor; a landing joins it to that floor without a gap.
        Box(o, new Vector3(0, rise - 0.15f, length - tread / 2f + 0.15f), new Vector3(width, 0.3f, tread + 0.5f));
        return o;
    }

    /// <summary>
    /// A wooden bridge from bank to bank, <paramref name="width"/> metres wide, its deck arched up by <paramref name="arch"/>
    /// metres in the middle, with railings; the ends rest on the ground at <paramref name="from"/> and <paramref name="to"/>.
    /// </summary>
    public SceneObject Bridge(Vector2 from, Vector2 to, float width = 3f, float arch = 0.9f, int segments = 6)
    {
        var dir = to - from;
        float length = dir.Length();
        if (length < 2f) throw new ArgumentException("A bridge needs two banks some way apart.", nameof(to));
        var o = Place(NextName("Bridge"), Structures, Vector3.Zero);
        var model = new Model();
        float y0 = Ground.HeightAt(from) + 0.05f, y1 = Ground.HeightAt(to) + 0.05f;
        Vector3 Deck(float t) => new Vector3(from.X + dir.X * t, MathUtil.LerpUnclamped(y0, y1, t) + arch * 4f * t * (1f - t), from.Y + dir.Y * t);
        var side = Vector3.Normalize(new Vector3(dir.Y, 0, -dir.X));
        float yaw = YawOf(dir);
        for (int k = 0; k < segments; k++)
        {
            var a = Deck(k / (float)segments);
            var b = Deck((k + 1) / (float)segments);
            var m = (a + b) / 2f;
            float segLength = Vector3.Distance(a, b);
            float pitch = -MathF.Asin((b.Y - a.Y) / segLength) * MathUtil.Rad2Deg;
            model.Box(m - new Vector3(0, 0.12f, 0), new Vector3(width, 0.24f, segLength + 0.05f), Model.Shade(Palette.WoodLight, Random, 0.07f), yaw, pitch);
            var deck = Place(o.Name + $" Deck {k + 1}", o.Transform, m - new Vector3(0, 0.15f, 0), yaw);
            deck.Transform.LocalRotation = EulerAngles.ToQuaternion(pitch, yaw, 0);
            Box(deck, Vector3.Zero, new Vector3(width, 0.3f, segLength + 0.1f));
            foreach (float s in new[] { -1f, 1f })
            {
                var off = side * (s * (width / 2f - 0.08f));
                model.Beam(a + off + new Vector3(0, 0.95f, 0), b + off + new Vector3(0, 0.95f, 0), 0.06f, Palette.Lacquer, 4);
                model.Box(a + off + new Vector3(0, 0.5f, 0), new Vector3(0.14f, 1.1f, 0.14f), Palette.WoodDark, yaw);
                var rail = Place(o.Name + $" Rail {k + 1}{(s < 0 ? "L" : "R")}", o.Transform, m + off + new Vector3(0, 0.55f, 0), yaw);
                rail.Transform.LocalRotation = EulerAngles.ToQuaternion(pitch, yaw, 0);
                Box(rail, Vector3.Zero, new Vector3(0.12f, 1.1f, segLength));
            }
        }
        foreach (float s in new[] { -1f, 1f })
            model.Box(Deck(1f) + side * (s * (width / 2f - 0.08f)) + new Vector3(0, 0.5f, 0), new Vector3(0.14f, 1.1f, 0.14f), Palette.WoodDark, yaw);
        // Piers under the arch.
        foreach (float t in new[] { 0.3f, 0.7f })
        {
            var p = Deck(t);
            float bed = Ground.HeightAt(p.X, p.Z) - 0.5f;
            foreach (float s in new[] { -1f, 1f })
                model.Cylinder(new Vector3(p.X, bed, p.Z) + side * (s * (width / 2f - 0.3f)), 0.16f, p.Y - bed - 0.2f, Palette.WoodDark, 5);
        }
        Draw(o, model);
        return o;
    }

    /// <summary>A shrine gate: two lacquered posts, a wide top beam and a tie beam, <paramref name="width"/> metres between posts.</summary>
    public SceneObject ShrineGate(Vector2 at, float yaw = 0f, float width = 4.4f, float height = 4.8f, Vector4? color = null)
    {
        var (low, _) = GroundUnder(at, yaw, new Vector2(width, 0.6f));
        var o = Place(NextName("Shrine Gate"), Structures, new Vector3(at.X, low, at.Y), yaw);
        var red = color ?? Palette.Lacquer;
        var model = new Model();
        foreach (float x in new[] { -width / 2f, width / 2f })
        {
            model.Cylinder(new Vector3(x, -0.4f, 0), 0.22f, height + 0.4f, red, 8);
            model.Cylinder(new Vector3(x, -0.3f, 0), 0.3f, 0.6f, Palette.StoneDark, 8);
            Capsule(o, new Vector3(x, -0.4f, 0), 0.3f, height + 0.4f);
        }
        model.Box(new Vector3(0, height * 0.78f, 0), new Vector3(width + 0.9f, 0.3f, 0.32f), red);
        model.Box(new Vector3(0, height + 0.1f, 0), new Vector3(width + 2.0f, 0.34f, 0.5f), red);
        model.Box(new Vector3(0, height + 0.36f, 0), new Vector3(width + 2.4f, 0.2f, 0.62f), Palette.Opening);
        model.Box(new Vector3(0, height * 0.89f, 0.02f), new Vector3(0.6f, 0.75f, 0.1f), Palette.WoodDark);
        Draw(o, model);
        Occupy(at, width * 0.5f + 1f);
        return o;
    }

    /// <summary>
    /// The shrine: a stone terrace <paramref name="terraceHeight"/> metres high with stairs in front (+Z), a lacquered
    /// hall with a sweeping roof, an offering box and stone lanterns by the stairs.
    /// </summary>
    public ShrineSite Shrine(Vector2 at, float yaw = 0f, float terraceSize = 10f, float terraceHeight = 1.5f)
    {
        var (low, high) = GroundUnder(at, yaw, new Vector2(terraceSize, terraceSize));
        float top = high + terraceHeight;
        var o = Place(NextName("Shrine"), Structures, new Vector3(at.X, 0, at.Y), yaw);
        var model = new Model();
        model.Box(new Vector3(0, (low - 0.5f + top - 0.2f) / 2f, 0), new Vector3(terraceSize, top - 0.2f - low + 0.5f, terraceSize), Palette.Stone);
        model.Box(new Vector3(0, top - 0.1f, 0), new Vector3(terraceSize + 0.3f, 0.2f, terraceSize + 0.3f), Palette.StoneDark);
        Box(o, new Vector3(0, (low - 0.5f + top) / 2f, 0), new Vector3(terraceSize, top - low + 0.5f, terraceSize));
        // The hall stands at the back of the terrace.
        float hallW = terraceSize * 0.55f, hallD = terraceSize * 0.45f, hallH = 3.2f;
        var hall = new Vector3(0, top, -terraceSize * 0.18f);
        model.Box(hall + new Vector3(0, 0.2f, 0), new Vector3(hallW + 0.6f, 0.4f, hallD + 0.6f), Palette.StoneDark);
        model.Box(hall + new Vector3(0, 0.4f + hallH / 2f, -0.2f), new Vector3(hallW - 0.4f, hallH, hallD - 0.6f), Palette.Plaster);
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            model.Cylinder(hall + new Vector3(x * hallW / 2f, 0.4f, z * hallD / 2f), 0.16f, hallH, Palette.Lacquer, 6);
        // The doors stand a little proud of the wall: flush with it, the two faces fought for the same depth and the
        // doors showed in stripes.
        model.Box(hall + new Vector3(0, 0.4f + hallH * 0.45f, hallD / 2f - 0.46f), new Vector3(hallW * 0.45f, hallH * 0.9f, 0.1f), Palette.Lacquer * new Vector4(0.7f, 0.7f, 0.7f, 1f));
        model.Box(hall + new Vector3(0, 0.4f + hallH - 0.1f, 0), new Vector3(hallW + 0.2f, 0.25f, hallD + 0.2f), Palette.Lacquer);
        model.Gable(hall + new Vector3(0, 0.4f + hallH, 0), new Vector3(hallW + 2.2f, 1.9f, hallD + 1.8f), Palette.Roof, 90f, Palette.WoodDark);
        model.Box(hall + new Vector3(0, 0.4f + hallH + 1.95f, 0), new Vector3(hallW + 2.5f, 0.25f, 0.35f), Palette.WoodDark);
        Box(o, hall + new Vector3(0, 0.4f + hallH / 2f, 0), new Vector3(hallW + 0.3f, hallH, hallD + 0.3f));
        // Offering box before the doors.
        var offering = hall + new Vector3(0, 0.4f, hallD / 2f + 0.9f);
        model.Box(offering + new Vector3(0, 0.45f, 0), new Vector3(1.4f, 0.9f, 0.7f), Palette.WoodDark);
        model.Box(offering + new Vector3(0, 0.92f, 0), new Vector3(1.5f, 0.06f, 0.8f), Palette.Wood);
        Box(o, offering + new Vector3(0, 0.45f, 0), new Vector3(1.4f, 0.9f, 0.7f));
        Draw(o, model);

        // The flight climbs at about 30° from the ground in front of the terrace.
        var front = o.Transform.TransformPoint(new Vector3(0, 0, terraceSize / 2f + 2f));
        float run = (top - Ground.HeightAt(front.X, front.Z)) / MathF.Tan(30f * MathUtil.Deg2Rad);
        // It ends just beyond the terrace's capping course, so no tread lies in the cap's plane.
        var stairFoot = o.Transform.TransformPoint(new Vector3(0, 0, terraceSize / 2f + 0.16f + run));
        stairFoot.Y = Ground.HeightAt(stairFoot.X, stairFoot.Z);
        var stairTop = o.Transform.TransformPoint(new Vector3(0, top, terraceSize / 2f + 0.16f));
        Stairs(stairFoot, stairTop, width: 3.2f);
        // The lanterns stand well clear of the flight's sides: closer in, the gap between a lantern and the flight's
        // side was a pocket a walker could step into but the navigation mesh (kept an agent's radius off both) had no
        // ground in, and a route from there led straight up the flight's side.
        foreach (float x in new[] { -3.6f, 3.6f })
        {
            var p = Flat(o.Transform.TransformPoint(new Vector3(x, 0, terraceSize / 2f + 1.2f)));
            StoneLantern(p);
        }
        Occupy(at, terraceSize * 0.72f + 1f);
        return new ShrineSite(o, stairFoot, o.Transform.TransformPoint(new Vector3(0, top, -terraceSize * 0.18f + hallD / 2f + 2.2f)));
    }

    /// <summary>
    /// A square stone tower at a wall's corner, <paramref name="size"/> metres across, its top <paramref name="height"/>
    /// metres above the highest ground under it (level with walls of that height, so their walks run onto it), with
    /// battlements round the top and a small roof on four posts. <paramref name="climbable"/> puts it on the Climb layer.
    /// </summary>
    public Lookout Bastion(Vector2 at, float yaw = 0f, float size = 6f, float height = 6f, bool climbable = true)
    {
        var (low, high) = GroundUnder(at, yaw, new Vector2(size, size));
        var o = Place(NextName("Bastion"), Structures, new Vector3(at.X, 0, at.Y), yaw, climbable ? ProjectSettings.Climb : ProjectSettings.Default);
        float top = high + height;
        var model = new Model();
        model.Box(new Vector3(0, (low - 0.6f + top) / 2f, 0), new Vector3(size, top - low + 0.6f, size), Palette.Stone);
        model.Box(new Vector3(0, low + 0.5f, 0), new Vector3(size + 0.3f, 2f, size + 0.3f), Palette.StoneDark);
        // The capping course stands a few centimetres proud of the walls' walks that meet it, so no tops share a plane.
        model.Box(new Vector3(0, top - 0.11f, 0), new Vector3(size + 0.3f, 0.3f, size + 0.3f), Palette.StoneDark);
        Box(o, new Vector3(0, (low - 0.6f + top) / 2f, 0), new Vector3(size, top - low + 0.6f, size));
        // Battlements on the four sides, leaving the corners whole.
        float edge = size / 2f + 0.1f;
        foreach (var (x, z, along) in new[] { (0f, edge, true), (0f, -edge, true), (edge, 0f, false), (-edge, 0f, false) })
        {
            var centre = new Vector3(x * 0.97f, top + 0.45f, z * 0.97f);
            var parapet = along ? new Vector3(size + 0.5f, 0.9f, 0.45f) : new Vector3(0.45f, 0.9f, size + 0.5f);
            model.Box(centre, parapet, Palette.Stone);
            Box(o, centre + new Vector3(0, 0.2f, 0), parapet + new Vector3(0, 0.4f, 0));
            for (int k = 0; k < 3; k++)
            {
                float t = (k - 1) * size / 3f;
                var m = centre + (along ? new Vector3(t, 0.7f, 0) : new Vector3(0, 0.7f, t));
                model.Box(m, along ? new Vector3(0.9f, 0.5f, 0.5f) : new Vector3(0.5f, 0.5f, 0.9f), Model.Shade(Palette.Stone, Random, 0.05f));
            }
        }
        float post = size / 2f - 0.7f;
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            model.Box(new Vector3(x * post, top + 1.3f, z * post), new Vector3(0.22f, 2.6f, 0.22f), Palette.WoodDark);
            Box(o, new Vector3(x * post, top + 1.3f, z * post), new Vector3(0.22f, 2.6f, 0.22f));
        }
        model.Pyramid(new Vector3(0, top + 2.6f, 0), new Vector2(size - 0.4f, size - 0.4f), 1.8f, Palette.Roof);
        Draw(o, model);
        Occupy(at, size * 0.72f);
        return new Lookout(o, o.Transform.TransformPoint(new Vector3(0, top, 0)));
    }

    /// <summary>
    /// Stone paving laid on the ground between two corners (x, z): slabs of about <paramref name="tile"/> metres with
    /// dark joints, a few centimetres above the ground (it adds no collider; the ground below is what is walked on).
    /// </summary>
    public SceneObject Paving(Vector2 min, Vector2 max, float tile = 2.5f, Vector4? color = null)
    {
        var o = Place(NextName("Paving"), Structures, Vector3.Zero);
        var model = new Model();
        var stone = color ?? Palette.Paving;
        int nx = Math.Max(1, (int)MathF.Round((max.X - min.X) / tile)), nz = Math.Max(1, (int)MathF.Round((max.Y - min.Y) / tile));
        float tx = (max.X - min.X) / nx, tz = (max.Y - min.Y) / nz;
        var (low, high) = GroundUnder((min + max) / 2f, 0f, max - min);
        // One dark bed under the whole yard shows as the joints between the slabs.
        model.Box(new Vector3((min.X + max.X) / 2f, (low + high) / 2f + 0.01f, (min.Y + max.Y) / 2f), new Vector3(max.X - min.X, high - low + 0.04f, max.Y - min.Y), Palette.StoneDark);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var c = new Vector2(min.X + (i + 0.5f) * tx, min.Y + (j + 0.5f) * tz);
                float h = high + 0.07f;
                var p0 = new Vector3(c.X - tx / 2f + 0.07f, h, c.Y - tz / 2f + 0.07f);
                var p1 = new Vector3(c.X + tx / 2f - 0.07f, h, c.Y + tz / 2f - 0.07f);
                var shade = Model.Shade(stone, Random, 0.07f);
                model.TriangleUp(p0, new Vector3(p1.X, h, p0.Z), p1, shade);
                model.TriangleUp(p0, p1, new Vector3(p0.X, h, p1.Z), shade);
            }
        Draw(o, model);
        return o;
    }

    /// <summary>
    /// A gatehouse in a fortress wall: two stone towers beside an opening <paramref name="opening"/> metres wide, a
    /// roofed lintel over it, gate leaves swung open inwards (-Z), <paramref name="wallHeight"/> as the walls beside it.
    /// </summary>
    public SceneObject Gatehouse(Vector2 at, float yaw = 0f, float opening = 4.5f, float wallHeight = 6f, float depth = 4f, bool climbable = true)
    {
        var (low, high) = GroundUnder(at, yaw, new Vector2(opening + 6f, depth));
        var o = Place(NextName("Gatehouse"), Structures, new Vector3(at.X, 0, at.Y), yaw, climbable ? ProjectSettings.Climb : ProjectSettings.Default);
        var model = new Model();
        float towerW = 3f, top = high + wallHeight + 1.5f;
        foreach (float s in new[] { -1f, 1f })
        {
            var c = new Vector3(s * (opening / 2f + towerW / 2f), (low - 0.6f + top) / 2f, 0);
            var size = new Vector3(towerW, top - low + 0.6f, depth);
            model.Box(c, size, Palette.Stone);
            model.Box(new Vector3(c.X, low + 0.4f, 0), new Vector3(towerW + 0.2f, 1.6f, depth + 0.2f), Palette.StoneDark);
            model.Box(new Vector3(c.X, top - 0.1f, 0), new Vector3(towerW + 0.3f, 0.24f, depth + 0.3f), Palette.StoneDark);
            model.Pyramid(new Vector3(c.X, top + 0.1f, 0), new Vector2(towerW + 0.8f, depth + 0.8f), 1.6f, Palette.Roof);
            Box(o, c, size);
            // Open leaves swung inwards against the inner faces of the towers.
            var hinge = new Vector3(s * opening / 2f, high, -depth / 2f);
            model.Box(hinge + new Vector3(-s * 0.15f, 1.9f, -opening / 4f), new Vector3(0.2f, 3.8f, opening / 2f), Palette.WoodDark);
            model.Box(hinge + new Vector3(-s * 0.27f, 1.2f, -opening / 4f), new Vector3(0.06f, 0.2f, opening / 2f - 0.2f), Palette.Metal);
            model.Box(hinge + new Vector3(-s * 0.27f, 2.8f, -opening / 4f), new Vector3(0.06f, 0.2f, opening / 2f - 0.2f), Palette.Metal);
            Box(o, hinge + new Vector3(-s * 0.15f, 1.9f, -opening / 4f), new Vector3(0.2f, 3.8f, opening / 2f));
        }
        float lintelBottom = high + 4.6f;
        model.Box(new Vector3(0, (lintelBottom + top - 1.2f) / 2f, 0), new Vector3(opening + 0.2f, top - 1.2f - lintelBottom, depth - 0.4f), Palette.Stone);
        model.Box(new Vector3(0, lintelBottom + 0.15f, depth / 2f - 0.1f), new Vector3(opening + 0.4f, 0.3f, 0.3f), Palette.WoodDark);
        model.Gable(new Vector3(0, top - 1.2f, 0), new Vector3(depth + 0.8f, 1.3f, opening + 0.6f), Palette.Roof, 90f, Palette.WoodDark);
        model.Box(new Vector3(0, lintelBottom + 1.1f, depth / 2f + 0.05f), new Vector3(1.4f, 0.8f, 0.1f), Palette.Lacquer);
        Box(o, new Vector3(0, (lintelBottom + top - 1.2f) / 2f, 0), new Vector3(opening + 0.2f, top - 1.2f - lintelBottom, depth - 0.4f));
        Draw(o, model);
        Occupy(at, opening / 2f + towerW + 1f);
        return o;
    }
}
