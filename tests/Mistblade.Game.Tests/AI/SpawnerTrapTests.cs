// The wave spawner and the traps on a small patrol ground: a wave's order and its one OnAllDead after the last
// death, a spawner used again counting its new wave alone, a member removed early, killing the whole wave with some
// already dead or gone, spawn points where the mesh cannot place them; traps hurting only the listed tags, about
// once a second while inside and never after leaving.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Game.AI;
using Mistblade.Game.Fighters;
using Mistblade.Game.Player;

namespace Mistblade.Game.Tests.AI;

using AI = Mistblade.Game.AI.AI;

/// <summary>
/// The spawner tests work through Wave, whose two entries make five fighters, two A then three B;
/// the trap theory builds its own ground and moves one victim in and out.
/// </summary>
public sealed class SpawnerTrapTests
{
    // ---- the spawner ----

    private static AI Template(World world, string name)
    {
        var o = world.CreateTemplate(name);
        o.Layer = ProjectSettings.Enemy;
        o.AddComponent(new AnimationController { Definition = FightFixture.FighterController(), ApplyRootMotion = false });
        o.AddComponent(new PhysicsBody { UseGravity = false });
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        FighterKit.AddHurtBoxes(o);
        o.AddComponent(new NavigationAgent { Radius = 0.4f, Acceleration = 0f });
        o.AddComponent(new ThirdPersonMovementController { GroundMask = LayerMask.Of(ProjectSettings.Ground) });
        // Wave.Kill deals exactly this maximum, 20, so one call fells a fighter at full health.
        return o.AddComponent(new AI { maxhealth = 20f });
    }

    private sealed class Wave : IDisposable
    {
        /// <summary>
        /// Owned by the wave even when the caller passed it in: Dispose disposes it, so a test must
        /// not dispose it as well.
        /// </summary>
        public readonly PatrolFixture F;
        public readonly EnemySpawner Spawner;
        /// <summary>
        /// Counts raised events, not fallen fighters, and is not cleared between waves, so a second
        /// finished wave brings it to 2.
        /// </summary>
        public int AllDead;

        public Wave(Vector3? origin = null, float radius = 6f, PatrolFixture? fixture = null)
        {
            // The mesh is baked here, so a fixture passed in must already have its walls; one
            // added afterwards would not be in the bake.
            F = fixture ?? new PatrolFixture();
            F.Bake();
            var o = F.Scene.CreateObject("Spawner");
            o.Transform.Position = origin ?? new Vector3(0f, 0f, 5f);
            Spawner = o.AddComponent(new EnemySpawner
            {
                SpawnOrigin = o.Transform,
                spawnRadius = radius,
                enemytoSpawn =
                [
                    new EnemyToSpawn { Quantity = 2, FighterTemplate = Template(F.World, "A") },
                    new EnemyToSpawn { Quantity = 3, FighterTemplate = Template(F.World, "B") },
                ],
            });
            Spawner.OnAllDead.AddListener(() => AllDead++);
            F.RunSeconds(0.1f);
        }

        /// <summary>
        /// Damage equal to the fighter's own maximum health, so the caller need not know how much
        /// the template was given.
        /// </summary>
        public static void Kill(AI fighter) => fighter.Damage(fighter.maxhealth, 0f, null, fighter.Transform.Position, null, false);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void AWaveIsMadeInOrderAndRaisesOnAllDeadOnceAtItsLastDeath()
    {
        using var w = new Wave();
        w.Spawner.Spawn();
        w.F.RunSeconds(0.2f);

        var made = w.Spawner.SpawnEnemies;
        Assert.Equal(["A", "A", "B", "B", "B"], made.Select(e => e.Name));
        foreach (var e in made)
        {
            // The spawner stands at z = 5, so that is taken off before measuring. A fighter at (3,
            // 0, 9) becomes (3, 4), a distance of 5, which is within the radius of 6 plus half a
            // metre of slack.
            var flat = new Vector2(e.Transform.Position.X, e.Transform.Position.Z - 5f);
            Assert.True(flat.Length() <= 6f + 0.5f, $"{e.Name} at {e.Transform.Position}");
            Assert.Equal(Quaternion.Identity, e.Transform.Rotation);
        }
        // Four of five deaths must raise nothing, and the fifth must raise the event inside the
        // call itself, as no frame runs before the check. The second that follows shows that later
        // frames do not raise it again.
        for (int i = 0; i < 4; i++) Wave.Kill(made[i]);
        Assert.Equal(0, w.AllDead);
        Wave.Kill(made[4]);
        Assert.Equal(1, w.AllDead);
        w.F.RunSeconds(1f);
        Assert.Equal(1, w.AllDead);
        Assert.Contains(w.F.World.Log.Entries, e => e.Text == EnemySpawner.AllDeadLog);
    }

    [Fact]
    public void ASpawnerUsedAgainCountsItsNewWaveAlone()
    {
        using var w = new Wave();
        w.Spawner.Spawn();
        w.F.RunSeconds(0.1f);
        // The loop runs over a copy, so it stays valid even if a death changes the spawner's list.
        foreach (var e in w.Spawner.SpawnEnemies.ToArray()) Wave.Kill(e);
        Assert.Equal(1, w.AllDead);

        w.Spawner.Spawn();
        w.F.RunSeconds(0.1f);
        // The list keeps the five fallen and adds the new five behind them, while the total covers
        // the new wave only. That is why Skip(5) below picks out the living.
        Assert.Equal(10, w.Spawner.SpawnEnemies.Count);
        Assert.Equal(5, w.Spawner.Totalsenemies);
        foreach (var e in w.Spawner.SpawnEnemies.Skip(5)) Wave.Kill(e);

        Assert.Equal(2, w.AllDead);
    }

    [Fact]
    public void AMemberRemovedBeforeItFellCountsAsGoneAndTheWaveStillEndsOnce()
    {
        using var w = new Wave();
        w.Spawner.Spawn();
        w.F.RunSeconds(0.1f);
        // A copy taken before the removal keeps the indexes fixed and still holds the removed
        // fighter, so it can be asked whether it is destroyed.
        var made = w.Spawner.SpawnEnemies.ToArray();

        w.F.World.Destroy(made[1].SceneObject);
        w.F.RunSeconds(0.1f);
        // The removal alone counts as 1. The four deaths below make it five, the size of the wave,
        // and the event comes once.
        Assert.Equal(1, w.Spawner.kill);
        foreach (var e in made.Where(e => !e.IsDestroyed)) Wave.Kill(e);

        Assert.Equal(1, w.AllDead);
        w.F.RunSeconds(0.5f);
        Assert.Equal(1, w.AllDead);
    }

    [Fact]
    public void KillingTheWholeWaveSkipsTheDeadAndTheRemovedAndCountsEachFighterOnce()
    {
        using var w = new Wave();
        w.Spawner.Spawn();
        w.F.RunSeconds(0.1f);
        var made = w.Spawner.SpawnEnemies.ToArray();
        // Each fighter gets its own tally, so a death raised twice on one cannot hide behind a
        // death missing on another.
        var deaths = made.ToDictionary(e => e, _ => 0);
        foreach (var e in made) e.OnDeath.AddListener(() => deaths[e]++);

        Wave.Kill(made[0]);
        w.F.World.Destroy(made[2].SceneObject);
        w.F.RunSeconds(0.1f);
        // The first call has only fighters 1, 3 and 4 left to kill, since 0 fell to damage and 2
        // was removed. The second finds nobody, so every tally must stay as it was.
        w.Spawner.DieSpawnEnemies();
        w.Spawner.DieSpawnEnemies();

        Assert.Equal(1, w.AllDead);
        // The spawner's count stands at 1 after a single removal, as the test above shows, but
        // reads 0 again once the wave has ended.
        Assert.Equal(0, w.Spawner.kill);
        Assert.Equal([1, 1, 0, 1, 1], made.Select(e => deaths[e]));
        // No reward for a death without damage: the fighters stay where they fell.
        Assert.All(made.Where((e, i) => i != 0 && i != 2), e => Assert.False(e.reward));
    }

    [Fact]
    public void ASpawnAreaTheMeshCannotReachPutsTheWaveAtTheSpawnerNeverTheWorldOrigin()
    {
        var far = new Vector3(200f, 0f, 200f);
        using var w = new Wave(origin: far, radius: 5f);
        w.Spawner.Spawn();

        // No frame runs after Spawn, so these are the positions the spawner itself gave, and they
        // can be compared exactly.
        Assert.All(w.Spawner.SpawnEnemies, e => Assert.Equal(far, e.Transform.Position));
        Assert.Contains(w.F.World.Log.Entries, e => e.Text.Contains("no navigation mesh near its spawn area"));
    }

    [Fact]
    public void ASpawnAreaPartlyOffTheMeshPlacesEveryFighterOnIt()
    {
        // The origin stands on the floor's edge: most random points fall off the mesh and are tried again.
        using var w = new Wave(origin: new Vector3(PatrolFixture.FloorSize / 2f - 0.5f, 0f, 0f), radius: 4f);
        w.Spawner.Spawn();
        w.F.RunSeconds(0.1f);

        var navigation = NavigationSystem.Of(w.F.World);
        Assert.All(w.Spawner.SpawnEnemies, e =>
        {
            // The reach of 5 cm is kept small so that a fighter standing beside the mesh is not
            // accepted because some mesh lies nearby.
            Assert.True(navigation.SamplePosition(e.Transform.Position, 0.05f, NavigationAreas.AllAreas, out _), $"{e.Name} at {e.Transform.Position}");
            // The world origin lies on the floor too, so the mesh check alone would pass a fighter
            // dropped there by a failed placement.
            Assert.NotEqual(Vector3.Zero, e.Transform.Position);
        });
    }

    [Fact]
    public void NoFighterIsPutOnARoofTheSpawnAreaCovers()
    {
        // A wide, tall block stands in the spawn area: its top is mesh, but nothing walks up to it from the floor.
        var f = new PatrolFixture();
        // The block spans z from 1 to 9 and its top is at y = 3, so a radius of 7 about the origin
        // reaches well over it. It goes in before Wave bakes the mesh.
        f.Wall(new Vector3(0f, 1.5f, 5f), new Vector3(8f, 3f, 8f));
        using var w = new Wave(origin: new Vector3(0f, 0f, 0f), radius: 7f, fixture: f);
        // Four waves of five give 20 random placements, which makes a rare roof placement more
        // likely to show.
        for (int i = 0; i < 4; i++) w.Spawner.Spawn();

        Assert.Equal(20, w.Spawner.SpawnEnemies.Count);
        Assert.All(w.Spawner.SpawnEnemies, e => Assert.True(e.Transform.Position.Y < 0.5f, $"{e.Name} on the roof at {e.Transform.Position}"));
    }

    // ---- traps ----

    public static TheoryData<string[], string, bool> TrapRows => new()
    {
        // tags of the trap, who stands in it | hurt
        { ["Player"], "player", true },
        { ["Player"], "soldier", false },
        { ["Player", "Enemy"], "soldier", true },
        { ["Player", "Enemy"], "player", true },
        { ["Enemy"], "player", false },
        { ["Player"], "crate tagged Player", false },
        { [], "player", false },
    };

    [Theory]
    [MemberData(nameof(TrapRows))]
    public void ATrapHurtsOnlyTheFightersItListsAboutOnceASecondWhileTheyStayInside(string[] tags, string who, bool hurt)
    {
        using var f = new PatrolFixture();
        var trap = f.Scene.CreateObject("Spikes");
        trap.Layer = ProjectSettings.Trigger;
        // The trigger covers x and z from -1 to 1 and y from 0 to 1, so a victim at the origin is
        // inside and one at x = 5 is clear of it.
        trap.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 1f, 2f), Center = new Vector3(0f, 0.5f, 0f) });
        var traps = trap.AddComponent(new Traps { TriggerTags = tags.ToList() });

        var outside = new Vector3(5f, 0f, 0f);
        SceneObject victim;
        Humanoid? fighter = null;
        switch (who)
        {
            case "player":
                fighter = f.Player(outside);
                victim = fighter.SceneObject;
                break;
            case "soldier":
                fighter = f.Fight.Fighter("Soldier", outside);
                victim = fighter.SceneObject;
                victim.Tag = "Enemy";
                break;
            default:
                victim = f.Scene.CreateObject("Crate");
                // The crate carries a listed tag but is no fighter, so a match on the tag alone
                // must not count as a hit.
                victim.Tag = Tags.Player;
                victim.Transform.Position = outside;
                victim.AddComponent(new BoxCollider { Size = Vector3.One, Center = new Vector3(0f, 0.5f, 0f) });
                victim.AddComponent(new PhysicsBody { UseGravity = false });
                break;
        }
        fighter?.Gethealth();
        f.RunSeconds(0.5f);

        victim.Transform.Position = Vector3.Zero;
        // Hits come on entry and then about a second apart, so 2.5 seconds hold three of them,
        // with half a second to spare before a fourth.
        f.RunSeconds(2.5f);
        float inside = fighter?.health ?? 0f;
        victim.Transform.Position = outside;
        f.RunSeconds(3f);

        if (fighter == null)
        {
            Assert.Equal(0, traps.Hits);
            return;
        }
        // The health read inside and the one read three seconds after leaving must both equal
        // this, so a hit after leaving would show as a difference.
        float expected = hurt ? fighter.maxhealth - 3f * traps.Damage : fighter.maxhealth;
        Assert.Equal(expected, inside);
        Assert.Equal(expected, fighter.health);
        Assert.Equal(hurt ? 3 : 0, traps.Hits);
    }
}
