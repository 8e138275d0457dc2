// The fighters that need no sight, on a small patrol ground: the skulls' shared attack token (turns, and its return
// when its holder goes), the butcher's chained strikes (two chops, then a moment winded), standing while no path leads to the player, and the dragon —
// its cone, its fire breaths on the clock, its roar reactions, its fire that burns the player only inside the cone,
// and a hit on it that slows its attacker only for the attacker's own hit pause.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Effects;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Game.AI;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Tests.AI;

/// <summary>
/// Puts skulls, a butcher or a dragon near a player on a PatrolFixture, advances the world frame by
/// frame and reads the fighters' public state to check when they strike, stand, roar or burn. Each
/// test builds its own fixture, and game time moves only when the test calls RunSeconds, Run or
/// RunFrame, so a check made straight after a call sees that call's immediate effect. The dragon
/// tests share one helper that supplies its boss settings and controller; the fire test needs no
/// dragon and works on an instantiated particle effect instead.
/// </summary>
public sealed class PursuerTests
{
    // ---- skulls and the butcher ----

    [Fact]
    public void SkullsInReachTakeTurnsWithTheirTokenNoSoonerThanASecondApart()
    {
        // The skulls stand 0.8 m from the player on three sides, so all are in reach from the
        // start and only the shared token can hold a strike back.
        using var f = new PatrolFixture();
        f.Player(Vector3.Zero);
        var skulls = new[]
        {
            f.Ai<SkullBehavior>("Skull 1", new Vector3(0.8f, 0f, 0f)),
            f.Ai<SkullBehavior>("Skull 2", new Vector3(-0.8f, 0f, 0f)),
            f.Ai<SkullBehavior>("Skull 3", new Vector3(0f, 0f, 0.8f)),
        };

        // Turns the growing sum of AttacksStarted into a list of strike times. The inner loop adds
        // one entry per new strike, so two skulls striking in one frame would record the same time
        // twice and fail the one-second gap below.
        var strikes = new List<double>();
        int seen = 0;
        for (int i = 0; i < 300; i++)
        {
            f.World.RunFrame(FightFixture.Dt);
            int total = skulls.Sum(s => s.AttacksStarted);
            for (; seen < total; seen++) strikes.Add(f.World.Time.TimeAsDouble);
        }

        // 300 frames at 0.02 s make 6 s, so about one strike a second gives six, with one either
        // way allowed. The lower bound also catches a token that is taken and never handed on.
        Assert.InRange(strikes.Count, 5, 7);
        for (int i = 1; i < strikes.Count; i++) Assert.True(strikes[i] - strikes[i - 1] >= 1.0 - 1e-6, $"strikes at {strikes[i - 1]:0.00} and {strikes[i]:0.00}");
        Assert.All(skulls, s => Assert.True(s.InRange));
    }

    /// <summary>
    /// Covers three ways a skull can leave while it holds the token. Since canAttack is read from
    /// the type and not from an instance, a token that stayed taken would hold back the other
    /// skulls too.
    /// </summary>
    [Theory]
    [InlineData("removed")]
    [InlineData("deactivated")]
    [InlineData("the level left")]
    public void TheSkullsTokenComesBackAtOnceWhenItsHolderGoes(string how)
    {
        using var f = new PatrolFixture();
        f.Player(Vector3.Zero);
        var holder = f.Ai<SkullBehavior>("Skull 1", new Vector3(0.8f, 0f, 0f));
        f.RunSeconds(0.1f);
        Assert.Equal(1, holder.AttacksStarted);
        // Proves the token really is taken before the holder goes; without this the final check
        // could pass with nothing returned.
        Assert.False(SkullBehavior.canAttack);

        switch (how)
        {
            case "removed": f.World.DestroyImmediate(holder.SceneObject); break;
            case "deactivated": holder.SceneObject.SetActive(false); break;
            default: f.World.Scenes.Unload(f.Scene); break;
        }

        // No frame runs between the switch and this check, so the token has to come back inside
        // the removal, deactivation or unload call itself, not on a later update.
        Assert.True(SkullBehavior.canAttack);
    }

    [Fact]
    public void AButcherInReachStrikesEveryFrame()
    {
        using var f = new PatrolFixture();
        f.Player(Vector3.Zero);
        var butcher = f.Ai<ButcherBehavior>("Butcher", new Vector3(0f, 0f, 0.8f));
        f.RunSeconds(0.1f);
        // Counted only after 0.1 s, so whatever the butcher does in his first frames stays out of
        // the sum. From there 20 frames must add exactly 20 attacks.
        int before = butcher.AttacksStarted;
        f.Fight.Run(20);

        Assert.Equal(before + 20, butcher.AttacksStarted);
        Assert.Equal(0.1f + 0.5f, butcher.HitPauseTime, 4);
    }

    [Fact]
    public void TheButchersChopsComeTwoAtATimeWithAMomentWindedBetween()
    {
        using var f = new PatrolFixture();
        var player = f.Player(Vector3.Zero);
        // Enough health to outlast 400 frames of chops; a dead player could end the fight before
        // two full rounds are seen.
        player.maxhealth = player.health = 1e6f;
        // Yaw 180 turns him towards -Z, straight at the player from z = 0.8. The setUp callback
        // runs after his components are added, so the animation controller is there to receive the
        // butcher's definition.
        var butcher = f.Ai<ButcherBehavior>("Butcher", new Vector3(0f, 0f, 0.8f), 180f, setUp: b =>
            b.SceneObject.GetComponent<Engine.Animation.AnimationController>()!.Definition = HumanoidControllers.Butcher(GameFighterHooks.Shared));

        // The states he enters, each with the time he entered it.
        var entered = new List<(string State, double At)>();
        for (int i = 0; i < 400; i++)
        {
            // The player stands his ground, however hard he is struck.
            player.Transform.Position = Vector3.Zero;
            f.World.RunFrame(FightFixture.Dt);
            var a = butcher.m_Animator!;
            // During a transition the state being entered counts, so an entry is timed from the
            // start of its cross-fade. Repeats of the same state on following frames are dropped
            // by the next line.
            string state = a.IsInTransition(0) ? a.GetNextStateInfo(0).Name : a.GetCurrentStateName(0);
            if (entered.Count == 0 || entered[^1].State != state) entered.Add((state, f.World.Time.TimeAsDouble));
        }

        // Other states may come between the strikes, so only these three are kept. Six of them
        // make two full rounds: indexes 0 to 5 must read Attack1, Attack2, Winded, Attack1,
        // Attack2, Winded.
        var order = entered.Select(e => e.State).Where(s => s is "Attack1" or "Attack2" or "Winded").ToList();
        Assert.True(order.Count >= 6, string.Join(", ", entered));
        for (int i = 0; i < 6; i++) Assert.Equal(new[] { "Attack1", "Attack2", "Winded" }[i % 3], order[i]);
        var winded = entered.FindIndex(e => e.State == "Winded");
        // The next entry exists because the order just checked puts another Attack1 after the
        // first Winded. Its entry time marks the end of the breath.
        double breath = entered[winded + 1].At - entered[winded].At;
        Assert.InRange(breath, HumanoidControllers.WindedFor - 0.1, HumanoidControllers.WindedFor + 0.3);
    }

    [Theory]
    [InlineData(typeof(SkullBehavior))]
    [InlineData(typeof(ButcherBehavior))]
    [InlineData(typeof(DragonBehavior))]
    public void APursuerStandsWhileNoPathLeadsToThePlayerAndEngagesAsSoonAsOneDoes(Type kind)
    {
        using var f = new PatrolFixture();
        // The floor is 60 m wide and centred on the origin, so it ends at x = 30. At x = 200 the
        // player stands off the navigation mesh and no path can reach him.
        var player = f.Player(new Vector3(200f, 0f, 0f));
        Pursuer pursuer = kind == typeof(SkullBehavior) ? f.Ai<SkullBehavior>("P", Vector3.Zero)
            : kind == typeof(ButcherBehavior) ? f.Ai<ButcherBehavior>("P", Vector3.Zero)
            : f.Ai<DragonBehavior>("P", Vector3.Zero);
        f.RunSeconds(0.5f);
        // Detect is already true here, so the idle state comes from the missing path and not from
        // failing to notice the player.
        Assert.True(pursuer.Detect);
        Assert.Equal(CurrentStates.Idle, pursuer.currentStates);

        // Back on the floor at x = 10, he must be engaged within 0.1 s, with the agent switched to
        // battle speed.
        player.Transform.Position = new Vector3(10f, 0f, 0f);
        f.RunSeconds(0.1f);
        Assert.Equal(CurrentStates.Battle, pursuer.currentStates);
        Assert.Equal(pursuer.MovementBattleSpeed, pursuer.agent!.Speed);
    }

    // ---- the dragon ----

    private static DragonBehavior Dragon(PatrolFixture f, Vector3 at, float yaw = 0f) =>
        f.Ai<DragonBehavior>("Dragon", at, yaw, setUp: d =>
        {
            d.aiType = AIType.Boss;
            d.StoppingDistance = 4f;
            d.maxhealth = 500f;
            // Replaces the definition the fighter was built with. It has to happen in setUp, which
            // runs once the object is complete and before the test runs its first frame with the
            // dragon.
            d.SceneObject.GetComponent<Engine.Animation.AnimationController>()!.Definition = Mistblade.Content.Characters.Dragon.Definition.Controller;
        });

    [Theory]
    [InlineData(90f)]
    [InlineData(180f)]
    public void APlayerBesideOrBehindTheDragonIsNotStruckUntilItHasTurnedToWithinHalfItsCone(float bearing)
    {
        using var f = new PatrolFixture();
        float a = bearing * MathUtil.Deg2Rad;
        // The bearing is measured from +Z, which a dragon at yaw 0 faces: 90 gives (2.5, 0, 0) at
        // its side, 180 gives (0, 0, -2.5) behind it. Both lie inside its stopping distance of 4.
        f.Player(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 2.5f);
        var dragon = Dragon(f, Vector3.Zero);

        int framesBeforeStrike = 0;
        while (dragon.AttacksStarted == 0 && framesBeforeStrike < 500)
        {
            f.World.RunFrame(FightFixture.Dt);
            // Checked again after the frame, so the frame of the strike itself is neither counted
            // nor held to the offset rule: 0 while facing the player, 3 while not.
            if (dragon.AttacksStarted == 0)
            {
                framesBeforeStrike++;
                Assert.Equal(dragon.FacingEnemy ? 0f : 3f, dragon.StopingDistanceOffset);
            }
        }

        Assert.True(dragon.AttacksStarted > 0, "the dragon never struck");
        // A strike within the first five frames would mean it hit before turning. The limit of 500
        // frames keeps a dragon that never strikes from hanging the test.
        Assert.True(framesBeforeStrike > 5, $"struck after {framesBeforeStrike} frames");
        Assert.True(dragon.FacingEnemy);
        Assert.True(dragon.InRange);
    }

    [Fact]
    public void TheDragonBreathesFireEveryTenSecondsWhateverItDoesAndAfterItsDeath()
    {
        using var f = new PatrolFixture();
        f.Player(new Vector3(0f, 0f, 20f));
        var dragon = Dragon(f, Vector3.Zero);

        // Breaths fall at 10, 20 and 30 s. The checks come at 9.9 s (none), 10.1 s (one) and,
        // after the killing blow and 20 s more, 30.1 s (three). The player stays 20 m off.
        f.RunSeconds(9.9f);
        Assert.Equal(0, dragon.FireBreaths);
        f.RunSeconds(0.2f);
        Assert.Equal(1, dragon.FireBreaths);
        dragon.Damage(dragon.maxhealth, 0.2f, null, dragon.Transform.Position, null, false);
        Assert.True(dragon.isDead);
        f.RunSeconds(20f);
        Assert.Equal(3, dragon.FireBreaths);
        Assert.False(dragon.SceneObject.IsDestroyed); // a boss stays
    }

    [Fact]
    public void EachHitPicksARoarReactionBeforeItLandsTheKillingBlowToo()
    {
        using var f = new PatrolFixture();
        f.Player(new Vector3(0f, 0f, 20f));
        var dragon = Dragon(f, Vector3.Zero);
        f.RunSeconds(0.1f);
        var animator = dragon.m_Animator!;
        // Starts outside 0 to 5, so the last check also fails if OnDeath is never raised.
        int atDeath = -1;
        // Reads RoarType at the moment of death, which shows whether the reaction was picked
        // before the blow took effect and not afterwards.
        dragon.OnDeath.AddListener(() => atDeath = animator.GetInt("RoarType"));

        var picked = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // 99 marks "not picked": a hit that left RoarType alone would put 99 in the set and
            // fail the range check. Damaged is cleared as well, because the hits follow one
            // another with no frame for the dragon to recover in.
            animator.SetInt("RoarType", 99);
            dragon.Damaged = false;
            dragon.Damage(1f, 0f, null, dragon.Transform.Position, null, false);
            picked.Add(animator.GetInt("RoarType"));
        }
        animator.SetInt("RoarType", 99);
        dragon.Damaged = false;
        dragon.Damage(dragon.maxhealth, 0f, null, dragon.Transform.Position, null, false);

        Assert.All(picked, r => Assert.InRange(r, 0, 5));
        // Together with the range check, six different values mean that each of 0 to 5 came up.
        Assert.Equal(6, picked.Count);
        Assert.InRange(atDeath, 0, 5);
    }

    /// <summary>
    /// Seen from above, the second row is about 8 degrees off the fire's axis and still burns,
    /// while the third is about 80 degrees off and does not. The last row stands in the fire with
    /// only the tag of a player.
    /// </summary>
    public static TheoryData<string, Vector3, bool> FireRows => new()
    {
        // who, where (the fire pours along +Z from 1.3 m up) | burnt
        { "player", new Vector3(0f, 0f, 3f), true },
        { "player", new Vector3(0.6f, 0f, 4.5f), true },
        { "player", new Vector3(3f, 0f, 0.5f), false },
        { "player", new Vector3(0f, 0f, -3f), false },
        { "fighter tagged Player", new Vector3(0f, 0f, 3f), false },
    };

    [Theory]
    [MemberData(nameof(FireRows))]
    public void TheFireBurnsOnlyThePlayerAndOnlyInsideItsConeOncePerRecovery(string who, Vector3 at, bool burnt)
    {
        using var f = new PatrolFixture();
        Humanoid victim;
        if (who == "player")
        {
            victim = f.Player(at);
        }
        else
        {
            // A plain fighter, neither a Player component nor known to the game manager, so the
            // tag alone must not get it burnt.
            victim = f.Fight.Fighter("Dummy", at);
            victim.SceneObject.Tag = Tags.Player;
        }
        victim.Gethealth();
        var fire = f.World.Instantiate(EffectTemplates.FireBreath(f.World).GetComponent<ParticleSystem>()!, new Vector3(0f, 1.3f, 0f), Quaternion.Identity);
        var burn = fire.SceneObject.AddComponent(new DragonFireBreath { damageType = DamageType.FrontFallBack });
        var tap = fire.SceneObject.AddComponent<FireBreath>();
        f.RunSeconds(0.5f);
        // Until it is activated the tap holds the emission at zero. Full health after half a
        // second shows that later losses come from the opened fire.
        Assert.Equal(0f, tap.emission!.RateOverTime);
        Assert.Equal(victim.maxhealth, victim.health);

        tap.Activate(true);
        f.RunSeconds(1.2f);
        // Read 1.2 s in, inside the first two-second recovery, so one burn at most has landed. The
        // fire stays open for 2.7 s in all, long enough for a second burn but not a third, and the
        // last 3 s let the remaining particles run out.
        float afterOneRecovery = victim.health;
        f.RunSeconds(1.5f);
        tap.Activate(false);
        f.RunSeconds(3f);

        if (burnt)
        {
            // Many particles touch him each frame; the recovery window lets one burn through every two seconds.
            Assert.Equal(victim.maxhealth - burn.Damage, afterOneRecovery);
            Assert.Equal(victim.maxhealth - 2f * burn.Damage, victim.health);
            Assert.Equal(DamageType.FrontFallBack, victim.EnemyDamageType);
        }
        else Assert.Equal(victim.maxhealth, victim.health);
    }

    [Fact]
    public void AHitOnTheDragonSlowsItsAttackerOnlyForTheAttackersOwnHitPause()
    {
        using var f = new PatrolFixture();
        var player = f.Player(new Vector3(0f, 0f, 20f));
        var dragon = Dragon(f, Vector3.Zero);
        f.RunSeconds(0.1f);
        // The dragon's own pause is 5.6 s, far longer than its attacker's, which lets the checks
        // below tell the two apart.
        Assert.Equal(0.1f + 5.5f, dragon.HitPauseTime, 4);

        var attacker = player.GetComponent<Engine.Animation.AnimationController>()!;
        dragon.Damage(10f, 0.2f, attacker, dragon.Transform.Position, null, false);
        Assert.Equal(Humanoid.HitPauseAnimationSpeed, attacker.Speed);
        Assert.Equal(Humanoid.HitPauseAnimationSpeed, dragon.m_Animator!.Speed);
        // Just past the player's own pause: he is back at full speed while the dragon is still
        // slowed. Another 5.5 s then carries the dragon past its 5.6 s.
        f.RunSeconds(player.HitPauseTime + 0.05f);
        Assert.Equal(1f, attacker.Speed);
        Assert.Equal(Humanoid.HitPauseAnimationSpeed, dragon.m_Animator.Speed);
        f.RunSeconds(5.5f);
        Assert.Equal(1f, dragon.m_Animator.Speed);
    }
}
