// The samurai on a small patrol ground, on its own controller: the special attack after its charge time at a
// distance (charge, release five seconds later, the stun with its flinches, the countdown restarted after it), the
// melee that never lets the countdown run out, an empty attack list, the energy shots from either hand, the hand ball
// and a death during the charge.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Characters;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.AI;
using Mistblade.Game.Fighters;
using PlayerCharacter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Tests.AI;

/// <summary>
/// Runs a samurai against a player and follows it through charge, release, stun, melee, energy
/// shots and death by reading its animator state and counters. The Samurai helper builds the
/// fighter with the shared controller, and State names the animation state it is in or entering.
/// Tests of the special attack hold it still at 12 m so that its countdown can run out, while the
/// melee tests place the player 2 m away. RunUntil steps to moments whose exact frame is not fixed
/// in advance and returns the game time for measuring between them.
/// </summary>
public sealed class SamuraiTests
{
    /// <summary>
    /// Built on first use and then shared by the samurai of all these tests, so a test must not
    /// change the definition.
    /// </summary>
    private static readonly Lazy<ControllerDefinition> Controller = new(() => HumanoidControllers.Samurai(GameFighterHooks.Shared));

    /// <summary>
    /// Serves both as the samurai's attack list and as the state names looked for in the melee
    /// test. Each samurai gets a copy, because one test clears its list.
    /// </summary>
    private static readonly List<string> Attacks = ["Attack1", "Attack2", "Attack3", "HeavyAttack"];

    /// <summary>
    /// The caller's setUp runs last and can therefore override what the helper sets, such as
    /// emptying the list or shortening SpecialAttackTime.
    /// </summary>
    private static SamuraiBehavior Samurai(PatrolFixture f, Vector3 at, bool standStill = false, Action<SamuraiBehavior>? setUp = null) =>
        f.Walker<SamuraiBehavior>("Samurai", at, Controller.Value, setUp: s =>
        {
            s.AttacksList = new List<string>(Attacks);
            s.GroundMask = LayerMask.Of(ProjectSettings.Ground);
            if (standStill)
            {
                // Both speeds are zeroed, the fighter's own and the agent's, so that it keeps its
                // distance to the player.
                s.m_MoveSpeed = 0f;
                s.GetComponent<Engine.Navigation.NavigationAgent>()!.Speed = 0f;
            }
            setUp?.Invoke(s);
        });

    /// <summary>
    /// In a transition the state being entered is returned, so a cross-fade shows up as soon as it
    /// starts and not when it ends.
    /// </summary>
    private static string State(SamuraiBehavior s)
    {
        var a = s.m_Animator!;
        return a.IsInTransition(0) ? a.GetNextStateInfo(0).Name : a.GetCurrentStateName(0);
    }

    /// <summary>
    /// Follows one whole cycle by the clock: no special attack at 9.8 s, charging at 10.2 s, still
    /// charging at 14.9 s, releasing at 15.4 s. Then it measures the stun and checks that a second
    /// special attack needs a full countdown.
    /// </summary>
    [Fact]
    public void KeptAtADistanceItChargesReleasesFiveSecondsLaterAndIsStunnedWhileHitsCrossFadeToDamage()
    {
        using var f = new PatrolFixture();
        var player = f.Player(new Vector3(0f, 0f, 12f));
        var samurai = Samurai(f, Vector3.Zero, standStill: true);

        f.RunSeconds(9.8f);
        Assert.False(samurai.SpecialAttack);
        Assert.True(samurai.CanSpecialAttack);
        Assert.Equal(0, samurai.AttacksStarted);
        f.RunSeconds(0.4f);
        Assert.True(samurai.SpecialAttack);
        Assert.Equal("Charge_Idle", State(samurai));

        // The charge holds for five seconds; hits meanwhile do not break it.
        f.RunSeconds(4.6f);
        // Lands at 14.8 s, close to the end of the charge. The state must stay Charge_Idle and
        // StunFlinches at 0, since flinches belong to the stun alone.
        samurai.Damage(10f, 0.3f, player.m_Animator, samurai.Transform.Position, null, false);
        f.RunSeconds(0.1f);
        Assert.Equal("Charge_Idle", State(samurai));
        Assert.Equal(0, samurai.StunFlinches);
        f.RunSeconds(0.5f);
        Assert.Equal("Charge_Release", State(samurai));

        // The release leaves it stunned: standing, kinematic, not turning; a hit cross-fades to "Damage" at once.
        double stunnedAt = RunUntil(f, () => samurai.Stunt, 3f);
        f.RunSeconds(0.5f);
        Assert.False(samurai.SpecialAttack);
        Assert.Equal("Stun", State(samurai));
        Assert.True(samurai.m_Rigidbody!.IsKinematic);
        var facing = samurai.Transform.Rotation;
        // Moves the player 45 degrees to the side; a samurai free to turn would follow him, so an
        // unchanged rotation shows that the stun holds it.
        player.Transform.Position = new Vector3(8f, 0f, 8f);
        f.RunSeconds(0.5f);
        Assert.Equal(facing, samurai.Transform.Rotation);

        samurai.Damage(10f, 0.3f, player.m_Animator, samurai.Transform.Position, null, false);
        Assert.Equal(1, samurai.StunFlinches);
        // One frame is enough, because State already reports the target of a cross-fade that has
        // just begun.
        f.World.RunFrame(FightFixture.Dt);
        Assert.Equal("Damage", State(samurai));
        // A hit while it still recovers from the last one is ignored, and makes it flinch no more.
        samurai.Damage(10f, 0.3f, player.m_Animator, samurai.Transform.Position, null, false);
        Assert.Equal(1, samurai.StunFlinches);
        f.RunSeconds(2f);
        Assert.Equal("Stun", State(samurai));

        // The stun ends after its time and the countdown starts again from the top.
        double freedAt = RunUntil(f, () => !samurai.Stunt, samurai.StuntTime);
        Assert.Equal(samurai.StuntTime, freedAt - stunnedAt, 1);
        f.World.RunFrame(FightFixture.Dt);
        Assert.False(samurai.m_Rigidbody.IsKinematic);
        Assert.Equal(1, samurai.SpecialAttacks);
        // Half a second short of a full countdown there is still one special attack, and half a
        // second past it there are two. A countdown that had gone on during the stun would fire
        // too early.
        f.RunSeconds(samurai.SpecialAttackTime - 0.5f);
        Assert.Equal(1, samurai.SpecialAttacks);
        f.RunSeconds(1f);
        Assert.Equal(2, samurai.SpecialAttacks);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (at most <paramref name="limit"/> seconds); the game time then.</summary>
    private static double RunUntil(PatrolFixture f, Func<bool> condition, float limit)
    {
        // The condition is tested before each frame, so one that already holds returns the present
        // time without running any. The limit becomes a frame count with two to spare: 3 s at 0.02
        // s a frame is about 152.
        for (int i = 0; i < (int)(limit / FightFixture.Dt) + 2 && !condition(); i++) f.World.RunFrame(FightFixture.Dt);
        Assert.True(condition(), $"not within {limit} s");
        return f.World.Time.TimeAsDouble;
    }

    [Fact]
    public void APlayerWithinReachIsAttackedAgainAndAgainAndNeverSeesTheSpecialAttack()
    {
        using var f = new PatrolFixture();
        var player = f.Player(new Vector3(0f, 0f, 2f));
        var samurai = Samurai(f, Vector3.Zero);

        var seen = new HashSet<string>();
        // 1250 frames are 25 s, more than twice the roughly ten seconds a countdown takes, so a
        // special attack that melee did not hold back would show.
        for (int i = 0; i < 25 * 50; i++)
        {
            f.World.RunFrame(FightFixture.Dt);
            seen.Add(State(samurai));
        }

        Assert.True(samurai.InRange);
        // Twelve in 25 s is about one attack every two seconds. The random choice must show at
        // least three of the four attacks, which leaves room for one that never comes up.
        Assert.True(samurai.AttacksStarted >= 12, $"{samurai.AttacksStarted} attacks in 25 s");
        Assert.Equal(0, samurai.SpecialAttacks);
        Assert.True(seen.Intersect(Attacks).Count() >= 3, "attacks are picked at random: " + string.Join(", ", seen));
        Assert.DoesNotContain("Charge_Idle", seen);
        Assert.False(player.isDead);
    }

    [Fact]
    public void WithNoAttacksInItsListItStrikesNothingAndSaysWhy()
    {
        using var f = new PatrolFixture();
        f.Player(new Vector3(0f, 0f, 2f));
        // Runs after the helper has filled the list, so the samurai starts its first frame with
        // none. The player at 2 m gives it a reason to strike, and it must log a message instead
        // of throwing.
        var samurai = Samurai(f, Vector3.Zero, setUp: s => s.AttacksList.Clear());

        f.RunSeconds(3f);

        Assert.Equal("Grounded", State(samurai));
        Assert.Empty(f.World.Log.Exceptions);
        Assert.Contains(f.World.Log.Entries, e => e.Text.Contains("no attacks in its list"));
    }

    /// <summary>
    /// Hand 0 is the right; 1 and 7 both give the left, so the number need not be exactly 1.
    /// </summary>
    [Theory]
    [InlineData(0, HumanBone.RightHand)]
    [InlineData(1, HumanBone.LeftHand)]
    [InlineData(7, HumanBone.LeftHand)]
    public void AnEnergyShotLeavesItsHandFliesAtThePlayerAndHurtsHimOnce(int hand, HumanBone bone)
    {
        using var f = new PatrolFixture();
        var player = f.Player(new Vector3(0f, 0f, 8f));
        player.Gethealth();
        var samurai = Samurai(f, Vector3.Zero, standStill: true, setUp: s =>
        {
            // Gives the samurai the bones of the humanoid rig, which the test needs to find the
            // hand the shot leaves from.
            HumanoidRig.Definition.Build(s.SceneObject);
            s.MageShot = ShotTemplate(f.World);
        });
        f.RunSeconds(0.1f);
        // Read before the shot with no frame in between, so the hand cannot move and the two
        // positions can be compared exactly.
        var from = samurai.m_Animator!.GetBoneTransform(bone)!.Position;

        samurai.MageShooting(hand);
        var shot = f.World.FindFirst<MageShotHit>()!;
        Assert.Equal(from, shot.Transform.Position);
        Assert.Same(samurai, shot.Owner);

        f.RunSeconds(0.6f);
        // Exactly one shot's damage over the whole 0.6 s: the shot is spent and destroyed on the
        // hit, and its owner, whose hand it started in, loses nothing.
        Assert.Equal(player.maxhealth - shot.Damage, player.health);
        Assert.True(shot.Spent);
        Assert.True(shot.SceneObject.IsDestroyed);
        Assert.Equal(samurai.maxhealth, samurai.health);
    }

    private static PhysicsBody ShotTemplate(World world)
    {
        var shot = world.CreateTemplate("Shot");
        var body = shot.AddComponent(new PhysicsBody { UseGravity = false });
        // A trigger reports the overlap without pushing the player, and with gravity off the shot
        // keeps to its line.
        shot.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = true });
        shot.AddComponent(new MageShotHit());
        return body;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheHandBallStaysOnAFallenSamuraiUnlessItFellInItsStun(bool stunned, bool ballShown)
    {
        using var f = new PatrolFixture();
        f.Player(new Vector3(0f, 0f, 12f));
        var samurai = Samurai(f, Vector3.Zero, standStill: true, setUp: s => s.MageHandBall = f.Scene.CreateObject("Ball", s.Transform));
        f.RunSeconds(0.2f);
        // Sets the animator's flag directly, which spares the test the countdown, charge and
        // release that lead to a real stun.
        if (stunned) samurai.m_Animator!.SetBool("Stunt", true);
        f.RunSeconds(0.2f);

        samurai.Damage(samurai.maxhealth, 0.3f, null, samurai.Transform.Position, null, false);
        f.RunSeconds(0.2f);

        Assert.True(samurai.isDead);
        Assert.Equal(ballShown, samurai.MageHandBall!.ActiveSelf);
        Assert.Equal("Death", State(samurai));
    }

    [Fact]
    public void ASamuraiKilledDuringItsChargeStaysDown()
    {
        using var f = new PatrolFixture();
        f.Player(new Vector3(0f, 0f, 12f));
        // With a one-second countdown the charge begins at about 1 s and would release at about 6
        // s. The blow lands at 2 s, and the 6 s that follow run past that release, so a charge
        // that outlived its samurai would be seen to raise it.
        var samurai = Samurai(f, Vector3.Zero, standStill: true, setUp: s => s.SpecialAttackTime = 1f);
        f.RunSeconds(2f);
        Assert.Equal("Charge_Idle", State(samurai));

        samurai.Damage(samurai.maxhealth, 0.3f, null, samurai.Transform.Position, null, false);
        f.RunSeconds(6f);

        Assert.Equal("Death", State(samurai));
    }
}
