// The levels won as a player would win them: no seeded coins, no extra health. A plain fighting player fights
// whichever guard on his own level has seen him (closing to sword reach, by the level's paths when a rail or a wall
// is in the way, and striking in rhythm), takes an unaware target from behind with a stealth kill when one is
// offered and cuts him down otherwise, shoots the targets no path leads to with the bow, picks up the coin bags the
// fallen drop, buys a health refill when he is low, and otherwise follows the level's navigation mesh to the nearest
// target still standing, or to the level's goal (jumping where a low ledge holds him up) — swimming across water and
// climbing walls by the level's passages where its paths end — until the level is won; on a level whose goal takes
// only an unseen player he turns invisible at its guards and runs for it. What the screen asks
// first, he answers: he skips the intro, reads each line of a dialogue to its end before tapping on, reads the mission
// card, taps a tap challenge briskly and takes the context action offered where he stands. He plays inside this
// process, reading the level as a player reads the screen, and his inputs are written down as an input script; the
// same script played by the game's own executable must win the level too, frame for frame.
using System.Globalization;
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Interface;
using Mistblade.Content.Levels;
using Mistblade.Content.Levels.Episode1;
using Mistblade.Content.Levels.Episode2;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Story;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Storage;
using Mistblade.Game.AI;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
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

    /// <summary>
    /// The level played (0-based), how many targets win it (none: a goal volume does), the stored "UnlockLevel" after
    /// it, and what its player must have done on the way (a note of his script), if anything.
    /// </summary>
    protected abstract (int Level, int Targets, int Unlocked, string? MustDo) Playing { get; }

    /// <summary>What its player must never have done on the way (a note of his script), if anything.</summary>
    protected virtual string? NeverDoes => null;

    [Fact]
    public void TheLevelIsWonByTheSwordAndTheRecordedPlayWinsItThroughTheGameToo()
    {
        var (level, targets, unlocked, mustDo) = Playing;
        var play = LevelFighter.Play(level, FrameLimit);
        // Set MISTBLADE_SCRIPT_DIR to keep the scripts (to look at the runs in a window).
        var keep = Environment.GetEnvironmentVariable("MISTBLADE_SCRIPT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.WriteAllText(Path.Combine(keep, $"level{level}.txt"), play.Script);
        Assert.True(play.Won, $"level {level} was not won: {play.Outcome}");
        if (mustDo != null) Assert.Contains("# " + mustDo, play.Script);
        if (NeverDoes != null) Assert.DoesNotContain("# " + NeverDoes, play.Script);
        Assert.Equal(targets, play.Targets);
        Assert.True(play.Coins >= 100, $"coins {play.Coins}: the reward and the coin bags");

        // The same inputs through the executable, from the same progress (the level unlocked, no coins): the level
        // loads, the fight goes the same way, the panel shows.
        string data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mistblade-playthrough-" + Guid.NewGuid().ToString("N"));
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

    /// <summary>A simple, patient swordsman at the controls, by a player's hands that write down what they do.</summary>
    private sealed class LevelFighter
    {
        private const float SwordReach = 0.8f, StrikeRange = 2.5f, NoticeRange = 12f, RunBeyond = 4f, BagRange = 25f;
        private const float SneakRange = 14f, BehindDistance = 1.4f;
        private const int StrikeEvery = 14, RefillBelow = 40, RefillPrice = 150;

        private readonly GameSession _game;
        private readonly World _world;
        private readonly PlayerHands _hands;
        private readonly List<Enemy> _enemies = new();
        private readonly List<Coins> _bags = new();
        private readonly NavigationPath _route = new();
        private int _lastStrike = -100, _lastRefill = -100, _routeFrame = -100, _climbAsked = -100, _lastClick = -100;
        private readonly List<Button> _buttons = new();
        private Transform? _routeTarget;
        private Vector3 _routeFrom, _wayGoal;
        private float _wayBest;
        private int _wayAt;
        private Humanoid? _foe;
        private float _closest;
        private int _closerAt;
        private Passage? _passage;
        private bool _crossing;

        private LevelFighter(GameSession game)
        {
            _game = game;
            _world = game.World;
            _hands = game.Hands;
            _hands.Brain = Decide;
        }

        private int Frame => _hands.Frame;

        public static Playthrough Play(int level, int frameLimit)
        {
            using var game = new GameSession();
            var fighter = new LevelFighter(game);
            game.LoadLevel(level);

            string outcome = "time ran out";
            bool won = false;
            for (; game.Frame < frameLimit;)
            {
                try { game.Step(); }
                catch (InvalidOperationException e) { outcome = e.Message; break; }
                if (game.Player is { isDead: true }) { outcome = $"the player fell at frame {game.Frame} ({fighter._hands.Phase})"; break; }
                if (game.Get<Mission>() is { State: MissionState.Complete }) { won = true; outcome = $"won at frame {game.Frame}"; break; }
            }
            var targets = game.Get<MissionTargets>();
            return Summary(won, outcome, game.Frame - 1, targets, game.Prefs, fighter);
        }

        private static Playthrough Summary(bool won, string outcome, int frame, MissionTargets? targets, PreferenceStore prefs, LevelFighter fighter)
        {
            if (!won) outcome += $"; last doing \"{fighter._hands.Phase}\" at {fighter.Player?.Transform.Position}, health {fighter.Player?.health}, " +
                $"targets left {targets?.Remaining}, alarm {GameManager.Instance?.Detect}, heading for {fighter._routeTarget?.Position} " +
                $"by a {fighter._route.Status} path of {fighter._route.CornerCount} corners; last foe {fighter._foe?.Name} at {fighter._foe?.Transform.Position}, health {fighter._foe?.health}; " +
                $"on the alert: {fighter.Alerted()}; next target {fighter.NextTargetState()}";
            return new Playthrough(won, outcome, frame, targets?.Targets.Count ?? 0, prefs.GetInt("Coins", 0), fighter._hands.Script);
        }

        private PlayerFighter? Player => _game.Player;

        private int Coins => _game.Prefs.GetInt("Coins", 0);

        // The nearest target still standing, for a failure message.
        private string NextTargetState()
        {
            var at = Player?.Transform.Position ?? Vector3.Zero;
            var next = NearestTarget(at);
            return next == null ? "none" : $"{next.Name} at {next.Transform.Position} facing {next.Transform.Forward}{(next is Enemy e ? $" {e.currentStates}" : "")}";
        }

        // The guards on the alert, for a failure message.
        private string Alerted()
        {
            _enemies.Clear();
            _world.FindAll(_enemies);
            return string.Join(", ", _enemies.Where(e => !e.isDead && e.Detect).Select(e => $"{e.Name} at {e.Transform.Position} {e.currentStates}{(e.Lost ? " lost" : "")}"));
        }

        private void Decide()
        {
            _looked = false;
            DecideWhatToDo();
            // The view is turned only while the bow aims; otherwise the look axes rest.
            if (!_looked)
            {
                _hands.Axis("TouchX", 0f);
                _hands.Axis("TouchY", 0f);
            }
        }

        private void DecideWhatToDo()
        {
            if (Answer()) return;
            var player = Player;
            if (Frame < 20 || player == null || player.isDead) return;
            // The level is won: the victory plays, the hands rest.
            if (_world.FindFirst<Mission>() is { State: MissionState.Completing })
            {
                _hands.Stand();
                _hands.Release("Attack");
                _hands.Release("Fire");
                return;
            }
            var at = player.Transform.Position;

            // In a cutscene (a stealth kill) the hands rest.
            if (player.GetComponent<ThirdPersonInput>() is { CanControl: false })
            {
                _hands.Stand();
                _hands.Release("Attack");
                return;
            }

            if (player.health <= RefillBelow && Coins >= RefillPrice && Frame - _lastRefill > 10)
            {
                _hands.Click("Health Refill");
                _lastRefill = Frame;
            }

            // Under water (fallen in, or sunk): straight up to the surface.
            var swimming = player.GetComponent<Game.Abilities.SwimMechanics>()!;
            _hands.Axis("Swim", swimming.SwimMode && swimming.UnderWater ? 1f : 0f);

            // A climb goes on to its end: up the face until he stands on the top.
            var climbing = player.GetComponent<Game.Abilities.ClimbingMechanics>()!;
            if (climbing.isClimbing)
            {
                _hands.Say("climb");
                _hands.Axis("Horizontal", 0f);
                _hands.Axis("Vertical", 1f);
                _crossing = false;
                return;
            }

            // A level won by reaching its goal unseen: past its guards invisible.
            if (SlipPast(player, at)) return;

            // An unaware guard in front of him at a stealth kill's reach: the kill.
            var killButton = UIManager.Instance?.StealthKillButton;
            if (killButton != null && killButton.SceneObject.ActiveInHierarchy && GameManager.Instance is { Detect: false })
            {
                _hands.Say("stealth kill");
                _hands.Stand();
                _hands.Click("StealthKillButton");
                return;
            }

            // Whoever has seen him and is near, or an unaware target within reach: close in and strike.
            _enemies.Clear();
            _world.FindAll(_enemies);
            Humanoid? foe = null;
            foreach (var e in _enemies)
                if (!e.isDead && e.Detect && MathF.Abs(e.Transform.Position.Y - at.Y) < 1.5f && Flat(e.Transform.Position, at) < NoticeRange &&
                    (foe == null || Flat(e.Transform.Position, at) < Flat(foe.Transform.Position, at)))
                    foe = e;
            var next = NearestTarget(at);
            if (foe == null && next != null && Flat(next.Transform.Position, at) < StrikeRange && next is Enemy { Detect: true }) foe = next;
            // The targets are down but a guard keeps the alarm up: he is sought out wherever he stands.
            if (foe == null && next == null && GameManager.Instance is { Detect: true })
                foreach (var e in _enemies)
                    if (!e.isDead && e.Detect && (foe == null || Flat(e.Transform.Position, at) < Flat(foe.Transform.Position, at))) foe = e;
            if (foe != null)
            {
                _crossing = false;
                Fight(foe, at);
                return;
            }
            _hands.Release("Attack");

            // A coin bag on the ground near him.
            _bags.Clear();
            _world.FindAll(_bags);
            Coins? bag = null;
            foreach (var b in _bags)
                if (b.SceneObject.ActiveInHierarchy && !b.Collected && MathF.Abs(b.Transform.Position.Y - at.Y) < 3f && Flat(b.Transform.Position, at) < BagRange &&
                    (bag == null || Flat(b.Transform.Position, at) < Flat(bag.Transform.Position, at)))
                    bag = b;
            if (bag != null && Reachable(at, bag.Transform.Position))
            {
                _hands.Say("pick up the coin bag");
                Approach(bag.Transform, run: true);
                return;
            }

            // An unaware target near: up behind him, unseen, for the kill.
            if (next is Enemy { Detect: false } unaware && Flat(unaware.Transform.Position, at) < SneakRange && MathF.Abs(unaware.Transform.Position.Y - at.Y) < 1.5f
                && Reachable(at, unaware.Transform.Position - unaware.Transform.Forward * BehindDistance))
            {
                var behind = unaware.Transform.Position - unaware.Transform.Forward * BehindDistance;
                _hands.Say("sneak up on " + unaware.Name);
                // Near enough at his back when the spot itself cannot be stood on (a rail, the edge of a deck).
                var fromHim = (at - unaware.Transform.Position) with { Y = 0f };
                bool atHisBack = Vector3.Dot(unaware.Transform.Forward, fromHim) < -0.5f * fromHim.Length() && fromHim.Length() < BehindDistance + 0.3f;
                if (Flat(behind, at) > 0.5f && !atHisBack) Approach(behind, run: false);
                else
                {
                    // Behind him: face him (the kill is offered to the one in front), or strike when none is.
                    var facing = Vector3.Normalize((unaware.Transform.Position - at) with { Y = 0f });
                    if (Vector3.Dot(player.Transform.Forward, facing) < 0.97f) _hands.MoveTowards(at + facing * 3f);
                    else
                    {
                        _hands.Stand();
                        Strike();
                    }
                }
                return;
            }

            // A target no path leads to (across a gorge), in sight and in bow range: the bow.
            if (next != null && !Reachable(at, next.Transform.Position) && Shoot(next, at)) return;
            PutTheBowAway();

            // Along the paths of the level to the nearest target still standing, or to the goal, as the objective line asks;
            // by a passage where the paths end (across the water, up a wall).
            Transform? goal = next?.Transform ?? _world.FindFirst<GoalVolume>()?.Transform;
            if (goal == null)
            {
                _hands.Say("wait");
                _hands.Stand();
                return;
            }
            if (Cross(at, goal.Position)) return;
            _hands.Say("go to " + goal.SceneObject.Name);
            Approach(goal, run: true);
        }

        /// <summary>
        /// What the screen asks of him before he can play on, as a player sees it: the intro's skip button, the dialogue
        /// box (the next line once the sentence is typed), the mission card, a tap challenge's button (tapped briskly)
        /// and the context action offered where he stands. True while he is busy with one.
        /// </summary>
        private bool Answer()
        {
            _buttons.Clear();
            _world.FindAll(_buttons);
            if (Shown("Skip"))
            {
                _hands.Say("skip the cutscene");
                if (Frame - _lastClick >= 3) Click("Skip");
                return true;
            }
            var dialogue = DialogueManager.Instance;
            if (dialogue is { isDialoging: true })
            {
                _hands.Say("listen");
                _hands.Stand();
                if (dialogue.SentenceComplete && Frame - _lastClick >= 6) Click(StoryHud.ContinueName);
                return true;
            }
            if (Shown("Mission Ok"))
            {
                _hands.Say("read the mission card");
                if (Frame - _lastClick >= 6) Click("LET'S GO");
                return true;
            }
            if (Shown(StoryKit.TapName))
            {
                _hands.Say("tap");
                _hands.Stand();
                if (Frame - _lastClick >= 4) Click(StoryKit.TapName);
                return true;
            }
            if (AnimationTaskManager.Instance is { performing: true }) { _hands.Stand(); return true; }
            if (Shown("ActionButton") && !NearFoe())
            {
                _hands.Say("take the action offered");
                _hands.Stand();
                if (Frame - _lastClick >= 6) Click("ActionButton");
                return true;
            }
            return false;
        }

        private void Click(string text)
        {
            _lastClick = Frame;
            _hands.Click(text);
        }

        private bool NearFoe()
        {
            var player = Player;
            if (player == null) return false;
            _enemies.Clear();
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

        private void Fight(Humanoid foe, Vector3 at)
        {
            _hands.Say("fight " + foe.Name);
            if (PutTheBowAway()) return;
            float distance = Flat(foe.Transform.Position, at);
            // One standing above or below him (on a platform, a wall walk) is reached by the level's paths.
            if (MathF.Abs(foe.Transform.Position.Y - at.Y) >= 1.5f)
            {
                if (!Cross(at, foe.Transform.Position)) Approach(foe.Transform, run: true, direct: false);
                _hands.Release("Attack");
                return;
            }
            // Straight at him; by the level's paths when a rail or a wall keeps him from getting any closer.
            if (foe != _foe || distance < _closest - 0.1f) { _foe = foe; _closest = distance; _closerAt = Frame; }
            if (distance <= SwordReach) _hands.Stand();
            else if (Frame - _closerAt > 30) Approach(foe.Transform, run: distance > RunBeyond);
            else _hands.MoveTowards(foe.Transform.Position, run: distance > RunBeyond);
            if (distance < StrikeRange) Strike();
            else _hands.Release("Attack");
        }

        // ---- spells ----

        private const float SlipRange = 9f;
        private int _castAsked = -100;

        /// <summary>
        /// On a level whose goal takes only an unseen player (no targets to fell): once guards stand ahead of him on
        /// the way there, or one has spotted him, he turns invisible and runs for the goal while it lasts.
        /// </summary>
        private bool SlipPast(PlayerFighter player, Vector3 at)
        {
            var goal = _world.FindFirst<GoalVolume>();
            if (goal is not { OnlyUnseen: true } || _world.FindFirst<MissionTargets>() != null) return false;
            bool invisible = player.UsingSpell && !player.CompareTag("Player");
            if (invisible)
            {
                _hands.Say("slip through unseen");
                _hands.Release("Attack");
                Approach(goal.Transform, run: true);
                return true;
            }
            var charges = GameManager.Instance!.spells[(int)Game.Abilities.Spell.Invisible];
            if (player.UsingSpell || charges.Quantity <= 0 || Frame - _castAsked < 15) return false;
            bool seen = GameManager.Instance.Detect;
            var way = goal.Transform.Position - at;
            bool guarded = false;
            _enemies.Clear();
            _world.FindAll(_enemies);
            foreach (var e in _enemies)
            {
                var to = e.Transform.Position - at;
                if (!e.isDead && Flat(e.Transform.Position, at) < SlipRange && Vector2.Dot(Vector2.Normalize(new Vector2(to.X, to.Z)), Vector2.Normalize(new Vector2(way.X, way.Z))) > 0.2f)
                    guarded = true;
            }
            if (!seen && !guarded) return false;
            _hands.Say("turn invisible");
            _hands.Stand();
            _hands.Click("Invisibility");
            _castAsked = Frame;
            return true;
        }

        // ---- the bow ----

        private const float BowRange = 32f, ArrowSpeed = 80f, Gravity = 9.81f;
        private int _switchAsked = -100, _nextShot;
        private bool _looked;
        private Humanoid? _mark;
        private Vector3 _markLast;

        private Game.Abilities.ArcheryMechanics Bow => Player!.GetComponent<Game.Abilities.ArcheryMechanics>()!;

        /// <summary>Takes the sword back in hand when the bow is out; true while the switch is asked for.</summary>
        private bool PutTheBowAway()
        {
            _hands.Release("Fire");
            if (!Bow.InArcherMode) return false;
            if (Frame - _switchAsked > 10)
            {
                _hands.Click("Weapon Switch");
                _switchAsked = Frame;
            }
            return true;
        }

        /// <summary>
        /// Shoots at <paramref name="target"/> when it is in sight and in range: the bow in hand, the view turned onto
        /// the target's chest (ahead of him as he walks, and above him by the arrow's drop), drawn, and let go once drawn
        /// with the crosshair on the mark; one arrow at a time. False when he is out of sight or range.
        /// </summary>
        private bool Shoot(Humanoid target, Vector3 at)
        {
            var eye = at + Vector3.UnitY * 1.6f;
            var chest = target.Transform.Position + Vector3.UnitY * 1.25f;
            if (Vector3.Distance(eye, chest) > BowRange || !InSight(eye, chest)) return false;
            _hands.Say("shoot " + target.Name);
            _hands.Stand();
            _hands.Release("Run");
            _hands.Release("Attack");
            var bow = Bow;
            if (!bow.InArcherMode)
            {
                if (Frame - _switchAsked > 10)
                {
                    _hands.Click("Weapon Switch");
                    _switchAsked = Frame;
                }
                return true;
            }
            var camera = CameraManager.Instance!.GamePlayCamera!.Transform;
            var velocity = target == _mark ? (target.Transform.Position - _markLast) / FrameTime : Vector3.Zero;
            _mark = target;
            _markLast = target.Transform.Position;
            float flight = Vector3.Distance(camera.Position, chest) / ArrowSpeed;
            var aim = chest + (velocity with { Y = 0f }) * flight + Vector3.UnitY * (0.5f * Gravity * flight * flight);
            float error = Steer(camera, aim);
            if (Frame < _nextShot) _hands.Release("Fire");
            else if (!_hands.Holds("Fire"))
            {
                if (error < 3f) _hands.Press("Fire");
            }
            else if (bow.CanShoot && error < 0.35f)
            {
                _hands.Release("Fire");
                _nextShot = Frame + 30;
            }
            return true;
        }

        /// <summary>Turns the view towards <paramref name="point"/> with the look axes; the angle still to go, degrees.</summary>
        private float Steer(Transform camera, Vector3 point)
        {
            _looked = true;
            float turn = CameraManager.Instance!.MainCamera!.m_TurnSpeed;
            var to = point - camera.Position;
            var f = camera.Forward;
            float yaw = MathF.IEEERemainder(MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z), MathF.Tau) * MathUtil.Rad2Deg;
            float pitch = (MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) - MathF.Asin(Math.Clamp(f.Y, -1f, 1f))) * MathUtil.Rad2Deg;
            _hands.Axis("TouchX", Math.Clamp(yaw * 0.4f / turn, -4f, 4f));
            _hands.Axis("TouchY", Math.Clamp(pitch * 0.4f / turn, -4f, 4f));
            return RotationMath.Angle(f, to);
        }

        /// <summary>Nothing of the level (ground, structures, props) between the two points.</summary>
        private bool InSight(Vector3 from, Vector3 to)
        {
            var d = to - from;
            float length = d.Length();
            var mask = LayerMask.Of(Content.ProjectSettings.Default, Content.ProjectSettings.Ground, Content.ProjectSettings.Climb, Content.ProjectSettings.Props);
            return !_world.Physics.Raycast(from, d / length, out var hit, length - 0.6f, mask, Engine.Physics.QueryTriggers.Ignore);
        }

        // ---- passages: where the level's paths end ----

        /// <summary>
        /// When no path leads to <paramref name="target"/>, the level's passage that does: up to its start by the paths,
        /// then across (swimming on towards its end, or climbing the face it looks at). False when the paths will do.
        /// </summary>
        private bool Cross(Vector3 at, Vector3 target)
        {
            if (_crossing && _passage != null)
            {
                var end = _passage.End!.Position;
                if (Flat(end, at) < 1.5f && MathF.Abs(end.Y - at.Y) < 1.5f)
                {
                    _crossing = false;
                    _passage = null;
                    return false;
                }
                if (_passage.Kind == PassageKind.Swim)
                {
                    _hands.Say("swim across " + _passage.Name);
                    _hands.MoveTowards(end, run: true);
                    return true;
                }
                ClimbAt(at);
                return true;
            }
            if (Reachable(at, target)) return false;
            var layout = _world.Scenes.ActiveScene?.GetData<LevelLayout>() ?? FirstLayout();
            Passage? best = null;
            foreach (var p in layout?.Passages ?? [])
                if (Reachable(at, p.Transform.Position) && (best == null || Flat(p.Transform.Position, at) < Flat(best.Transform.Position, at))) best = p;
            if (best == null) return false;
            _passage = best;
            var start = best.Transform.Position;
            if (Flat(start, at) < 0.4f)
            {
                _crossing = true;
                return Cross(at, target);
            }
            _hands.Say("to " + best.Name);
            Approach(best.Transform, run: true, within: 0.3f);
            return true;
        }

        // At the foot of a climbing passage: face the face, ask for the climb once it is offered, hold on up.
        private void ClimbAt(Vector3 at)
        {
            _hands.Say("climb at " + _passage!.Name);
            var facing = _passage.Transform.Forward with { Y = 0f };
            facing = Vector3.Normalize(facing);
            if (Vector3.Dot(Player!.Transform.Forward, facing) < 0.99f)
            {
                _hands.MoveTowards(at + facing * 3f);
                return;
            }
            _hands.Stand();
            var climb = UIManager.Instance?.ClimbButton;
            if (climb != null && climb.SceneObject.ActiveInHierarchy && Frame - _climbAsked > 10)
            {
                _hands.Click("ClimbButton");
                _climbAsked = Frame;
            }
            else if (climb != null && !climb.SceneObject.ActiveInHierarchy && Frame - _climbAsked > 40) _hands.MoveTowards(at + facing * 3f); // a step nearer the face
        }

        private LevelLayout? FirstLayout()
        {
            foreach (var scene in _world.Scenes.Loaded)
                if (scene.GetData<LevelLayout>() is { } layout) return layout;
            return null;
        }

        /// <summary>Whether the level's paths lead from <paramref name="from"/> to <paramref name="to"/> (within a couple of metres).</summary>
        private bool Reachable(Vector3 from, Vector3 to)
        {
            var path = new NavigationPath();
            NavigationSystem.Of(_world).CalculatePath(from, to, NavigationAreas.AllAreas, path);
            if (path.Status == NavigationPathStatus.Complete) return true;
            if (path.Status == NavigationPathStatus.Invalid || path.CornerCount == 0) return false;
            return Vector3.Distance(path.Corners[^1], to) < 2.5f;
        }

        /// <summary>Towards <paramref name="target"/>: straight when it is near, else along the level's navigation mesh.</summary>
        private void Approach(Transform target, bool run, bool direct = true, float within = 2f) => Approach(target.Position, run, direct, within, target);

        private void Approach(Vector3 target, bool run, bool direct = true, float within = 2f, Transform? moving = null)
        {
            var at = Player!.Transform.Position;
            // Held up on the way (a low ledge, the side of a flight of stairs), he jumps, as a player would.
            float left = Vector3.Distance(at, target);
            if (Vector3.Distance(target, _wayGoal) > 1f || left < _wayBest - 0.2f) { _wayGoal = target; _wayBest = left; _wayAt = Frame; }
            else if (Frame - _wayAt > 45)
            {
                _hands.Press("Jump");
                _wayAt = Frame;
            }
            if (_hands.Holds("Jump") && Frame - _wayAt >= 2) _hands.Release("Jump");
            if (direct && Flat(target, at) < within)
            {
                _hands.MoveTowards(target, run);
                return;
            }
            if (moving != _routeTarget || moving == null && Flat(target, _routeGoal) > 1f || Frame - _routeFrame >= 15)
            {
                NavigationSystem.Of(_world).CalculatePath(at, target, NavigationAreas.AllAreas, _route);
                _routeFrom = at;
                _routeTarget = moving;
                _routeGoal = target;
                _routeFrame = Frame;
            }
            _hands.MoveTowards(NextCorner(at) ?? target, run);
        }

        private Vector3 _routeGoal;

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

        private void Strike()
        {
            if (_hands.Holds("Attack") && Frame - _lastStrike >= 2) _hands.Release("Attack");
            if (Frame - _lastStrike >= StrikeEvery)
            {
                _hands.Press("Attack");
                _lastStrike = Frame;
            }
        }

        private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
    }
}

/// <summary>The camp: its six swordsmen.</summary>
public sealed class CampPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (0, 6, 1, null);
}

/// <summary>The valley: the shrine at its head, reached with no guard on the alert.</summary>
public sealed class ValleyPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (1, 0, 2, null);
}

/// <summary>The fortress: its seven swordsmen.</summary>
public sealed class FortressPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (2, 7, 3, null);
}

/// <summary>The river: its four captains, the ferry post's three across the water.</summary>
public sealed class RiverPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (3, 4, 4, "swim across");
}

/// <summary>The keep: its five officers, up the cliff; it unlocks the archery gorge (and opens the second episode).</summary>
public sealed class KeepPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (4, 5, 5, "climb");
}

/// <summary>The gorge: the four archers across it, by the bow.</summary>
public sealed class GorgePlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (5, 4, 6, "shoot Archer");
}

/// <summary>The temple: into its hall unseen, invisible, not fought through.</summary>
public sealed class TemplePlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (6, 0, 7, "slip through unseen");

    protected override string? NeverDoes => "fight";
}

/// <summary>The mountain pass: Jubei met in the gorge, the boulder pushed aside, the top gate reached (the last level unlocks nothing more).</summary>
public sealed class MountainPassPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (7, 0, 7, null);
}
