// IKSystem: the world's inverse-kinematics service. Each frame, right after the animation system has sampled
// every controller and the cutscene players have posed their rigs (FrameOrder.IKSolve), it lets every
// live foot-grounding and aim component bend the bones; at the start of the next frame (FramePhase.Input) it puts
// back the local pose they changed, so bones that no clip writes never drift. Also the small solvers they share.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.IK;

public sealed class IKSystem
{
    private readonly World _world;
    private readonly List<IKComponent?> _solvers = new();
    private bool _solving;

    public IKSystem(World world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.Input, FrameOrder.IKRestore, Restore);
        world.AddFrameHook(FramePhase.Animation, FrameOrder.IKSolve, Solve);
    }

    public static IKSystem Of(World world) => world.GetOrAddService(w => new IKSystem(w));

    internal void Add(IKComponent c)
    {
        if (c.Slot >= 0) return;
        c.Slot = _solvers.Count;
        _solvers.Add(c);
    }

    internal void Remove(IKComponent c)
    {
        if (c.Slot < 0) return;
        if (_solving) _solvers[c.Slot] = null;
        else
        {
            _solvers.RemoveAt(c.Slot);
            for (int i = c.Slot; i < _solvers.Count; i++) _solvers[i]!.Slot = i;
        }
        c.Slot = -1;
    }

    private void Solve()
    {
        _solving = true;
        for (int i = 0; i < _solvers.Count; i++)
        {
            var s = _solvers[i];
            if (s == null) continue;
            try
            {
                s.SolveNow();
            }
            catch (Exception e)
            {
                _world.Log.Exception($"{s.Name}: {s.GetType().Name}", e);
            }
        }
        _solving = false;
        for (int i = _solvers.Count - 1; i >= 0; i--)
        {
            if (_solvers[i] != null) continue;
            _solvers.RemoveAt(i);
            for (int k = i; k < _solvers.Count; k++) _solvers[k]!.Slot = k;
        }
    }

    private void Restore()
    {
        for (int i = 0; i < _solvers.Count; i++) _solvers[i]?.RestorePose();
    }
}

/// <summary>Common ground of the IK components: registration, weight and the record of the bones they changed.</summary>
public abstract class IKComponent : Component
{
    private float _weight = 1f;
    private BoneRecord[] _touched = new BoneRecord[8];
    private int _touchedCount;
    internal int Slot = -1;

    private struct BoneRecord
    {
        public Transform Bone;
        public Vector3 Position, WrittenPosition;
        public Quaternion Rotation, WrittenRotation;
    }

    /// <summary>How much of the solved pose is shown, 0 (the animation as it is) .. 1 (fully solved). Clamped to 0..1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _weight;
    }

    protected internal override void OnActivated() => IKSystem.Of(World).Add(this);

    protected internal override void OnDeactivated()
    {
        RestorePose();
        IKSystem.Of(World).Remove(this);
    }

    internal void SolveNow()
    {
        _touchedCount = 0;
        if (_weight <= 0f) return;
        Solve(_weight);
        for (int i = 0; i < _touchedCount; i++)
        {
            ref var r = ref _touched[i];
            r.WrittenPosition = r.Bone.LocalPosition;
            r.WrittenRotation = r.Bone.LocalRotation;
        }
    }

    /// <summary>Bends the bones for this frame, after the animation has posed them.</summary>
    private protected abstract void Solve(float weight);

    /// <summary>Remembers a bone's local pose before the solver first changes it this frame.</summary>
    private protected void Touch(Transform bone)
    {
        for (int i = 0; i < _touchedCount; i++) if (_touched[i].Bone == bone) return;
        if (_touchedCount == _touched.Length) Array.Resize(ref _touched, _touched.Length * 2);
        _touched[_touchedCount++] = new BoneRecord { Bone = bone, Position = bone.LocalPosition, Rotation = bone.LocalRotation };
    }

    /// <summary>Puts back the pose the animation left, on bones nobody has moved since the solve.</summary>
    internal void RestorePose()
    {
        for (int i = _touchedCount - 1; i >= 0; i--)
        {
            ref var r = ref _touched[i];
            if (!r.Bone.Alive()) continue;
            if (r.Bone.LocalPosition == r.WrittenPosition && r.Bone.LocalRotation == r.WrittenRotation)
                r.Bone.SetLocalPositionAndRotation(r.Position, r.Rotation);
        }
        _touchedCount = 0;
    }
}

/// <summary>Analytic solvers on bone transforms (world space).</summary>
internal static class IKSolvers
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that the end of the chain (<paramref name="end"/>)
    /// reaches <paramref name="target"/> as far as the bones allow, bending in the plane the chain bends in now
    /// (or towards <paramref name="bendHint"/> when it is straight). The end bone keeps its world rotation.
    /// </summary>
    public static void TwoBone(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 bendHint)
    {
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var endRotation = end.Rotation;
        float lab = Vector3.Distance(a, b), lbc = Vector3.Distance(b, c);
        if (lab < 1e-5f || lbc < 1e-5f) return;

        var toTarget = target - a;
        float d = toTarget.Length();
        if (d < 1e-5f) return;
        var dir = toTarget / d;
        d = Math.Clamp(d, MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);

        // Which way the middle joint points out of the line from the root to the end.
        var ac = c - a;
        var bend = (b - a) - RotationMath.Project(b - a, ac.LengthSquared() > 1e-10f ? ac : dir);
        if (bend.LengthSquared() < 1e-8f) bend = bendHint;
        bend -= Vector3.Dot(bend, dir) * dir;
        if (bend.LengthSquared() < 1e-8f) bend = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        bend = Vector3.Normalize(bend);

        float cosA = Math.Clamp((lab * lab + d * d - lbc * lbc) / (2f * lab * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var knee = a + (dir * cosA + bend * sinA) * lab;

        upper.Rotation = Quaternion.Normalize(RotationMath.FromToRotation(b - a, knee - a) * upper.Rotation);
        var cNow = end.Position;
        var bNow = lower.Position;
        var reach = a + dir * d;
        lower.Rotation = Quaternion.Normalize(RotationMath.FromToRotation(cNow - bNow, reach - bNow) * lower.Rotation);
        end.Rotation = endRotation;
    }
}
