// The level table as the game reads it: an entry's place is its level index everywhere (the launch by number, the
// game manager's list), each entry's scene builds a mission with the entry's intro and victory, and the timeline
// manager's list has a timeline at every entry's intro number; a boss fight's entry is the stored "SelectedBoss", and
// its arena words the mission card and the victory from it.
using Mistblade.Content.Cutscenes;
using Mistblade.Content.Levels;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Scenes;
using Mistblade.Game.AI;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Tests.Levels;

public sealed class LevelTableTests
{
    public static TheoryData<int> LevelIndexes => new(Enumerable.Range(0, LevelTable.Levels.Count));

    [Fact]
    public void AnEntrysPlaceIsItsLevelIndexForTheLaunchAndTheGameManager()
    {
        for (int i = 0; i < LevelTable.Levels.Count; i++) Assert.Equal(LevelTable.Levels[i].Scene, LevelTable.LevelScene(i));
        Assert.Null(LevelTable.LevelScene(-1));
        Assert.Null(LevelTable.LevelScene(LevelTable.Levels.Count));

        using var game = GameHost.Create();
        game.Load(GamePlayScene.Name);
        Assert.Equal(LevelTable.LevelScenes, game.World.FindFirst<GameManager>()!.LevelSceneName);
    }

    [Fact]
    public void TheTimelineManagersListHasAnIntroAtEveryEntrysNumber()
    {
        foreach (var entry in LevelTable.All.Where(e => e.Intro != null))
            Assert.NotNull(CutsceneLibrary.Timelines[(int)entry.Intro!.Value]);
    }

    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void EachEntrysSceneBuildsAMissionWithItsIntroVictoryAndKnightsOnTheirPosts(int index)
    {
        var entry = LevelTable.Levels[index];
        using var game = GameHost.Create();
        var scene = game.Load(entry.Scene);
        var world = game.World;
        var mission = world.FindFirst<Mission>()!;
        Assert.Equal(entry.Mission.Type, mission.missionType);
        Assert.Equal(entry.Victory != null, mission.PlayCompleteTimline);
        Assert.Same(entry.Victory?.Invoke(), world.FindFirst<PlayerVictory>()?.Victory);
        Assert.Equal(entry.Intro, world.FindFirst<TimelineController>()?.Cutscene);

        // The fighter on each post is the post's kind: a knight exactly on the knight posts.
        var layout = scene.GetData<LevelLayout>()!;
        var soldiers = new List<Enemy>();
        world.FindAll(soldiers);
        Assert.Equal(layout.GuardPosts.Count, soldiers.Count);
        for (int i = 0; i < layout.GuardPosts.Count; i++)
        {
            var post = layout.GuardPosts[i];
            var expected = post.Kind switch
            {
                GuardKind.Archer => Enemy.EnemyType.Ranged,
                GuardKind.Knight => Enemy.EnemyType.Knight,
                _ => Enemy.EnemyType.Warrior,
            };
            Assert.Equal(expected, soldiers[i].enemyType);
        }
    }

    public static TheoryData<int> BossFightIndexes => new(Enumerable.Range(0, LevelTable.BossFights.Count));

    [Theory]
    [MemberData(nameof(BossFightIndexes))]
    public void ABossFightsEntryIsTheStoredSelectedBossAndItsArenaWordsTheCardAndTheVictoryFromIt(int fight)
    {
        var entry = LevelTable.BossFights[fight];
        Assert.Equal(entry.Scene, LevelTable.BossFightScene(fight));
        Assert.Null(LevelTable.BossFightScene(LevelTable.BossFights.Count));

        using var game = GameHost.Create();
        game.Preferences.SetInt(PreferenceKeys.SelectedBoss, fight);
        game.Preferences.SetInt(PreferenceKeys.Bosses, 1);
        game.Load(entry.Scene);
        game.Run(5);
        var world = game.World;
        var arenas = new List<BossArena>();
        world.FindAll(arenas);
        var arena = Assert.Single(arenas, a => a.Begun);
        Assert.Same(world.FindFirst<Mission>()!.Bosses[fight], arena.SceneObject);
        Assert.Equal(entry.Mission.Briefing, world.FindFirst<MissionBriefing>()!.Text);
        Assert.Same(entry.Victory!(), world.FindFirst<PlayerVictory>()!.Victory);
        Assert.Same(entry.Victory(), world.FindFirst<PlayerFighter>()!.MissionCompleteTimeline);
    }
}
