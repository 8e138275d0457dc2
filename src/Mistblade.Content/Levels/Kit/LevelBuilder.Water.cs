// Water builders: ponds and streams. Each is a see-through surface drawn over ground the terrain has dug below
// the surface, trigger volumes tagged "Water" on the Water layer from the bed to just above the surface (what the
// swimmer's water detector checks for), the swimming volumes over the deep part (see SwimVolumes), a "Water
// Surface" object whose height is the surface level, and volumes that keep the navigation mesh off the deep bed.
// The terrain's height function must dig the bed; these builders do not.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Abilities;

namespace Mistblade.Content.Levels.Kit;

public sealed partial class LevelBuilder
{
    private readonly List<(Vector2 Center, Vector2 Radii, float Yaw)> _ponds = new();

    /// <summary>True when (x, z) lies on the surface of a pond built before (streams do not draw over ponds).</summary>
    private bool OnPond(Vector2 p)
    {
        foreach (var (c, r, yaw) in _ponds)
        {
            var local = Flat(Rotate(new Vector3(p.X - c.X, 0, p.Y - c.Y), -yaw));
            if ((local / r).LengthSquared() < 1f) return true;
        }
        return false;
    }
    /// <summary>The tag of water volumes.</summary>
    public const string WaterTag = "Water";

    /// <summary>How far a water volume reaches above the surface, so a swimmer floating there stays inside it, metres.</summary>
    public const float WaterVolumeAboveSurface = 0.3f;

    /// <summary>Water shallower than this stays walkable (soldiers wade along the edges), metres.</summary>
    public const float WadingDepth = 0.45f;

    /// <summary>The water's shore share where it meets the bank (the water look foams from about 0.55 to 0.9).</summary>
    private const float ShoreFoamAtBank = 0.8f;

    /// <summary>Water deeper than this can be dived in, metres.</summary>
    public const float DiveDepth = 2.5f;

    /// <summary>
    /// The stretch across <paramref name="center"/> along <paramref name="direction"/> (a unit vector on the ground),
    /// out to <paramref name="reach"/> either way, where the ground lies more than <paramref name="depth"/> below
    /// <paramref name="surface"/>: its two ends, in metres along the direction (equal when there is none).
    /// </summary>
    private (float From, float To) DeepSpan(Vector2 center, Vector2 direction, float surface, float depth, float reach)
    {
        const float step = 0.25f;
        bool Deep(float t) => Ground.HeightAt(center + direction * t) < surface - depth;
        if (!Deep(0f)) return (0f, 0f);
        float to = 0f, from = 0f;
        while (to < reach && Deep(to + step)) to += step;
        while (-from < reach && Deep(from - step)) from -= step;
        return (from, to);
    }

    /// <summary>
    /// The surface layer a swimmer's chest swims in: from this far below the surface to the top of the water volume,
    /// metres. Rising from under water, he is at the surface once the top of his chest reaches it.
    /// </summary>
    public const float SurfaceLayerBottom = -0.15f;

    /// <summary>Water at least this deep is swum in rather than waded, metres: a swimmer floats there with his head just out.</summary>
    public const float SwimDepth = 1.45f;

    /// <summary>Top of the under-water volume below the surface, metres: a swimmer whose chest goes below it is under water.</summary>
    public const float UnderWaterTop = -0.6f;

    /// <summary>
    /// The swimming volumes of one stretch of water, below <paramref name="water"/> (an object at the surface height):
    /// the surface layer (not under water) over <paramref name="swim"/> (x across, z along, in the stretch's frame) and,
    /// when <paramref name="dive"/> is not empty, the under-water volume from <paramref name="bottom"/> up to
    /// <see cref="UnderWaterTop"/>. Both name <paramref name="surface"/> as the surface. They are not tagged "Water": only
    /// the wet column is, so the detector does not leave the water when it crosses from one to the other.
    /// </summary>
    public static void SwimVolumes(SceneObject water, Transform surface, Vector3 center, float yaw, Vector2 swim, Vector2 dive, float bottom)
    {
        SurfaceLayer(water, surface, center, yaw, swim);
        if (dive.X > 0f && dive.Y > 0f) UnderWaterVolume(water, surface, center, yaw, dive, bottom);
    }

    /// <summary>The surface layer of a water over <paramref name="size"/> (x across, z along) round <paramref name="center"/> (see <see cref="SwimVolumes"/>).</summary>
    public static SceneObject SurfaceLayer(SceneObject water, Transform surface, Vector3 center, float yaw, Vector2 size) =>
        SwimVolume(water, surface, "Surface Layer", center, yaw, new Vector3(size.X, WaterVolumeAboveSurface - SurfaceLayerBottom, size.Y),
            (SurfaceLayerBottom + WaterVolumeAboveSurface) / 2f, underWater: false);

    /// <summary>The under-water volume of a water from <paramref name="bottom"/> up to <see cref="UnderWaterTop"/> (see <see cref="SwimVolumes"/>); none when the water is too shallow.</summary>
    public static SceneObject? UnderWaterVolume(SceneObject water, Transform surface, Vector3 center, float yaw, Vector2 size, float bottom) =>
        bottom < UnderWaterTop
            ? SwimVolume(water, surface, "Under Water", center, yaw, new Vector3(size.X, UnderWaterTop - bottom, size.Y), (bottom + UnderWaterTop) / 2f, underWater: true)
            : null;

    private static SceneObject SwimVolume(SceneObject water, Transform surface, string name, Vector3 center, float yaw, Vector3 size, float height, bool underWater)
    {
        ArgumentNullException.ThrowIfNull(water);
        ArgumentNullException.ThrowIfNull(surface);
        var o = water.Scene!.CreateObject(water.Name + " " + name, water.Transform);
        o.Layer = ProjectSettings.Water;
        o.Transform.SetLocalPositionAndRotation(center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0f, height, 0f), IsTrigger = true });
        o.AddComponent(new WaterHandler { UnderWater = underWater, Surface = surface });
        return o;
    }

    /// <summary>
    /// A pond: an oval of <paramref name="radii"/> (x, z, turned by <paramref name="yaw"/>) whose surface is at
    /// <paramref name="surface"/>, over a bed at most <paramref name="depth"/> metres deep.
    /// </summary>
    public SceneObject Pond(Vector2 center, Vector2 radii, float surface, float depth = 3f, float yaw = 0f)
    {
        _ponds.Add((center, radii * 1.25f, yaw));
        var o = Place(NextName("Pond"), WaterGroup, new Vector3(center.X, surface, center.Y), yaw, ProjectSettings.Water);
        o.Tag = WaterTag;
        var model = new Model();
        const int segments = 20;
        var deep = Palette.Water;
        var shallow = Palette.WaterShallow;
        // Two rings: a deep middle and a lighter margin that reaches under the banks.
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 P(float a, float f) => new(MathF.Sin(a) * radii.X * f, 0, MathF.Cos(a) * radii.Y * f);
            var c = Model.Shade(deep, Random, 0.04f);
            model.TriangleUp(Vector3.Zero, P(a0, 0.6f), P(a1, 0.6f), c);
            var e = Model.Shade(Vector4.Lerp(deep, shallow, 0.6f), Random, 0.04f);
            model.TriangleUp(P(a0, 0.6f), P(a0, 1.25f), P(a1, 1.25f), e);
            model.TriangleUp(P(a0, 0.6f), P(a1, 1.25f), P(a1, 0.6f), e);
        }
        // Foam along the bank (the oval's edge), growing from the deep middle's edge out.
        model.SetUv(0, p =>
        {
            float f = MathF.Sqrt(p.X * p.X / (radii.X * radii.X) + p.Z * p.Z / (radii.Y * radii.Y));
            return new Vector2(0f, MathF.Max(0f, f - 0.6f) / 0.4f * ShoreFoamAtBank);
        });
        var surfaceObject = Place("Water Surface", o.Transform, Vector3.Zero, layer: ProjectSettings.Water);
        Draw(surfaceObject, model, Looks.Water);
        float bottom = -depth - 0.5f, top = WaterVolumeAboveSurface;
        Box(o, new Vector3(0, (bottom + top) / 2f, 0), new Vector3(radii.X * 2f, top - bottom, radii.Y * 2f), trigger: true);
        // Swimming where the bed is deep enough to swim in, diving where it is deep enough to dive (along both axes).
        var across = new Vector2(MathF.Cos(yaw * MathUtil.Deg2Rad), -MathF.Sin(yaw * MathUtil.Deg2Rad));
        var along = new Vector2(MathF.Sin(yaw * MathUtil.Deg2Rad), MathF.Cos(yaw * MathUtil.Deg2Rad));
        foreach (var (need, under) in new[] { (SwimDepth, false), (DiveDepth, true) })
        {
            var (x0, x1) = DeepSpan(center, across, surface, need, radii.X * 1.25f);
            var (z0, z1) = DeepSpan(center, along, surface, need, radii.Y * 1.25f);
            if (x1 <= x0 || z1 <= z0) continue;
            // An oval's deep part is an oval too: the box that fits in it keeps the corners over deep water.
            var size = new Vector2(x1 - x0, z1 - z0) * 0.74f;
            var middle = new Vector3((x0 + x1) / 2f, 0f, (z0 + z1) / 2f);
            if (under) UnderWaterVolume(o, surfaceObject.Transform, middle, 0f, size, bottom);
            else SurfaceLayer(o, surfaceObject.Transform, middle, 0f, size);
        }
        BlockNavigation(new Vector3(center.X, surface + (bottom - WadingDepth) / 2f, center.Y),
            new Vector3(radii.X * 0.95f, (-WadingDepth - bottom) / 2f, radii.Y * 0.95f), yaw);
        Occupy(center, MathF.Max(radii.X, radii.Y));
        return o;
    }

    /// <summary>
    /// A stream along a polyline of (x, z) points, <paramref name="width"/> metres wide at the surface (at
    /// <paramref name="surface"/>), its bed at most <paramref name="depth"/> deep. One water volume per stretch of about
    /// <paramref name="stretch"/> metres. Build the ponds on its way first: its surface is left out over them.
    /// </summary>
    public SceneObject Stream(IReadOnlyList<Vector2> points, float width, float surface, float depth = 2.5f, float stretch = 8f)
    {
        if (points.Count < 2) throw new ArgumentException("A stream needs at least two points.", nameof(points));
        var line = Polyline.Resample(points.ToArray(), 3f);
        var o = Place(NextName("Stream"), WaterGroup, new Vector3(0, surface, 0), 0f, ProjectSettings.Water);
        o.Tag = WaterTag;
        var model = new Model();
        // Four lines across: both banks (reaching under the ground) and the edges of the deep middle.
        float[] across = [-(width / 2f + 1.8f), -width * 0.22f, width * 0.22f, width / 2f + 1.8f];
        Vector3[] previous = new Vector3[4];
        // The shore share of each line, so foam peaks where the banks meet the water (the outer lines lie under the ground).
        float outer = ShoreFoamAtBank * (across[3] - across[2]) / (width / 2f - across[2]);
        float[] shore = [outer, 0f, 0f, outer];
        var shoreAt = new Dictionary<Vector3, float>();
        for (int k = 0; k < line.Count; k++)
        {
            var tangent = Vector2.Normalize(line[Math.Min(k + 1, line.Count - 1)] - line[Math.Max(k - 1, 0)]);
            var side = new Vector2(tangent.Y, -tangent.X);
            var row = new Vector3[4];
            for (int a = 0; a < 4; a++)
            {
                var p = line[k] + side * across[a];
                row[a] = new Vector3(p.X, 0, p.Y);
                shoreAt[row[a]] = shore[a];
            }
            // Where the stream runs through a pond the pond's surface is drawn alone: two see-through layers would darken.
            if (k > 0 && !OnPond((line[k] + line[k - 1]) / 2f))
                for (int a = 0; a < 3; a++)
                {
                    var c = a == 1 ? Model.Shade(Palette.Water, Random, 0.04f) : Model.Shade(Vector4.Lerp(Palette.Water, Palette.WaterShallow, 0.7f), Random, 0.04f);
                    model.TriangleUp(previous[a], row[a], row[a + 1], c);
                    model.TriangleUp(previous[a], row[a + 1], previous[a + 1], c);
                }
            previous = row;
        }
        model.SetUv(0, p => new Vector2(0f, shoreAt.GetValueOrDefault(p)));
        var surfaceObject = Place("Water Surface", o.Transform, Vector3.Zero, layer: ProjectSettings.Water);
        Draw(surfaceObject, model, Looks.Water);

        var stretches = Polyline.Resample(points.ToArray(), stretch);
        float bottom = -depth - 0.5f, top = WaterVolumeAboveSurface;
        for (int k = 0; k + 1 < stretches.Count; k++)
        {
            var a = stretches[k];
            var b = stretches[k + 1];
            var mid = (a + b) / 2f;
            float length = Vector2.Distance(a, b) + width * 0.5f;
            float yaw = YawOf(b - a);
            var volume = Place(o.Name + $" Volume {k + 1}", o.Transform, new Vector3(mid.X, 0, mid.Y), yaw, ProjectSettings.Water);
            volume.Tag = WaterTag;
            Box(volume, new Vector3(0, (bottom + top) / 2f, 0), new Vector3(width, top - bottom, length), trigger: true);
            // Swimming where the bed is deep enough to swim in, diving where it is deep enough to dive (the bed under
            // the stretch's middle, across it).
            var side = new Vector2(MathF.Cos(yaw * MathUtil.Deg2Rad), -MathF.Sin(yaw * MathUtil.Deg2Rad));
            var (swimFrom, swimTo) = DeepSpan(mid, side, surface, SwimDepth, width);
            var (diveFrom, diveTo) = DeepSpan(mid, side, surface, DiveDepth, width);
            if (swimTo > swimFrom)
                SurfaceLayer(volume, surfaceObject.Transform, new Vector3((swimFrom + swimTo) / 2f, 0f, 0f), 0f, new Vector2(swimTo - swimFrom, length));
            if (diveTo > diveFrom)
                UnderWaterVolume(volume, surfaceObject.Transform, new Vector3((diveFrom + diveTo) / 2f, 0f, 0f), 0f, new Vector2(diveTo - diveFrom, length), bottom);
            BlockNavigation(new Vector3(mid.X, surface + (bottom - WadingDepth) / 2f, mid.Y), new Vector3(width * 0.5f, (-WadingDepth - bottom) / 2f, length / 2f), yaw);
        }
        foreach (var p in line) Occupy(p, width * 0.5f + 0.5f);
        return o;
    }
}
