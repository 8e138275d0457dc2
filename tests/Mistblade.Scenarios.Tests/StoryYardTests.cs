// The story's moments played in the story yard, headless, as a player plays them: a dialogue typed a letter a frame,
// advanced by clicks, raising its lines' events and giving control back; a tap challenge filled by clicks, nearly
// frozen between them and completed once; trigger volumes that count only the player; a countdown in game time that
// fires once; footsteps per planted foot at walking, running and sprinting pace and none in the air; prints in sand
// and snow that fade. And the same dialogue and challenge through the game's executable, read from its report.
using System.Globalization;
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Characters;
using Mistblade.Content.Effects;
using Mistblade.Content.Interface;
using Mistblade.Content.Scenes;
using Mistblade.Content.Story;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Storage;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;
using Mistblade.Testing;

namespace Mistblade.Scenarios.Tests;

/// <summary>
/// Drives the story yard frame by frame through a scripted input device and reads the results from
/// the live objects. The in-process tests each build their own Yard, place or steer the player, run
/// frames and then assert, so their order of calls is the timing under test. The last test sends
/// frame-stamped commands to the executable instead and reads its report, with the same seed and
/// nearly the same frame time.
/// </summary>
public sealed class StoryYardTests
{
    /// <summary>
    /// Seconds per frame, shared by the host and RunSeconds, so the frame limits in the tests
    /// depend on it: 120 frames are four seconds, 30 frames one.
    /// </summary>
    private const float Dt = 1f / 30f;

    /// <summary>The story yard in a headless game in this process, with a pair of scripted hands.</summary>
    private sealed class Yard : IDisposable
    {
        private readonly TestHost _host = new(seed: 4, GameContent.Install, frameTime: Dt);
        private readonly Hands _hands = new();

        /// <summary>
        /// Adds the hands before the scene loads, then runs three frames. Those frames go through
        /// Run, so an exception logged while the yard starts up fails the test here.
        /// </summary>
        public Yard()
        {
            World.Input.AddDevice(_hands);
            _host.Load(StoryYardScene.Name);
            Run(3);
        }

        public World World => _host.World;

        /// <summary>
        /// Looks the player up through the manager on each read. The null-forgiving marks check
        /// nothing at run time, so these shortcuts work only once the scene is loaded and its
        /// managers exist.
        /// </summary>
        public AnimationController Player => GameManager.Instance!.Player!;
        public ThirdPersonInput Input => Player.GetComponent<ThirdPersonInput>()!;
        public DialogueManager Dialogue => DialogueManager.Instance!;
        public AnimationTaskManager Tasks => AnimationTaskManager.Instance!;
        public StepsManager Steps => Player.GetComponent<StepsManager>()!;
        public Vector3 At => Player.Transform.Position;

        /// <summary>
        /// Throws if either the object or its component is missing, so a renamed object stops the
        /// test by name instead of with a null reference later.
        /// </summary>
        public T Find<T>(string name) where T : class => World.FindByName(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{name}'.");

        /// <summary>
        /// Inactive objects are found too: the dialogue test fetches the lanterns here while they
        /// are still switched off.
        /// </summary>
        public SceneObject Object(string name) => World.FindByName(name) ?? throw new InvalidOperationException($"No '{name}'.");

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Steps a single frame per check, so an exception fails the test at the frame that
                // logged it and not at the end of a long run.
                _host.Run(1);
                Assert.Empty(World.Log.Exceptions);
            }
        }

        /// <summary>
        /// Rounds to the nearest frame, since the division is inexact in floating point: 0.8 s
        /// gives 24 frames and 2.4 s gives 72.
        /// </summary>
        public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Dt));

        /// <summary>Runs until <paramref name="done"/> holds, at most <paramref name="frames"/> frames; returns the frames run.</summary>
        public int RunUntil(Func<bool> done, int frames = 600)
        {
            // Tests the condition before each frame, so one that already holds returns 0 without
            // running anything. It isn't tested after the last frame: with a limit of 30, a
            // condition first met by the thirtieth frame still fails.
            for (int i = 0; i < frames; i++)
            {
                if (done()) return i;
                Run(1);
            }
            Assert.Fail($"still waiting after {frames} frames");
            // Not reached, as the failed assertion throws, but the compiler wants a value on this
            // path.
            return frames;
        }

        /// <summary>
        /// Sets what the hands hold from the next frame until the next call. Leaving out the run
        /// argument lets go of the run button.
        /// </summary>
        public void Stick(float forward, bool run = false)
        {
            _hands.Axes["Vertical"] = forward;
            _hands.Axes["Horizontal"] = 0f;
            _hands.Run = run;
        }

        public void Jump() => _hands.Jump = true;

        public void Click(string name) => _hands.Clicks.Enqueue(name);

        /// <summary>Puts the player at <paramref name="feet"/> facing +Z, with the camera behind him.</summary>
        public void Place(Vector3 feet)
        {
            // Teleporting alone would keep the old speed, so the velocity is cleared as well. The
            // stick is left as it was, and a stick still held acts during the two settling frames.
            Player.Transform.SetPositionAndRotation(feet, Quaternion.Identity);
            var body = Player.GetComponent<PhysicsBody>()!;
            body.Velocity = Vector3.Zero;
            CameraManager.Instance!.SetCameraRotationAndPosition(Player.Transform);
            Run(2);
        }

        public void Dispose() => _host.Dispose();

        private sealed class Hands : IInputDevice
        {
            public readonly Dictionary<string, float> Axes = new();
            public readonly Queue<string> Clicks = new();
            public bool Run, Jump;

            public void Contribute(InputState input, int frame)
            {
                // Axes and the run button are contributed anew every frame, which is what holding
                // them means here. Jump clears itself after one frame, and all queued clicks go
                // out in the same frame, so separate clicks need a frame run between them.
                foreach (var (name, value) in Axes) input.ContributeAxis(name, value);
                if (Run) input.HoldButton("Run");
                if (Jump) { input.HoldButton("Jump"); Jump = false; }
                while (Clicks.Count > 0) input.RequestClick(Clicks.Dequeue());
            }
        }
    }

    [Fact]
    public void ADialogueTypesItsSentencesAdvancesOnAClickRaisesItsLinesEventsAndGivesControlBack()
    {
        using var y = new Yard();
        var lanterns = y.Object(StoryYardScene.LanternsName);
        y.Stick(0.5f);
        y.RunUntil(() => y.Dialogue.isDialoging, 120);
        var stoppedAt = y.At;

        // A letter a frame, while the stick held forward moves him no more.
        var lengths = new List<int>();
        // Six samples give five differences, each of which must be exactly one letter. The first
        // sentence therefore has to be long enough to be still typing throughout.
        for (int i = 0; i < 6; i++)
        {
            lengths.Add(y.Find<TextLabel>("Sentence").Text.Length);
            y.Run(1);
        }
        for (int i = 1; i < lengths.Count; i++) Assert.Equal(lengths[i - 1] + 1, lengths[i]);
        Assert.Equal(StoryYardScene.RenName, y.Find<TextLabel>("Speaker").Text);
        Assert.False(y.Input.CanControl);

        // Each click once the sentence is typed shows the next; the second click raises the line's list: the lanterns.
        int clicks = 0;
        // The lantern check comes before each click, so over the four rounds it expects off, off,
        // on, on. The limit of ten ends the loop if the dialogue never closes.
        while (y.Dialogue.isDialoging && clicks < 10)
        {
            y.RunUntil(() => y.Dialogue.SentenceComplete, 200);
            Assert.Equal(clicks >= 2, lanterns.ActiveSelf);
            y.Click(StoryHud.ContinueName);
            y.Run(1);
            clicks++;
        }
        Assert.Equal(4, clicks);
        Assert.True(lanterns.ActiveSelf);
        Assert.Equal(1, lanterns.GetComponent<StoryYardScene.StoryTally>()!.Entries);
        Assert.True(y.Object(StoryYardScene.BannersName).ActiveSelf);
        Assert.True(y.Find<Conversation>(StoryYardScene.ConversationName).Finished);
        Assert.True(Vector3.Distance(stoppedAt, y.At) < 0.3f, $"he stood still while listening: {stoppedAt} → {y.At}");

        y.Run(2);
        Assert.True(y.Input.CanControl);
        // The stick has been held at half since before the dialogue, so he must set off again
        // without new input, by more than one unit in 30 frames.
        y.RunSeconds(1f);
        Assert.True(y.At.Z > stoppedAt.Z + 1f, $"he walks on after the dialogue: {y.At}");
    }

    [Fact]
    public void SkippingAConversationMakesEveryLineHappenUnreadAndGivesControlBack()
    {
        using var y = new Yard();
        var lanterns = y.Object(StoryYardScene.LanternsName);
        var greeting = y.Find<Conversation>(StoryYardScene.ConversationName);
        y.Stick(0.5f);
        y.RunUntil(() => y.Dialogue.isDialoging, 120);
        // Three frames type only a few letters, so the skip comes in the middle of the first
        // sentence, before any click has advanced the dialogue.
        y.Run(3);
        y.Click(StoryHud.SkipName);
        y.Run(2);
        Assert.False(y.Dialogue.isDialoging);
        Assert.True(greeting.Finished);
        Assert.True(lanterns.ActiveSelf, "the second line's list was raised on the skip");
        Assert.True(y.Input.CanControl);
        greeting.Play();          // a conversation is told once
        y.Run(2);
        Assert.False(y.Dialogue.isDialoging);
    }

    [Fact]
    public void ATapChallengeFillsWithClicksSlowsDownWithoutThemAndCompletesOnce()
    {
        using var y = new Yard();
        var challenge = y.Find<TaskActor>(StoryYardScene.BoulderName);
        var task = y.Find<AnimationTask>(StoryYardScene.BoulderName);
        // The bell's object has a tally of its own in the scene. This second one counts the
        // challenge's completions and is read through this reference, because a search by name
        // could return the other.
        var completions = y.Object(StoryYardScene.BellRungName).AddComponent(new StoryYardScene.StoryTally());
        task.OnTaskComplete.AddAuthored(completions, static t => t.Count());
        var blocker = y.Object(StoryYardScene.BoulderName + " Blocker");

        y.Place(StoryYardScene.BoulderSpot - new Vector3(0f, 0f, 1f));
        // Creeps forward until the action button appears, then lets go, so that he stands within
        // reach of the boulder when it is clicked.
        y.Stick(0.3f);
        y.RunUntil(() => y.Find<Button>("ActionButton").IsActiveAndEnabled, 60);
        y.Stick(0f);
        y.Click("ActionButton");
        y.Run(2);
        Assert.True(y.Tasks.performing);
        Assert.False(y.Input.CanControl);

        // Without taps the strain nearly stops; a tap sets it going again.
        y.RunSeconds(0.5f);
        Assert.Equal(AnimationTaskManager.SlowSpeed, y.Player.Speed);
        var slider = y.Tasks.TaskSlider!;
        // Counts the frames at full speed. Each tap is followed by five frames, and more than two
        // of them on average must run at full speed.
        int going = 0;
        for (int tap = 0; tap < StoryYardScene.ChallengeTaps; tap++)
        {
            y.Click(StoryKit.TapName);
            for (int i = 0; i < 5; i++)
            {
                y.Run(1);
                if (y.Player.Speed == 1f) going++;
            }
            // Progress must stand at exactly the taps' share after the five frames, so a tap adds
            // an equal part and nothing drains away in between.
            Assert.Equal((tap + 1) * StoryHud.TaskSliderMax / StoryYardScene.ChallengeTaps, y.Tasks.Progress, 3);
        }
        Assert.True(going > StoryYardScene.ChallengeTaps * 2, $"the taps kept the strain going ({going} frames of {StoryYardScene.ChallengeTaps * 5})");
        Assert.Equal("Push", y.Player.GetCurrentStateName(0));
        Assert.Equal(StoryHud.TaskSliderMax, y.Tasks.Progress, 3);
        // Progress is full while the bar still lags behind it, and completion waits for the bar,
        // hence no completion yet.
        Assert.True(slider.Value < slider.MaxValue);
        Assert.Equal(0, completions.Entries);

        // The bar follows at one unit a second; once full, the completion, once, and the way is open.
        y.RunUntil(() => challenge.Done, 200);
        Assert.Equal(1, completions.Entries);
        Assert.False(blocker.ActiveSelf);
        y.Run(3);
        Assert.True(y.Input.CanControl);
        Assert.False(y.Player.GetBool(StoryGestures.TaskParameter));
        Assert.False(slider.SceneObject.ActiveSelf);
        Assert.False(y.World.FindByName(StoryKit.TapName)!.ActiveInHierarchy);
        y.Stick(1f);
        y.RunSeconds(1.5f);
        Assert.Equal(1, completions.Entries);
        Assert.True(y.At.Z > StoryYardScene.BoulderSpot.Z + 2f, $"he walks through where the boulder stood: {y.At}");
    }

    [Fact]
    public void TriggerVolumesRaiseTheirEnterAndExitListsForThePlayerOnly()
    {
        using var y = new Yard();
        var counts = y.Find<StoryYardScene.StoryTally>(StoryYardScene.CounterName);
        var porter = y.Object(StoryYardScene.PorterName);
        var seen = new HashSet<int>();
        // Watches the porter for 420 frames, or 14 seconds, noting each whole X he passes. Without
        // proof that he reached the volume, the zero counts below would say nothing.
        for (int i = 0; i < 420; i++)
        {
            y.Run(1);
            seen.Add((int)MathF.Round(porter.Transform.Position.X));
        }
        Assert.Contains((int)StoryYardScene.CounterVolume.X, seen); // he walked through it, more than once
        Assert.Equal((0, 0), (counts.Entries, counts.Exits));

        y.Place(StoryYardScene.CounterVolume - new Vector3(0f, 0f, 3f));
        y.Stick(1f);
        y.RunSeconds(2f);
        y.Stick(0f);
        y.Run(10);
        Assert.Equal((1, 1), (counts.Entries, counts.Exits));
    }

    [Fact]
    public void ADelayedTriggerCountsDownInGameTimeShowingWholeSecondsAndFiresOnce()
    {
        using var y = new Yard();
        var rung = y.Find<StoryYardScene.StoryTally>(StoryYardScene.BellRungName);
        var timer = y.Find<TextLabel>(StoryKit.CountdownTimerName);
        // At half scale a frame adds 1/60 s of game time, so the 600-frame limit below allows ten
        // game seconds. A countdown that ignored the scale would measure about half the expected
        // time.
        y.World.Time.TimeScale = 0.5f;
        y.Place(StoryYardScene.BellVolume);
        y.RunUntil(() => timer.SceneObject.ActiveInHierarchy, 30);
        double started = y.World.Time.TimeAsDouble;
        var shown = new List<string>();
        // The condition also records: being called before every frame, it notes each new label
        // once, even one that shows for a single frame.
        y.RunUntil(() =>
        {
            if (timer.SceneObject.ActiveInHierarchy && (shown.Count == 0 || shown[^1] != timer.Text)) shown.Add(timer.Text);
            return rung.Entries > 0;
        }, 600);
        double took = y.World.Time.TimeAsDouble - started;
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown.Take(6));
        Assert.InRange(took, StoryYardScene.BellCountdown - 0.1, StoryYardScene.BellCountdown + 0.1);
        Assert.False(timer.SceneObject.ActiveInHierarchy);
        y.RunSeconds(3f);
        Assert.Equal(1, rung.Entries);
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Pace { Walk, Run, Sprint }

    [Theory]
    [InlineData(Pace.Walk)]
    [InlineData(Pace.Run)]
    [InlineData(Pace.Sprint)]
    public void FootstepsPlayOneStepPerPlantedFootAtEachPace(Pace pace)
    {
        using var y = new Yard();
        var feet = new List<StepTrigger>();
        y.Player.SceneObject.GetComponentsInChildren(feet);
        Assert.Equal(2, feet.Count);
        y.Place(new Vector3(StoryYardScene.SandX, 0f, StoryYardScene.StripFrom + 0.5f));
        y.Stick(pace == Pace.Walk ? 0.5f : 1f, run: pace == Pace.Sprint);
        y.RunSeconds(0.8f); // up to speed
        // Counts from here, so the uneven steps of getting up to speed are left out.
        int left = feet[0].Steps, right = feet[1].Steps;
        float from = y.At.Z;
        const float seconds = 2.4f;
        y.RunSeconds(seconds);
        int l = feet[0].Steps - left, r = feet[1].Steps - right;
        // Two steps a cycle of the pace's gait: the walk 0.95 s, the run 0.66 s, the sprint 0.58 s.
        float cycle = pace switch { Pace.Walk => 0.95f, Pace.Run => 0.66f, _ => 0.58f };
        // Walking gives 4.8 / 0.95, about 5.1 steps, so 4 to 7 pass; running about 7.3, so 6 to 9;
        // sprinting about 8.3, so 7 to 10.
        float expected = 2f * seconds / cycle;
        Assert.True(Math.Abs(l - r) <= 1, $"the feet take turns: left {l}, right {r}");
        Assert.InRange(l + r, expected - 2f, expected + 2f);
        Assert.True(y.At.Z - from > 1.5f, $"he moved on: {from} → {y.At.Z}");
        // Compares the first twelve characters, the length of "FootstepSand", so whatever follows
        // in the clip's name doesn't matter.
        Assert.Equal("FootstepSand", y.Find<StepTrigger>(FootstepKit.FootName).StepAudio!.Clip!.Name[..12]);
    }

    [Fact]
    public void NoStepsAreMadeWhileHeIsInTheAir()
    {
        using var y = new Yard();
        var controller = y.Player.GetComponent<ThirdPersonMovementController>()!;
        y.Place(new Vector3(0f, 0f, 8f));
        y.Run(10);
        int before = y.Steps.StepCount;
        y.Jump();
        y.RunUntil(() => !controller.m_IsGrounded, 30);
        int atTakeOff = y.Steps.StepCount;
        int airborne = 0;
        while (!controller.m_IsGrounded && airborne < 120)
        {
            // Compared before the frame is run, so a step made on the landing frame ends the loop
            // without being counted as one in the air.
            Assert.Equal(atTakeOff, y.Steps.StepCount);
            y.Run(1);
            airborne++;
        }
        Assert.True(airborne > 5, $"in the air for {airborne} frames");
        y.Run(10);
        Assert.True(y.Steps.StepCount > atTakeOff, "the landing is a step");
        Assert.True(atTakeOff - before <= 2, "at most the push-off");
    }

    [Fact]
    public void PrintsInSandAndSnowLieWhereHeWalkedAndFadeAway()
    {
        using var y = new Yard();
        foreach (float x in new[] { StoryYardScene.SandX, StoryYardScene.SnowX })
        {
            y.Place(new Vector3(x, 0f, StoryYardScene.StripFrom + 0.5f));
            y.Stick(0.5f);
            y.RunSeconds(2f);
            y.Stick(0f);
            y.Run(15);
        }
        var sand = Prints(y, GroundKind.Sand);
        var snow = Prints(y, GroundKind.Snow);
        Assert.True(sand.ParticleCount >= 4, $"{sand.ParticleCount} prints in the sand");
        Assert.True(snow.ParticleCount >= 4, $"{snow.ParticleCount} prints in the snow");
        for (int i = 0; i < sand.ParticleCount; i++)
            Assert.InRange(sand.GetParticle(i).Position.X, StoryYardScene.SandX - 1.3f, StoryYardScene.SandX + 1.3f);
        float fresh = snow.GetParticle(snow.ParticleCount - 1).Color.W;

        // The last sand print is older than this wait, so all of them must be gone by its end. The
        // second wait brings the total to the snow's time.
        y.RunSeconds(FootstepKit.SandPrints);
        Assert.Equal(0, sand.ParticleCount);
        Assert.True(snow.ParticleCount > 0, "snow keeps its prints longer");
        Assert.True(snow.GetParticle(0).Color.W < fresh, "and they fade");
        y.RunSeconds(FootstepKit.SnowPrints - FootstepKit.SandPrints);
        Assert.Equal(0, snow.ParticleCount);
    }

    /// <summary>
    /// Single makes a surface kind that is missing or listed twice an error.
    /// </summary>
    private static Engine.Particles.ParticleSystem Prints(Yard y, GroundKind kind) =>
        y.Steps.Surfaces.Single(s => s.Kind == kind).Tracks!;

    [Fact]
    public void TheDialogueAndTheChallengePlayTheSameThroughTheGamesExecutable()
    {
        // Run into Ren's greeting and tap through it (a line every three seconds), then east and north to the boulder,
        // press the action button and tap it away.
        var script = new List<string> { "5 axis Vertical 1", "40 axis Vertical 0" };
        // Clicks at frames 100, 190, 280 and 370, one for each of the four lines. The script gets
        // no feedback, so a change to walking speed, typing speed or the yard's layout means
        // retiming these frames.
        for (int i = 0; i < 4; i++) script.Add($"{100 + i * 90} click {StoryHud.ContinueName}");
        script.AddRange(["390 axis Horizontal 1", "453 axis Horizontal 0", "453 axis Vertical 1", "515 axis Vertical 0", "530 click ActionButton"]);
        for (int i = 0; i < StoryYardScene.ChallengeTaps; i++) script.Add($"{545 + i * 5} click {StoryKit.TapName}");
        // Must leave enough frames after the last tap for the bar to catch up and the challenge to
        // complete.
        const int end = 780;
        var run = GameProcess.Run(["--headless", "--scene", StoryYardScene.Name, "--frames", end.ToString(CultureInfo.InvariantCulture), "--dt", "0.0333", "--seed", "4"],
            string.Join("\n", script) + "\n");
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        Assert.Single(run.Objects(StoryYardScene.LanternsName));
        var talk = Assert.Single(run.Objects(StoryYardScene.ConversationName));
        Assert.True(talk.GetProperty("conversationFinished").GetBoolean());
        var boulder = Assert.Single(run.Objects(StoryYardScene.BoulderName));
        Assert.True(boulder.GetProperty("taskDone").GetBoolean());
        // Being absent from the report is read as switched off, just as the lanterns' presence
        // above is read as switched on.
        Assert.Empty(run.Objects(StoryYardScene.BoulderName + " Blocker"));
        var managers = Assert.Single(run.Objects("GameManager"));
        Assert.False(managers.GetProperty("dialoguing").GetBoolean());
        var player = Assert.Single(run.Objects("Player"));
        Assert.True(player.GetProperty("steps").GetInt32() > 10);
    }
}
