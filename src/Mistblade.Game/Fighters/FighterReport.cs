// FighterReport: what the run report tells about a fighter beyond its health — its body's velocity, its layer-0
// animation state, whether it stands on the ground and crouches (and its capsule's height), how many times its death
// was raised, how many hits it took, in how many frames its own blade touched a foreign hurt box, how far its
// body has dissolved (the "_DissolveAmount" of its first material: 0 whole, 1 gone), and for the player whether he
// hides, climbs or swims (at the surface or under water, with his breath), holds the bow, casts a spell and is spotted.
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Player;

namespace Mistblade.Game.Fighters;

public sealed class FighterReport : Component, IReportFields
{
    /// <summary>Times <see cref="Humanoid.OnDeath"/> was raised.</summary>
    [NotCopied] public int Deaths;

    /// <summary>Times the fighter's health went down.</summary>
    [NotCopied] public int HitsTaken;

    /// <summary>Frames in which the fighter's own hit box touched a foreign hurt box during the physics steps.</summary>
    [NotCopied] public int BladeContacts;

    private Humanoid? _fighter;
    private ShaderEffect? _effect;
    private PhysicsBody? _body;
    private ThirdPersonMovementController? _movement;
    private StealthMechanics? _stealth;
    private ClimbingMechanics? _climbing;
    private SwimMechanics? _swimming;
    private ArcheryMechanics? _archery;
    private Game.Player.Player? _player;
    private float _lastHealth = float.NaN;

    protected override void OnFirstTick()
    {
        _fighter = GetComponent<Humanoid>();
        _fighter?.OnDeath.AddListener(() => Deaths++);
        _effect = GetComponentInChildren<ShaderEffect>();
        _body = GetComponent<PhysicsBody>();
        _movement = GetComponent<ThirdPersonMovementController>();
        _stealth = GetComponent<StealthMechanics>();
        _climbing = GetComponent<ClimbingMechanics>();
        _swimming = GetComponent<SwimMechanics>();
        _archery = GetComponent<ArcheryMechanics>();
        _player = GetComponent<Game.Player.Player>();
    }

    protected override void OnLateTick()
    {
        if (_fighter == null) return;
        // This runs before the hit box's own after-frame test (the box is on a child), so it sees what the
        // frame's physics steps found; the attack window reopens the box as "Open" at each animation pass.
        if (_fighter.CurrentHitBox?.State == HitBox.ColliderState.Colliding) BladeContacts++;
        if (_fighter.health < _lastHealth) HitsTaken++;
        _lastHealth = _fighter.health;
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        if (_body != null)
        {
            var v = _body.Velocity;
            writer.WriteStartArray("velocity");
            writer.WriteNumberValue(Math.Round(v.X, 3));
            writer.WriteNumberValue(Math.Round(v.Y, 3));
            writer.WriteNumberValue(Math.Round(v.Z, 3));
            writer.WriteEndArray();
        }
        var animator = _fighter?.m_Animator;
        if (animator != null) writer.WriteString("state", animator.GetCurrentStateName(0));
        if (_movement != null)
        {
            writer.WriteBoolean("grounded", _movement.m_IsGrounded);
            writer.WriteBoolean("crouching", _movement.m_Crouching);
            if (_movement.m_Capsule != null) writer.WriteNumber("capsuleHeight", Math.Round(_movement.m_Capsule.Height, 4));
        }
        writer.WriteNumber("deaths", Deaths);
        writer.WriteNumber("hitsTaken", HitsTaken);
        writer.WriteNumber("bladeContacts", BladeContacts);
        if (_effect != null && _effect.mat.Count > 0)
            writer.WriteNumber("dissolve", Math.Round(_effect.mat[0].GetFloat(ShaderProperties.DissolveAmount), 4));
        if (_stealth != null) writer.WriteBoolean("hidden", _stealth.stealthmode);
        if (_climbing != null) writer.WriteBoolean("climbing", _climbing.isClimbing);
        if (_swimming != null)
        {
            writer.WriteBoolean("swimming", _swimming.swimMode);
            writer.WriteBoolean("underWater", _swimming.underWater);
            if (_swimming.underWaterslider != null) writer.WriteNumber("breath", Math.Round(_swimming.underWaterslider.Value, 3));
        }
        if (_archery != null) writer.WriteBoolean("bow", _archery.InArcherMode);
        if (_player != null)
        {
            writer.WriteBoolean("usingSpell", _player.UsingSpell);
            writer.WriteBoolean("spotted", _player.Detect);
        }
    }
}
