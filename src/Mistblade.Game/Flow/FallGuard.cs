// FallGuard: what happens to a fighter that falls out of the level. Each physics step the player's guard remembers
// where he last stood on firm ground (grounded for a moment, not swimming or climbing, with ground all round him);
// at the end of a frame that leaves a fighter below the level's kill plane, the guard either puts him back there
// behind a short fade to black (the player) or takes him out of the level (any other fighter: his death is counted,
// as a mission counts its targets, and his body is removed).
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;
using Mistblade.Game.Player;

namespace Mistblade.Game.Flow;

public class FallGuard : Component
{
    /// <summary>Put back on safe ground after a fall (the player); otherwise a fall removes the fighter.</summary>
    public bool Respawn;

    /// <summary>Kill height used where no scene has a <see cref="KillPlane"/>, metres.</summary>
    public float DefaultKillHeight = -100f;

    /// <summary>Seconds of standing on the ground before the spot counts as safe.</summary>
    public float SafeAfter = 0.3f;

    /// <summary>Metres of ground a safe spot has all round it (so that a step taken there does not go over an edge).</summary>
    public float SafeMargin = 0.6f;

    /// <summary>Real seconds the screen stays black after a respawn, while the camera catches up.</summary>
    public float FadeHold = 0.25f;

    /// <summary>Real seconds the screen then takes to clear.</summary>
    public float FadeIn = 0.5f;

    /// <summary>Where the fighter last stood safely (his start until he has stood somewhere).</summary>
    [NotCopied] public Vector3 SafeGround;

    /// <summary>Real seconds since the last respawn (infinite before any): drives the fade.</summary>
    [NotCopied] public float SinceRespawn = float.PositiveInfinity;

    private ThirdPersonMovementController? _controller;
    private PhysicsBody? _body;
    private bool _started;
    private float _grounded;
    private readonly List<TargetFollower> _followers = new();
    private static readonly Vector4 Black = new(0f, 0f, 0f, 1f);

    private Vector3 Position => _body.Alive() ? _body!.Position : Transform.Position;

    private void Start()
    {
        if (_started) return;
        _started = true;
        _controller = GetComponent<ThirdPersonMovementController>();
        _body = GetComponent<PhysicsBody>();
        SafeGround = Position;
    }

    private float KillHeight(out KillPlane? plane)
    {
        plane = KillPlane.Of(World);
        return plane?.Height ?? DefaultKillHeight;
    }

    /// <summary>The player's guard notes, step by step, where he stands safely.</summary>
    protected override void OnPhysicsStep()
    {
        Start();
        if (!Respawn) return;
        var p = Position;
        if (p.Y < KillHeight(out _)) return;
        bool standing = _controller.Alive() && _controller!.m_IsGrounded && _controller.Stick && !_controller.fly && !_controller.climbing;
        _grounded = standing ? _grounded + Time.FixedDeltaTime : 0f;
        if (_grounded >= SafeAfter && GroundAllRound(p)) SafeGround = p;
    }

    private static readonly Vector3[] Around = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>Ground at the feet' height <see cref="SafeMargin"/> away on every side.</summary>
    private bool GroundAllRound(Vector3 feet)
    {
        var physics = World.Physics;
        var mask = _controller!.GroundMask;
        foreach (var side in Around)
        {
            var from = feet + side * SafeMargin + Vector3.UnitY * 0.5f;
            if (!physics.Raycast(from, -Vector3.UnitY, out var ground, 1f, mask, QueryTriggers.Ignore) || MathF.Abs(ground.Point.Y - feet.Y) > 0.3f)
                return false;
        }
        return true;
    }

    /// <summary>The player goes back to <see cref="SafeGround"/>, still, and the cameras that follow him jump with him.</summary>
    private void PutBack(Vector3 fell, KillPlane? plane)
    {
        var to = SafeGround;
        if (_body.Alive())
        {
            _body!.Position = to;
            _body.Velocity = Vector3.Zero;
        }
        else Transform.Position = to;
        _grounded = 0f;
        World.FindAll(_followers);
        foreach (var follower in _followers)
            if (follower.Target.Alive() && follower.Target!.IsChildOf(Transform)) follower.Transform.Position += to - fell;
        _followers.Clear();
        SinceRespawn = 0f;
        if (plane != null) plane.Respawns++;
        Log.Info($"{Name} fell out of the level at ({fell.X:0.0}, {fell.Y:0.0}, {fell.Z:0.0}); back on safe ground at ({to.X:0.0}, {to.Y:0.0}, {to.Z:0.0}).");
    }

    private void Remove(Vector3 fell, KillPlane? plane)
    {
        var fighter = GetComponent<Humanoid>();
        if (fighter.Alive() && !fighter!.isDead)
        {
            fighter.Health = 0f;
            fighter.Death(false);
        }
        if (plane != null) plane.Removed++;
        Log.Info($"{Name} fell out of the level at ({fell.X:0.0}, {fell.Y:0.0}, {fell.Z:0.0}); removed.");
        World.Destroy(SceneObject);
    }

    /// <summary>After the frame's physics, a fighter below the kill plane is dealt with, so that no frame ends with one
    /// there; then the fade of a respawn is drawn.</summary>
    protected override void OnLateTick()
    {
        Start();
        var p = Position;
        if (p.Y < KillHeight(out var plane))
        {
            if (Respawn) PutBack(p, plane);
            else
            {
                Remove(p, plane);
                return;
            }
        }
        if (!float.IsFinite(SinceRespawn)) return;
        float alpha = SinceRespawn <= FadeHold ? 1f : 1f - (SinceRespawn - FadeHold) / MathF.Max(FadeIn, 1e-3f);
        SinceRespawn += Time.UnscaledDeltaTime;
        if (alpha <= 0f)
        {
            SinceRespawn = float.PositiveInfinity;
            return;
        }
        ScreenFade.Draw(World, Black, alpha);
    }
}
