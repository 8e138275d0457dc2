// AimIK: turns a chain of bones (spine, chest, an arm) so that an aiming part (a bow hand, a head) points at a
// target, sharing the turn over the chain from its root to its tip, and shows Weight of it over the animation.
// The target is a transform (an aim point ahead of the camera) or a world point.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.IK;

public sealed class AimIK : IKComponent
{
    /// <summary>What to aim at; null uses <see cref="TargetPosition"/>.</summary>
    public Transform? Target;

    /// <summary>The world point aimed at when there is no <see cref="Target"/>.</summary>
    public Vector3 TargetPosition;

    /// <summary>The part that must point at the target; null: the last bone of the chain.</summary>
    public Transform? AimTransform;

    /// <summary>The axis of <see cref="AimTransform"/>, in its own space, that points at the target.</summary>
    public Vector3 AimAxis = Vector3.UnitZ;

    /// <summary>The bones that turn, from the root of the chain to its tip. Empty: spine, chest and neck of the rig below this object.</summary>
    public Transform[] Bones = Array.Empty<Transform>();

    /// <summary>Largest turn towards the target, in degrees; a target further round is aimed at only this far.</summary>
    public float MaxAngle = 90f;

    /// <summary>Passes over the chain (more settle closer when the aiming part sits far from the chain).</summary>
    public int Iterations = 2;

    private Transform[] _chain = Array.Empty<Transform>();
    private Quaternion[] _animated = Array.Empty<Quaternion>();

    private bool Bind()
    {
        if (Bones.Length > 0)
        {
            _chain = Bones;
            return true;
        }
        if (_chain.Length > 0) return true;
        var skeleton = GetComponentInChildren<Skeleton>();
        if (skeleton == null) return false;
        var list = new List<Transform>(3);
        foreach (var bone in new[] { HumanBone.Spine, HumanBone.Chest, HumanBone.Neck })
            if (skeleton.GetBone(bone) is { } t) list.Add(t);
        _chain = list.ToArray();
        return _chain.Length > 0;
    }

    private protected override void Solve(float weight)
    {
        if (!Bind()) return;
        var chain = _chain;
        var aim = AimTransform.Alive() ? AimTransform! : chain[^1];
        var target = Target.Alive() ? Target!.Position : TargetPosition;
        if (_animated.Length != chain.Length) _animated = new Quaternion[chain.Length];
        for (int i = 0; i < chain.Length; i++)
        {
            if (!chain[i].Alive()) return;
            Touch(chain[i]);
            _animated[i] = chain[i].LocalRotation;
        }

        float budget = MathF.Max(0f, MaxAngle);
        int passes = Math.Max(1, Iterations);
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < chain.Length; i++)
            {
                var pointing = aim.TransformDirection(AimAxis);
                var wanted = target - aim.Position;
                if (wanted.LengthSquared() < 1e-8f || pointing.LengthSquared() < 1e-8f) return;
                var turn = RotationMath.FromToRotation(pointing, wanted);
                float angle = RotationMath.Angle(pointing, wanted);
                if (angle < 0.01f) break;
                // Bone i takes its share of what is left; the tip finishes the turn.
                float share = 1f / (chain.Length - i);
                float limited = MathF.Min(angle * share, budget);
                budget -= limited;
                var step = Quaternion.Slerp(Quaternion.Identity, turn, limited / angle);
                chain[i].Rotation = Quaternion.Normalize(step * chain[i].Rotation);
                if (budget <= 0f) break;
            }
            if (budget <= 0f) break;
        }

        if (weight >= 1f) return;
        for (int i = 0; i < chain.Length; i++)
            chain[i].LocalRotation = Quaternion.Normalize(Quaternion.Slerp(_animated[i], chain[i].LocalRotation, weight));
    }
}
