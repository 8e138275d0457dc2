// Stealth on the small patrol ground: bushes (a trigger box with StealthBushes) the player is moved into and out of,
// the target search in front of him (cone, ray, a wall on the mask, a dead guard, bow mode), and the kill played on a
// cutscene player of its own with a tiny timeline whose span switches the kill's events object.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Abilities;
using Mistblade.Game.AI;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Player;
using Mistblade.Game.Tests.AI;
using PlayerCharacter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Tests.Abilities;

public sealed class StealthTests
{
    private sealed class Ground : IDisposable
    {
        public readonly PatrolFixture F = new();
        public readonly PlayerCharacter Player;
        public readonly StealthMechanics Stealth;
        public readonly ThirdPersonInput Input;
        public readonly Button KillButton;

        public Ground(Vector3? playerAt = null, Action<PatrolFixture>? walls = null)
        {
            walls?.Invoke(F);
            Player = F.Player(playerAt ?? new Vector3(0f, 0f, -10f));
            Input = Player.SceneObject.AddComponent(new ThirdPersonInput { CanControl = false });
            KillButton = F.Scene.CreateObject("StealthKillButton").AddComponent<Button>();
            KillButton.SceneObject.SetActive(false); // offered by the search
            F.Fight.Ui.StealthKillButton = KillButton;
            Player.SceneObject.AddComponent<ArcheryMechanics>();
            Stealth = Player.SceneObject.AddComponent(new StealthMechanics { StealthLayerMask = LayerMask.Of(ProjectSettings.Enemy, ProjectSettings.Props) });
            F.RunSeconds(0.05f);
            Player.GetComponent<ArcheryMechanics>()!.Init();
            Stealth.Init();
        }

        public SceneObject Bush(Vector3 at, float size = 2f)
        {
            var bush = F.Scene.CreateObject("Bush");
            bush.Transform.Position = at;
            bush.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(size), Center = new Vector3(0f, size / 2f, 0f) });
            bush.AddComponent<StealthBushes>();
            return bush;
        }

        public void MoveTo(Vector3 at)
        {
            Player.GetComponent<PhysicsBody>()!.Position = at;
            Player.Transform.Position = at;
            F.RunSeconds(0.06f);
        }

        /// <summary>A guard who sees nothing (the search alone is tested), with a cutscene handler as every level's guard has.</summary>
        public Enemy Guard(Vector3 at)
        {
            var soldier = F.Soldier("Soldier", at, yaw: 0f, ring: [at], setUp: e => e.viewRadius = 0.1f);
            soldier.SceneObject.AddComponent<TimelineHandler>();
            return soldier;
        }

        public void Dispose() => F.Dispose();
    }

    // ---- bushes ----

    [Fact]
    public void ABushHidesTheUnspottedPlayerAndEveryGuardForgetsHimAndLeavingItEndsTheHiding()
    {
        using var g = new Ground();
        var bush = g.Bush(new Vector3(0f, 0f, -5f));
        var soldier = g.F.Soldier("Soldier", new Vector3(20f, 0f, 20f), ring: [new Vector3(20f, 0f, 20f)]);
        g.F.RunSeconds(0.05f);
        Assert.Equal(ProjectSettings.Bushes, bush.Layer);
        soldier.Detect = true;
        soldier.NPCCurrentState = CurrentStates.Chasing;
        g.MoveTo(new Vector3(0f, 0f, -5f));
        Assert.True(g.Stealth.stealthmode);
        Assert.True(g.Input.crouch);
        Assert.False(soldier.Detect);
        Assert.Equal(CurrentStates.Patrolling, soldier.currentStates);
        g.MoveTo(new Vector3(0f, 0f, -10f));
        Assert.False(g.Stealth.stealthmode);
        Assert.False(g.Input.crouch);
    }

    [Fact]
    public void ASpottedPlayerCannotHideUntilHeIsForgottenButLeavingTheBushSpottedStillEndsTheHiding()
    {
        using var g = new Ground();
        g.Bush(new Vector3(0f, 0f, -5f));
        g.Player.Detect = true;
        g.MoveTo(new Vector3(0f, 0f, -5f));
        Assert.False(g.Stealth.stealthmode);
        // Once the guards give him up, the next step inside hides him.
        g.Player.Detect = false;
        g.F.RunSeconds(0.05f);
        Assert.True(g.Stealth.stealthmode);
        // Spotted in the bush, then out of it: the hiding ends (it used to stay with him, crouched and unseen).
        g.Player.Detect = true;
        g.MoveTo(new Vector3(0f, 0f, -10f));
        Assert.False(g.Stealth.stealthmode);
        Assert.False(g.Input.crouch);
    }

    [Fact]
    public void LeavingOneOfTwoOverlappingBushesHidesHimAgainAtTheNextStep()
    {
        using var g = new Ground();
        g.Bush(new Vector3(0f, 0f, -5f), size: 2f);
        g.Bush(new Vector3(0f, 0f, -3.6f), size: 2f);
        g.MoveTo(new Vector3(0f, 0f, -4.3f));
        Assert.True(g.Stealth.stealthmode);
        g.MoveTo(new Vector3(0f, 0f, -3.4f)); // out of the first, still in the second
        Assert.True(g.Stealth.stealthmode);
    }

    // ---- the target search ----

    public static TheoryData<string, Vector3, bool, bool> SearchRows => new()
    {
        // where the soldier stands (the player at -10 looks along +Z), a wall between them, whether he becomes the target
        { "ahead within reach", new Vector3(0f, 0f, -7f), false, true },
        { "ahead beyond reach", new Vector3(0f, 0f, -4f), false, false },
        { "to the side, outside the narrow cone", new Vector3(2f, 0f, -7.5f), false, false },
        { "behind", new Vector3(0f, 0f, -12f), false, false },
        { "ahead behind a wall on the mask", new Vector3(0f, 0f, -6f), true, false },
    };

    [Theory]
    [MemberData(nameof(SearchRows))]
    public void TheSearchTakesALivingGuardAheadInTheNarrowConeAndTheButtonFollowsIt(string where, Vector3 at, bool wall, bool target)
    {
        using var g = new Ground(walls: wall ? f => f.Wall(new Vector3(0f, 1f, -8f), new Vector3(3f, 2f, 0.3f)) : null);
        var soldier = g.Guard(at);
        g.F.RunSeconds(0.2f);
        Assert.True(target == (g.Stealth.StealthTarget == soldier.Transform), where);
        Assert.Equal(target, g.KillButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void InBowModeOrSpottedTheButtonHidesAndTheTargetStaysAndADeadGuardIsNeverOffered()
    {
        using var g = new Ground();
        var soldier = g.Guard(new Vector3(0f, 0f, -7f));
        g.F.RunSeconds(0.1f);
        Assert.Same(soldier.Transform, g.Stealth.StealthTarget);
        var bow = g.Player.GetComponent<ArcheryMechanics>()!;
        bow.InArcherMode = true;
        g.F.RunSeconds(0.05f);
        Assert.False(g.KillButton.SceneObject.ActiveSelf);
        Assert.Same(soldier.Transform, g.Stealth.StealthTarget);
        bow.InArcherMode = false;
        g.F.RunSeconds(0.05f);
        Assert.True(g.KillButton.SceneObject.ActiveSelf);

        // Cut down by the sword while he is the target: a corpse is never offered, and a press does nothing.
        soldier.Damage(1000f, 0f, null, Vector3.Zero, null, false);
        g.F.RunSeconds(0.05f);
        Assert.Null(g.Stealth.StealthTarget);
        Assert.False(g.KillButton.SceneObject.ActiveSelf);
        g.Stealth.StealthTarget = soldier.Transform;
        g.Stealth.StealthKill();
        Assert.Null(g.Stealth.StealthTarget);
    }

    // ---- the kill ----

    private static (CutscenePlayer Director, TimelineEvents Events) EquipKill(Ground g, float length)
    {
        var director = g.F.Scene.CreateObject("Player Director Object").AddComponent<CutscenePlayer>();
        var eventsObject = g.F.Scene.CreateObject("Kill Events", director.Transform);
        eventsObject.SetActive(false);
        var events = eventsObject.AddComponent<TimelineEvents>();
        director.SetBinding("Kill", eventsObject);
        g.Stealth.director = director;
        g.Stealth.MainStealthEvents = events;
        g.Stealth.StealthKillPlayeAble.Add(new TimelineBuilder("Kill").Activation("Kill", a => a.Span(0f, length)).Duration(length).Build());
        return (director, events);
    }

    [Fact]
    public void TheKillHandsTheVictimToItsCutsceneAndKillsHimOnceWhenItEnds()
    {
        using var g = new Ground();
        var soldier = g.Guard(new Vector3(0f, 0f, -7f));
        int deaths = 0;
        soldier.OnDeath.AddListener(() => deaths++);
        var (director, _) = EquipKill(g, 1f);
        g.Stealth.Init();
        g.F.RunSeconds(0.1f);
        Assert.Same(soldier.Transform, g.Stealth.StealthTarget);

        g.KillButton.OnClick.Invoke();
        Assert.Equal("Player Director", director.SceneObject.Name);
        Assert.Same(director.Transform, g.Player.Transform.Parent);
        Assert.Same(director.Transform, soldier.Transform.Parent);
        Assert.True(Enemy.Blind);
        g.F.RunSeconds(0.3f);
        Assert.True(soldier.GetComponent<PhysicsBody>()!.IsKinematic); // handed to the timeline
        Assert.False(soldier.isDead);
        g.KillButton.OnClick.Invoke(); // a second press while it plays is no second kill
        g.F.RunSeconds(1f);
        Assert.True(soldier.isDead);
        Assert.Equal(1, deaths);
        Assert.False(Enemy.Blind);
        Assert.Null(soldier.Transform.Parent); // given back by his handler
        Assert.NotNull(soldier.GetComponent<Engine.Animation.AnimationController>()!.Definition);
        Assert.Contains("Stealth Kill", g.F.Fight.PopUps());
    }

    [Fact]
    public void WithoutATargetOrAKillTimelineTheButtonDoesNothing()
    {
        using var g = new Ground();
        var (director, _) = EquipKill(g, 1f);
        g.Stealth.StealthKill();
        Assert.Equal(CutscenePlayState.Stopped, director.State);
        var soldier = g.Guard(new Vector3(0f, 0f, -7f));
        g.F.RunSeconds(0.1f);
        g.Stealth.StealthKillPlayeAble.Clear();
        g.Stealth.StealthKill();
        Assert.Equal(CutscenePlayState.Stopped, director.State);
        Assert.False(soldier.isDead);
    }
}
