// The small components of boss fights and waves: the arena that takes over when its boss is spawned (its light,
// the player at its start with the camera behind him, the boss bar, the boss theme, the mission card's words and the
// victory's, the next boss fight unlocked when this one is won), the waves of minions a boss calls up while it
// stands, and a level's waves one after another until the last is down. They call the game's operations; the
// fighting and the mission's end are the game's.
using System.Collections;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Time;
using Mistblade.Game.AI;
using Mistblade.Game.Fighters;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Flow;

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

    /// <summary>The victory cutscene of this fight (the mission's own when null).</summary>
    public Timeline? Victory;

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
            var victory = mission.GetComponent<PlayerVictory>();
            if (victory != null && Victory != null)
            {
                victory.Victory = Victory;
                victory.Assign();
            }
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

/// <summary>
/// Waves that come one after another once the player walks into the trigger volume on this object: the first spawner makes
/// its wave, and each spawner's OnAllDead (authored to <see cref="WaveDown"/>) brings the next one after
/// <see cref="NextWaveDelay"/>; when the last wave is down the mission completes. The objective line counts the waves.
/// </summary>
public sealed class WaveSequence : Component, ITriggerListener, IReportFields
{
    /// <summary>The spawners of the waves, in order.</summary>
    public List<EnemySpawner> Spawners = new();

    /// <summary>Seconds of game time between a wave's last death and the next wave.</summary>
    public float NextWaveDelay = 4f;

    /// <summary>The mission completed after the last wave.</summary>
    public Mission? Mission;

    /// <summary>Seconds before the victory cutscene that the completion is asked for.</summary>
    public float CompleteDelay = 1.5f;

    /// <summary>The objective line that counts the waves.</summary>
    public ObjectiveLine? Objective;

    /// <summary>Waves begun so far.</summary>
    [NotCopied] public int Wave;

    /// <summary>Waves down so far.</summary>
    [NotCopied] public int WavesDown;

    /// <summary>The player walks into the volume on this object: the first wave comes.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (Wave > 0 || !other.Alive() || !other.CompareTag(Tags.Player)) return;
        Next();
    }

    /// <summary>A wave is down (authored on each spawner's OnAllDead).</summary>
    public void WaveDown()
    {
        WavesDown++;
        if (WavesDown < Spawners.Count)
        {
            Say($"Wave {WavesDown} of {Spawners.Count} beaten");
            StartSequence(NextAfter(NextWaveDelay));
            return;
        }
        Say("The courtyard is held");
        var mission = Mission.Alive() ? Mission : World.FindFirst<Mission>();
        if (mission == null) Log.Warning($"WaveSequence on '{Name}': no mission is loaded; the level is not completed.");
        else mission.MissionComplete(CompleteDelay);
    }

    private IEnumerator NextAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        Next();
    }

    private void Next()
    {
        if (Wave >= Spawners.Count) return;
        var spawner = Spawners[Wave++];
        Say($"Wave {Wave} of {Spawners.Count}");
        if (spawner.Alive()) spawner.Spawn();
        else Log.Warning($"WaveSequence on '{Name}': wave {Wave} has no spawner.");
    }

    private void Say(string text)
    {
        if (Objective.Alive()) Objective!.Say(text);
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteNumber("wave", Wave);
        writer.WriteNumber("wavesDown", WavesDown);
    }
}

/// <summary>
/// Where a level's boss steps in: when the player first walks into the trigger volume on this object the boss (kept
/// inactive until then, so it does not come looking for him across the level) becomes active, its bar comes up, the
/// boss theme plays and the objective line names the fight.
/// </summary>
public sealed class BossEncounter : Component, ITriggerListener, IReportFields
{
    /// <summary>The boss.</summary>
    public Humanoid? Boss;

    /// <summary>The boss bar.</summary>
    public Slider? Bar;

    /// <summary>The level's music.</summary>
    public LevelMusic? Music;

    /// <summary>The objective line, and what it says once the boss is in.</summary>
    public ObjectiveLine? Objective;
    public string Words = "";

    /// <summary>The boss has stepped in.</summary>
    [NotCopied] public bool Met;

    public void OnTriggerEnter(Collider other)
    {
        if (Met || !other.Alive() || !other.CompareTag(Tags.Player)) return;
        Met = true;
        if (Boss.Alive()) Boss!.SceneObject.SetActive(true);
        if (Bar.Alive()) Bar!.SceneObject.SetActive(true);
        if (Music.Alive()) Music!.PlayBossTheme();
        if (Objective.Alive() && Words.Length > 0) Objective!.Say(Words);
    }

    public void WriteReportFields(Utf8JsonWriter writer) => writer.WriteBoolean("met", Met);
}
