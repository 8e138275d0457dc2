// FootGrounding: keeps a walking character's feet on uneven ground. After the animation has posed the legs, it
// looks for the ground under each foot, lowers the hips when one foot must reach down (smoothly), bends each leg
// so its foot lands on the ground it found (keeping the animation's own lift of a stepping foot), and tilts the
// feet towards the ground's slope. The ground is found by the physics world's ray casts (skipping the
// character's own colliders and triggers), or by a given probe; without either it is the plane y = 0. Works on
// any humanoid Skeleton.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.IK;

public sealed class FootGrounding : IKComponent
{
    /// <summary>The rig; null: the first Skeleton on this object or below it.</summary>
    public Skeleton? Skeleton;

    /// <summary>Where the ground is looked for instead of the physics world (tests, tools); null: the physics world if the
    /// world has one, else the plane y = 0.</summary>
    public IGroundProbe? Ground;

    /// <summary>Layers the feet stand on (physics ground only).</summary>
    public LayerMask GroundLayers = LayerMask.Everything;

    /// <summary>Metres above the character's feet level from which each ground ray starts.</summary>
    public float RayHeight = 0.6f;

    /// <summary>Most a foot is moved up or down from where the animation put it, in metres.</summary>
    public float MaxStep = 0.5f;

    /// <summary>Seconds the hips take to settle at a new height (about).</summary>
    public float HipsSmoothing = 0.08f;

    /// <summary>Largest tilt of a foot towards the ground's slope, in degrees (0 keeps the feet as animated).</summary>
    public float MaxFootTilt = 30f;

    private Transform? _hips, _leftUpper, _leftLower, _leftFoot, _rightUpper, _rightLower, _rightFoot;
    private int _skeletonVersion = -1;
    private float _hipsOffset, _hipsVelocity;
    private bool _fresh = true;
    private readonly List<RaycastHit> _hits = new();

    /// <summary>How far the hips were lowered this frame, in metres (0 or negative).</summary>
    public float HipsOffset => _hipsOffset;

    /// <summary>The ground height found under each foot in the last solve (world metres), or NaN when none was found.</summary>
    public float LeftGroundHeight { get; private set; } = float.NaN;

    public float RightGroundHeight { get; private set; } = float.NaN;

    protected internal override void OnActivated()
    {
        _fresh = true;
        base.OnActivated();
    }

    private bool Bind()
    {
        var skeleton = Skeleton.Alive() ? Skeleton : GetComponentInChildren<Skeleton>();
        if (skeleton == null) return false;
        if (skeleton.Version == _skeletonVersion && _hips != null) return true;
        _skeletonVersion = skeleton.Version;
        _hips = skeleton.GetBone(HumanBone.Hips);
        _leftUpper = skeleton.GetBone(HumanBone.LeftUpperLeg);
        _leftLower = skeleton.GetBone(HumanBone.LeftLowerLeg);
        _leftFoot = skeleton.GetBone(HumanBone.LeftFoot);
        _rightUpper = skeleton.GetBone(HumanBone.RightUpperLeg);
        _rightLower = skeleton.GetBone(HumanBone.RightLowerLeg);
        _rightFoot = skeleton.GetBone(HumanBone.RightFoot);
        bool ok = _hips != null && _leftUpper != null && _leftLower != null && _leftFoot != null
            && _rightUpper != null && _rightLower != null && _rightFoot != null;
        if (!ok)
        {
            Log.WarningOnce($"FootGrounding:{Name}", $"{Name}: foot grounding needs a humanoid rig with hips, legs and feet; it does nothing.");
            _hips = null;
        }
        return ok;
    }

    private protected override void Solve(float weight)
    {
        if (!Bind()) return;
        var root = Transform;
        var up = Vector3.UnitY;
        float rootY = root.Position.Y;
        var probe = Ground;
        var leftFoot = _leftFoot!.Position;
        var rightFoot = _rightFoot!.Position;
        bool leftHit = FindGround(probe, leftFoot, rootY, out float leftY, out var leftNormal);
        bool rightHit = FindGround(probe, rightFoot, rootY, out float rightY, out var rightNormal);
        LeftGroundHeight = leftHit ? leftY : float.NaN;
        RightGroundHeight = rightHit ? rightY : float.NaN;
        float leftDelta = leftHit ? Math.Clamp(leftY - rootY, -MaxStep, MaxStep) : 0f;
        float rightDelta = rightHit ? Math.Clamp(rightY - rootY, -MaxStep, MaxStep) : 0f;

        // The hips come down as far as the lower foot must reach; they never rise above the animation.
        float wantHips = MathF.Min(0f, MathF.Min(leftDelta, rightDelta));
        float dt = Time.DeltaTime;
        if (_fresh || HipsSmoothing <= 0f)
        {
            _hipsOffset = wantHips;
            _hipsVelocity = 0f;
        }
        else _hipsOffset = MathUtil.SmoothDamp(_hipsOffset, wantHips, ref _hipsVelocity, HipsSmoothing, dt);
        _fresh = false;

        Touch(_hips!);
        _hips!.Position += up * (_hipsOffset * weight);

        var forward = root.Forward;
        SolveLeg(_leftUpper!, _leftLower!, _leftFoot!, leftFoot + up * (leftDelta * weight), forward, leftHit ? leftNormal : up, weight);
        SolveLeg(_rightUpper!, _rightLower!, _rightFoot!, rightFoot + up * (rightDelta * weight), forward, rightHit ? rightNormal : up, weight);
    }

    private bool FindGround(IGroundProbe? probe, Vector3 foot, float rootY, out float height, out Vector3 normal)
    {
        var from = new Vector3(foot.X, rootY + RayHeight, foot.Z);
        float length = RayHeight + MaxStep;
        height = 0f;
        normal = Vector3.UnitY;
        if (probe != null)
        {
            if (!probe.TryGetGround(from, length, out var point, out normal)) return false;
            height = point.Y;
            return true;
        }
        var physics = World.TryGetService<PhysicsWorld>();
        if (physics == null) return from.Y >= 0f && from.Y - length <= 0f;
        // The nearest solid hit that is not part of this character (its own capsule surrounds the ray's start).
        physics.RaycastAll(from, -Vector3.UnitY, _hits, length, GroundLayers, QueryTriggers.Ignore);
        float best = float.MaxValue;
        var root = Transform.Root;
        for (int i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i];
            if (hit.Distance >= best || hit.Transform == root || hit.Transform.IsChildOf(root)) continue;
            best = hit.Distance;
            height = hit.Point.Y;
            normal = hit.Normal;
        }
        _hits.Clear();
        return best < float.MaxValue;
    }

    private void SolveLeg(Transform upper, Transform lower, Transform foot, Vector3 target, Vector3 forward, Vector3 groundNormal, float weight)
    {
        Touch(upper);
        Touch(lower);
        Touch(foot);
        // Knees bend forwards when a leg is straight.
        IKSolvers.TwoBone(upper, lower, foot, target, forward);
        if (MaxFootTilt <= 0f) return;
        var tilt = RotationMath.FromToRotation(Vector3.UnitY, groundNormal);
        float angle = RotationMath.Angle(Vector3.UnitY, groundNormal);
        if (angle < 0.01f) return;
        float allowed = MathF.Min(angle, MaxFootTilt) / angle;
        foot.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, tilt, allowed * weight) * foot.Rotation);
    }
}
