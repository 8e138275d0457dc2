// The fighter kit's pieces with the real content: sound bank clips, effect templates, hurt boxes, the katana's
// trail, and one real blow from katana to hurt box through an attack state.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Characters;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Tests.Content;

/// <summary>
/// Assembles fighters, managers and weapons from FighterKit's pieces inside a FightFixture world,
/// then runs frames so that the components find each other and do the work themselves. xUnit
/// creates a new instance of the class for each test, so every test has its own fixture and
/// disposes of it. The checks read the outcome where the game would show it: pooled effect copies,
/// health, hit box state, the trail's visibility and the materials drawn.
/// </summary>
public sealed class FighterKitTests : IDisposable
{
    private readonly FightFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheManagersGetTheBankClipsAndTheEffectTemplates()
    {
        var host = _f.Scene.CreateObject("Managers");
        var sounds = FighterKit.AddSoundManager(host);
        var particles = FighterKit.AddParticlesManager(host);
        Assert.All(new[] { sounds.Detect, sounds.Kill, sounds.Coins, sounds.Win, sounds.Fail, sounds.WaterSplash }, Assert.NotNull);
        Assert.Equal(3, sounds.Hurt.Count);
        Assert.NotNull(particles.BloodParticle!.GetComponent<ParticleSystem>());
        Assert.NotNull(particles.Hit!.GetComponent<ParticleSystem>());

        // Copies are pooled: one that is still playing stays with its blow, and one that has
        // hidden itself is free again. After 2 s both are free, so either may come back, but it
        // must have been moved, shown and restarted.
        var blood = particles.ParticleInstantiate(particles.BloodParticle, new Vector3(0f, 1f, 0f))!;
        var meanwhile = particles.ParticleInstantiate(particles.BloodParticle, new Vector3(1f, 1f, 0f))!;
        Assert.NotSame(blood, meanwhile); // a copy still playing is not taken over
        _f.RunSeconds(2f);
        Assert.False(blood.ActiveSelf); // a one-shot effect hides itself once its particles have died out
        var again = particles.ParticleInstantiate(particles.BloodParticle, new Vector3(2f, 1f, 0f))!;
        Assert.True(again == blood || again == meanwhile, "the next hit reuses a finished copy");
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(2f, 1f, 0f), again.Transform.Position);
        Assert.True(again.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void HurtBoxesAreTriggersOnTheHurtBoxLayerAndTheBodyComesFirst()
    {
        var fighter = _f.Scene.CreateObject("Fighter");
        var boxes = FighterKit.AddHurtBoxes(fighter);
        // The order is a rule: index 0 is the body and index 1 the head, and a search for a single
        // hurt box under the fighter has to land on the body.
        Assert.Equal(["Body HurtBox", "Head HurtBox"], boxes.Select(b => b.Name));
        Assert.All(boxes, b =>
        {
            Assert.Equal(ProjectSettings.HurtBox, b.SceneObject.Layer);
            Assert.True(b.GetComponent<Collider>()!.IsTrigger);
        });
        Assert.Same(boxes[0], fighter.GetComponentInChildren<HurtBox>());
    }

    [Fact]
    public void AnAttackStateCarriesAKatanaBlowToTheVictimAndShowsTheTrailOnlyDuringTheWindow()
    {
        var attacker = _f.Fighter("Attacker", Vector3.Zero);
        var blade = _f.Scene.CreateObject("Blade", attacker.Transform);
        blade.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.6f);
        var box = FighterKit.AddKatanaHitBox(blade, damage: 25f);
        // The victim stands 1.1 m ahead, turned towards the attacker, with the blade 0.6 m out at
        // a height of 1.2 m, so the hit box reaches its body without either fighter moving.
        var victim = _f.Fighter("Victim", new Vector3(0f, 0f, 1.1f), facing: -Vector3.UnitZ);
        _f.Run(1);
        // The trail's object is inactive while the hit box is closed, so the search has to include
        // inactive objects.
        var trail = blade.GetComponentInChildren<WeaponTrail>(includeInactive: true)!;
        Assert.False(trail.SceneObject.ActiveSelf);

        attacker.Attack();
        // The hit lands while the window is open: 100 health less 25 damage leaves 75. The blade
        // goes on touching the victim until 0.8 s, and the same 75 later shows that no second hit
        // was counted.
        _f.RunSeconds(0.2f); // past the window's start at 0.1
        Assert.True(trail.SceneObject.ActiveSelf);
        Assert.Equal(75f, victim.health);
        Assert.True(victim.Damaged);

        _f.RunSeconds(1f); // the window closes at 0.8 and the reset state follows
        Assert.False(trail.SceneObject.ActiveSelf);
        Assert.Equal(HitBox.ColliderState.Closed, box.State);
        Assert.Equal(75f, victim.health); // one hit per swing: the recovery window (0.7 s) covered the rest
        Assert.False(victim.Damaged);
        Assert.Empty(_f.World.Log.Exceptions);
    }

    [Fact]
    public void ASpawnedSoldierGetsItsCombatPartsAndDissolvesIn()
    {
        var soldier = Cast.Soldier.Spawn(_f.Scene, new Vector3(0f, 0f, 3f));
        var colours = new List<MeshRenderer>();
        soldier.GetComponentsInChildren(colours);
        // ToList takes the colours now. A lazy query would read them only at the comparison, after
        // the kit has changed the materials, and would then compare the new colours with
        // themselves.
        var before = colours.Select(r => r.DrawMaterial.Color).ToList();

        // The parts go on before the Humanoid, and a frame is run before its hit box and effect
        // are read, because the fighter picks these up by itself: nothing here assigns them.
        var parts = FighterKit.AddCombatParts(soldier);
        soldier.AddComponent(new PhysicsBody { UseGravity = false });
        var fighter = soldier.AddComponent(new Humanoid { Killed = FighterKit.DeathCries() });
        _f.Run(1);

        Assert.Equal(Mannequin.HitPointName, parts.HitBox!.Name);
        Assert.Same(parts.HitBox, fighter.CurrentHitBox);
        Assert.Same(parts.Effect, fighter.effect);
        Assert.Equal("Head", parts.HurtBoxes[1].Transform.Parent!.SceneObject.Name);
        // One material per mesh renderer: a missing one would leave a piece of the soldier solid
        // while the rest dissolves.
        Assert.Equal(colours.Count, parts.Effect.mat.Count);
        Assert.All(colours, r => Assert.Equal(Material.DissolveShader, r.DrawMaterial.Shader));
        Assert.Equal(before, colours.Select(r => r.DrawMaterial.Color));
        // Compared to one decimal, as the frame already run has taken a little off the starting
        // amount of 1.
        Assert.Equal(1f, parts.Effect.mat[0].GetFloat(ShaderProperties.DissolveAmount), 1);

        // Longer than the whole dissolve in, which takes 2 s for the amount and 0.6 s for the
        // edge.
        _f.RunSeconds(2.7f);
        Assert.All(parts.Effect.mat, m => Assert.Equal((0f, 0f), (m.GetFloat(ShaderProperties.DissolveAmount), m.GetFloat(ShaderProperties.DissolveWidth))));
        Assert.Empty(_f.World.Log.Exceptions);
    }
}
