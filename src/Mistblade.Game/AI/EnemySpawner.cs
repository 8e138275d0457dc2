// EnemySpawner: puts a wave of AI fighters into the level at random reachable points around an origin, counts
// their deaths and raises OnAllDead once the whole wave is down; it can also kill its whole wave at once. Level
// content starts its operations from event lists. A wave is every fighter made since the last OnAllDead, so a
// spawner used again counts its new wave alone; each fighter counts once, however often it dies, and one removed
// from the level before it fell counts as gone, so the wave still ends.
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.AI;

/// <summary>One entry of a spawner's list: how many copies of which fighter.</summary>
public sealed class EnemyToSpawn : IAuthoredData
{
    /// <summary>How many copies to make.</summary>
    public int Quantity = 5;

    /// <summary>The fighter to copy; its object carries a navigation agent.</summary>
    public AI? FighterTemplate;
}

public class EnemySpawner : Component, IReportFields
{
    /// <summary>Random points tried around the origin before a spawn point falls back to the origin itself.</summary>
    public const int SpawnPointTries = 8;

    /// <summary>Logged when a wave is down.</summary>
    public const string AllDeadLog = "adad";

    /// <summary>Centre of the spawn area.</summary>
    public Transform? SpawnOrigin;

    /// <summary>Radius of the spawn area, metres.</summary>
    public float spawnRadius = 10f;

    /// <summary>What to make, in order.</summary>
    public List<EnemyToSpawn> enemytoSpawn = new();

    /// <summary>Raised when the whole wave is dead.</summary>
    public EventList OnAllDead = new();

    /// <summary>Every fighter this spawner has made.</summary>
    [NotCopied] public List<AI> SpawnEnemies = new();

    /// <summary>Deaths needed to finish the wave.</summary>
    [NotCopied] public int Totalsenemies;

    /// <summary>Deaths counted so far.</summary>
    [NotCopied] public int kill;

    /// <summary>Waves finished so far (diagnostics).</summary>
    [NotCopied] public int WavesDown;

    // The fighters of the wave under way that have not been counted yet (each one counts once).
    private readonly List<AI> _open = new();

    // Scratch path of the spawn-point checks.
    private readonly NavigationPath _path = new();

    /// <summary>Makes the wave: each entry's copies in order, at random reachable points of the spawn area, their deaths counted.</summary>
    public void Spawn()
    {
        int made = 0;
        foreach (var entry in enemytoSpawn)
        {
            if (entry == null) continue;
            if (!entry.FighterTemplate.Alive())
            {
                if (entry.Quantity > 0) Log.Warning($"EnemySpawner on '{Name}': an entry has no fighter to copy; its {entry.Quantity} are not made.");
                continue;
            }
            var template = entry.FighterTemplate!;
            for (int i = 0; i < entry.Quantity; i++)
            {
                var position = RandomNavmeshLocation(spawnRadius, template.GetComponent<NavigationAgent>());
                var copy = World.Instantiate(template, position, Quaternion.Identity);
                copy.OnDeath.AddListener(() => Counted(copy));
                SpawnEnemies.Add(copy);
                _open.Add(copy);
                made++;
            }
        }
        Totalsenemies += made;
    }

    /// <summary>Counts one death; at the last one of the wave the count starts again and <see cref="OnAllDead"/> is raised.</summary>
    public void CheckStatus()
    {
        kill++;
        if (kill < Totalsenemies) return;
        Totalsenemies = 0;
        kill = 0;
        WavesDown++;
        Log.Info(AllDeadLog);
        if (OnAllDead.IsSet) OnAllDead.Invoke();
    }

    /// <summary>Kills every fighter of the spawner that is still standing (no reward; each counts towards its wave).</summary>
    public void DieSpawnEnemies()
    {
        // A copy of the list: a death may start the next wave, which adds to it.
        var all = SpawnEnemies.ToArray();
        foreach (var fighter in all)
            if (fighter.Alive() && !fighter.isDead) fighter.Death(false);
    }

    /// <summary>
    /// A random reachable point of the spawn area for an agent like <paramref name="agent"/>: a point inside the sphere of
    /// <paramref name="radius"/> round the origin moved to the nearest mesh point within the radius, tried a few times
    /// (a point the mesh cannot place, or one that cannot be walked to from the origin, such as a roof, is tried again);
    /// then the mesh point nearest the origin; then the origin itself.
    /// </summary>
    public Vector3 RandomNavmeshLocation(float radius, NavigationAgent? agent)
    {
        var center = SpawnOrigin.Alive() ? SpawnOrigin!.Position : Transform.Position;
        int areas = agent != null ? agent.AreaMask : NavigationAreas.AllAreas;
        var navigation = NavigationSystem.Of(World);
        bool originOnMesh = navigation.SamplePosition(center, MathF.Max(radius, 1f), areas, out var near);
        for (int i = 0; i < SpawnPointTries; i++)
        {
            var candidate = center + World.Random.InsideUnitSphere() * radius;
            if (!navigation.SamplePosition(candidate, radius, areas, out var hit)) continue;
            if (originOnMesh && (!navigation.CalculatePath(near.Position, hit.Position, areas, _path) || _path.Status != NavigationPathStatus.Complete)) continue;
            return hit.Position;
        }
        if (originOnMesh) return near.Position;
        Log.WarningOnce($"spawner-no-mesh-{Name}", $"EnemySpawner on '{Name}': no navigation mesh near its spawn area; fighters appear at the spawner.");
        return center;
    }

    protected override void OnTick()
    {
        // A fighter removed from the level before it fell will never die: it counts as gone.
        for (int i = _open.Count - 1; i >= 0; i--)
            if (_open[i].IsDestroyed) Counted(_open[i]);
    }

    private void Counted(AI fighter)
    {
        int at = _open.IndexOf(fighter);
        if (at < 0) return;
        _open.RemoveAt(at);
        CheckStatus();
    }

    /// <summary>Draws the spawn area (when game diagnostics are on).</summary>
    protected override void OnLateTick()
    {
        var draw = DebugDraw.Of(World);
        if (!draw.GameEnabled) return;
        var center = SpawnOrigin.Alive() ? SpawnOrigin!.Position : Transform.Position;
        draw.Sphere(center, spawnRadius, Vector4.One);
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteNumber("spawned", SpawnEnemies.Count);
        writer.WriteNumber("waveTotal", Totalsenemies);
        writer.WriteNumber("waveKills", kill);
        writer.WriteNumber("wavesDown", WavesDown);
    }
}
