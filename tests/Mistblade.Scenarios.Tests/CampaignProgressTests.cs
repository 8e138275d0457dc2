// The unlock chain over the whole campaign, from a fresh profile: each level is chosen on the level map (the stored
// "Level" and "Bosses" the map's button writes), loaded and won through its mission's own completion (the sequence a
// player's win runs: the completion events, the victory, the reward, the unlocks), and then the level map is opened
// again and read as a player reads it — which levels, episodes and boss fights are open.
using Mistblade.Content;
using Mistblade.Content.Levels;
using Mistblade.Content.Menus;
using Mistblade.Game.Flow;
using Mistblade.Testing;

namespace Mistblade.Scenarios.Tests;

public sealed class CampaignProgressTests
{
    /// <summary>What the map shows open: levels 0..UnlockLevel, episodes 0..Episode, the boss fights' map, boss fights 0..BossUnlockLevel.</summary>
    private sealed record MapState(int Levels, int Episodes, bool BossMap, int BossFights);

    /// <summary>The map after winning level <paramref name="won"/>: episodes open at the sixth and eleventh levels, the boss fights' map with the second episode, the dragon with the third, the butcher at the campaign's end.</summary>
    private static MapState Expected(int won, int count) => new(
        Levels: Math.Min(won + 1, count - 1),
        Episodes: won >= 9 ? 2 : won >= 4 ? 1 : 0,
        BossMap: won >= 4,
        BossFights: won >= 14 ? 2 : won >= 9 ? 1 : 0);

    [Fact]
    public void AFreshProfileWinningLevelByLevelOpensEachEpisodeAndTheBossFightsInTurn()
    {
        using var game = new TestHost(1, GameContent.Install, frameTime: 1f / 30f, storedSettings: GameContent.ApplyStoredSettings);
        var prefs = game.Preferences;
        Assert.Equal(new MapState(0, 0, false, 0), ReadMap(game));
        int count = LevelTable.Levels.Count;
        for (int level = 0; level < count; level++)
        {
            // The map's button for the level: the choice is stored, and the level is played.
            prefs.SetInt("Level", level);
            prefs.SetInt("Bosses", 0);
            game.Load(LevelTable.Levels[level].Scene);
            Assert.True(game.RunUntil(() => GameManager.Instance?.Player != null && game.World.FindFirst<Mission>() is { State: MissionState.Playing }, 600), $"level {level} did not start");
            game.Run(30);
            game.World.FindFirst<Mission>()!.MissionComplete(0f);
            Assert.True(game.RunUntil(() => game.World.FindFirst<Mission>()!.State == MissionState.Complete, 900), $"level {level} did not complete");
            Assert.True(game.World.Log.Exceptions.Count == 0, string.Join("\n", game.World.Log.Exceptions));
            Assert.Equal(Expected(level, count), ReadMap(game));
        }
        Assert.Equal(100 * (count - 2) + 300 * 2, prefs.GetInt("Coins"));
    }

    // Opens the level map and reads its buttons.
    private static MapState ReadMap(TestHost game)
    {
        game.World.Time.TimeScale = 1f;
        game.Load(LevelSelectionScene.Name);
        game.Run(3);
        var map = game.World.FindFirst<LevelSelection>()!;
        int levels = map.Levels.FindLastIndex(b => b.Interactable);
        int episodes = map.Episode.FindLastIndex(b => b.Interactable);
        int fights = map.BossLevels.FindLastIndex(b => b.Interactable);
        return new MapState(levels, episodes, map.BossFightsEpisode!.Interactable, fights);
    }
}
