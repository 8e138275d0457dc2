// The mission on the gameplay fixture: the level start (the gameplay scene loaded beside the level behind the fade,
// the wiring in order), the completion's timings with and without the victory cutscene, the alarm in a target-kill
// and in another mission, the unlocks and their gates, the messages of levels and boss fights, the end happening
// once, the content starter, and the fader.
using System.Numerics;
using Mistblade.Content.Missions;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Physics;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Tests.Flow;

/// <summary>
/// Plays a Mission from its start to its end on ProgressFixture and reads the outcome from the end
/// panels, coins, preferences, log and mission state. The nested Level prepares the surroundings.
/// Its Start then adds the fader and the mission, lets the test set fields and listeners, and runs
/// frames until the mission is wired. After that a test triggers the end itself, through
/// MissionComplete, the player's death, a bought skip, the targets or the goal volume, and advances
/// time by hand. Stored values that the start depends on, such as "Level", must be written before
/// Start.
/// </summary>
public sealed class MissionTests
{
    /// <summary>
    /// The coins start at 0, so a balance of exactly Reward after a completion also shows that it
    /// was paid once, not twice.
    /// </summary>
    private const int Reward = 100;

    /// <summary>The fixture as a level: the end panels, the next-level button, a tutorial, the timeline manager, and a
    /// "GamePlay" that adds nothing (the fixture's own managers stand for it). The mission is not created yet.</summary>
    private sealed class Level : IDisposable
    {
        public readonly ProgressFixture F;
        public readonly Button NextButton;
        public readonly TutorialManager Tutorial;
        public readonly TimelineManager Timelines;
        /// <summary>
        /// Mission and Fading stay null until Start has run, so a test must not touch them before
        /// that.
        /// </summary>
        public Mission Mission = null!;
        public Fading Fading = null!;

        /// <summary>
        /// Without characters the player has no rig and so no head bone. The test of cameras that
        /// cannot be aimed counts on that, and the focus camera test asks for characters.
        /// </summary>
        public Level(bool characters = false)
        {
            F = new ProgressFixture(characters: characters);
            var root = F.Ui.MainCanvas!.Transform;
            F.Ui.MissionCompletePanel = Panel(root, "Complete");
            F.Ui.MissionFailedPanel = Panel(root, "Failed");
            NextButton = InterfaceBuilder.CreateButton(root, "Next", "NEXT", Vector4.One);
            F.Ui.NextLevelButton = NextButton;
            Tutorial = F.Scene.CreateObject("Tutorial").AddComponent<TutorialManager>();
            Timelines = F.Managers.AddComponent<TimelineManager>();
            F.World.Scenes.Register(Mission.GamePlayScene, _ => { });
        }

        /// <summary>Adds the level's fader and mission and runs until the mission is wired.</summary>
        public Mission Start(Action<Mission>? author = null, Action? beforeStart = null)
        {
            var o = F.Scene.CreateObject("Level");
            Fading = o.AddComponent<Fading>();
            Mission = o.AddComponent(new Mission { MissionReward = Reward });
            // Runs after the component is added but before any frame, so what the test sets here
            // is in place when the mission starts wiring.
            author?.Invoke(Mission);
            beforeStart?.Invoke();
            // The load and the fade spread the wiring over several frames. The limit of 10 makes a
            // mission that never gets ready fail on the assert below instead of looping for ever.
            for (int i = 0; i < 10 && !Mission.Initialised; i++) F.Run(1);
            Assert.True(Mission.Initialised);
            return Mission;
        }

        public bool Completed => F.Ui.MissionCompletePanel!.ActiveSelf;
        public bool Failed => F.Ui.MissionFailedPanel!.ActiveSelf;
        /// <summary>
        /// Raised on the player when the victory cutscene begins, not when completion is requested,
        /// so it stays false during the delay passed to MissionComplete.
        /// </summary>
        public bool VictoryStarted => F.Player.isPlayerTimline;

        public void Dispose() => F.Dispose();
    }

    private static SceneObject Panel(Transform root, string name)
    {
        var panel = InterfaceBuilder.CreateBox(root, name).SceneObject;
        // Hidden from the start, so Completed and Failed become true only when the UI opens the
        // panel.
        panel.SetActive(false);
        return panel;
    }

    // ---- the level start ----

    [Fact]
    public void TheLevelLoadsTheGameplaySceneBesideItselfBehindTheFadeAndWiresItInOrder()
    {
        using var l = new Level();
        var order = new List<string>();
        // Added before the mission exists. It must never run, because the mission clears the
        // run-time listeners of OnDeath when it attaches its own.
        l.F.Player.OnDeath.AddListener(() => order.Add("an earlier run-time listener"));
        var cutsceneCamera = l.F.Scene.CreateObject("Cutscene Camera").AddComponent<Camera>();
        var director = l.F.Scene.CreateObject("Director").AddComponent<CutscenePlayer>();
        // Stands for a time scale left over from an earlier level end. The start has to put it
        // back to 1.
        l.F.World.Time.TimeScale = 0.5f;
        var m = l.Start(m =>
        {
            m.CameraFar = 130f;
            m.Tutorial = true;
            m.CutsceneCamera = cutsceneCamera;
            m.timelineDirector = director;
            // Records whether the director had already reached the timeline manager when the init
            // events ran, since a listener there may want to play a cutscene.
            m.OnInitEvents.AddListener(() => order.Add($"init events, director handed over: {TimelineManager.Instance!.cutsceneDirector == director}"));
        });

        Assert.Equal(["GamePlay Fixture", "GamePlay"], l.F.World.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(LoadMode.Additive, m.operation!.Mode);
        Assert.Equal(1f, l.F.World.Time.TimeScale);
        Assert.False(cutsceneCamera.SceneObject.ActiveSelf, "the cutscene camera is off from the first tick");
        Assert.Same(l.F.Game, m.gameManager);
        Assert.Same(l.Timelines, m.timelineManager);
        Assert.Same(cutsceneCamera, l.Timelines.CutsceneCamera);
        Assert.Equal(130f, CameraManager.Instance!.GamePlayCamera!.FarClip);
        Assert.Equal(["init events, director handed over: True"], order);
        Assert.True(l.Tutorial.SceneObject.ActiveSelf);
        Assert.True(l.F.Logged("Level 0 Start"));
        // The fade went to black for the load and clears from there.
        Assert.Equal(-1, l.Fading.fadeDir);
        Assert.True(l.Fading.alpha > 0.9f);

        // The player's death now fails the level, and only that: the earlier run-time listener is gone.
        l.F.Player.Death(false);
        Assert.True(l.Failed);
        // This 0.5 is the failure's own slow motion. The value set before Start was already seen
        // back at 1 above.
        Assert.Equal(0.5f, l.F.World.Time.TimeScale);
        Assert.Equal(["init events, director handed over: True"], order);
        Assert.True(l.F.Logged("Level 0 Failed"));
    }

    [Theory]
    [InlineData(0, 1)] // stored 0, scene of level 1: the level is 1, and completing it unlocks nothing new
    [InlineData(1, 1)]
    public void ALevelSceneStartedDirectlyPlaysAsTheLevelItIs(int stored, int sceneLevel)
    {
        using var l = new Level();
        // The scene's own name stands at index 1, which lets the mission recognise itself as level
        // 1 whatever "Level" says. In the first row the stored 0 is therefore corrected to 1.
        l.F.Game.LevelSceneName = ["First Level", l.F.Scene.Name, "Third Level"];
        l.F.Prefs.SetInt("Level", stored);
        l.F.Prefs.SetInt("UnlockLevel", 0);
        var m = l.Start(m => { m.PlayCompleteTimline = false; m.UnlockNextLevel = true; });
        Assert.Equal(sceneLevel, l.F.Prefs.GetInt("Level"));
        Assert.True(l.F.Logged($"Level {sceneLevel} Start"));
        Assert.False(l.F.Logged("Level 0 Start"));
        m.MissionComplete(0f);
        Assert.True(l.Completed);
        // Level 1 was played while the highest unlocked level is 0. The two differ, so
        // UnlockNextLevel has no effect and 0 stays.
        Assert.Equal(0, l.F.Prefs.GetInt("UnlockLevel")); // only playing the highest unlocked level unlocks the next
    }

    [Fact]
    public void WithoutATutorialTheTutorialIsRemoved()
    {
        using var l = new Level();
        // The Tutorial flag keeps its default here. The first test sets it and finds the tutorial
        // still active after the start.
        l.Start();
        l.F.Run(1);
        Assert.True(l.Tutorial.IsDestroyed);
    }

    [Fact]
    public void TheFocusCamerasLookAtThePlayersHeadAndTheFollowCamerasFollowHim()
    {
        using var l = new Level(characters: true);
        var focus = l.F.Scene.CreateObject("Focus").AddComponent<VirtualCamera>();
        var follow = l.F.Scene.CreateObject("Follow").AddComponent<VirtualCamera>();
        l.Start(m =>
        {
            m.PlayerFocusCameras.Add(focus);
            m.PlayerFollowCamera.Add(follow);
        });
        // Needed before the next assert, which would also pass if the bone and LookAt were both
        // null.
        Assert.NotNull(focus.LookAt);
        Assert.Same(l.F.Animator.GetBoneTransform(Engine.Animation.HumanBone.Head), focus.LookAt);
        Assert.Same(l.F.PlayerObject.Transform, follow.Follow);
        Assert.False(l.F.Logged(Mission.VirtualCameraNotAdded));
    }

    [Fact]
    public void VirtualCamerasThatCannotBeAimedAreLoggedAndTheRestOfTheWiringGoesOn()
    {
        using var l = new Level(); // the fixture's player has no rig, so no head to look at
        var focus = l.F.Scene.CreateObject("Focus").AddComponent<VirtualCamera>();
        // Tutorial serves as a later step of the wiring: finding it active, and the start message
        // logged, shows that the failed camera did not stop the rest.
        l.Start(m => { m.PlayerFocusCameras.Add(focus); m.Tutorial = true; });
        Assert.True(l.F.Logged(Mission.VirtualCameraNotAdded));
        Assert.Null(focus.LookAt);
        Assert.True(l.Tutorial.SceneObject.ActiveSelf);
        Assert.True(l.F.Logged("Level 0 Start"));
    }

    // ---- completion ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CompletingAfterTwoSecondsPlaysTheVictoryThenWaitsThreeAndAHalfBeforeThePanelUnlessThereIsNoVictory(bool victory)
    {
        using var l = new Level();
        var m = l.Start(m => { m.PlayCompleteTimline = victory; m.NextLevelButton = true; });
        m.MissionComplete(2f);
        if (!victory)
        {
            // No waiting at all, the delay included: the panel is up within the call.
            Assert.True(l.Completed);
            Assert.False(l.VictoryStarted);
        }
        else
        {
            // The delay of 2 s and the victory's 3.5 s put the panel at 5.5 s. The checks fall 0.1
            // s either side of each moment: no victory at 1.9 s, victory at 2.1 s, no panel at 5.4
            // s, panel at 5.6 s.
            l.F.RunSeconds(1.9f);
            Assert.False(l.VictoryStarted);
            l.F.RunSeconds(0.2f);
            Assert.True(l.VictoryStarted);
            l.F.RunSeconds(3.3f);
            Assert.False(l.Completed);
            l.F.RunSeconds(0.2f);
            Assert.True(l.Completed);
        }
        // From here both cases must agree: leaving out the victory changes the timing but not the
        // reward, the time scale, the button or the message.
        Assert.Equal(Reward, l.F.Coins);
        Assert.Equal(UIManager.CompletedTimeScale, l.F.World.Time.TimeScale);
        Assert.True(l.NextButton.SceneObject.ActiveSelf);
        Assert.Equal(MissionState.Complete, m.State);
        Assert.True(l.F.Logged("Level 0 Complete"));
    }

    [Fact]
    public void ATargetKillCompletionWaitsForTheAlarmWithOneWarningAndGoesOnByItself()
    {
        using var l = new Level();
        var m = l.Start(m => m.PlayCompleteTimline = false);
        l.F.Game.Detect = true;
        m.MissionComplete(0f);
        // Thirty frames of waiting must still give a single pop-up, so the warning belongs to the
        // request and is not repeated by each check of the alarm.
        l.F.Run(30);
        Assert.False(l.Completed);
        Assert.Equal(MissionState.WaitingForAlarm, m.State);
        Assert.Equal([Mission.GuardsAlertedText], l.F.PopUps());

        l.F.Game.Detect = false; // the last alerted guard gave up
        // MissionComplete is not called again: the waiting request sees the alarm end and finishes
        // by itself.
        l.F.Run(1);
        Assert.True(l.Completed);
        Assert.Equal(Reward, l.F.Coins);
    }

    [Fact]
    public void AnotherMissionDropsItsCompletionWhileTheAlarmIsOnAndCompletesWhenAskedAgain()
    {
        using var l = new Level();
        var m = l.Start(m => { m.missionType = MissionType.Other; m.PlayCompleteTimline = false; });
        l.F.Game.Detect = true;
        m.MissionComplete(0f);
        Assert.Equal([Mission.GuardsAlertedText], l.F.PopUps());
        l.F.Game.Detect = false;
        // The alarm is already off during these frames, so a request that was still waiting would
        // complete here. Staying in Playing with no coins proves that it was dropped.
        l.F.Run(30);
        Assert.False(l.Completed);
        Assert.Equal(MissionState.Playing, m.State);
        Assert.Equal(0, l.F.Coins);

        m.MissionComplete(0f);
        Assert.True(l.Completed);
    }

    [Theory]
    [InlineData(4, 4, true, 5)]   // the highest unlocked level: the next one opens
    [InlineData(2, 4, true, 4)]   // an earlier level again: nothing new
    [InlineData(4, 4, false, 4)]  // a level that unlocks nothing
    public void CompletionUnlocksTheNextLevelOnlyFromTheHighestUnlockedOne(int level, int unlocked, bool unlockNext, int expected)
    {
        using var l = new Level();
        // The next level opens when "Level" equals "UnlockLevel": 4 and 4 give 5, while 2 and 4
        // leave 4.
        l.F.Prefs.SetInt("Level", level);
        l.F.Prefs.SetInt("UnlockLevel", unlocked);
        var m = l.Start(m => { m.UnlockNextLevel = unlockNext; m.PlayCompleteTimline = false; });
        m.MissionComplete(0f);
        Assert.Equal(expected, l.F.Prefs.GetInt("UnlockLevel"));
        Assert.True(l.F.Logged($"Level {level} Complete"));
        // NextLevelButton is not set in these rows, so the button stays hidden even where level 5
        // was just unlocked: the two settings are independent.
        Assert.False(l.NextButton.SceneObject.ActiveSelf, "the last level's panel has no next-level button");
    }

    [Fact]
    public void AThrowingCompletionListenerIsLoggedAndTheLevelCompletesAnyway()
    {
        using var l = new Level();
        var m = l.Start(m =>
        {
            m.PlayCompleteTimline = false;
            m.OnCompleteEvents.AddListener(() => throw new InvalidOperationException("broken listener"));
        });
        m.MissionComplete(0f);
        Assert.True(l.Completed);
        // Only the beginning is compared, so the entry may go on with details of the exception.
        Assert.Contains(l.F.World.Log.Entries, e => e.Text.StartsWith(Mission.EventsError, StringComparison.Ordinal));
    }

    // ---- the level ends once ----

    [Fact]
    public void ASecondCompletionIsIgnoredAndPaysNothingMore()
    {
        using var l = new Level();
        var m = l.Start();
        // The first completion is still in its 1 s delay when the second arrives at 0.5 s. If
        // accepted, the second would start a finish of its own and pay another 100.
        m.MissionComplete(1f);
        l.F.RunSeconds(0.5f);
        m.MissionComplete(0f); // say, the last target falls while a skip was bought
        l.F.RunSeconds(6f);
        Assert.True(l.Completed);
        Assert.Equal(Reward, l.F.Coins);
        Assert.Single(l.F.World.Log.Entries, e => e.Text == "Level 0 Complete");
    }

    [Fact]
    public void DyingDuringTheVictoryDoesNotFailAWonLevel()
    {
        using var l = new Level();
        var m = l.Start();
        // The victory starts at 0.5 s and the panel is due at 4 s. The death at 1 s falls between
        // them, and the run ends at 5 s.
        m.MissionComplete(0.5f);
        l.F.RunSeconds(1f);
        l.F.Player.Death(false); // an arrow already in flight
        Assert.False(l.Failed);
        l.F.RunSeconds(4f);
        Assert.True(l.Completed);
        Assert.False(l.F.Logged("Level 0 Failed"));
    }

    [Fact]
    public void DyingWhileTheCompletionWaitsForTheAlarmFailsTheLevelAndDropsTheCompletion()
    {
        using var l = new Level();
        var m = l.Start(m => m.PlayCompleteTimline = false);
        l.F.Game.Detect = true;
        m.MissionComplete(0f);
        l.F.Run(5);
        l.F.Player.Death(false);
        Assert.True(l.Failed);
        // Death takes the mission out of WaitingForAlarm, so switching the alarm off afterwards
        // finds no request to carry out.
        Assert.Equal(MissionState.Playing, m.State);
        l.F.Game.Detect = false;
        l.F.Run(5);
        Assert.False(l.Completed);
    }

    [Fact]
    public void ASkipBoughtByAFallenPlayerCompletesAtOnceDespiteTheAlarmAndWithoutTheVictory()
    {
        // Guards go on seeing a fallen player, and a fallen player has nothing to celebrate: the bought skip must not hang.
        using var l = new Level();
        // The victory is not switched off here, so its absence below comes from the player being
        // dead.
        var m = l.Start();
        l.F.Game.Detect = true;
        l.F.Player.Death(false);
        Assert.True(l.Failed);
        l.F.Coins = 250;
        l.F.Game.SkipLevel(false);
        // No frame has run since the skip, so it must complete within the call, without waiting
        // for the alarm that is still on.
        Assert.True(l.Completed);
        Assert.False(l.VictoryStarted);
        // 250 coins and a reward of 100 end at 100, so the skip used up the whole 250.
        Assert.Equal(Reward, l.F.Coins);
        Assert.Equal(UIManager.CompletedTimeScale, l.F.World.Time.TimeScale);
        Assert.DoesNotContain(Mission.GuardsAlertedText, l.F.PopUps());
    }

    // ---- content operations and messages ----

    [Theory]
    [InlineData(2, 1, 2)] // never lowers
    [InlineData(0, 1, 1)]
    [InlineData(1, 3, 3)]
    public void UnlockingAnEpisodeOrBossFightsOnlyEverRaisesThem(int stored, int unlock, int expected)
    {
        using var l = new Level();
        var m = l.Start();
        // Written after the start, so both methods have to read the stored value when they are
        // called. Each keeps the larger number: stored 2 with 1 gives 2, stored 1 with 3 gives 3.
        l.F.Prefs.SetInt("Episode", stored);
        l.F.Prefs.SetInt("BossUnlockLevel", stored);
        m.EpisodeUnlock(unlock);
        m.UnlockBossLevels(unlock);
        Assert.Equal(expected, l.F.Prefs.GetInt("Episode"));
        Assert.Equal(expected, l.F.Prefs.GetInt("BossUnlockLevel"));
        m.UnlockBossFights();
        Assert.Equal(1, l.F.Prefs.GetInt("BossFights"));
    }

    [Fact]
    public void ABossFightSpawnsTheSelectedBossAndItsMessagesNameTheBoss()
    {
        using var l = new Level();
        l.F.Prefs.SetInt("SelectedBoss", 1);
        // A stored level that must not appear in the messages: once a boss is spawned they carry
        // the boss number instead.
        l.F.Prefs.SetInt("Level", 5);
        var bosses = new[] { l.F.Scene.CreateObject("Samurai"), l.F.Scene.CreateObject("Dragon") };
        foreach (var b in bosses) b.SetActive(false);
        var m = l.Start(m =>
        {
            m.Bosses.AddRange(bosses);
            m.PlayCompleteTimline = false;
            // The boss must be chosen no later than the start-up events, for the start message.
            m.OnInitEvents.AddAuthored(m, nameof(Mission.SpawnSelectedBoss));
        });
        Assert.False(bosses[0].ActiveSelf);
        Assert.True(bosses[1].ActiveSelf);
        Assert.True(m.boss);
        Assert.True(l.F.Logged("Boss Fight 1 Start"));
        m.MissionComplete(0f);
        Assert.True(l.F.Logged("Boss Fight 1 Complete"));
        Assert.False(l.F.Logged("Level 5 Complete"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void AStoredBossTheFightDoesNotHaveFallsBackToBossZero(int stored)
    {
        using var l = new Level();
        var bosses = new[] { l.F.Scene.CreateObject("Samurai"), l.F.Scene.CreateObject("Dragon") };
        foreach (var b in bosses) b.SetActive(false);
        var m = l.Start(m => m.Bosses.AddRange(bosses));
        // Stored after Start and followed by a direct call, as no init event spawns a boss here.
        // With two bosses, 3 is past the end and -1 below it.
        l.F.Prefs.SetInt("SelectedBoss", stored);
        m.SpawnSelectedBoss();
        Assert.True(bosses[0].ActiveSelf);
        Assert.False(bosses[1].ActiveSelf);
        Assert.True(m.boss);
        // The fallback is written back too, so the stored number names the boss that is really
        // fought.
        Assert.Equal(0, l.F.Prefs.GetInt("SelectedBoss"));
        Assert.True(l.F.Logged($"Mission on '{m.Name}' has no boss {stored} (it has 2); boss 0 is fought."));
    }

    [Fact]
    public void PlacingThePlayerPutsHimAtTheMarkerTurnedLikeIt()
    {
        using var l = new Level();
        var m = l.Start();
        var marker = l.F.Scene.CreateObject("Player Start");
        marker.Transform.SetPositionAndRotation(new Vector3(4f, 1f, -3f), EulerAngles.ToQuaternion(0f, 90f, 0f));
        m.SetPlayerPositionAndRotation(marker.Transform);
        Assert.Equal(new Vector3(4f, 1f, -3f), l.F.PlayerObject.Transform.Position);
        // Compared to two decimals, because the angle has gone through a quaternion and back.
        Assert.Equal(90f, l.F.PlayerObject.Transform.EulerAnglesDegrees.Y, 2);
    }

    [Fact]
    public void TheContentStarterCompletesTheFirstMissionAtOnceAndThenRaisesItsEvents()
    {
        using var l = new Level();
        l.Start(m => m.PlayCompleteTimline = false);
        // The starter is handed no reference to the mission and has to find the one in the level.
        var starter = l.F.Scene.CreateObject("Goal").AddComponent<MissionComplete>();
        bool completedFirst = false;
        // Takes the panel's state at the moment the event is raised. A check after the call could
        // not tell which of the two came first.
        starter.AnyEvent.AddListener(() => completedFirst = l.Completed);
        starter.Mission();
        Assert.True(completedFirst);
    }

    // ---- the fader ----

    [Fact]
    public void TheFaderStartsBlackClearsAtItsSpeedDarkensWhenAskedAndClearsAgainAfterEveryLoad()
    {
        using var f = new ProgressFixture(characters: false);
        f.World.Scenes.Register("Other", _ => { });
        var fader = f.Scene.CreateObject("Fade").AddComponent(new Fading { FadeSpeed = 0.5f });
        f.Run(1);
        Assert.Same(fader, Fading.Instance);
        Assert.Equal(1f - 0.5f * ProgressFixture.Dt, fader.alpha, 4);
        f.RunSeconds(1f);
        // One frame of 0.02 s took alpha from 1 to 0.99, and a further second at speed 0.5 takes
        // it to 0.49.
        Assert.Equal(0.49f, fader.alpha, 3);
        Assert.Contains(Overlay.Of(f.World).Commands.ToArray(), c => c.Layer == 1000 && c.Color.W > 0.4f);

        Assert.Equal(0.5f, fader.BeginFade(1));
        // From 0.49 black is reached in about 1 s, so the rest of the time checks that alpha stops
        // at 1.
        f.RunSeconds(2f);
        Assert.Equal(1f, fader.alpha);
        // Additive, so that the scene holding the fader stays loaded. Nobody calls BeginFade(-1):
        // the finished load itself must turn the direction round.
        f.World.Scenes.LoadAsync("Other", LoadMode.Additive);
        f.Run(3);
        Assert.Equal(-1, fader.fadeDir);
        // Clearing from 1 takes 2 s at this speed. The extra time checks that alpha stops at 0,
        // where nothing is drawn on layer 1000 any more.
        f.RunSeconds(2.5f);
        Assert.Equal(0f, fader.alpha);
        Assert.DoesNotContain(Overlay.Of(f.World).Commands.ToArray(), c => c.Layer == 1000);

        // A newer fader replaces the registration.
        var second = f.Scene.CreateObject("Fade 2").AddComponent<Fading>();
        // The new fader takes over Instance when it starts, which needs a frame.
        f.Run(1);
        Assert.Same(second, Fading.Instance);
    }

    // ---- the level's own ends: its targets and its goal volume ----

    [Fact]
    public void TheLastTargetDownCompletesOnceAfterTheGuardsHadTimeToSeeThePlayer()
    {
        using var l = new Level();
        var m = l.Start(m => m.PlayCompleteTimline = false);
        var guards = new List<Humanoid> { l.F.Enemy("Guard 1", new Vector3(3, 0, 0)), l.F.Enemy("Guard 2", new Vector3(-3, 0, 0)) };
        var targets = l.F.Scene.CreateObject("Targets").AddComponent(new MissionTargets { Targets = guards, Mission = m, SettleTime = 1f });
        l.F.Run(2);
        Assert.Equal(2, targets.Remaining);

        guards[0].isDead = true;
        targets.TargetDown();
        // Longer than the settle time of 1 s, so a completion wrongly started by the first fall
        // would have shown itself by now.
        l.F.RunSeconds(2f);
        Assert.Equal(1, targets.Remaining);
        Assert.False(l.Completed);

        guards[1].isDead = true;
        targets.TargetDown();
        targets.TargetDown(); // a second report of the same fall asks nothing more
        // The checks at 0.9 s and 1.1 s enclose the settle time, which runs from the last target's
        // fall.
        l.F.RunSeconds(0.9f);
        Assert.False(l.Completed, "the completion waits for the guards' next sight checks");
        l.F.RunSeconds(0.2f);
        Assert.True(l.Completed);
        Assert.Equal(Reward, l.F.Coins);
    }

    [Fact]
    public void TheGoalVolumeCompletesForALivePlayerInsideAndAsksAgainOnceTheAlarmIsDown()
    {
        using var l = new Level();
        // The type matters: a mission of type Other drops a request made during the alarm, so the
        // volume has to ask again. A target kill would keep waiting by itself.
        var m = l.Start(m => { m.missionType = MissionType.Other; m.PlayCompleteTimline = false; });
        var goal = l.F.Scene.CreateObject("Shrine").AddComponent(new GoalVolume { Mission = m, Delay = 0f, RetryInterval = 1f });
        var body = l.F.PlayerObject.GetComponent<Collider>()!;

        l.F.Player.isDead = true;
        // The test calls the trigger directly with the player's collider. A dead player must not
        // even count as a request.
        goal.OnTriggerEnter(body);
        Assert.Equal(0, goal.Requests);
        l.F.Player.isDead = false;

        // Seen on the way in: the request is dropped, and the next one comes while he stays.
        l.F.Game.Detect = true;
        goal.OnTriggerEnter(body);
        Assert.Equal(1, goal.Requests);
        Assert.False(l.Completed);
        l.F.Game.Detect = false;
        // Just over one RetryInterval, with no second OnTriggerEnter: the volume remembers that
        // the player is inside and repeats the request itself.
        l.F.RunSeconds(1.1f);
        Assert.Equal(2, goal.Requests);
        Assert.True(l.Completed);

        // Once the level is won, standing there asks nothing more.
        l.F.RunSeconds(3f);
        Assert.Equal(2, goal.Requests);
        Assert.Equal(Reward, l.F.Coins);
    }
}
