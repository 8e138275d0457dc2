// Diagnostic drawing of the physics: colliders at the end of each frame, contacts after each step and every
// cast and overlap as it is made, queued on DebugDraw while its physics category is on. Nothing is queued,
// and nearly nothing is done, while it is off.
using System.Numerics;
using Mistblade.Engine.Rendering;
using static Mistblade.Engine.Physics.JitterMath;

namespace Mistblade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly Vector4 StaticColor = new(0.45f, 0.75f, 0.45f, 1f);
    private static readonly Vector4 AwakeColor = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Vector4 SleepingColor = new(0.4f, 0.55f, 1f, 1f);
    private static readonly Vector4 KinematicColor = new(0.9f, 0.4f, 0.9f, 1f);
    private static readonly Vector4 TriggerColor = new(0.2f, 0.9f, 0.9f, 1f);
    private static readonly Vector4 ContactColor = new(1f, 0.2f, 0.2f, 1f);
    private static readonly Vector4 CastHitColor = new(0.2f, 1f, 0.2f, 1f);
    private static readonly Vector4 CastMissColor = new(1f, 0.3f, 0.3f, 1f);
    private static readonly Vector4 OverlapColor = new(1f, 0.6f, 0.1f, 1f);

    /// <summary>Unlimited casts are drawn this long (metres).</summary>
    private const float DrawnCastLength = 100f;

    /// <summary>
    /// Stays null until a lookup succeeds, and is then kept and not looked up again. The drawing
    /// methods read it with the null-forgiving operator, so they rely on DebugDrawOn having
    /// returned true first.
    /// </summary>
    private DebugDraw? _debug;
    /// <summary>
    /// Service count at the last lookup. No real count equals -1, so the first query does look.
    /// </summary>
    private int _debugLookedUpAt = -1;

    // Asked by every query: the service is looked up again only when a service has been added since the last look.
    private bool DebugDrawOn
    {
        get
        {
            if (_debug == null && _debugLookedUpAt != _world.ServiceCount)
            {
                // The count is stored before the lookup, so a failed one is remembered too: with 3
                // services and no DebugDraw, later queries skip the search until the count is no
                // longer 3.
                _debugLookedUpAt = _world.ServiceCount;
                _debug = _world.TryGetService<DebugDraw>();
            }
            return _debug is { PhysicsEnabled: true };
        }
    }

    private void DrawDebug()
    {
        if (!DebugDrawOn) return;
        var d = _debug!;
        for (int i = 0; i < _staticCount; i++) DrawCollider(d, _statics[i], _statics[i].TriggerNow ? TriggerColor : StaticColor);
        foreach (var b in _bodies)
        {
            // Kinematic is tested first, so such a body keeps its colour whether active or asleep.
            // A trigger collider overrides the body's colour below.
            var color = b.IsKinematic ? KinematicColor : b.Rb!.IsActive ? AwakeColor : SleepingColor;
            foreach (var c in b.Colliders) DrawCollider(d, c, c.TriggerNow ? TriggerColor : color);
        }
    }

    private static void DrawCollider(DebugDraw d, Collider c, Vector4 color)
    {
        c.GetWorldPrimitive(out var p);
        switch (p.Kind)
        {
            case PrimitiveKind.Box:
                d.Box(p.Center, p.HalfExtents, p.Rotation, color);
                break;
            case PrimitiveKind.Sphere:
                d.Sphere(p.Center, p.Radius, color);
                break;
            case PrimitiveKind.Capsule:
            {
                // The four side lines touch the caps only if the rotation carries local Y onto
                // CapsuleAxis, which leaves the rotated X and Z perpendicular to it.
                var axis = p.CapsuleAxis;
                var side = Vector3.Transform(Vector3.UnitX, p.Rotation);
                var front = Vector3.Transform(Vector3.UnitZ, p.Rotation);
                // HalfLength reaches from the centre to a cap's centre, not to its tip: with
                // HalfLength 0.5 and Radius 0.5 the capsule drawn is 2 long.
                var top = p.Center + axis * p.HalfLength;
                var bottom = p.Center - axis * p.HalfLength;
                d.Sphere(top, p.Radius, color, 12);
                d.Sphere(bottom, p.Radius, color, 12);
                d.Line(top + side * p.Radius, bottom + side * p.Radius, color);
                d.Line(top - side * p.Radius, bottom - side * p.Radius, color);
                d.Line(top + front * p.Radius, bottom + front * p.Radius, color);
                d.Line(top - front * p.Radius, bottom - front * p.Radius, color);
                break;
            }
            default:
            {
                var mesh = c.MeshData;
                if (mesh == null) break;
                // Row-vector order: vertices are scaled by HalfExtents, then rotated, then moved.
                // Another order would skew or displace a rotated mesh.
                var m = Matrix4x4.CreateScale(p.HalfExtents) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Center);
                var v = mesh.Vertices;
                var idx = mesh.Indices;
                // Three indices make a triangle, and an incomplete group at the end is ignored. An
                // edge shared by two triangles is queued twice.
                for (int i = 0; i + 2 < idx.Length; i += 3)
                {
                    var a = Vector3.Transform(v[idx[i]], m);
                    var b = Vector3.Transform(v[idx[i + 1]], m);
                    var e = Vector3.Transform(v[idx[i + 2]], m);
                    d.Line(a, b, color);
                    d.Line(b, e, color);
                    d.Line(e, a, color);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Makes no check of its own, so the caller must have seen DebugDrawOn return true.
    /// </summary>
    private void QueueContactsForDebug()
    {
        var d = _debug!;
        var contacts = _sim.RawData.ActiveContacts;
        for (int k = 0; k < contacts.Length; k++)
        {
            ref var cd = ref contacts[k];
            // The shift binds tighter than the OR, so bits 4 to 7 fold onto bits 0 to 3. A
            // UsageMask of 0b0010_0001 gives contacts 0 and 1.
            uint valid = (cd.UsageMask | cd.UsageMask >> 4) & Jitter2.Dynamics.ContactData.MaskContactAll;
            if (valid == 0) continue;
            // RelativePosition1 is an offset from the first body's position, so this origin serves
            // all four contact slots.
            var origin = V(cd.Body1.Data.Position);
            for (int i = 0; i < 4; i++)
            {
                if ((valid & (1u << i)) == 0) continue;
                var c = i == 0 ? cd.Contact0 : i == 1 ? cd.Contact1 : i == 2 ? cd.Contact2 : cd.Contact3;
                var p = origin + V(c.RelativePosition1);
                // A flat cross 10 cm wide in X and Z marks the point, and a 25 cm ray shows the
                // normal.
                d.Line(p - new Vector3(0.05f, 0, 0), p + new Vector3(0.05f, 0, 0), ContactColor);
                d.Line(p - new Vector3(0, 0, 0.05f), p + new Vector3(0, 0, 0.05f), ContactColor);
                d.Ray(p, V(c.Normal) * 0.25f, ContactColor);
            }
        }
    }

    /// <summary>
    /// Reads first only when hit is true. An infinite maxDistance is cut by the Min, and dir must
    /// be a unit vector for the drawn length to be in metres.
    /// </summary>
    private void DebugRay(Vector3 origin, Vector3 dir, float maxDistance, bool hit, in RaycastHit first)
    {
        var d = _debug!;
        if (hit)
        {
            d.Line(origin, first.Point, CastHitColor);
            d.Ray(first.Point, first.Normal * 0.25f, CastHitColor);
        }
        else d.Ray(origin, dir * MathF.Min(maxDistance, DrawnCastLength), CastMissColor);
    }

    private void DebugSphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, bool hit, in RaycastHit first)
    {
        var d = _debug!;
        // Distance is the travel of the sphere's centre, so the end sphere rests against the
        // surface instead of being centred on first.Point. A sphere of radius 0.5 cast down from
        // height 5 onto a floor at 0 has distance 4.5 and ends at height 0.5.
        var end = origin + dir * (hit ? first.Distance : MathF.Min(maxDistance, DrawnCastLength));
        d.Sphere(origin, radius, hit ? CastHitColor : CastMissColor, 8);
        d.Line(origin, end, hit ? CastHitColor : CastMissColor);
        d.Sphere(end, radius, hit ? CastHitColor : CastMissColor, 8);
        if (hit) d.Ray(first.Point, first.Normal * 0.25f, CastHitColor);
    }

    private void DebugOverlap(Vector3 center, Vector3 halfExtents, Quaternion rotation, bool sphere)
    {
        var d = _debug!;
        // For a sphere the radius is passed in halfExtents.X; Y, Z and the rotation are ignored.
        if (sphere) d.Sphere(center, halfExtents.X, OverlapColor, 12);
        else d.Box(center, halfExtents, rotation, OverlapColor);
    }
}
