// LevelTable: every level and boss fight of the game, one entry each. An entry's place in its list is its index
// (the stored "Level", the game manager's LevelSceneName, --level N; for boss fights the stored "SelectedBoss").
// An entry names the level's scene, the method that builds it, its intro (its number in the timeline manager's
// cutscene list and its timeline), its victory cutscene and its mission's settings; registering the scenes, the
// game manager's and the menus' level lists, the cutscene list and each level's mission all read it from here.
// Adding a level is adding its entry.
using Mistblade.Content.Cutscenes;
using Mistblade.Content.Levels.Episode1;
using Mistblade.Content.Missions;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Levels;

/// <summary>A level's intro: its number in the timeline manager's cutscene list, and its timeline (built on first use).</summary>
public sealed record LevelIntro(Cutscene Number, Func<Timeline> Timeline);

/// <summary>One level or boss fight of the table.</summary>
public sealed record LevelEntry
{
    /// <summary>The scene the level is played in.</summary>
    public required string Scene { get; init; }

    /// <summary>Builds the level into its scene; it hands its own entry to the mission (<see cref="MissionKit.AddMission"/>).</summary>
    public required Action<Scene, LevelEntry> Build { get; init; }

    /// <summary>The intro played when the level starts, or null for none.</summary>
    public LevelIntro? Intro { get; init; }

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
            Intro = new(Cutscene.Level1, () => CutsceneLibrary.Intro(1)),
            Victory = () => CutsceneLibrary.Victory(1),
            Mission = new() { Briefing = Camp.Briefing, Tutorial = true, UnlockNextLevel = true, NextLevelButton = true, Objective = "Guards left" },
        },
        new()
        {
            Scene = Valley.Name,
            Build = Valley.Build,
            Intro = new(Cutscene.Level2, () => CutsceneLibrary.Intro(2)),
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
            Intro = new(Cutscene.Level3, () => CutsceneLibrary.Intro(3)),
            Victory = () => CutsceneLibrary.Victory(3),
            Mission = new() { Briefing = Courtyard.Briefing, Objective = "Swordsmen left" },
        },
    ];

    /// <summary>The boss fights in the order of their index; none is built yet.</summary>
    public static IReadOnlyList<LevelEntry> BossFights { get; } = [];

    /// <summary>Every entry, levels then boss fights.</summary>
    public static IEnumerable<LevelEntry> All => Levels.Concat(BossFights);

    /// <summary>The scene of each level index, in play order (the game manager's and the menus' list).</summary>
    public static IReadOnlyList<string> LevelScenes { get; } = Levels.Select(l => l.Scene).ToArray();

    /// <summary>The scene of level <paramref name="level"/> (0-based), or null when there is no such level.</summary>
    public static string? LevelScene(int level) => (uint)level < (uint)Levels.Count ? Levels[level].Scene : null;

    /// <summary>Registers the scene of every entry with the code that builds it.</summary>
    public static void Register(SceneLoader scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var entry in All) scenes.Register(entry.Scene, scene => entry.Build(scene, entry));
    }

    /// <summary>
    /// The timeline manager's cutscene list: each entry's intro at its number (numbers no intro takes are empty), built
    /// on first use.
    /// </summary>
    public static IReadOnlyList<Timeline?> Cutscenes => CutsceneList.Value;

    private static readonly Lazy<IReadOnlyList<Timeline?>> CutsceneList = new(() =>
    {
        var intros = All.Where(e => e.Intro != null).Select(e => e.Intro!).ToList();
        var list = new Timeline?[intros.Count == 0 ? 0 : intros.Max(i => (int)i.Number) + 1];
        foreach (var intro in intros)
        {
            if (list[(int)intro.Number] != null) throw new InvalidOperationException($"Two levels have the intro {intro.Number}.");
            list[(int)intro.Number] = intro.Timeline();
        }
        return list;
    });
}
