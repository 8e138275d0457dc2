// Weapon hit boxes and the attack windows that open them: the window's strict bounds, the first cycle of a
// looping attack, the reset after attacks, and what one open test hits.
using System.Numerics;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Tests.Fighters;

/// <summary>
/// Checks when a weapon's hit box opens and closes, and whom it damages while open. The window
/// tests hold the attack state at a chosen normalised time through AttackAt and read the box state
/// and animator flags that the state hooks leave behind. The damage tests skip the animation: they
/// open boxes directly with startCheckingCollision, run a frame and compare the fighters' health.
/// Every test builds its scene first and runs one frame before it drives the animator or opens a
/// box.
/// </summary>
public sealed class HitBoxTests : IDisposable
{
    private readonly FightFixture _f = new();

    /// <summary>
    /// xUnit builds a new instance, and so a new scene, for each test case; disposing it shuts the
    /// world down and clears the static manager instances before the next scene is built.
    /// </summary>
    public void Dispose() => _f.Dispose();

    /// <summary>An attacker at the origin facing +Z with a katana hit box held at <paramref name="bladeLocal"/>.</summary>
    private (Humanoid Fighter, HitBox Box) Attacker(Vector3 bladeLocal, ControllerDefinition? controller = null, bool ai = false)
    {
        var fighter = ai
            ? _f.Fighter<Mistblade.Game.AI.AI>("Attacker", Vector3.Zero, controller: controller)
            : _f.Fighter("Attacker", Vector3.Zero, controller: controller);
        // The blade is a child of the fighter, which stands unrotated at the origin, so bladeLocal
        // is also the blade's world position.
        var blade = _f.Scene.CreateObject("Blade", fighter.Transform);
        blade.Transform.LocalPosition = bladeLocal;
        var box = FighterKit.AddKatanaHitBox(blade);
        return (fighter, box);
    }

    private static readonly Vector3 Chest = new(0f, 1.2f, 0.6f);

    /// <summary>Puts the attack state at normalised time <paramref name="t"/> and evaluates without advancing time.</summary>
    private void AttackAt(AnimationController animator, float t, string state = "Attack")
    {
        // The zero-length frame lets the hooks see exactly t. Values above 1 count whole cycles,
        // so 1.5 is halfway through the second pass.
        animator.Play(state, 0, t);
        _f.World.RunFrame(0f);
    }

    /// <summary>
    /// The rows sit on and beside both bounds: 0.1 and 0.8 themselves are closed, while 0.11 and
    /// 0.79 are open. The test sets only damageType, so these bounds are the ones an Attack has by
    /// default.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.11f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.79f, true)]
    [InlineData(0.8f, false)]
    [InlineData(0.95f, false)]
    public void TheWindowIsOpenStrictlyBetweenStartAndEnd(float t, bool open)
    {
        var (fighter, box) = Attacker(Chest, FightFixture.FighterController(new Attack { damageType = DamageType.RightFromFront }));
        _f.Run(1);
        AttackAt(fighter.m_Animator!, t);
        Assert.Equal(open, box.State != HitBox.ColliderState.Closed);
        // "Attacking" follows the window, while "AttackMode" is already on at 0.05 and still on at
        // 0.95.
        Assert.Equal(open, fighter.m_Animator!.GetBool("Attacking"));
        Assert.True(fighter.m_Animator.GetBool("AttackMode"));
        Assert.Equal(DamageType.RightFromFront, fighter.EnemyDamageType);
        Assert.Equal(0.7f, fighter.EnemyDamageRecoverTime, 5);
    }

    /// <summary>
    /// If whole cycles were dropped, 1.5 and 2.3 would become 0.5 and 0.3 and fall inside the
    /// window; the closed results show that the full count is compared.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, false)]
    [InlineData(2.3f, false)]
    public void ALoopingAttackHasItsWindowInTheFirstCycleOnly(float t, bool open)
    {
        // With loopAttack the controller also has no transition to Recover, so the state can be
        // held past time 1.
        var (fighter, box) = Attacker(Chest, FightFixture.FighterController(loopAttack: true));
        _f.Run(1);
        AttackAt(fighter.m_Animator!, t);
        Assert.Equal(open, box.State != HitBox.ColliderState.Closed);
    }

    [Fact]
    public void LeavingAnAttackEarlyLeavesTheBoxOpenUntilTheResetStateRuns()
    {
        var (fighter, box) = Attacker(Chest, FightFixture.FighterController(new Attack { invincible = true }), ai: true);
        _f.Run(1);
        var animator = fighter.m_Animator!;
        AttackAt(animator, 0.5f);
        Assert.True(animator.GetBool("Invincible"));
        Assert.Equal(Mistblade.Game.AI.CurrentStates.Attacking, ((Mistblade.Game.AI.AI)fighter).currentStates);

        animator.SetTrigger("Damage"); // a reaction queued during the invincible attack
        // Playing Idle leaves the attack state without passing through Recover. The exit clears
        // the mode, the invincibility and the queued "Damage" trigger, but the box stays open.
        AttackAt(animator, 0f, "Idle");
        Assert.NotEqual(HitBox.ColliderState.Closed, box.State);
        Assert.False(animator.GetBool("AttackMode"));
        Assert.False(animator.GetBool("Invincible"));
        Assert.False(animator.GetBool("Damage"));

        // These leftovers are set only now because an Idle frame with "Attack" set would start a
        // new attack. Recover has no transition on that trigger, so its reset hook must be what
        // clears it.
        animator.SetTrigger("Attack");
        animator.SetBool("RotationFreeze", true);
        AttackAt(animator, 0.2f, "Recover");
        Assert.Equal(HitBox.ColliderState.Closed, box.State);
        Assert.False(animator.GetBool("Attack"));
        Assert.False(animator.GetBool("Attacking"));
        Assert.False(animator.GetBool("RotationFreeze"));
    }

    [Fact]
    public void OneOpenTestHitsEveryVictimButNeverItsOwner()
    {
        var (fighter, box) = Attacker(Chest);
        var left = _f.Fighter("Left", new Vector3(0.25f, 0f, 0.9f));
        var right = _f.Fighter("Right", new Vector3(-0.35f, 0f, 0.95f));
        var headBlade = _f.Scene.CreateObject("Head Blade", fighter.Transform);
        headBlade.Transform.LocalPosition = new Vector3(0f, 1.64f, 0.1f);
        var headBox = FighterKit.AddKatanaHitBox(headBlade); // crosses its owner's head hurt box and nothing else
        _f.Run(1);
        // No attack state runs here to fill in the recovery time, so it is set by hand. It must
        // outlast the ten further frames (0.2 s), or the open box would hit the victims again.
        fighter.EnemyDamageRecoverTime = 0.7f;

        box.startCheckingCollision();
        headBox.startCheckingCollision();
        _f.Run(1);

        Assert.Equal((90f, 90f, 100f), (left.health, right.health, fighter.health));
        Assert.Equal(HitBox.ColliderState.Colliding, box.State);
        // Touching only its owner leaves the box Open rather than Colliding, so the owner's hurt
        // boxes do not count as contact at all.
        Assert.Equal(HitBox.ColliderState.Open, headBox.State);
        _f.Run(10); // the victims' recovery windows drop the repeats of every later test
        Assert.Equal((90f, 90f), (left.health, right.health));
    }

    [Fact]
    public void ASphereIgnoresBoxPositionAndAZeroBoxHitsOnlyWhatTouchesItsCentre()
    {
        var (_, sphere) = Attacker(Chest);
        sphere.useSphere = true;
        sphere.Sphereradius = 0.5f;
        // As a box offset this would reach z = 0.6 + 3 = 3.6, where Far stands. Far stays at 100,
        // so the sphere remains centred on the blade.
        sphere.BoxPosition = new Vector3(0f, 0f, 3f);
        var near = _f.Fighter("Near", new Vector3(0.3f, 0f, 0.9f));
        var far = _f.Fighter("Far", new Vector3(0f, 0f, 3.6f));

        // The second probe is set up 4 m to the side so that neither probe can reach the other's
        // victims.
        var pointHolder = _f.Fighter("Point Holder", new Vector3(4f, 0f, 0f));
        var point = _f.Scene.CreateObject("Point", pointHolder.Transform);
        point.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.6f);
        var zero = point.AddComponent(new HitBox { BoxSize = Vector3.Zero });
        var touching = _f.Fighter("Touching", new Vector3(4.2f, 0f, 0.6f)); // its capsule holds the point
        var beside = _f.Fighter("Beside", new Vector3(3.55f, 0f, 0.6f));  // 0.45 m away: past its 0.32 m radius
        _f.Run(1);

        sphere.startCheckingCollision();
        zero.startCheckingCollision();
        _f.Run(1);

        Assert.Equal((90f, 100f), (near.health, far.health));
        Assert.Equal((90f, 100f), (touching.health, beside.health));
    }
}
