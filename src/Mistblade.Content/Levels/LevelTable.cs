// LevelTable: every level and boss fight of the game, one entry each. An entry's place in its list is its index
// (the stored "Level", the game manager's LevelSceneName, --level N; for boss fights the stored "SelectedBoss").
// An entry names the level's scene, the method that builds it, its intro (its number in the timeline manager's
// cutscene list), its victory cutscene and its mission's settings; registering the scenes, the game manager's and
// the menus' level lists and each level's mission all read it from here. Adding a level is adding its entry.
using Mistblade.Content.Cutscenes;
using Mistblade.Content.Levels.Episode1;
using Mistblade.Content.Levels.Episode2;
using Mistblade.Content.Missions;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Levels;

/// <summary>One level or boss fight of the table.</summary>
public sealed record LevelEntry
{
    /// <summary>The scene the level is played in.</summary>
    public required string Scene { get; init; }

    /// <summary>Builds the level into its scene; it hands its own entry to the mission (<see cref="MissionKit.AddMission"/>).</summary>
    public required Action<Scene, LevelEntry> Build { get; init; }

    /// <summary>The intro played when the level starts (its number in the timeline manager's cutscene list), or null for none.</summary>
    public Cutscene? Intro { get; init; }

    /// <summary>The victory cutscene played before the completion panel (built on first use), or null for none.</summary>
    public Func<Timeline>? Victory { get; init; }

    /// <summary>The mission's authored settings.</summary>
    public required MissionSettings Mission { get; init; }
}

public static class LevelTable
{
    /// <summary>The campaign's levels in play order.</summary>
    public static IReadOnlyList<LevelEntry> Levels { get; } =
    [
        new()
        {
            Scene = Camp.Name,
            Build = Camp.Build,
            Intro = Cutscene.Level1,
            Victory = () => CutsceneLibrary.Victory(1),
            Mission = new() { Briefing = Camp.Briefing, Tutorial = true, UnlockNextLevel = true, NextLevelButton = true, Objective = "Guards left" },
        },
        new()
        {
            Scene = Valley.Name,
            Build = Valley.Build,
            Intro = Cutscene.Level2,
            Victory = () => CutsceneLibrary.Victory(2),
            Mission = new()
            {
                Briefing = Valley.Briefing,
                Type = MissionType.Other,
                UnlockNextLevel = true,
                NextLevelButton = true,
                Objective = "Reach the shrine at the head of the valley",
            },
        },
        new()
        {
            Scene = Courtyard.Name,
            Build = Courtyard.Build,
            Intro = Cutscene.Level3,
            Victory = () => CutsceneLibrary.Victory(3),
            Mission = new() { Briefing = Courtyard.Briefing, UnlockNextLevel = true, NextLevelButton = true, Objective = "Swordsmen left" },
        },
        new()
        {
            Scene = River.Name,
            Build = River.Build,
            Intro = Cutscene.Level4,
            Victory = () => CutsceneLibrary.Victory(4),
            Mission = new() { Briefing = River.Briefing, UnlockNextLevel = true, NextLevelButton = true, Objective = "Defeat the crossing's four captains" },
        },
        new()
        {
            Scene = Keep.Name,
            Build = Keep.Build,
            Intro = Cutscene.Level5,
            Victory = () => CutsceneLibrary.Victory(5),
            Mission = new() { Briefing = Keep.Briefing, UnlockNextLevel = true, NextLevelButton = true, Objective = "Defeat the keep's five officers" },
        },
        new()
        {
            Scene = Gorge.Name,
            Build = Gorge.Build,
            Intro = Cutscene.Level6,
            Victory = () => CutsceneLibrary.Victory(6),
            Mission = new() { Briefing = Gorge.Briefing, UnlockNextLevel = true, NextLevelButton = true, Objective = "Shoot down the four archers across the gorge" },
        },
        // The temple has no intro: the timeline manager's list has no seventh level's place (7 is the episode's end).
        new()
        {
            Scene = Temple.Name,
            Build = Temple.Build,
            Victory = () => CutsceneLibrary.Victory(7),
            Mission = new() { Briefing = Temple.Briefing, Type = MissionType.Other, UnlockNextLevel = true, NextLevelButton = true, Objective = "Enter the hall unseen" },
        },
        // The mountain pass follows the temple; the siege and the samurai's bridge follow the pass.
        new()
        {
            Scene = MountainPass.Name,
            Build = MountainPass.Build,
            Intro = Cutscene.Level8,
            Victory = () => CutsceneLibrary.Victory(MountainPass.Number),
            Mission = new()
            {
                Briefing = MountainPass.Briefing,
                Type = MissionType.Other,
                UnlockNextLevel = true,
                NextLevelButton = true,
                Objective = "Cross the pass to its top gate",
            },
        },
        new()
        {
            Scene = Siege.Name,
            Build = Siege.Build,
            Victory = () => CutsceneLibrary.Victory(Siege.VictoryLine, 3),
            Mission = new() { Briefing = Siege.Briefing, UnlockNextLevel = true, NextLevelButton = true, Objective = "Take back the courtyard" },
        },
        new()
        {
            Scene = SamuraiBridge.Name,
            Build = SamuraiBridge.Build,
            Victory = () => CutsceneLibrary.Victory(SamuraiBridge.VictoryLine, 1),
            Mission = new() { Briefing = SamuraiBridge.Briefing, Reward = 300, Objective = "Cross the bridge" },
        },
    ];

    /// <summary>
    /// The boss fights in the order of their index. They share one scene, built once with every fight's arena: the
    /// mission is the first entry's, and the arena of the fight played words its card and its victory from its own.
    /// </summary>
    public static IReadOnlyList<LevelEntry> BossFights { get; } =
    [
        BossFight(Bosses.BossFights.SamuraiBriefing, Bosses.BossFights.SamuraiVictory),
        BossFight(Bosses.BossFights.DragonBriefing, Bosses.BossFights.DragonVictory),
        BossFight(Bosses.BossFights.ButcherBriefing, Bosses.BossFights.ButcherVictory),
    ];

    private static LevelEntry BossFight(string briefing, string victory) => new()
    {
        Scene = Bosses.BossFights.Name,
        Build = Bosses.BossFights.Build,
        Victory = () => CutsceneLibrary.Victory(victory, 1),
        Mission = new() { Briefing = briefing, Reward = 200 },
    };

    /// <summary>Every entry, levels then boss fights.</summary>
    public static IEnumerable<LevelEntry> All => Levels.Concat(BossFights);

    /// <summary>The scene of each level index, in play order (the game manager's and the menus' list).</summary>
    public static IReadOnlyList<string> LevelScenes { get; } = Levels.Select(l => l.Scene).ToArray();

    /// <summary>The scene of level <paramref name="level"/> (0-based), or null when there is no such level.</summary>
    public static string? LevelScene(int level) => (uint)level < (uint)Levels.Count ? Levels[level].Scene : null;

    /// <summary>The scene of boss fight <paramref name="fight"/> (the stored "SelectedBoss"), or null when there is no such fight.</summary>
    public static string? BossFightScene(int fight) => (uint)fight < (uint)BossFights.Count ? BossFights[fight].Scene : null;

    /// <summary>Registers the scene of every entry with the code that builds it (a scene entries share, with the first one's).</summary>
    public static void Register(SceneLoader scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var entry in All.DistinctBy(e => e.Scene)) scenes.Register(entry.Scene, scene => entry.Build(scene, entry));
    }
}
