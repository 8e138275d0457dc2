// FollowCamera: a simple gameplay camera for test levels until the camera rig exists — it stays behind and above
// its target at a heading the look axis "TouchX" turns, follows smoothly, looks at the target's chest (lower while
// its capsule is crouched) and is pulled in front of walls and ceilings that come between the two, dropping to the
// view point's height under a low ceiling. It does not orbit in pitch, lock on or zoom.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Player;

/// <summary>Keeps this object (the camera) behind and above <see cref="Target"/>.</summary>
public class FollowCamera : Component
{
    /// <summary>What the camera follows (the player).</summary>
    public Transform? Target;

    /// <summary>Metres behind the target.</summary>
    public float Distance = 4.6f;

    /// <summary>Metres above the target's feet.</summary>
    public float Height = 2.6f;

    /// <summary>Metres above the target's feet that the camera looks at.</summary>
    public float LookHeight = 1.3f;

    /// <summary>Metres to the right of the target (across the camera's heading) that camera and view are shifted, so the target does not hide what it faces.</summary>
    public float SideOffset;

    /// <summary>Degrees of heading per unit of "TouchX" (mouse pixels, stick deflection × 4, touch drag).</summary>
    public float TurnSensitivity = 0.6f;

    /// <summary>Seconds the position takes to catch up with the target (about).</summary>
    public float Smoothing = 0.12f;

    /// <summary>Layers that block the view: the camera is pulled in front of them.</summary>
    public LayerMask Obstacles = LayerMask.Everything;

    /// <summary>Radius kept clear around the camera, metres.</summary>
    public float ClearRadius = 0.25f;

    /// <summary>The camera's heading in degrees (0 looks along +Z); starts at the target's.</summary>
    [NotCopied] public float Yaw;

    private Vector3 _velocity;
    private bool _placed;
    private CapsuleCollider? _capsule;

    protected override void OnFirstTick()
    {
        if (!Target.Alive()) return;
        Yaw = Target!.EulerAnglesDegrees.Y;
        _capsule = Target.SceneObject.GetComponent<CapsuleCollider>();
    }

    // The view point stays below the top of the target's capsule, so under a low ceiling (crouching) it is not
    // inside the ceiling and the pull-in finds what stands between it and the camera.
    private float ViewHeight()
    {
        if (!_capsule.Alive()) return LookHeight;
        float top = _capsule!.Center.Y + _capsule.Height * 0.5f;
        return MathF.Min(LookHeight, top - ClearRadius);
    }

    // The point on the way from the view point to the camera where it would first touch an obstacle (at least 0.3 m out).
    private Vector3 Clear(Vector3 look, Vector3 camera)
    {
        var toCamera = camera - look;
        float length = toCamera.Length();
        if (length < 1e-4f) return camera;
        var direction = toCamera / length;
        return World.Physics.SphereCast(look, ClearRadius, direction, out var hit, length, Obstacles, QueryTriggers.Ignore)
            ? look + direction * MathF.Max(hit.Distance, 0.3f)
            : camera;
    }

    protected override void OnLateTick()
    {
        if (!Target.Alive()) return;
        Yaw = EulerAngles.Wrap360(Yaw + World.Input.GetAxis("TouchX") * TurnSensitivity);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad);
        var feet = Target!.Position;
        var look = feet + Vector3.Transform(new Vector3(SideOffset, ViewHeight(), 0), heading);
        var wanted = feet + Vector3.Transform(new Vector3(SideOffset, Height, -Distance), heading);

        var position = _placed ? MathUtil.SmoothDamp(Transform.Position, wanted, ref _velocity, Smoothing, Time.DeltaTime) : wanted;
        _placed = true;

        // Pull in front of whatever stands between the target's chest and the camera. Under a low ceiling the line
        // up to the camera meets the ceiling at once; a camera level with the view point then sees farther.
        var clear = Clear(look, position);
        if (Vector3.DistanceSquared(clear, look) < 0.36f * Vector3.DistanceSquared(position, look))
        {
            var level = Clear(look, new Vector3(position.X, look.Y, position.Z));
            if (Vector3.DistanceSquared(level, look) > Vector3.DistanceSquared(clear, look)) clear = level;
        }

        Transform.Position = clear;
        Transform.LookAt(look, Vector3.UnitY);
    }
}
