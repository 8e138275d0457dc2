// Trigger overlaps and solid contacts between collider pairs, step by step: which pairs began, go on and ended,
// and the callbacks to the listening components of both objects. Pairs are kept per collider (not per
// simulation shape), sorted by collider id so callbacks come in the same order on every run.
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Mistblade.Engine.Core;
using static Mistblade.Engine.Physics.JitterMath;

namespace Mistblade.Engine.Physics;

/// <summary>Two colliders, the one with the lower id first; for contacts also where and how they touch.</summary>
internal struct PairRecord
{
    public Collider A, B;
    public Vector3 Point;
    /// <summary>Contact normal from A towards B (B is pushed along it).</summary>
    public Vector3 Normal;
    public Vector3 VelocityA, VelocityB;

    public static PairRecord Of(Collider a, Collider b) => a.Id < b.Id ? new PairRecord { A = a, B = b } : new PairRecord { A = b, B = a };
}

internal static class PairOrder
{
    /// <summary>Cached once: sorting with a struct comparer would box it on every call.</summary>
    public static readonly Comparison<PairRecord> Comparison = Compare;

    public static int Compare(PairRecord x, PairRecord y)
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    }
}

internal enum PairEvent : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

public sealed partial class PhysicsWorld
{
    private List<PairRecord> _rawTriggers = new(), _triggers = new(), _nextTriggers = new();
    private List<PairRecord> _rawContacts = new(), _contacts = new(), _nextContacts = new();
    private readonly List<(PairEvent Kind, PairRecord Pair)> _events = new(), _exitEvents = new();
    private readonly Stack<List<PairRecord>> _endedPool = new();
    private readonly List<IDynamicTreeProxy> _kinematicCandidates = new(32);

    /// <summary>Called by the trigger filter inside the step (on worker threads when stepping multithreaded).</summary>
    internal void RecordTriggerPair(Collider a, Collider b)
    {
        var pair = PairRecord.Of(a, b);
        if (_multiThreaded)
        {
            lock (_pairLock) _rawTriggers.Add(pair);
        }
        else _rawTriggers.Add(pair);
    }

    private static bool Awake(Collider c) => c.Host?.Rb is { IsActive: true };

    private static bool InSimulation(Collider c) => c.Shape != null || c.MeshShapes is { Count: > 0 };

    /// <summary>
    /// The simulation tests no pair in which a kinematic body meets static geometry or another kinematic body;
    /// trigger overlaps of awake kinematic bodies are found here instead.
    /// </summary>
    private void CollectKinematicTriggerPairs()
    {
        foreach (var b in _bodies)
        {
            var rb = b.Rb!;
            if (!b.IsKinematic || !rb.IsActive) continue;
            foreach (var c in b.Colliders)
            {
                var shape = c.Shape;
                if (shape == null) continue;
                _kinematicCandidates.Clear();
                var box = shape.WorldBoundingBox;
                var sink = new ProxySink(_kinematicCandidates);
                _sim.DynamicTree.Query(ref sink, in box);
                foreach (var proxy in _kinematicCandidates)
                {
                    if (proxy is not RigidBodyShape other || proxy is not IColliderShape { Owner: var o }) continue;
                    var orb = other.RigidBody;
                    if (orb == null || ReferenceEquals(orb, rb) || orb.MotionType == MotionType.Dynamic) continue;
                    if (!c.TriggerNow && !o.TriggerNow) continue;
                    if (!LayersCollide(c, o)) continue;
                    RigidBodyShape sa = shape, sb = other;
                    var qa = rb.Orientation; var qb = orb.Orientation;
                    var pa = rb.Position; var pb = orb.Position;
                    if (NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb)) RecordTriggerPair(c, o);
                }
            }
        }
        _kinematicCandidates.Clear();
    }

    private void UpdateTriggerPairs()
    {
        SortUnique(_rawTriggers);
        MergePairs(_rawTriggers, ref _triggers, ref _nextTriggers, PairEvent.TriggerEnter);
    }

    private void UpdateContactPairs()
    {
        var raw = _rawContacts;
        raw.Clear();
        var contacts = _sim.RawData.ActiveContacts;
        for (int k = 0; k < contacts.Length; k++)
        {
            ref var cd = ref contacts[k];
            // A contact the solver used may have broken by the end of the step (its validity bit cleared while
            // its solver bit, four bits up, stays); it still touched in this step.
            uint valid = (cd.UsageMask | cd.UsageMask >> 4) & ContactData.MaskContactAll;
            if (valid == 0) continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (!WantsContacts(c1) && !WantsContacts(c2)) continue;
            var contact = (valid & ContactData.MaskContact0) != 0 ? cd.Contact0
                : (valid & ContactData.MaskContact1) != 0 ? cd.Contact1
                : (valid & ContactData.MaskContact2) != 0 ? cd.Contact2 : cd.Contact3;
            var point = V(cd.Body1.Data.Position + contact.RelativePosition1);
            var normal = V(contact.Normal);
            var v1 = c1.Host?.VelocityBeforeStep ?? Vector3.Zero;
            var v2 = c2.Host?.VelocityBeforeStep ?? Vector3.Zero;
            raw.Add(c1.Id < c2.Id
                ? new PairRecord { A = c1, B = c2, Point = point, Normal = normal, VelocityA = v1, VelocityB = v2 }
                : new PairRecord { A = c2, B = c1, Point = point, Normal = -normal, VelocityA = v2, VelocityB = v1 });
        }
        SortUnique(raw);
        MergePairs(raw, ref _contacts, ref _nextContacts, PairEvent.CollisionEnter);
    }

    /// <summary>
    /// Merges this step's pairs (<paramref name="raw"/>, sorted) with the last step's (<paramref name="current"/>): a pair
    /// in both stays, a new one enters, one gone exits, unless neither side is awake (the simulation did not look at
    /// the pair, so it still touches; two pieces of static geometry never do). <paramref name="enter"/> is the enter
    /// event of the kind (trigger or collision); its stay and exit follow it.
    /// </summary>
    private void MergePairs(List<PairRecord> raw, ref List<PairRecord> current, ref List<PairRecord> spare, PairEvent enter)
    {
        var stay = (PairEvent)((int)enter + 1);
        var exit = (PairEvent)((int)enter + 2);
        bool triggers = enter == PairEvent.TriggerEnter;
        var prev = current;
        var next = spare;
        next.Clear();
        int i = 0, j = 0;
        while (i < raw.Count || j < prev.Count)
        {
            int cmp = i >= raw.Count ? 1 : j >= prev.Count ? -1 : PairOrder.Compare(raw[i], prev[j]);
            if (cmp == 0)
            {
                next.Add(raw[i]);
                _events.Add((stay, raw[i]));
                i++; j++;
            }
            else if (cmp < 0)
            {
                next.Add(raw[i]);
                _events.Add((enter, raw[i]));
                i++;
            }
            else
            {
                var p = prev[j++];
                bool ofKind = triggers ? p.A.TriggerNow || p.B.TriggerNow : !p.A.TriggerNow && !p.B.TriggerNow;
                bool carried = ofKind && (p.A.Host != null || p.B.Host != null) && !Awake(p.A) && !Awake(p.B)
                    && InSimulation(p.A) && InSimulation(p.B) && LayersCollide(p.A, p.B);
                if (carried)
                {
                    next.Add(p);
                    _events.Add((stay, p));
                }
                else _exitEvents.Add((exit, p));
            }
        }
        current = next;
        spare = prev;
        prev.Clear();
        raw.Clear();
        // Exits come after every enter and stay of the step: leaving one of two overlapping volumes is heard
        // last, and the volume still occupied reports its stay again on the next step.
        _events.AddRange(_exitEvents);
        _exitEvents.Clear();
    }

    /// <summary>Sorts by collider ids and drops repeats (a mesh meets a collider through many triangles).</summary>
    private static void SortUnique(List<PairRecord> list)
    {
        if (list.Count < 2) return;
        var span = CollectionsMarshal.AsSpan(list);
        span.Sort(PairOrder.Comparison);
        int w = 1;
        for (int r = 1; r < span.Length; r++)
        {
            if (ReferenceEquals(span[r].A, span[w - 1].A) && ReferenceEquals(span[r].B, span[w - 1].B)) continue;
            span[w++] = span[r];
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Whether the collider's object or its body's object has a contact listener (rescanned when components change).</summary>
    private static bool WantsContacts(Collider c)
    {
        var o = c.ObjectRef;
        var ho = c.Host?.ObjectRef;
        bool separate = ho != null && !ReferenceEquals(ho, o);
        int stamp = o.Components.Count | ((separate ? ho!.Components.Count : 0) << 16);
        if (stamp != c.ListenerScanStamp)
        {
            c.ListenerScanStamp = stamp;
            c.HasCollisionListener = HasContactListener(o) || (separate && HasContactListener(ho!));
        }
        return c.HasCollisionListener;
    }

    private static bool HasContactListener(SceneObject o)
    {
        foreach (var comp in o.Components)
            if (comp is ICollisionListener && (ListenerCache.Of(comp.GetType()) & ListenerFlags.AnyCollision) != 0) return true;
        return false;
    }

    private void DeliverEvents()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var (kind, p) = _events[i];
            bool exit = kind is PairEvent.TriggerExit or PairEvent.CollisionExit;
            if (!exit && (!p.A.IsRegistered || !p.B.IsRegistered)) continue;
            Deliver(kind, p.A, p.A.Host?.ObjectRef, p.B, p);
            if (!exit && (!p.A.IsRegistered || !p.B.IsRegistered)) continue;
            Deliver(kind, p.B, p.B.Host?.ObjectRef, p.A, p);
        }
        _events.Clear();
    }

    /// <summary>Ends every pair of a collider leaving the simulation, telling both sides at once.</summary>
    private void EndPairsOf(Collider c, SceneObject? hostObject)
    {
        var ended = _endedPool.Count > 0 ? _endedPool.Pop() : new List<PairRecord>();
        EndIn(_triggers, c, ended);
        for (int i = ended.Count - 1; i >= 0; i--) DeliverEnd(PairEvent.TriggerExit, ended[i], c, hostObject);
        ended.Clear();
        EndIn(_contacts, c, ended);
        for (int i = ended.Count - 1; i >= 0; i--) DeliverEnd(PairEvent.CollisionExit, ended[i], c, hostObject);
        ended.Clear();
        _endedPool.Push(ended);
    }

    private static void EndIn(List<PairRecord> pairs, Collider c, List<PairRecord> ended)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (!ReferenceEquals(p.A, c) && !ReferenceEquals(p.B, c)) continue;
            ended.Add(p);
            pairs.RemoveAt(i);
        }
    }

    private void DeliverEnd(PairEvent kind, in PairRecord p, Collider leaving, SceneObject? leavingHost)
    {
        var other = ReferenceEquals(p.A, leaving) ? p.B : p.A;
        Deliver(kind, other, other.Host?.ObjectRef, leaving, p);
        Deliver(kind, leaving, leavingHost, other, p);
    }

    /// <summary>Tells the listeners of <paramref name="self"/>'s object, and of its body's object, about <paramref name="other"/>.</summary>
    private void Deliver(PairEvent kind, Collider self, SceneObject? hostObject, Collider other, in PairRecord p)
    {
        DeliverTo(self.ObjectRef, kind, self, other, p);
        if (hostObject != null && !ReferenceEquals(hostObject, self.ObjectRef)) DeliverTo(hostObject, kind, self, other, p);
    }

    private void DeliverTo(SceneObject o, PairEvent kind, Collider self, Collider other, in PairRecord p)
    {
        if (o.IsDestroyed) return;
        var flag = kind switch
        {
            PairEvent.TriggerEnter => ListenerFlags.TriggerEnter,
            PairEvent.TriggerStay => ListenerFlags.TriggerStay,
            PairEvent.TriggerExit => ListenerFlags.TriggerExit,
            PairEvent.CollisionEnter => ListenerFlags.CollisionEnter,
            PairEvent.CollisionStay => ListenerFlags.CollisionStay,
            _ => ListenerFlags.CollisionExit,
        };
        bool trigger = kind <= PairEvent.TriggerExit;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            if (trigger ? comp is not ITriggerListener : comp is not ICollisionListener) continue;
            if ((ListenerCache.Of(comp.GetType()) & flag) == 0) continue;
            try
            {
                switch (kind)
                {
                    case PairEvent.TriggerEnter: ((ITriggerListener)comp).OnTriggerEnter(other); break;
                    case PairEvent.TriggerStay: ((ITriggerListener)comp).OnTriggerStay(other); break;
                    case PairEvent.TriggerExit: ((ITriggerListener)comp).OnTriggerExit(other); break;
                    case PairEvent.CollisionEnter: ((ICollisionListener)comp).OnCollisionEnter(CollisionFor(self, other, p)); break;
                    case PairEvent.CollisionStay: ((ICollisionListener)comp).OnCollisionStay(CollisionFor(self, other, p)); break;
                    default: ((ICollisionListener)comp).OnCollisionExit(CollisionFor(self, other, p)); break;
                }
            }
            catch (Exception e)
            {
                _world.Log.Exception($"{comp.Name}: {comp.GetType().Name}.{CallbackName(kind)}", e);
            }
        }
    }

    private static Collision CollisionFor(Collider self, Collider other, in PairRecord p) =>
        ReferenceEquals(self, p.A)
            ? new Collision(other, self, p.Point, -p.Normal, p.VelocityA - p.VelocityB)
            : new Collision(other, self, p.Point, p.Normal, p.VelocityB - p.VelocityA);

    private static string CallbackName(PairEvent kind) => kind switch
    {
        PairEvent.TriggerEnter => nameof(ITriggerListener.OnTriggerEnter),
        PairEvent.TriggerStay => nameof(ITriggerListener.OnTriggerStay),
        PairEvent.TriggerExit => nameof(ITriggerListener.OnTriggerExit),
        PairEvent.CollisionEnter => nameof(ICollisionListener.OnCollisionEnter),
        PairEvent.CollisionStay => nameof(ICollisionListener.OnCollisionStay),
        _ => nameof(ICollisionListener.OnCollisionExit),
    };
}
