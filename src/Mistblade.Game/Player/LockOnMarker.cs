// LockOnMarker: the world marker over the fighter the camera is locked on to — a small red point, tip down,
// floating above the fighter's head, turning slowly and bobbing. It shows only while the lock-on is in battle
// mode with a target, and follows the target after each frame once the fighters have moved. It does not choose
// the target (CameraLockOn does).
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Player;

public sealed class LockOnMarker : Component
{
    /// <summary>The lock-on whose target is marked.</summary>
    public CameraLockOn? LockOn;

    /// <summary>The marker's look (a child object), shown only while locked on.</summary>
    public SceneObject? Visual;

    /// <summary>Metres above the target's head bone (or above the lock point when the target has no head).</summary>
    public float HeadClearance = 0.55f;

    /// <summary>Metres above the lock point when the target has no head bone.</summary>
    public float PointClearance = 1.1f;

    /// <summary>Turn rate, degrees per second of real time.</summary>
    public float SpinRate = 120f;

    /// <summary>Height and rate (cycles per second) of the bob.</summary>
    public float BobHeight = 0.06f, BobRate = 1.6f;

    private Transform? _markedPoint;
    private Transform? _head;
    private float _spin;

    protected override void OnLateTick()
    {
        var point = CurrentTarget();
        bool show = point != null;
        if (Visual.Alive() && Visual!.ActiveSelf != show) Visual.SetActive(show);
        if (!show) return;
        if (point != _markedPoint)
        {
            _markedPoint = point;
            var fighter = point!.SceneObject.GetComponentInParent<Humanoid>();
            var animator = fighter?.GetComponent<AnimationController>() ?? point.SceneObject.GetComponentInParent<AnimationController>();
            _head = animator?.GetBoneTransform(HumanBone.Head);
        }
        float dt = Time.UnscaledDeltaTime;
        _spin = EulerAngles.Wrap360(_spin + SpinRate * dt);
        float bob = MathF.Sin(Time.RealTime * BobRate * MathF.Tau) * BobHeight;
        // The head bone sways with the fighter's animation; only its height is taken, over the lock point.
        var anchor = point!.Position;
        float height = _head.Alive() ? _head!.Position.Y + HeadClearance : anchor.Y + PointClearance;
        var basePosition = _head.Alive() ? new Vector3(_head!.Position.X, height, _head.Position.Z) : new Vector3(anchor.X, height, anchor.Z);
        Transform.SetPositionAndRotation(basePosition + new Vector3(0f, bob, 0f), EulerAngles.ToQuaternion(0f, _spin, 0f));
    }

    private Transform? CurrentTarget()
    {
        if (!LockOn.Alive() || !LockOn!.InBattleMode) return null;
        var target = LockOn.cam?.focusTarget;
        return target.Alive() && target!.SceneObject.ActiveInHierarchy ? target : null;
    }
}
