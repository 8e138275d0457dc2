// Progression: what winning each level opens, by its place in the level table. The campaign is three episodes of
// five levels; winning an episode's last level opens the next episode's map. The boss fights open along the way:
// the first episode's end opens the boss fights' map (with its first fight, the samurai), the second's opens the
// dragon, the campaign's end the butcher. (Each boss fight won opens the next one too.) Every write only raises.
using Mistblade.Engine.Core;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Levels;

public static class Progression
{
    /// <summary>Levels in an episode.</summary>
    public const int EpisodeLength = 5;

    /// <summary>The level (index) whose win opens each boss fight beyond the first, by the fight's index.</summary>
    public static IReadOnlyList<(int Level, int Fight)> BossOpenings { get; } = [(2 * EpisodeLength - 1, 1), (3 * EpisodeLength - 1, 2)];

    /// <summary>The level (index) whose win opens the boss fights' map.</summary>
    public const int BossFightsOpenAfter = EpisodeLength - 1;

    /// <summary>The episode (0-based) level <paramref name="level"/> belongs to.</summary>
    public static int EpisodeOf(int level) => level / EpisodeLength;

    /// <summary>Adds to the completion of the mission built in <paramref name="scene"/> what winning level <paramref name="level"/> opens.</summary>
    public static void WireUnlocks(Scene scene, int level, int levelCount)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Mission? mission = null;
        scene.ForEachObject(o => mission ??= o.GetComponent<Mission>());
        if (mission == null) return;
        var done = mission.OnCompleteEvents;
        if (level % EpisodeLength == EpisodeLength - 1 && level + 1 < levelCount) done.AddAuthored(mission, nameof(Mission.EpisodeUnlock), EpisodeOf(level) + 1);
        if (level == BossFightsOpenAfter) done.AddAuthored(mission, nameof(Mission.UnlockBossFights));
        foreach (var (after, fight) in BossOpenings)
            if (level == after) done.AddAuthored(mission, nameof(Mission.UnlockBossLevels), fight);
    }
}
