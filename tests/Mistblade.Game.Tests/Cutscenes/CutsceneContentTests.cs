// The cutscene content: every level timeline uses only the streams an equipped cutscene player has and presents the
// whole timeline through one events span that ends with it (so a skip ends it too); victories are locked and end
// before the mission's 3.5 s wait; and each level timeline played on a stage with a real character binds every
// track (nothing warns; a level's stage finds the gameplay scene's caption), shows the skip button exactly when it
// should and gives gameplay back at its end.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Characters;
using Mistblade.Content.Cutscenes;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Physics;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Tests.Cutscenes;

public sealed class CutsceneContentTests
{
    /// <summary>The mission's wait after starting the victory cutscene, before the completion panel slows the game to a hundredth.</summary>
    private const float MissionVictoryWait = 3.5f;

    private static readonly string[] EquippedStreams =
    [
        CutsceneKit.PlayerStream, CutsceneKit.CameraStream, CutsceneKit.EventsStream, CutsceneKit.LockedEventsStream,
        CutsceneKit.CaptionStream, CutsceneKit.SoundStream,
    ];

    private static readonly string[] StageShots = [CutsceneKit.WideShot, CutsceneKit.CloseShot, CutsceneKit.FollowShot];

    public static TheoryData<string, bool> LevelTimelines() => new()
    {
        { "Intro 1", true }, { "Intro 2", true }, { "Intro 3", true },
        { "Victory 1", false }, { "Victory 2", false }, { "Victory 3", false },
    };

    private static Timeline Get(string name)
    {
        int n = name[^1] - '0';
        return name.StartsWith("Intro", StringComparison.Ordinal) ? CutsceneLibrary.Intro(n) : CutsceneLibrary.Victory(n);
    }

    [Theory]
    [MemberData(nameof(LevelTimelines))]
    public void LevelTimelinesUseOnlyEquippedStreamsAndOneEventsSpanThatEndsWithThem(string name, bool skippable)
    {
        var timeline = Get(name);
        Assert.All(timeline.Tracks, t => Assert.Contains(t.StreamName, EquippedStreams));
        foreach (var camera in timeline.Tracks.OfType<CameraTrack>())
            foreach (var clip in camera.Clips)
            {
                if (clip.ShotName != null) Assert.Contains(clip.ShotName, StageShots);
                if (clip.IsMove) Assert.Equal(TransformSpace.CutscenePlayer, clip.Space);
            }
        var events = Assert.Single(timeline.Tracks.OfType<ActivationTrack>());
        Assert.Equal(skippable ? CutsceneKit.EventsStream : CutsceneKit.LockedEventsStream, events.StreamName);
        var span = Assert.Single(events.Spans);
        Assert.Equal(0f, span.Start);
        Assert.Equal(timeline.Duration, span.End);
        if (!skippable) Assert.True(timeline.Duration < MissionVictoryWait, $"{name} lasts {timeline.Duration} s");
    }

    [Fact]
    public void TheListHoldsTheIntrosAtTheirLevelNumbersAndEachVictorySaysItsLevelsLine()
    {
        Assert.Same(CutsceneLibrary.Intro(1), CutsceneLibrary.Timelines[(int)Cutscene.Level1]);
        Assert.Same(CutsceneLibrary.Intro(2), CutsceneLibrary.Timelines[(int)Cutscene.Level2]);
        Assert.Same(CutsceneLibrary.Intro(3), CutsceneLibrary.Timelines[(int)Cutscene.Level3]);
        Assert.Same(CutsceneLibrary.Intro(8), CutsceneLibrary.Timelines[(int)Cutscene.Level8]);
        Assert.Null(CutsceneLibrary.Timelines[(int)Cutscene.WrongKingDied]);
        Assert.Same(CutsceneLibrary.Victory(4), CutsceneLibrary.Victory(4));
        foreach (int level in new[] { 1, 4, 8 })
        {
            var caption = Assert.Single(CutsceneLibrary.Victory(level).Tracks.OfType<SignalTrack>());
            Assert.Contains(caption.Markers, m => m.Argument.String == Mistblade.Content.Story.Campaign.Level(level).VictoryLine);
        }
        Assert.Equal("level", Assert.Throws<ArgumentException>(() => CutsceneLibrary.Victory(0)).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => CutsceneLibrary.Victory(16));
    }

    [Theory]
    [MemberData(nameof(LevelTimelines))]
    public void EachLevelTimelinePlaysFullyBoundOnAStageAndGivesGameplayBack(string name, bool skippable)
    {
        var world = new World(seed: 9);
        try
        {
            ProjectSettings.Apply(world);
            var scene = world.CreateRunningScene("Stage");
            var player = Cast.Kage.Spawn(scene, Vector3.Zero, 0f, name: "Player");
            player.Tag = "Player";
            player.AddComponent(new PhysicsBody { UseGravity = false });
            var input = player.AddComponent<ThirdPersonInput>();
            player.AddComponent<TimelineHandler>();
            var animator = player.GetComponent<AnimationController>()!;
            var managers = scene.CreateObject("GameManager");
            managers.AddComponent(new GameManager { Player = animator });
            // The level's stage comes first and finds the gameplay scene's caption when it plays.
            var stage = CutsceneKit.AddStage(world.CreateRunningScene("Level"), Vector3.Zero, 0f);
            var ui = CutsceneKit.BuildInterface(scene);
            var manager = CutsceneKit.SetUpTimelineManager(managers, ui);
            foreach (var shot in stage.FocusShots) shot.LookAt = animator.GetBoneTransform(HumanBone.Head);
            foreach (var shot in stage.FollowShots) shot.Follow = player.Transform;
            manager.SetDirectorAndCamera(stage.Director, stage.Camera);
            world.RunFrame(0.02f);

            var timeline = Get(name);
            if (skippable) manager.PlayFromTimelines((Cutscene)(name[^1] - '1'), true);
            else
            {
                // As the player's victory does: the player's own cutscene player at his pose, camera and player bound.
                var own = CutsceneKit.AddDirector(scene.CreateObject("Player Director"), ui.Caption);
                foreach (var t in timeline.Tracks)
                {
                    if (t.StreamName == CutsceneKit.CameraStream) own.SetBinding(t, stage.Camera.GetComponent<Mistblade.Engine.Cameras.CameraBrain>());
                    if (t.StreamName == CutsceneKit.PlayerStream) own.SetBinding(t, animator);
                }
                own.Play(timeline);
            }
            for (int i = 0; i < 25; i++) world.RunFrame(0.02f);
            Assert.False(input.CanControl);
            Assert.True(stage.Camera.SceneObject.ActiveSelf);
            Assert.Equal(skippable, ui.Skip.SceneObject.ActiveSelf);
            Assert.True(ui.Letterbox.ActiveSelf);

            for (int i = 0; i < (int)(timeline.Duration / 0.02f) + 5; i++) world.RunFrame(0.02f);
            Assert.True(input.CanControl);
            Assert.False(stage.Camera.SceneObject.ActiveSelf);
            Assert.False(ui.Letterbox.ActiveSelf);
            Assert.Equal("", ui.Caption.GetComponent<Mistblade.Engine.Interface.TextLabel>()!.Text);
            // A track without a binding, a signal nobody receives, a shot missing: each warns once.
            Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("utscene", StringComparison.Ordinal));
            Assert.Empty(world.Log.Exceptions);
        }
        finally
        {
            world.Shutdown();
        }
    }
}
