// Model: composes one prop's low-poly mesh from coloured parts (boxes, cylinders, cones, prisms, lumpy blobs) in
// the prop's local space, so a tent or a tree is one mesh on one object. Flat shaded; colours go to the vertices.
// It builds meshes only; placing objects and colliders is LevelBuilder's work.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Levels.Kit;

/// <summary>Collects coloured low-poly parts into one mesh. Sizes are metres; angles degrees.</summary>
public sealed class Model
{
    private static readonly Dictionary<int, Mesh> Cylinders = new();
    private static readonly Dictionary<int, Mesh> Cones = new();
    private static readonly object CacheLock = new();
    private readonly MeshBuilder _b = new();

    public int TriangleCount => _b.Indices.Count / 3;
    public bool IsEmpty => _b.Indices.Count == 0;

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>, turned by yaw (and optionally pitch, roll).</summary>
    public Model Box(Vector3 center, Vector3 size, Vector4 color, float yaw = 0f, float pitch = 0f, float roll = 0f)
    {
        var m = Matrix4x4.CreateScale(size) * Rotation(yaw, pitch, roll) * Matrix4x4.CreateTranslation(center);
        _b.Append(MeshPrimitives.UnitCube, m, color);
        return this;
    }

    /// <summary>An upright cylinder standing on <paramref name="bottom"/>.</summary>
    public Model Cylinder(Vector3 bottom, float radius, float height, Vector4 color, int segments = 6, float pitch = 0f, float yaw = 0f)
    {
        var m = Matrix4x4.CreateTranslation(0, 0.5f, 0) * Matrix4x4.CreateScale(radius * 2f, height, radius * 2f) * Rotation(yaw, pitch, 0f) * Matrix4x4.CreateTranslation(bottom);
        _b.Append(UnitCylinder(segments), m, color);
        return this;
    }

    /// <summary>
    /// An upright open tube standing on <paramref name="bottom"/> (a trunk or a post): sides only, plus a top face when
    /// <paramref name="topFace"/>; its foot is in the ground, so it needs no bottom.
    /// </summary>
    public Model Tube(Vector3 bottom, float radius, float height, Vector4 color, int segments = 5, bool topFace = false, float topRadius = -1f)
    {
        if (topRadius < 0f) topRadius = radius;
        var top = bottom + new Vector3(0, height, 0);
        var inside = bottom + new Vector3(0, height * 0.5f, 0);
        Color(color);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            Quad(bottom + d0 * radius, bottom + d1 * radius, top + d1 * topRadius, top + d0 * topRadius, inside);
            if (topFace && topRadius > 0f) Tri(top, top + d0 * topRadius, top + d1 * topRadius, inside);
        }
        return this;
    }

    /// <summary>
    /// An upright cone without a base (a pine's tier, seen from the side and above), standing on <paramref name="bottom"/>
    /// and leaning by <paramref name="pitch"/> and <paramref name="roll"/>.
    /// </summary>
    public Model Spire(Vector3 bottom, float radius, float height, Vector4 color, int segments = 6, float yaw = 0f, float pitch = 0f, float roll = 0f, float shade = 0f, GameRandom? random = null)
    {
        var r = Rotation(yaw, pitch, roll);
        var apex = bottom + Vector3.Transform(new Vector3(0, height, 0), r);
        var inside = bottom + Vector3.Transform(new Vector3(0, height * 0.3f, 0), r);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var p0 = bottom + Vector3.Transform(new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius, r);
            var p1 = bottom + Vector3.Transform(new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius, r);
            Color(random != null ? Shade(color, random, shade) : color);
            Tri(p0, p1, apex, inside);
        }
        return this;
    }

    /// <summary>A cylinder lying between two points.</summary>
    public Model Beam(Vector3 from, Vector3 to, float radius, Vector4 color, int segments = 5)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-5f) return this;
        var rot = RotationMath.FromToRotation(Vector3.UnitY, axis / length);
        var m = Matrix4x4.CreateTranslation(0, 0.5f, 0) * Matrix4x4.CreateScale(radius * 2f, length, radius * 2f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from);
        _b.Append(UnitCylinder(segments), m, color);
        return this;
    }

    /// <summary>An upright cone standing on <paramref name="bottom"/>, optionally leaning (pitch, roll) and squashed.</summary>
    public Model Cone(Vector3 bottom, float radius, float height, Vector4 color, int segments = 7, float yaw = 0f, float pitch = 0f, float roll = 0f)
    {
        var m = Matrix4x4.CreateTranslation(0, 0.5f, 0) * Matrix4x4.CreateScale(radius * 2f, height, radius * 2f) * Rotation(yaw, pitch, roll) * Matrix4x4.CreateTranslation(bottom);
        _b.Append(UnitCone(segments), m, color);
        return this;
    }

    /// <summary>
    /// A sharpened stake (palisade log): <paramref name="sides"/> flat sides from <paramref name="bottom"/> up to
    /// <paramref name="height"/>, then a point <paramref name="tip"/> metres tall. No bottom face (it stands in the ground).
    /// </summary>
    public Model Stake(Vector3 bottom, float radius, float height, float tip, Vector4 color, GameRandom random, int sides = 5, float shade = 0.06f)
    {
        var apex = bottom + new Vector3(0, height + tip, 0);
        var inside = bottom + new Vector3(0, height * 0.5f, 0);
        float turn = random.Range(0f, MathF.Tau);
        for (int s = 0; s < sides; s++)
        {
            float a0 = turn + MathF.Tau * s / sides, a1 = turn + MathF.Tau * (s + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            Color(Shade(color, random, shade));
            Quad(bottom + d0, bottom + d1, bottom + d1 + new Vector3(0, height, 0), bottom + d0 + new Vector3(0, height, 0), inside);
            Tri(bottom + d0 + new Vector3(0, height, 0), bottom + d1 + new Vector3(0, height, 0), apex, inside);
        }
        return this;
    }

    /// <summary>A four-sided pyramid roof: base of <paramref name="size"/> (x, z) at <paramref name="baseCenter"/>, apex <paramref name="height"/> above.</summary>
    public Model Pyramid(Vector3 baseCenter, Vector2 size, float height, Vector4 color, float yaw = 0f)
    {
        var r = Rotation(yaw, 0, 0);
        Vector3 P(float x, float y, float z) => baseCenter + Vector3.Transform(new Vector3(x, y, z), r);
        float hx = size.X / 2, hz = size.Y / 2;
        var apex = P(0, height, 0);
        var a = P(-hx, 0, -hz); var b = P(hx, 0, -hz); var c = P(hx, 0, hz); var d = P(-hx, 0, hz);
        var inside = baseCenter + Vector3.UnitY * (height * 0.3f);
        Color(color);
        Tri(a, b, apex, inside); Tri(b, c, apex, inside); Tri(c, d, apex, inside); Tri(d, a, apex, inside);
        Quad(a, b, c, d, inside);
        return this;
    }

    /// <summary>
    /// A gable roof (a triangular prism): <paramref name="size"/>.X wide, ridge <paramref name="size"/>.Y above the eaves,
    /// <paramref name="size"/>.Z long along the ridge; <paramref name="baseCenter"/> is the middle of the eaves' plane.
    /// </summary>
    public Model Gable(Vector3 baseCenter, Vector3 size, Vector4 color, float yaw = 0f, Vector4? gableColor = null)
    {
        var r = Rotation(yaw, 0, 0);
        Vector3 P(float x, float y, float z) => baseCenter + Vector3.Transform(new Vector3(x, y, z), r);
        float hx = size.X / 2, hz = size.Z / 2, h = size.Y;
        var l0 = P(-hx, 0, -hz); var r0 = P(hx, 0, -hz); var t0 = P(0, h, -hz);
        var l1 = P(-hx, 0, hz); var r1 = P(hx, 0, hz); var t1 = P(0, h, hz);
        var inside = baseCenter + Vector3.Transform(new Vector3(0, h * 0.3f, 0), r);
        Color(color);
        Quad(l0, t0, t1, l1, inside);
        Quad(r0, r1, t1, t0, inside);
        Quad(l0, l1, r1, r0, inside);
        Color(gableColor ?? color);
        Tri(l0, r0, t0, inside);
        Tri(l1, t1, r1, inside);
        return this;
    }

    /// <summary>
    /// A lumpy low-poly ball (crowns, bushes, rocks): radii per axis, each vertex pushed in or out by up to
    /// <paramref name="jitter"/> of the radius, each face's brightness varied by up to <paramref name="shade"/>.
    /// </summary>
    public Model Blob(Vector3 center, Vector3 radii, Vector4 color, GameRandom random, float jitter = 0.15f, float shade = 0.08f,
        int rings = 4, int segments = 7, float flattenBottom = 0f)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var points = new Vector3[(rings + 1) * segments];
        for (int ring = 0; ring <= rings; ring++)
        {
            float lat = MathF.PI * ring / rings;
            for (int seg = 0; seg < segments; seg++)
            {
                // Alternate rings are turned half a segment so the facets read as triangles, not bands.
                float lon = MathF.Tau * (seg + (ring % 2) * 0.5f) / segments;
                float push = ring == 0 || ring == rings ? 1f + random.Range(-jitter, jitter) * 0.5f : 1f + random.Range(-jitter, jitter);
                var unit = new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(lon));
                var p = unit * radii * push;
                if (flattenBottom > 0f) p.Y = MathF.Max(p.Y, -radii.Y * (1f - flattenBottom));
                points[ring * segments + seg] = p;
            }
            if (ring == 0 || ring == rings)
                for (int seg = 1; seg < segments; seg++) points[ring * segments + seg] = points[ring * segments];
        }
        for (int ring = 0; ring < rings; ring++)
        {
            for (int seg = 0; seg < segments; seg++)
            {
                int next = (seg + 1) % segments;
                var a = center + points[ring * segments + seg];
                var b = center + points[ring * segments + next];
                var c = center + points[(ring + 1) * segments + next];
                var d = center + points[(ring + 1) * segments + seg];
                Color(Shade(color, random, shade));
                if (ring == 0) Tri(a, d, c, center);
                else if (ring == rings - 1) Tri(a, b, d, center);
                else
                {
                    Tri(a, b, d, center);
                    Color(Shade(color, random, shade));
                    Tri(b, c, d, center);
                }
            }
        }
        return this;
    }

    /// <summary>A flat disc facing up (a pool of light; its rim gets <paramref name="rimAlpha"/>).</summary>
    public Model Disc(Vector3 center, float radius, Vector4 color, float rimAlpha = 0f, int segments = 12)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            FadeTriangle(center, center + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius,
                center + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius, color, rimAlpha);
        }
        return this;
    }

    /// <summary>
    /// A triangle facing up from a centre point in full <paramref name="color"/> to two rim points whose alpha is
    /// <paramref name="rimAlpha"/>, so a fan of them fades towards its edge.
    /// </summary>
    public Model FadeTriangle(Vector3 center, Vector3 rimA, Vector3 rimB, Vector4 color, float rimAlpha = 0f)
    {
        if (Vector3.Cross(rimA - center, rimB - center).Y < 0) (rimA, rimB) = (rimB, rimA);
        var rim = new Vector4(color.X, color.Y, color.Z, rimAlpha);
        int i = _b.Positions.Count;
        _b.Positions.Add(center); _b.Positions.Add(rimA); _b.Positions.Add(rimB);
        for (int k = 0; k < 3; k++) _b.Normals.Add(Vector3.UnitY);
        _b.Colors.Add(color); _b.Colors.Add(rim); _b.Colors.Add(rim);
        _b.Uvs.Add(Vector2.Zero); _b.Uvs.Add(Vector2.UnitX); _b.Uvs.Add(Vector2.One);
        _b.Indices.Add(i); _b.Indices.Add(i + 1); _b.Indices.Add(i + 2);
        return this;
    }

    /// <summary>Adds one triangle facing away from <paramref name="inside"/>.</summary>
    public Model Triangle(Vector3 a, Vector3 b, Vector3 c, Vector4 color, Vector3 inside)
    {
        Color(color);
        Tri(a, b, c, inside);
        return this;
    }

    /// <summary>Adds one triangle facing up (ground details).</summary>
    public Model TriangleUp(Vector3 a, Vector3 b, Vector3 c, Vector4 color)
    {
        Color(color);
        var n = Vector3.Cross(b - a, c - a);
        if (n.Y < 0) _b.Triangle(a, c, b); else _b.Triangle(a, b, c);
        return this;
    }

    /// <summary>Appends a mesh placed by <paramref name="transform"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public Model Append(Mesh mesh, Matrix4x4 transform, Vector4 tint)
    {
        _b.Append(mesh, transform, tint);
        return this;
    }

    public Mesh ToMesh(string name) => _b.ToMesh(name);

    /// <summary>Vertices so far: a mark for <see cref="Sway"/> and <see cref="SetUv"/>.</summary>
    public int VertexCount => _b.Positions.Count;

    /// <summary>
    /// How far the wind sways each vertex from <paramref name="from"/> on (the foliage look reads it from the uv's x):
    /// <paramref name="weight"/> of its position in the model's space, metres at a breeze.
    /// </summary>
    public Model Sway(int from, Func<Vector3, float> weight)
    {
        for (int i = from; i < _b.Positions.Count; i++) _b.Uvs[i] = new Vector2(MathF.Max(0f, weight(_b.Positions[i])), _b.Uvs[i].Y);
        return this;
    }

    /// <summary>Sets the uv of every vertex from <paramref name="from"/> on from its position (the water's shore share).</summary>
    public Model SetUv(int from, Func<Vector3, Vector2> uv)
    {
        for (int i = from; i < _b.Positions.Count; i++) _b.Uvs[i] = uv(_b.Positions[i]);
        return this;
    }

    /// <summary>Gives every vertex the same normal (a flat surface lit evenly: water, whose waves make their own).</summary>
    public Model FlatNormals(Vector3 normal)
    {
        for (int i = 0; i < _b.Normals.Count; i++) _b.Normals[i] = normal;
        return this;
    }

    // ---- helpers ----

    private void Color(Vector4 c) => _b.Color = c;

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) _b.Triangle(a, c, b);
        else _b.Triangle(a, b, c);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c + d) / 4f - inside) < 0) _b.Quad(d, c, b, a);
        else _b.Quad(a, b, c, d);
    }

    /// <summary>The colour with its brightness moved by up to ±<paramref name="amount"/>.</summary>
    public static Vector4 Shade(Vector4 color, GameRandom random, float amount)
    {
        if (amount <= 0f) return color;
        float f = 1f + random.Range(-amount, amount);
        return new Vector4(Math.Clamp(color.X * f, 0f, 1f), Math.Clamp(color.Y * f, 0f, 1f), Math.Clamp(color.Z * f, 0f, 1f), color.W);
    }

    private static Matrix4x4 Rotation(float yaw, float pitch, float roll) =>
        yaw == 0f && pitch == 0f && roll == 0f ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(EulerAngles.ToQuaternion(pitch, yaw, roll));

    // Unit cylinder and cone of diameter 1 and height 1 centred on the origin, per segment count.
    private static Mesh UnitCylinder(int segments)
    {
        lock (CacheLock)
        {
            if (!Cylinders.TryGetValue(segments, out var m)) Cylinders[segments] = m = MeshPrimitives.Cylinder(0.5f, 1f, segments);
            return m;
        }
    }

    private static Mesh UnitCone(int segments)
    {
        lock (CacheLock)
        {
            if (!Cones.TryGetValue(segments, out var m)) Cones[segments] = m = MeshPrimitives.Cone(0.5f, 1f, segments);
            return m;
        }
    }
}
