// The damage pipeline of a fighter: health, hit pause, recovery window, reaction, knock-back, effects, text,
// sounds and death, in a small fight scene.
using System.Globalization;
using System.Numerics;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Tests.Fighters;

/// <summary>
/// Strikes one fighter with blows from another in a small fight scene and checks what a hit sets
/// off. xUnit builds a new instance for each test case, so the constructor supplies a fresh scene
/// with victim and attacker, and Dispose closes it. Most tests go through Hit, which calls Damage
/// on the victim. Immediate effects are read straight after the call; those tied to the hit pause,
/// the recovery window or the dissolve are read after running frames.
/// </summary>
public sealed class HumanoidTests : IDisposable
{
    private readonly FightFixture _f = new();
    private readonly Humanoid _victim, _attacker;

    public HumanoidTests()
    {
        _victim = _f.Fighter("Victim", Vector3.Zero);
        _attacker = _f.Fighter("Attacker", new Vector3(0f, 0f, 2f), facing: -Vector3.UnitZ);
        _f.Run(1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The attacker is handed over only as his animator, and null stands for a blow from nobody.
    /// The reaction is not an argument: tests that care set EnemyDamageType before calling.
    /// </summary>
    private void Hit(float damage, float recover = 0.5f, bool withAttacker = true, string? comment = null, bool stealth = false) =>
        _victim.Damage(damage, recover, withAttacker ? _attacker.m_Animator : null, new Vector3(0f, 1f, 0.3f), comment, stealth);

    [Theory]
    [InlineData(DamageType.LeftFromFront, 10f, 1)] // an ordinary blow: the swell of the hit pause alone
    [InlineData(DamageType.FrontFallBack, 10f, 2)] // a blow that knocks him back jolts the camera too
    [InlineData(DamageType.LeftFromFront, 100f, 2)] // a killing blow: the fall jolts it
    public void HeavyBlowsAndDeathsJoltTheCamera(DamageType reaction, float damage, int shakes)
    {
        _attacker.EnemyDamageType = reaction;
        Hit(damage);
        // Read before any frame runs, so no shake has had time to run out. The third case uses the
        // ordinary reaction, but 100 takes all the health, and the death adds the second shake.
        Assert.Equal(shakes, _f.Shaker.ActiveShakeCount);
    }

    [Fact]
    public void AFallenFighterStaysWhereHeFellWhateverPushesHim()
    {
        _victim.m_RigidBody!.UseGravity = false;
        Hit(100f);
        Assert.True(_victim.isDead);
        var fell = _victim.Transform.Position;
        // At 20 m/s a free body would cover about 10 m in the half second, so equal positions mean
        // the push had no hold.
        _victim.m_RigidBody.AddForce(new Vector3(0f, 0f, 20f), ForceMode.VelocityChange);
        _f.RunSeconds(0.5f);
        Assert.Equal(fell, _victim.Transform.Position);
    }

    [Theory]
    [InlineData(false)] // switched off and on again
    [InlineData(true)]  // removed
    public void AFighterSwitchedOffDuringAHitComesBackOpenToHitsAndLeavesNoOneSlowed(bool destroy)
    {
        // The 2 s window is still open when the victim is switched off, and the speed of 0.15
        // shows that the hit pause is running too.
        Hit(5f, recover: 2f);
        Assert.True(_victim.Damaged);
        Assert.Equal(0.15f, _attacker.m_Animator!.Speed);
        if (destroy)
        {
            _f.World.Destroy(_victim.SceneObject);
            _f.Run(1);
            // One frame is far less than the 0.1 s hit pause, so the attacker has his speed back
            // because of the removal, not because the pause ran out.
            Assert.Equal(1f, _attacker.m_Animator.Speed);
            return;
        }
        _victim.SceneObject.SetActive(false);
        _f.RunSeconds(3f);
        _victim.SceneObject.SetActive(true);
        _f.Run(1);
        Assert.False(_victim.Damaged);
        Assert.Equal(1f, _victim.m_Animator!.Speed);
        Assert.Equal(1f, _attacker.m_Animator.Speed);
        // 100 − 5 − 5 = 90: the second blow lands only if the first one's window did not survive
        // the switch.
        Hit(5f);
        Assert.Equal(90f, _victim.health);
    }

    [Fact]
    public void SwitchingOffOnlyTheFighterComponentLetsItsHitRunOut()
    {
        Hit(5f, recover: 0.3f);
        // The object stays active. Damaged still holds right after, so disabling the component
        // does not end the hit; the 0.3 s window closes by itself within the 0.4 s.
        _victim.Enabled = false;
        Assert.True(_victim.Damaged);
        _f.RunSeconds(0.4f);
        Assert.False(_victim.Damaged);
        Assert.Equal(1f, _attacker.m_Animator!.Speed);
    }

    [Fact]
    public void AnAcceptedHitRunsThePipelineAndTheRecoveryWindowDropsRepeats()
    {
        _attacker.EnemyDamageType = DamageType.LeftFromFront;
        _f.Game.Detect = true;

        Hit(12.5f);

        Assert.Equal(87.5f, _victim.health);
        Assert.Equal((1, 1), (_f.Copies("Blood"), _f.Copies("Hit")));
        Assert.Equal(["-12.5"], _f.PopUps());
        Assert.Equal((int)DamageType.LeftFromFront, _victim.m_Animator!.GetInt("DamageType"));
        Assert.True(_victim.m_Animator.GetBool("Damage"));
        Assert.Equal(new Vector3(0f, 0f, 5f), _attacker.m_RigidBody!.Velocity); // pushed back along its own forward (−Z)
        Assert.Single(_f.Played);
        Assert.StartsWith("Hurt", _f.Played[0]);
        Assert.False(_f.Game.Detect);
        Assert.Equal(1, _f.Shaker.ActiveShakeCount);

        Hit(30f); // inside the 0.5 s window: no effect at all
        Assert.Equal(87.5f, _victim.health);
        Assert.Single(_f.Played);
        Assert.Single(_f.PopUps());

        // 0.52 s carries past the default 0.5 s window, so this blow counts: 87.5 − 30 = 57.5.
        _f.RunSeconds(0.52f);
        Hit(30f);
        Assert.Equal(57.5f, _victim.health);
        Assert.Equal(2, _f.Played.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHitPauseSlowsBothFightersForHitPauseTimeThenRestoresSpeedAndVelocity(bool withAttacker)
    {
        // Speeds other than 1 show what the pause restores: it ends at 1, not at the earlier 0.7
        // or 2. Without an attacker his 2 is left alone throughout.
        _victim.m_Animator!.Speed = 0.7f;
        _attacker.m_Animator!.Speed = 2f;

        Hit(5f, withAttacker: withAttacker);
        Assert.Equal(0.15f, _victim.m_Animator.Speed);
        Assert.Equal(withAttacker ? 0.15f : 2f, _attacker.m_Animator.Speed);

        _f.Run(4); // 0.08 s
        Assert.Equal(0.15f, _victim.m_Animator.Speed);
        _f.Run(2); // past 0.1 s
        Assert.Equal(1f, _victim.m_Animator.Speed);
        Assert.Equal(withAttacker ? 1f : 2f, _attacker.m_Animator.Speed);
        Assert.Equal(Vector3.Zero, _attacker.m_RigidBody!.Velocity); // the knock-back is taken back with the pause
    }

    [Fact]
    public void AZeroRecoveryClearsDamagedOnALaterFrameNotInTheSameCall()
    {
        Hit(5f, recover: 0f);
        Assert.True(_victim.Damaged);
        // Struck in the same frame, this blow is dropped even with a window of zero: health is 95,
        // not 90.
        Hit(5f, recover: 0f);
        Assert.Equal(95f, _victim.health);
        _f.Run(1);
        Assert.False(_victim.Damaged);
        Hit(5f, recover: 0f);
        Assert.Equal(90f, _victim.health);
    }

    /// <summary>
    /// Stealth chooses the trigger, and the victim's own cries take precedence as the sound.
    /// Without cries a stealth death plays the Kill clip, while an ordinary one starts with a hurt
    /// clip, so both its sounds begin with "Hurt".
    /// </summary>
    public static TheoryData<bool, bool, string, string> Deaths => new()
    {
        // stealth, own death cries, trigger, first sound (then the hurt sound of the hit)
        { false, true, "Death", "Cry" },
        { true, true, "Killed", "Cry" },
        { true, false, "Killed", "Kill" },
        { false, false, "Death", "Hurt" },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void ALethalHitDiesOnceWithoutReactionOrKnockBack(bool stealth, bool ownCries, string trigger, string firstSound)
    {
        if (ownCries) _victim.Killed = [FightFixture.Clip("Cry")];
        int deaths = 0;
        _victim.OnDeath.AddListener(() => deaths++);
        _attacker.EnemyDamageType = DamageType.FrontFallBack;
        // Equal to the coming damage, so health lands on exactly zero, which must already count as
        // dead.
        _victim.health = 10f;

        Hit(10f, stealth: stealth); // exactly the remaining health

        Assert.True(_victim.isDead);
        Assert.True(_victim.m_Animator!.GetBool(trigger));
        Assert.False(_victim.m_Animator.GetBool("Damage"));
        Assert.Equal(0, _victim.m_Animator.GetInt("DamageType"));
        Assert.Equal(Vector3.Zero, _attacker.m_RigidBody!.Velocity);
        Assert.Equal(1, deaths);
        Assert.Equal(2, _f.Played.Count);
        Assert.StartsWith(firstSound, _f.Played[0]);
        Assert.StartsWith("Hurt", _f.Played[1]);
        Assert.Equal(["-10"], _f.PopUps());
        Assert.Equal(1, _f.Copies("Blood"));

        // One second outlasts the 0.5 s window, so the next blow is turned away by the death and
        // not by the recovery.
        _f.RunSeconds(1f);
        Hit(10f);
        Assert.Equal(1, deaths);
        Assert.Equal(2, _f.Played.Count);
    }

    [Fact]
    public void AFaultyDeathListenerIsLoggedAndTheDeathCompletes()
    {
        // The exception must not escape Damage: it ends up once in the world's log, and both
        // sounds still play.
        _victim.OnDeath.AddListener(() => throw new InvalidOperationException("counting failed"));
        Hit(500f);
        Assert.True(_victim.isDead);
        Assert.Equal(2, _f.Played.Count); // death sound and hurt sound
        Assert.Single(_f.World.Log.Exceptions);
    }

    [Fact]
    public void DeathDissolvesTheBodyOutAfterThreeSeconds()
    {
        var part = _f.Scene.CreateObject("Part", _victim.Transform);
        part.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.UnitCube, SharedMaterial = new Material() });
        var effect = FighterKit.AddShaderEffect(_victim.SceneObject, playOnAwake: false);
        _victim.GetRefferences();
        var material = effect.mat[0];

        Hit(500f);
        // The checks fall 2.9 s, 4.0 s and 5.2 s after the death: untouched, about half, complete.
        // That fits a dissolve that starts at 3 s and lasts about 2 s.
        _f.RunSeconds(2.9f);
        Assert.Equal(0f, material.GetFloat(ShaderProperties.DissolveAmount));
        _f.RunSeconds(1.1f);
        Assert.InRange(material.GetFloat(ShaderProperties.DissolveAmount), 0.4f, 0.6f);
        _f.RunSeconds(1.2f);
        Assert.Equal(1f, material.GetFloat(ShaderProperties.DissolveAmount));
    }

    [Fact]
    public void AHitWhileDashingHurtsButPlaysNoReactionAndPushesNobody()
    {
        _victim.m_Animator!.SetBool("Dashing", true);
        Hit(20f);
        Assert.Equal(80f, _victim.health);
        Assert.Equal(["-20"], _f.PopUps());
        Assert.False(_victim.m_Animator.GetBool("Damage"));
        Assert.Equal(Vector3.Zero, _attacker.m_RigidBody!.Velocity);
    }

    [Fact]
    public void ACommentReplacesTheNumberAndAHitWithoutAttackerUsesTheOwnReaction()
    {
        // With a null attacker there is no other fighter to ask, so the victim's own
        // EnemyDamageType has to reach his animator.
        _victim.EnemyDamageType = DamageType.LowFromFront;
        Hit(5f, withAttacker: false, comment: "Stealth Kill");
        Assert.Equal(["Stealth Kill"], _f.PopUps());
        Assert.Equal((int)DamageType.LowFromFront, _victim.m_Animator!.GetInt("DamageType"));
    }

    [Theory]
    [InlineData(12.5f, "-12.5")]
    [InlineData(10f, "-10")]
    [InlineData(0.25f, "-0.25")]
    [InlineData(100f, "-100")]
    public void TheDamageTextIsPlainDecimalInEveryCulture(float damage, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 12,5 with a comma, so a text built with the current culture
            // would fail. The finally block restores the old culture, or later code on this thread
            // could inherit it.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, Humanoid.DamageText(damage));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void HealthSetterMovesTheBarAndInitRefillsIt()
    {
        var bar = Engine.Interface.InterfaceBuilder.CreateBar(_f.Ui.MainCanvas!.Transform, "Bar", Vector4.One, 0f, 100f, 0f);
        _victim.healthBar = bar;
        // The bar starts at 0 and no frame runs, so the 40 can only come from the setter. Init
        // then brings health and bar to 100 together.
        _victim.Health = 40f;
        Assert.Equal(40f, bar.Value);
        _victim.Init();
        Assert.Equal((100f, 100f), (_victim.health, bar.Value));
    }

    [Fact]
    public void AHurtBoxWithoutOwnerDropsItsHits()
    {
        var loose = _f.Scene.CreateObject("Loose").AddComponent<HurtBox>();
        _f.Run(1);
        // No fighter owns this box, so the blow has no one to reach: the call must return without
        // an exception, a sound or blood.
        loose.HurtBoxReaction(10f, 0.5f, null, Vector3.Zero);
        Assert.Empty(_f.Played);
        Assert.Equal(0, _f.Copies("Blood"));
    }
}
