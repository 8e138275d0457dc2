// VirtualCamera: a camera shot that does not draw by itself. It places itself from a follow target (with an
// offset and damping) and aims at a look-at target, or keeps its own pose when it has none; a CameraBrain on a
// real camera shows the live shot of highest priority and blends between shots. Switching the shot's object on
// or off (or changing its priority) is how game code and cutscenes direct the cameras.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cameras;

/// <summary>A camera pose: position, rotation and vertical field of view in degrees.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>The pose between <paramref name="a"/> and <paramref name="b"/> at <paramref name="t"/> (0..1).</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

/// <summary>In which frame the follow offset is given.</summary>
public enum FollowSpace
{
    /// <summary>World axes: the offset never turns.</summary>
    World,
    /// <summary>The target's yaw only: the camera stays behind a turning target but ignores its tilt.</summary>
    TargetYaw,
    /// <summary>The target's full rotation.</summary>
    Target,
}

/// <summary>The curve of a blend between two shots.</summary>
public enum CameraBlendStyle { Cut, Linear, EaseInOut, EaseIn, EaseOut }

/// <summary>How a brain moves onto a new shot: a curve and a duration in seconds.</summary>
public readonly record struct CameraBlend(CameraBlendStyle Style, float Duration)
{
    public static readonly CameraBlend Cut = new(CameraBlendStyle.Cut, 0f);

    /// <summary>The blend weight of the new shot after <paramref name="elapsed"/> seconds, 0..1.</summary>
    public float Weight(float elapsed)
    {
        if (Style == CameraBlendStyle.Cut || Duration <= 0f) return 1f;
        float t = MathUtil.Clamp01(elapsed / Duration);
        return Style switch
        {
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            _ => t * t * (3f - 2f * t),
        };
    }
}

public sealed class VirtualCamera : Component
{
    /// <summary>Among live shots a brain sees, the highest priority is shown; on a tie, the one switched on last.</summary>
    public int Priority = 10;

    /// <summary>What the camera moves with; null keeps the camera's own position.</summary>
    public Transform? Follow;

    /// <summary>What the camera aims at; null keeps the camera's own rotation.</summary>
    public Transform? LookAt;

    /// <summary>Camera position relative to <see cref="Follow"/>, in <see cref="FollowSpace"/> (metres; default behind and above).</summary>
    public Vector3 FollowOffset = new(0f, 2f, -5f);

    public FollowSpace FollowSpace = FollowSpace.TargetYaw;

    /// <summary>Seconds the position takes to catch up with the target (about; 0 = rigid).</summary>
    public float FollowDamping;

    /// <summary>Point aimed at relative to <see cref="LookAt"/>, in world axes (metres).</summary>
    public Vector3 LookAtOffset;

    /// <summary>Seconds the aim takes to catch up (about; 0 = locked on).</summary>
    public float LookAtDamping;

    /// <summary>Vertical field of view in degrees (1..170).</summary>
    public float FieldOfView = 60f;

    /// <summary>Bit mask of the brains that may show this shot (see <see cref="CameraBrain.Channels"/>).</summary>
    public uint Channels = 1u;

    /// <summary>Blend used when a brain moves onto this shot; null uses the brain's default.</summary>
    public CameraBlend? BlendIn;

    private CameraPose _pose;
    private Vector3 _followVelocity;
    private bool _fresh = true;
    internal int Slot = -1;
    internal long ActivationOrder;
    internal long PoseFrame = -1;

    /// <summary>The pose this shot computed this frame (its own transform's pose before it first ran).</summary>
    public CameraPose Pose => _pose;

    /// <summary>True while a brain shows this shot (or blends towards it).</summary>
    public bool IsLive => CameraDirector.Of(World).IsShown(this);

    /// <summary>Forget the damping history: the next update jumps straight to the target (after a teleport).</summary>
    public void SnapToTarget() => _fresh = true;

    protected internal override void OnActivated()
    {
        _fresh = true;
        _pose = new CameraPose(Transform.Position, Transform.Rotation, FieldOfView);
        CameraDirector.Of(World).Add(this);
    }

    protected internal override void OnDeactivated() => CameraDirector.Of(World).Remove(this);

    /// <summary>Computes this frame's pose once (later calls in the same frame return at once).</summary>
    internal void EnsurePose(long frame, float dt)
    {
        if (PoseFrame == frame) return;
        PoseFrame = frame;
        UpdatePose(dt);
    }

    // Places the shot from its targets and moves its object there.
    private void UpdatePose(float dt)
    {
        var t = Transform;
        Vector3 position;
        if (Follow.Alive())
        {
            var target = Follow!;
            Vector3 offset = FollowSpace switch
            {
                FollowSpace.World => FollowOffset,
                FollowSpace.Target => Vector3.Transform(FollowOffset, target.Rotation),
                _ => Vector3.Transform(FollowOffset, YawOnly(target.Rotation)),
            };
            var desired = target.Position + offset;
            if (_fresh || FollowDamping <= 0f)
            {
                position = desired;
                _followVelocity = Vector3.Zero;
            }
            else position = MathUtil.SmoothDamp(_pose.Position, desired, ref _followVelocity, FollowDamping, dt);
        }
        else position = t.Position;

        Quaternion rotation;
        if (LookAt.Alive())
        {
            var aim = LookAt!.Position + LookAtOffset - position;
            var desired = aim.LengthSquared() > 1e-8f ? RotationMath.LookRotation(aim) : _pose.Rotation;
            if (_fresh || LookAtDamping <= 0f) rotation = desired;
            else
            {
                float k = 1f - MathF.Exp(-dt * 3f / LookAtDamping);
                rotation = Quaternion.Normalize(Quaternion.Slerp(_pose.Rotation, desired, k));
            }
        }
        else rotation = t.Rotation;

        _pose = new CameraPose(position, rotation, Math.Clamp(FieldOfView, 1f, 170f));
        _fresh = false;
        if (Follow.Alive() || LookAt.Alive()) t.SetPositionAndRotation(position, rotation);
    }

    private static Quaternion YawOnly(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0f;
        return f.LengthSquared() > 1e-8f ? RotationMath.LookRotation(Vector3.Normalize(f)) : Quaternion.Identity;
    }
}
