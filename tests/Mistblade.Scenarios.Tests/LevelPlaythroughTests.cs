// The levels won by the sword, as a player would win them: no seeded coins, no extra health. A plain
// fighting player fights whichever guard on his own level has seen him (closing to sword reach, by the level's paths
// when a rail or a wall is in the way, and striking in rhythm), cuts down an unaware target within reach, picks up
// the coin bags the fallen drop, buys a health refill when he is low, and otherwise follows the level's navigation
// mesh to the nearest target still standing, or to the level's goal (jumping where a low ledge holds him up), until
// the level is won. What the screen asks first, he answers: he skips the intro, reads each line of a dialogue to its
// end before tapping on, reads the mission card, taps a tap challenge briskly and takes the context action offered
// where he stands. He plays inside this process, reading the level as a player reads the screen, and his inputs are
// written down as an input script; the same script played by the game's own executable must win the level too, frame
// for frame.
using System.Globalization;
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Interface;
using Mistblade.Content.Levels;
using Mistblade.Content.Levels.Episode1;
using Mistblade.Content.Levels.Episode2;
using Mistblade.Content.Missions;
using Mistblade.Content.Story;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Storage;
using Mistblade.Game.AI;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Testing;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Scenarios.Tests;

// Each level's playthrough is a class of its own (at the end of the file), so the levels are played side by side.
public abstract class LevelPlaythroughTests
{
    private const float FrameTime = 0.0333f;
    private const string Dt = "0.0333";
    private const int Seed = 1;

    /// <summary>More than the fight needs (about 130 s of play).</summary>
    private const int FrameLimit = 6000;

    /// <summary>The level played (0-based), how many targets win it (none: a goal volume does), and the stored "UnlockLevel" after it.</summary>
    protected abstract (int Level, int Targets, int Unlocked) Playing { get; }

    [Fact]
    public void TheLevelIsWonByTheSwordAndTheRecordedPlayWinsItThroughTheGameToo()
    {
        var (level, targets, unlocked) = Playing;
        var play = LevelFighter.Play(level, FrameLimit);
        Assert.True(play.Won, $"level {level} was not won: {play.Outcome}");
        Assert.Equal(targets, play.Targets);
        Assert.True(play.Coins >= 100, $"coins {play.Coins}: the reward and the coin bags");

        // The same inputs through the executable, from the same progress (the level unlocked, no coins): the level
        // loads, the fight goes the same way, the panel shows.
        string data = TestFolders.PathFor("playthrough");
        new PreferenceStore(data).SetInt("UnlockLevel", level);
        var run = GameProcess.Run(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", (play.Frames + 1).ToString(CultureInfo.InvariantCulture), "--dt", Dt,
            "--seed", Seed.ToString(CultureInfo.InvariantCulture)], play.Script, data);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        var mission = Assert.Single(run.Objects("Mission"));
        Assert.Equal("Complete", mission.GetProperty("missionState").GetString());
        if (targets > 0) Assert.Equal(0, mission.GetProperty("targetsLeft").GetInt32());
        Assert.Single(run.Objects("MissionCompletePanel"));
        Assert.Equal(0.01, run.R.GetProperty("timeScale").GetDouble(), 4);
        var prefs = run.R.GetProperty("prefs");
        Assert.Equal(play.Coins, prefs.GetProperty("Coins").GetInt32());
        Assert.Equal(unlocked, prefs.GetProperty("UnlockLevel").GetInt32());
        foreach (var o in run.R.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("name").GetString() == "Player" && o.TryGetProperty("dead", out var dead)) Assert.False(dead.GetBoolean());
        Assert.Contains($"Level {level} Complete", run.Log);
        // Every conversation of the level was heard to its end (but those off his way: the prayer beads lie at the
        // valley's hut, up the slope from the path), and the pass's boulder was pushed aside on the way.
        string[] offTheWay = [CampStory.LookoutName, ValleyStory.BeadsName];
        foreach (var o in run.R.GetProperty("objects").EnumerateArray())
            if (o.TryGetProperty("conversationFinished", out var heard) && !offTheWay.Contains(o.GetProperty("name").GetString()))
                Assert.True(heard.GetBoolean(), $"{o.GetProperty("name").GetString()} was not heard to its end");
        if (LevelTable.LevelScene(level) == MountainPass.Name)
        {
            Assert.True(Assert.Single(run.Objects(MountainPassStory.ChallengeName)).GetProperty("taskDone").GetBoolean());
            Assert.True(Assert.Single(run.Objects(MountainPassStory.MeetingName)).GetProperty("conversationFinished").GetBoolean());
        }
    }

    /// <summary>What a played run came to.</summary>
    private sealed record Playthrough(bool Won, string Outcome, int Frames, int Targets, int Coins, string Script);

    /// <summary>An input device that plays like a simple, patient swordsman and writes down what it pressed.</summary>
    private sealed class LevelFighter : IInputDevice
    {
        private const float SwordReach = 0.8f, StrikeRange = 2.5f, NoticeRange = 12f, RunBeyond = 4f, BagRange = 25f;
        private const int StrikeEvery = 14, RefillBelow = 40, RefillPrice = 150;

        private readonly World _world;
        private readonly List<string> _lines = new();
        private readonly HashSet<string> _held = new();
        private readonly Dictionary<string, float> _axes = new();
        private readonly List<Enemy> _enemies = new();
        private readonly List<Coins> _bags = new();
        private InputState? _input;
        private readonly NavigationPath _route = new();
        private int _frame, _lastStrike = -100, _lastRefill = -100, _routeFrame = -100, _lastClick = -100;
        private readonly List<Button> _buttons = new();
        private Transform? _routeTarget;
        private Vector3 _routeFrom;
        private Transform? _wayTarget;
        private float _wayBest;
        private int _wayAt;
        private Humanoid? _foe;
        private float _closest;
        private int _closerAt;
        private string _phase = "";

        private LevelFighter(World world) => _world = world;

        public static Playthrough Play(int level, int frameLimit)
        {
            using var game = new TestHost(Seed, GameContent.Install, frameTime: FrameTime, storedSettings: GameContent.ApplyStoredSettings);
            var world = game.World;
            var prefs = game.Preferences;
            var fighter = new LevelFighter(world);
            world.Input.AddDevice(fighter);
            prefs.SetInt("Level", level);
            prefs.SetInt("UnlockLevel", level);
            game.Load(LevelTable.LevelScene(level)!);

            string outcome = "time ran out";
            bool won = false;
            int frame = 0;
            for (; frame < frameLimit; frame++)
            {
                game.Run(1);
                if (world.Log.Exceptions.Count > 0) { outcome = "exception: " + world.Log.Exceptions[0]; break; }
                if (fighter.Player is { isDead: true }) { outcome = $"the player fell at frame {frame} ({fighter._phase})"; break; }
                if (world.FindFirst<Mission>() is { State: MissionState.Complete }) { won = true; outcome = $"won at frame {frame}"; break; }
            }
            var targets = world.FindFirst<MissionTargets>();
            return Summary(won, outcome, frame, targets, prefs, fighter);
        }

        private static Playthrough Summary(bool won, string outcome, int frame, MissionTargets? targets, PreferenceStore prefs, LevelFighter fighter)
        {
            if (!won) outcome += $"; last doing \"{fighter._phase}\" at {fighter.Player?.Transform.Position}, health {fighter.Player?.health}, " +
                $"targets left {targets?.Remaining}, alarm {GameManager.Instance?.Detect}, heading for {fighter._routeTarget?.Position} " +
                $"by a {fighter._route.Status} path of {fighter._route.CornerCount} corners; last foe {fighter._foe?.Name} at {fighter._foe?.Transform.Position}, health {fighter._foe?.health}";
            return new Playthrough(won, outcome, frame, targets?.Targets.Count ?? 0, prefs.GetInt("Coins", 0), string.Join("\n", fighter._lines) + "\n");
        }

        private PlayerFighter? Player => GameManager.Instance?.Player?.GetComponent<PlayerFighter>();

        private int Coins => _world.GetService<PreferenceStore>()!.GetInt("Coins", 0);

        public void Contribute(InputState input, int frame)
        {
            _input = input;
            _frame = frame;
            Decide();
            foreach (var name in _held) input.HoldButton(name);
            foreach (var (name, value) in _axes) input.ContributeAxis(name, value);
        }

        private void Decide()
        {
            if (Answer()) return;
            var player = Player;
            if (_frame < 20 || player == null || player.isDead) return;
            var at = player.Transform.Position;

            if (player.health <= RefillBelow && Coins >= RefillPrice && _frame - _lastRefill > 10)
            {
                Click("Health Refill");
                _lastRefill = _frame;
            }

            // Whoever has seen him and is near, or an unaware target within reach: close in and strike.
            _world.FindAll(_enemies);
            Humanoid? foe = null;
            foreach (var e in _enemies)
                if (!e.isDead && e.Detect && MathF.Abs(e.Transform.Position.Y - at.Y) < 1.5f && Flat(e.Transform.Position, at) < NoticeRange &&
                    (foe == null || Flat(e.Transform.Position, at) < Flat(foe.Transform.Position, at)))
                    foe = e;
            var next = NearestTarget(at);
            if (foe == null && next != null && Flat(next.Transform.Position, at) < StrikeRange) foe = next;
            if (foe != null)
            {
                Phase("fight " + foe.Name);
                float distance = Flat(foe.Transform.Position, at);
                // Straight at him; by the level's paths when a rail or a wall keeps him from getting any closer.
                if (foe != _foe || distance < _closest - 0.1f) { _foe = foe; _closest = distance; _closerAt = _frame; }
                if (distance <= SwordReach) Stand();
                else if (_frame - _closerAt > 30) Approach(foe.Transform, run: distance > RunBeyond);
                else MoveTowards(foe.Transform.Position, run: distance > RunBeyond);
                if (distance < StrikeRange) Strike();
                else Release("Attack");
                return;
            }
            Release("Attack");

            // A coin bag on the ground near him.
            _world.FindAll(_bags);
            Coins? bag = null;
            foreach (var b in _bags)
                if (b.SceneObject.ActiveInHierarchy && !b.Collected && b.Transform.Position.Y < at.Y + 3f && Flat(b.Transform.Position, at) < BagRange &&
                    (bag == null || Flat(b.Transform.Position, at) < Flat(bag.Transform.Position, at)))
                    bag = b;
            if (bag != null)
            {
                Phase("pick up the coin bag");
                Approach(bag.Transform, run: true);
                return;
            }

            // Along the paths of the level to the nearest target still standing, or to the goal, as the objective line asks.
            Transform? goal = next?.Transform ?? _world.FindFirst<GoalVolume>()?.Transform;
            if (goal == null)
            {
                Phase("wait");
                Stand();
                return;
            }
            Phase("go to " + goal.SceneObject.Name);
            Approach(goal, run: true);
        }

        /// <summary>
        /// What the screen asks of him before he can play on, as a player sees it: the intro's skip button, the dialogue
        /// box (the next line once the sentence is typed), the mission card, a tap challenge's button (tapped briskly)
        /// and the context action offered where he stands. True while he is busy with one.
        /// </summary>
        private bool Answer()
        {
            _world.FindAll(_buttons);
            if (Shown("Skip"))
            {
                Phase("skip the cutscene");
                if (_frame - _lastClick >= 3) Click("Skip");
                return true;
            }
            var dialogue = DialogueManager.Instance;
            if (dialogue is { isDialoging: true })
            {
                Phase("listen");
                Stand();
                if (dialogue.SentenceComplete && _frame - _lastClick >= 6) Click(StoryHud.ContinueName);
                return true;
            }
            if (Shown("Mission Ok"))
            {
                Phase("read the mission card");
                if (_frame - _lastClick >= 6) Click("LET'S GO");
                return true;
            }
            if (Shown(StoryKit.TapName))
            {
                Phase("tap");
                Stand();
                if (_frame - _lastClick >= 4) Click(StoryKit.TapName);
                return true;
            }
            if (AnimationTaskManager.Instance is { performing: true }) { Stand(); return true; }
            if (Shown("ActionButton") && !NearFoe())
            {
                Phase("take the action offered");
                Stand();
                if (_frame - _lastClick >= 6) Click("ActionButton");
                return true;
            }
            return false;
        }

        private bool NearFoe()
        {
            var player = Player;
            if (player == null) return false;
            _world.FindAll(_enemies);
            foreach (var e in _enemies)
                if (!e.isDead && e.Detect && Flat(e.Transform.Position, player.Transform.Position) < NoticeRange) return true;
            return false;
        }

        // An active button of that name this frame (the buttons are gathered once a frame).
        private bool Shown(string name)
        {
            foreach (var b in _buttons)
                if (b.Name == name && b.SceneObject.ActiveInHierarchy) return true;
            return false;
        }

        /// <summary>Towards <paramref name="target"/>: straight when it is near, else along the level's navigation mesh.</summary>
        private void Approach(Transform target, bool run)
        {
            var at = Player!.Transform.Position;
            // Held up on the way (a low ledge, the side of a flight of stairs), he jumps, as a player would.
            float left = Vector3.Distance(at, target.Position);
            if (target != _wayTarget || left < _wayBest - 0.2f) { _wayTarget = target; _wayBest = left; _wayAt = _frame; }
            else if (_frame - _wayAt > 45)
            {
                Press("Jump");
                _wayAt = _frame;
            }
            if (_held.Contains("Jump") && _frame - _wayAt >= 2) Release("Jump");
            if (Flat(target.Position, at) < 2f)
            {
                MoveTowards(target.Position, run);
                return;
            }
            if (target != _routeTarget || _frame - _routeFrame >= 15)
            {
                NavigationSystem.Of(_world).CalculatePath(at, target.Position, NavigationAreas.AllAreas, _route);
                _routeFrom = at;
                _routeTarget = target;
                _routeFrame = _frame;
            }
            MoveTowards(NextCorner(at) ?? target.Position, run);
        }

        /// <summary>
        /// The corner of the route he is heading for: the end of the leg he is on (the one nearest him), or the one
        /// after it when he is already there. The route starts where he stood when it was planned, which he has left
        /// behind; aiming at the first corner not yet reached would turn him back to it after each new plan.
        /// </summary>
        private Vector3? NextCorner(Vector3 at)
        {
            var corners = _route.Corners;
            if (corners.Length < 2) return null;
            // Off the walkable ground when it was planned (wedged between a wall and a lantern), the route starts
            // where the ground is: he goes there first.
            if (Flat(corners[0], at) > 0.5f && Flat(corners[0], _routeFrom) > 0.5f) return corners[0];
            int leg = 0;
            float nearest = float.PositiveInfinity;
            for (int i = 0; i + 1 < corners.Length; i++)
            {
                float d = FlatDistanceToLeg(at, corners[i], corners[i + 1]);
                if (d < nearest) { nearest = d; leg = i; }
            }
            int next = leg + 1;
            if (Flat(corners[next], at) <= 0.7f && next + 1 < corners.Length) next++;
            return corners[next];
        }

        // Distance to a leg in the ground plane, with the height between him and the leg counted three times over: a
        // leg up a flight of stairs beside him is not the one he is on.
        private static float FlatDistanceToLeg(Vector3 p, Vector3 a, Vector3 b)
        {
            var from = new Vector2(a.X, a.Z);
            var leg = new Vector2(b.X, b.Z) - from;
            var to = new Vector2(p.X, p.Z) - from;
            float t = leg.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(to, leg) / leg.LengthSquared(), 0f, 1f) : 0f;
            float flat = Vector2.Distance(to, leg * t);
            float up = 3f * (p.Y - MathUtil.Lerp(a.Y, b.Y, t));
            return MathF.Sqrt(flat * flat + up * up);
        }

        private Humanoid? NearestTarget(Vector3 at)
        {
            Humanoid? nearest = null;
            foreach (var t in _world.FindFirst<MissionTargets>()?.Targets ?? [])
                if (t.Alive() && !t.isDead && (nearest == null || Flat(t.Transform.Position, at) < Flat(nearest.Transform.Position, at))) nearest = t;
            return nearest;
        }

        // ---- a player's hands ----

        private void MoveTowards(Vector3 target, bool run)
        {
            var camera = CameraManager.Instance?.GamePlayCamera?.Transform;
            var at = Player!.Transform.Position;
            var to = new Vector3(target.X - at.X, 0f, target.Z - at.Z);
            if (camera == null || to.LengthSquared() < 1e-6f) { Stand(); return; }
            to = Vector3.Normalize(to);
            var forward = Vector3.Normalize(new Vector3(camera.Forward.X, 0f, camera.Forward.Z));
            var right = Vector3.Normalize(new Vector3(camera.Right.X, 0f, camera.Right.Z));
            Axis("Horizontal", Vector3.Dot(to, right));
            Axis("Vertical", Vector3.Dot(to, forward));
            if (run) Press("Run");
            else Release("Run");
        }

        private void Stand()
        {
            Axis("Horizontal", 0f);
            Axis("Vertical", 0f);
        }

        private void Strike()
        {
            if (_held.Contains("Attack") && _frame - _lastStrike >= 2) Release("Attack");
            if (_frame - _lastStrike >= StrikeEvery)
            {
                Press("Attack");
                _lastStrike = _frame;
            }
        }

        // ---- what it writes down: the input script's own lines ----

        private void Phase(string phase)
        {
            if (phase == _phase) return;
            _phase = phase;
            _lines.Add("# " + phase);
        }

        private void Press(string name)
        {
            if (_held.Add(name)) _lines.Add($"{_frame} press {name}");
        }

        private void Release(string name)
        {
            if (_held.Remove(name)) _lines.Add($"{_frame} release {name}");
        }

        private void Click(string text)
        {
            _lastClick = _frame;
            _lines.Add($"{_frame} click {text}");
            _input!.RequestClick(text);
        }

        // Axis values go through their written form, so the script replays exactly what was played.
        private void Axis(string name, float value)
        {
            string text = MathF.Round(value, 2).ToString(CultureInfo.InvariantCulture);
            value = float.Parse(text, CultureInfo.InvariantCulture);
            if (_axes.TryGetValue(name, out var old) ? old == value : value == 0f) return;
            _axes[name] = value;
            _lines.Add($"{_frame} axis {name} {text}");
        }

        private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
    }
}

/// <summary>The camp: its six swordsmen.</summary>
public sealed class CampPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked) Playing => (0, 6, 1);
}

/// <summary>The valley: the shrine at its head, reached with no guard on the alert.</summary>
public sealed class ValleyPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked) Playing => (1, 0, 2);
}

/// <summary>The fortress: its seven swordsmen; it unlocks the mountain pass.</summary>
public sealed class FortressPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked) Playing => (2, 7, 3);
}

/// <summary>The mountain pass: Jubei met in the gorge, the boulder pushed aside, the top gate reached (the last level unlocks nothing more).</summary>
public sealed class MountainPassPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked) Playing => (3, 0, 3);
}
