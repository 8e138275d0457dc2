// FollowCamera: a simple gameplay camera for test levels until the camera rig exists — it stays behind and above
// its target at a heading the look axis "TouchX" turns, follows smoothly, looks at the target's chest and is pulled
// in front of walls and ceilings that come between the two. It does not orbit in pitch, lock on or zoom.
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

    protected override void OnFirstTick()
    {
        if (Target.Alive()) Yaw = Target!.EulerAnglesDegrees.Y;
    }

    protected override void OnLateTick()
    {
        if (!Target.Alive()) return;
        Yaw = EulerAngles.Wrap360(Yaw + World.Input.GetAxis("TouchX") * TurnSensitivity);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad);
        var feet = Target!.Position;
        var look = feet + Vector3.Transform(new Vector3(SideOffset, LookHeight, 0), heading);
        var wanted = feet + Vector3.Transform(new Vector3(SideOffset, Height, -Distance), heading);

        var position = _placed ? MathUtil.SmoothDamp(Transform.Position, wanted, ref _velocity, Smoothing, Time.DeltaTime) : wanted;
        _placed = true;

        // Pull in front of whatever stands between the target's chest and the camera.
        var toCamera = position - look;
        float length = toCamera.Length();
        if (length > 1e-4f && World.Physics.SphereCast(look, ClearRadius, toCamera / length, out var hit, length, Obstacles, QueryTriggers.Ignore))
            position = look + toCamera / length * MathF.Max(hit.Distance, 0.3f);

        Transform.Position = position;
        Transform.LookAt(look, Vector3.UnitY);
    }
}
