// Scene queries: ray and sphere casts (nearest and all), overlap sphere and box, closest point and the ground
// probe. Every query takes a layer mask (everything by default) and whether trigger volumes count (they do by
// default); casts ignore a collider they start inside. The "all" queries fill caller buffers and allocate nothing.
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Mistblade.Engine.Core;
using static Mistblade.Engine.Physics.JitterMath;

namespace Mistblade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Sphere casts with an unlimited length stop here (metres) when every hit is wanted.</summary>
    private const float UnlimitedSweepLength = 10_000f;

    private LayerMask _queryMask;
    private QueryTriggers _queryTriggers;
    private bool _queryTakesAll;
    private int _queryStamp;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private readonly List<IDynamicTreeProxy> _queryCandidates = new(256);
    private readonly List<RaycastHit> _hitScratch = new(32);
    private readonly List<Collider> _colliderScratch = new(32);

    private void InitQueries()
    {
        _rayPre = AcceptProxy;
        _rayPost = static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f; // origin inside: lambda 0, no normal
        _sweepPre = AcceptProxy;
        _sweepPost = static r => r.Lambda > 0f; // initial overlap
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accept(s.Owner);

    // Every shape in the simulation belongs to a registered collider (a collider's shapes leave before it is
    // unregistered), so a query on every layer that counts triggers needs no filter on the candidates: the casts
    // then cost what Jitter2's own do.
    private DynamicTree.RayCastFilterPre? RayFilter => _queryTakesAll ? null : _rayPre;
    private DynamicTree.SweepCastFilterPre? SweepFilter => _queryTakesAll ? null : _sweepPre;

    private bool Accept(Collider c) =>
        c.IsRegistered && _queryMask.Contains(c.LayerNow) && (_queryTriggers == QueryTriggers.Include || !c.TriggerNow);

    private void BeginQuery(LayerMask mask, QueryTriggers triggers)
    {
        if ((uint)triggers > (uint)QueryTriggers.Ignore) throw new ArgumentOutOfRangeException(nameof(triggers), triggers, "Unknown trigger option.");
        _queryMask = mask;
        _queryTriggers = triggers;
        _queryTakesAll = mask.Bits == LayerMask.Everything.Bits && triggers == QueryTriggers.Include;
        _queryStamp++;
    }

    // ---- ray casts ----

    /// <summary>The nearest hit of a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length, not zero).</summary>
    public bool Raycast(in Vector3 origin, in Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, LayerMask.Everything);

    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/> metres on the layers of <paramref name="mask"/>.
    /// A collider that contains the origin is not hit.
    /// </summary>
    public bool Raycast(in Vector3 origin, in Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        var dir = CheckRay(origin, direction, maxDistance);
        BeginQuery(mask, triggers);
        hit = default;
        bool found = false;
        if (maxDistance > 0f && mask.Bits != 0)
        {
            IDynamicTreeProxy? proxy;
            JVector normal;
            float lambda;
            found = float.IsPositiveInfinity(maxDistance)
                ? _sim.DynamicTree.RayCast(J(origin), J(dir), RayFilter, _rayPost, out proxy, out normal, out lambda)
                : _sim.DynamicTree.RayCast(J(origin), J(dir), maxDistance, RayFilter, _rayPost, out proxy, out normal, out lambda);
            if (found) hit = new RaycastHit(((IColliderShape)proxy!).Owner, origin + dir * lambda, V(normal), lambda);
        }
        if (DebugDrawOn) DebugRay(origin, dir, maxDistance, found, hit);
        return found;
    }

    /// <summary>Every collider the ray hits, nearest first, into <paramref name="results"/>; returns how many were written.</summary>
    public int RaycastAll(in Vector3 origin, in Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity) =>
        RaycastAll(origin, direction, results, maxDistance, LayerMask.Everything);

    /// <summary>
    /// Every collider the ray hits within <paramref name="maxDistance"/>, one hit each (its nearest), nearest first.
    /// When there are more than <paramref name="results"/> holds, the nearest ones are kept. Returns how many were written.
    /// </summary>
    public int RaycastAll(in Vector3 origin, in Vector3 direction, Span<RaycastHit> results, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        CollectRayHits(origin, direction, maxDistance, mask, triggers);
        return CopyOut(_hitScratch, results);
    }

    /// <summary>Every collider the ray hits, nearest first; <paramref name="results"/> is cleared first. Returns the count.</summary>
    public int RaycastAll(in Vector3 origin, in Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity) =>
        RaycastAll(origin, direction, results, maxDistance, LayerMask.Everything);

    /// <inheritdoc cref="RaycastAll(in Vector3, in Vector3, List{RaycastHit}, float)"/>
    public int RaycastAll(in Vector3 origin, in Vector3 direction, List<RaycastHit> results, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRayHits(origin, direction, maxDistance, mask, triggers);
        results.Clear();
        results.AddRange(_hitScratch);
        _hitScratch.Clear();
        return results.Count;
    }

    private void CollectRayHits(in Vector3 origin, in Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers)
    {
        var dir = CheckRay(origin, direction, maxDistance);
        BeginQuery(mask, triggers);
        _hitScratch.Clear();
        if (maxDistance > 0f && mask.Bits != 0)
        {
            var o = J(origin);
            var d = J(dir);
            _queryCandidates.Clear();
            var sink = new ProxySink(_queryCandidates);
            _sim.DynamicTree.Query(ref sink, in o, in d);
            foreach (var proxy in _queryCandidates)
            {
                if (!_queryTakesAll && !AcceptProxy(proxy)) continue;
                var shape = (RigidBodyShape)proxy;
                if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
                if (lambda > maxDistance || (lambda <= 0f && normal.LengthSquared() == 0f)) continue;
                AddHit(((IColliderShape)proxy).Owner, origin + dir * lambda, V(normal), lambda);
            }
            _queryCandidates.Clear();
            SortHits();
        }
        if (DebugDrawOn) DebugRay(origin, dir, maxDistance, _hitScratch.Count > 0, _hitScratch.Count > 0 ? _hitScratch[0] : default);
    }

    // ---- sphere casts ----

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/>.</summary>
    public bool SphereCast(in Vector3 origin, float radius, in Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, LayerMask.Everything);

    /// <summary>
    /// The first collider on <paramref name="mask"/> that a sphere meets within <paramref name="maxDistance"/> of travel:
    /// the hit point is the first contact on that collider, the normal its surface normal there, the distance how far
    /// the centre travelled. Colliders that already overlap the sphere at the start are ignored.
    /// </summary>
    public bool SphereCast(in Vector3 origin, float radius, in Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        var dir = CheckRay(origin, direction, maxDistance);
        CheckRadius(radius);
        BeginQuery(mask, triggers);
        hit = default;
        bool found = false;
        if (maxDistance > 0f && mask.Bits != 0)
        {
            var pos = J(origin);
            var d = J(dir);
            IDynamicTreeProxy? proxy;
            JVector pointB, normal;
            float lambda;
            found = float.IsPositiveInfinity(maxDistance)
                ? _sim.DynamicTree.SweepCastSphere(radius, in pos, in d, SweepFilter, _sweepPost, out proxy, out _, out pointB, out normal, out lambda)
                : _sim.DynamicTree.SweepCastSphere(radius, in pos, in d, maxDistance, SweepFilter, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
            if (found) hit = new RaycastHit(((IColliderShape)proxy!).Owner, V(pointB), SurfaceNormal(normal, dir), lambda);
        }
        if (DebugDrawOn) DebugSphereCast(origin, radius, dir, maxDistance, found, hit);
        return found;
    }

    /// <summary>Every collider a swept sphere meets, nearest first, into <paramref name="results"/>; returns how many were written.</summary>
    public int SphereCastAll(in Vector3 origin, float radius, in Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity) =>
        SphereCastAll(origin, radius, direction, results, maxDistance, LayerMask.Everything);

    /// <summary>
    /// Every collider on <paramref name="mask"/> that a swept sphere meets, one hit each, nearest first; colliders
    /// overlapping it at the start are ignored. An unlimited length sweeps 10 km. Returns how many were written.
    /// </summary>
    public int SphereCastAll(in Vector3 origin, float radius, in Vector3 direction, Span<RaycastHit> results, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        CollectSphereHits(origin, radius, direction, maxDistance, mask, triggers);
        return CopyOut(_hitScratch, results);
    }

    /// <summary>Every collider a swept sphere meets, nearest first; <paramref name="results"/> is cleared first. Returns the count.</summary>
    public int SphereCastAll(in Vector3 origin, float radius, in Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity) =>
        SphereCastAll(origin, radius, direction, results, maxDistance, LayerMask.Everything);

    /// <inheritdoc cref="SphereCastAll(in Vector3, float, in Vector3, List{RaycastHit}, float)"/>
    public int SphereCastAll(in Vector3 origin, float radius, in Vector3 direction, List<RaycastHit> results, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectSphereHits(origin, radius, direction, maxDistance, mask, triggers);
        results.Clear();
        results.AddRange(_hitScratch);
        _hitScratch.Clear();
        return results.Count;
    }

    private void CollectSphereHits(in Vector3 origin, float radius, in Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers)
    {
        var dir = CheckRay(origin, direction, maxDistance);
        CheckRadius(radius);
        BeginQuery(mask, triggers);
        _hitScratch.Clear();
        if (maxDistance > 0f && mask.Bits != 0)
        {
            float length = MathF.Min(maxDistance, UnlimitedSweepLength);
            var end = origin + dir * length;
            var r = new Vector3(radius);
            var box = new JBoundingBox(J(Vector3.Min(origin, end) - r), J(Vector3.Max(origin, end) + r));
            _queryCandidates.Clear();
            var sink = new ProxySink(_queryCandidates);
            _sim.DynamicTree.Query(ref sink, in box);
            var sphere = SupportPrimitives.CreateSphere(radius);
            var identity = JQuaternion.Identity;
            var pos = J(origin);
            var sweep = J(dir * length);
            foreach (var proxy in _queryCandidates)
            {
                if (!_queryTakesAll && !AcceptProxy(proxy)) continue;
                var shape = (RigidBodyShape)proxy;
                if (!shape.Sweep(in sphere, in identity, in pos, in sweep, out _, out var pointB, out var normal, out float lambda)) continue;
                if (lambda <= 0f || lambda > 1f) continue;
                AddHit(((IColliderShape)proxy).Owner, V(pointB), SurfaceNormal(normal, dir), lambda * length);
            }
            _queryCandidates.Clear();
            SortHits();
        }
        if (DebugDrawOn) DebugSphereCast(origin, radius, dir, maxDistance, _hitScratch.Count > 0, _hitScratch.Count > 0 ? _hitScratch[0] : default);
    }

    /// <summary>The sweep reports the direction from the sphere into the collider; the hit normal faces the other way.</summary>
    private static Vector3 SurfaceNormal(in JVector sweepNormal, Vector3 direction)
    {
        var n = V(sweepNormal);
        float len = n.Length();
        return len > 1e-12f ? -n / len : -direction;
    }

    // ---- overlaps ----

    /// <summary>Every collider overlapping the sphere, in a stable order (creation order of the colliders); returns how many were written.</summary>
    public int OverlapSphere(in Vector3 center, float radius, Span<Collider> results) => OverlapSphere(center, radius, results, LayerMask.Everything);

    /// <summary>
    /// Every collider on <paramref name="mask"/> overlapping a sphere, in a stable order: the order in which the colliders
    /// were created, the same for every call. When there are more than <paramref name="results"/> holds, the first ones are kept.
    /// </summary>
    public int OverlapSphere(in Vector3 center, float radius, Span<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        CollectSphereOverlaps(center, radius, mask, triggers);
        return CopyOut(_colliderScratch, results);
    }

    /// <summary>Every collider overlapping the sphere, in a stable order; <paramref name="results"/> is cleared first. Returns the count.</summary>
    public int OverlapSphere(in Vector3 center, float radius, List<Collider> results) => OverlapSphere(center, radius, results, LayerMask.Everything);

    /// <inheritdoc cref="OverlapSphere(in Vector3, float, List{Collider})"/>
    public int OverlapSphere(in Vector3 center, float radius, List<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectSphereOverlaps(center, radius, mask, triggers);
        results.Clear();
        results.AddRange(_colliderScratch);
        _colliderScratch.Clear();
        return results.Count;
    }

    /// <summary>Whether any collider on <paramref name="mask"/> overlaps the sphere.</summary>
    public bool CheckSphere(in Vector3 center, float radius, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        CollectSphereOverlaps(center, radius, mask, triggers);
        bool any = _colliderScratch.Count > 0;
        _colliderScratch.Clear();
        return any;
    }

    private void CollectSphereOverlaps(in Vector3 center, float radius, LayerMask mask, QueryTriggers triggers)
    {
        MathChecks.Finite(center, nameof(center));
        CheckRadius(radius);
        BeginQuery(mask, triggers);
        _colliderScratch.Clear();
        if (mask.Bits != 0)
        {
            var sphere = SupportPrimitives.CreateSphere(radius);
            var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
            CollectOverlaps(ref sphere, JQuaternion.Identity, J(center), box);
        }
        if (DebugDrawOn) DebugOverlap(center, new Vector3(radius), Quaternion.Identity, sphere: true);
    }

    /// <summary>Every collider overlapping the box, in a stable order (creation order); returns how many were written.</summary>
    public int OverlapBox(in Vector3 center, in Vector3 halfExtents, in Quaternion rotation, Span<Collider> results) =>
        OverlapBox(center, halfExtents, rotation, results, LayerMask.Everything);

    /// <summary>
    /// Every collider on <paramref name="mask"/> overlapping a box of <paramref name="halfExtents"/> (metres, above zero)
    /// turned by <paramref name="rotation"/>, in a stable order (creation order). Returns how many were written.
    /// </summary>
    public int OverlapBox(in Vector3 center, in Vector3 halfExtents, in Quaternion rotation, Span<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        CollectBoxOverlaps(center, halfExtents, rotation, mask, triggers);
        return CopyOut(_colliderScratch, results);
    }

    /// <summary>Every collider overlapping the box, in a stable order; <paramref name="results"/> is cleared first. Returns the count.</summary>
    public int OverlapBox(in Vector3 center, in Vector3 halfExtents, in Quaternion rotation, List<Collider> results) =>
        OverlapBox(center, halfExtents, rotation, results, LayerMask.Everything);

    /// <inheritdoc cref="OverlapBox(in Vector3, in Vector3, in Quaternion, List{Collider})"/>
    public int OverlapBox(in Vector3 center, in Vector3 halfExtents, in Quaternion rotation, List<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Include)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectBoxOverlaps(center, halfExtents, rotation, mask, triggers);
        results.Clear();
        results.AddRange(_colliderScratch);
        _colliderScratch.Clear();
        return results.Count;
    }

    private void CollectBoxOverlaps(in Vector3 center, in Vector3 halfExtents, in Quaternion rotation, LayerMask mask, QueryTriggers triggers)
    {
        MathChecks.Finite(center, nameof(center));
        MathChecks.Finite(halfExtents, nameof(halfExtents));
        if (halfExtents.X <= 0f || halfExtents.Y <= 0f || halfExtents.Z <= 0f)
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "A box needs half extents above zero.");
        var q = MathChecks.NormalizedRotation(rotation, nameof(rotation));
        BeginQuery(mask, triggers);
        _colliderScratch.Clear();
        if (mask.Bits != 0)
        {
            var box = SupportPrimitives.CreateBox(J(halfExtents));
            var e = ShapeGeometry.RotatedExtents(halfExtents, q);
            var bounds = new JBoundingBox(J(center - e), J(center + e));
            CollectOverlaps(ref box, J(q), J(center), bounds);
        }
        if (DebugDrawOn) DebugOverlap(center, halfExtents, q, sphere: false);
    }

    private void CollectOverlaps<T>(ref T query, JQuaternion orientation, JVector position, JBoundingBox bounds) where T : ISupportMappable
    {
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        _sim.DynamicTree.Query(ref sink, in bounds);
        foreach (var proxy in _queryCandidates)
        {
            if (!_queryTakesAll && !AcceptProxy(proxy)) continue;
            var owner = ((IColliderShape)proxy).Owner;
            if (owner.QueryStamp == _queryStamp) continue; // another triangle of a mesh already counted
            var shape = (RigidBodyShape)proxy;
            var rb = shape.RigidBody;
            var shapeOrientation = rb.Orientation;
            var shapePosition = rb.Position;
            if (!NarrowPhase.Overlap(in query, in shape, in orientation, in shapeOrientation, in position, in shapePosition)) continue;
            owner.QueryStamp = _queryStamp;
            _colliderScratch.Add(owner);
        }
        _queryCandidates.Clear();
        if (_colliderScratch.Count > 1) CollectionsMarshal.AsSpan(_colliderScratch).Sort(static (a, b) => a.Id.CompareTo(b.Id));
    }

    // ---- closest point and ground ----

    /// <summary>The point on <paramref name="collider"/> nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Collider collider, in Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return collider.ClosestPoint(point);
    }

    /// <summary>
    /// The solid ground straight below <paramref name="from"/> within <paramref name="maxDistance"/> metres (trigger
    /// volumes and colliders containing <paramref name="from"/> are ignored), for drawing shadows and decals
    /// (the renderer's ground probe: <c>RenderRegistry.Of(world).Ground = world.Physics</c>).
    /// </summary>
    public bool TryGetGround(Vector3 from, float maxDistance, out Vector3 point, out Vector3 normal) =>
        TryGetGround(from, maxDistance, LayerMask.Everything, out point, out normal);

    /// <inheritdoc cref="TryGetGround(Vector3, float, out Vector3, out Vector3)"/>
    public bool TryGetGround(Vector3 from, float maxDistance, LayerMask mask, out Vector3 point, out Vector3 normal)
    {
        if (Raycast(from, -Vector3.UnitY, out var hit, maxDistance, mask, QueryTriggers.Ignore))
        {
            point = hit.Point;
            normal = hit.Normal;
            return true;
        }
        point = default;
        normal = Vector3.UnitY;
        return false;
    }

    // ---- helpers ----

    private void AddHit(Collider owner, Vector3 point, Vector3 normal, float distance)
    {
        if (owner.QueryStamp == _queryStamp)
        {
            // One hit per collider: a mesh keeps its nearest triangle.
            if (distance < _hitScratch[owner.QueryIndex].Distance) _hitScratch[owner.QueryIndex] = new RaycastHit(owner, point, normal, distance);
            return;
        }
        owner.QueryStamp = _queryStamp;
        owner.QueryIndex = _hitScratch.Count;
        _hitScratch.Add(new RaycastHit(owner, point, normal, distance));
    }

    private void SortHits()
    {
        if (_hitScratch.Count < 2) return;
        CollectionsMarshal.AsSpan(_hitScratch).Sort(static (a, b) =>
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider.Id.CompareTo(b.Collider.Id);
        });
    }

    private static int CopyOut<T>(List<T> source, Span<T> results)
    {
        int n = Math.Min(source.Count, results.Length);
        CollectionsMarshal.AsSpan(source)[..n].CopyTo(results);
        source.Clear();
        return n;
    }

    /// <summary>Checks a cast's arguments and returns its unit direction.</summary>
    private static Vector3 CheckRay(in Vector3 origin, in Vector3 direction, float maxDistance)
    {
        MathChecks.Finite(origin, nameof(origin));
        MathChecks.Finite(direction, nameof(direction));
        float len = direction.Length();
        if (len < 1e-12f) throw new ArgumentException("A cast needs a direction that is not zero.", nameof(direction));
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A cast's length must be zero or more (or infinite).");
        return direction / len;
    }

    private static void CheckRadius(float radius)
    {
        if (!float.IsFinite(radius) || radius <= 0f)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be finite and above zero.");
    }
}
