// The small content components of a boss fight: the arena that takes over when its boss is spawned (its light, the
// player at its start with the camera behind him, the boss bar, the boss theme, the mission card's words, the next
// boss fight unlocked when this one is won), and the waves of minions a boss calls up while it stands. They call the
// game's operations; the boss's fighting and the mission's end are the game's.
using System.Collections;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Time;
using Mistblade.Game.AI;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Missions;

/// <summary>
/// One arena of the boss-fight scene, on the object the mission's boss list activates: when it becomes active it
/// lights the scene with <see cref="Lighting"/>, puts the player at <see cref="Start"/>, shows <see cref="Bar"/>,
/// plays the boss theme and words the mission card; winning it unlocks boss fight <see cref="UnlockBoss"/>.
/// </summary>
public sealed class BossArena : Component, IReportFields
{
    /// <summary>The boss of this arena.</summary>
    public Humanoid? Boss;

    /// <summary>Where the player starts, facing the boss.</summary>
    public Transform? Start;

    /// <summary>The arena's light and atmosphere.</summary>
    public RenderSettings? Lighting;

    /// <summary>The boss bar, shown when the fight begins.</summary>
    public Slider? Bar;

    /// <summary>What the mission card says.</summary>
    public string Briefing = "";

    /// <summary>The mission card to word.</summary>
    public MissionBriefing? Card;

    /// <summary>The level's music.</summary>
    public LevelMusic? Music;

    /// <summary>The boss fight that winning this one opens (the stored "BossUnlockLevel" is raised to it, never lowered).</summary>
    public int UnlockBoss;

    /// <summary>The fight has begun.</summary>
    [NotCopied] public bool Begun;

    protected override void OnActivated()
    {
        if (Begun) return;
        Begun = true;
        var scene = SceneObject.Scene;
        if (Lighting != null && scene != null) scene.SetData(Lighting);
        var mission = World.FindFirst<Mission>();
        if (mission != null)
        {
            if (Start.Alive()) mission.SetPlayerPositionAndRotation(Start!);
            mission.OnCompleteEvents.AddListener(() => mission.UnlockBossLevels(UnlockBoss));
        }
        else Log.Warning($"BossArena on '{Name}': no mission is loaded; the player stays where he is.");
        if (Bar.Alive()) Bar!.SceneObject.SetActive(true);
        if (Card.Alive() && Briefing.Length > 0) Card!.Text = Briefing;
        if (Music.Alive()) Music!.PlayBossTheme();
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteBoolean("begun", Begun);
        writer.WriteString("boss", Boss.Alive() ? Boss!.Name : "");
    }
}

/// <summary>
/// The minions a boss calls up: the spawner's first wave a moment after the fight begins, and each next wave a while
/// after the last is down, for as long as the boss stands (at most <see cref="MaxWaves"/>). When the boss falls its
/// minions fall with it (the boss's death list calls the spawner's <see cref="EnemySpawner.DieSpawnEnemies"/>).
/// </summary>
public sealed class MinionWaves : Component, IReportFields
{
    /// <summary>The spawner that makes the waves.</summary>
    public EnemySpawner? Spawner;

    /// <summary>The boss; no wave comes once it is dead.</summary>
    public Humanoid? Master;

    /// <summary>Seconds of game time before the first wave.</summary>
    public float FirstWaveDelay = 3f;

    /// <summary>Seconds of game time between a wave's last death and the next wave.</summary>
    public float NextWaveDelay = 8f;

    /// <summary>Waves at most.</summary>
    public int MaxWaves = 4;

    /// <summary>Waves called so far.</summary>
    [NotCopied] public int Waves;

    protected override void OnFirstTick() => StartSequence(WaveAfter(FirstWaveDelay));

    /// <summary>A wave is down (authored on the spawner's OnAllDead): the next one comes after <see cref="NextWaveDelay"/>.</summary>
    public void WaveDown()
    {
        if (Waves < MaxWaves && MasterStands) StartSequence(WaveAfter(NextWaveDelay));
    }

    private bool MasterStands => Master.Alive() && !Master!.isDead;

    private IEnumerator WaveAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        if (!MasterStands || !Spawner.Alive() || Waves >= MaxWaves) yield break;
        Waves++;
        Spawner!.Spawn();
    }

    public void WriteReportFields(Utf8JsonWriter writer) => writer.WriteNumber("waves", Waves);
}
