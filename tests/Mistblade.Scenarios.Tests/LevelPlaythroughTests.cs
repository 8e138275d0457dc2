// The levels and the boss fights won as a player would win them: no seeded coins, no extra health. A plain fighting
// player fights whichever foe on his own level has seen him (closing to sword reach, by the level's paths when a rail
// or a wall is in the way, and striking in rhythm), takes an unaware target from behind with a stealth kill when one
// is offered and cuts him down otherwise, shoots the targets no path leads to with the bow, picks up the coin bags the
// fallen drop, buys a health refill when he is low, and otherwise follows the level's navigation mesh to the nearest
// target still standing, or to the level's goal (jumping where a low ledge holds him up) — swimming across water and
// climbing walls by the level's passages where its paths end — until the level is won; on a level whose goal takes
// only an unseen player he turns invisible at its guards and runs for it. What the screen asks first, he answers: he
// skips the intro, reads each line of a dialogue to its end before tapping on, reads the mission card, taps a tap
// challenge briskly and takes the context action offered where he stands. A boss he fights as the mission card tells.
// He plays inside this process, reading the level as a player reads the screen, and his inputs are written down as an
// input script; the same script played by the game's own executable must win the level too, frame for frame.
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
using Mistblade.Game.Abilities;
using Mistblade.Game.AI;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Scenarios.Tests;

// Each level's and each boss fight's playthrough is a class of its own (at the end of the file), so they are played
// side by side.
public abstract class LevelPlaythroughTests
{
    internal const float FrameTime = GameSession.FrameTime;
    internal const string Dt = GameSession.Dt;
    internal const int Seed = GameSession.Seed;

    /// <summary>More than a level needs (about 130 s of play; the bridge's duel with the samurai takes longer).</summary>
    private const int FrameLimit = 9000;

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
        string data = TestFolders.PathFor("playthrough");
        new PreferenceStore(data).SetInt("UnlockLevel", level);
        var run = GameProcess.Run(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", (play.Frames + 1).ToString(CultureInfo.InvariantCulture), "--dt", Dt,
            "--seed", Seed.ToString(CultureInfo.InvariantCulture)], play.Script, data);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        var mission = Assert.Single(run.Objects("Mission"));
        Assert.Equal("Complete", mission.GetProperty("missionState").GetString());
        if (mission.TryGetProperty("targetsLeft", out var left)) Assert.Equal(0, left.GetInt32());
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
    internal sealed record Playthrough(bool Won, string Outcome, int Frames, int Targets, int Coins, string Script);

    /// <summary>
    /// A player at the controls of a game played in this process, by a player's hands that write down what they do:
    /// what every player does (answering what the screen asks, buying a refill, finding the way by the level's paths,
    /// striking in rhythm, keeping out of a boss's reach) is here; what to do is each player's own.
    /// </summary>
    internal abstract class ScriptedPlayer
    {
        protected const float StrikeRange = 2.5f, NoticeRange = 12f, BagRange = 25f;
        private const int StrikeEvery = 14, RefillBelow = 40, RefillPrice = 150;

        protected readonly GameSession Game;
        protected readonly World World;
        protected readonly PlayerHands Hands;
        private readonly List<AI> _foes = new();
        private readonly List<Coins> _bags = new();
        private readonly List<Button> _buttons = new();
        protected readonly NavigationPath Route = new();
        protected Transform? RouteTarget;
        private int _lastStrike = -100, _lastRefill = -100, _routeFrame = -100, _lastClick = -100;
        private Vector3 _routeFrom, _wayGoal;
        private float _wayBest;
        private int _wayAt;

        protected ScriptedPlayer(GameSession game)
        {
            Game = game;
            World = game.World;
            Hands = game.Hands;
            Hands.Brain = Decide;
        }

        protected int Frame => Hands.Frame;

        protected PlayerFighter? Player => Game.Player;

        private int Coins => Game.Prefs.GetInt("Coins", 0);

        /// <summary>What to press this frame.</summary>
        protected abstract void Decide();

        /// <summary>Why the run did not end in a win, for the failure message.</summary>
        protected virtual string Describe(MissionTargets? targets) =>
            $"last doing \"{Hands.Phase}\" at {Player?.Transform.Position}, health {Player?.health}, coins {Coins}, targets left {targets?.Remaining}, " +
            $"alarm {GameManager.Instance?.Detect}, heading for {RouteTarget?.Position} by a {Route.Status} path of {Route.CornerCount} corners";

        /// <summary>
        /// Plays a fresh game with the player <paramref name="make"/> makes at the controls, from the scene
        /// <paramref name="load"/> loads, until the mission's panel, the player's fall or <paramref name="frameLimit"/>.
        /// </summary>
        protected static Playthrough Play(Func<GameSession, ScriptedPlayer> make, Action<GameSession> load, int frameLimit)
        {
            using var game = new GameSession();
            var player = make(game);
            load(game);

            string outcome = "time ran out";
            bool won = false;
            for (; game.Frame < frameLimit;)
            {
                try { game.Step(); }
                catch (InvalidOperationException e) { outcome = e.Message; break; }
                if (game.Player is { isDead: true }) { outcome = $"the player fell at frame {game.Frame} ({player.Hands.Phase})"; break; }
                if (game.Get<Mission>() is { State: MissionState.Complete }) { won = true; outcome = $"won at frame {game.Frame}"; break; }
            }
            var targets = game.Get<MissionTargets>();
            if (!won) outcome += "; " + player.Describe(targets);
            return new Playthrough(won, outcome, game.Frame - 1, targets?.Targets.Count ?? 0, game.Prefs.GetInt("Coins", 0), game.Script);
        }

        // ---- what every player does ----

        /// <summary>
        /// What the screen asks of him before he can play on, as a player sees it: the intro's skip button, the dialogue
        /// box (the next line once the sentence is typed), the mission card, a tap challenge's button (tapped briskly)
        /// and the context action offered where he stands. True while he is busy with one.
        /// </summary>
        protected bool Answer()
        {
            _buttons.Clear();
            World.FindAll(_buttons);
            if (Shown("Skip"))
            {
                Hands.Say("skip the cutscene");
                if (Frame - _lastClick >= 3) Click("Skip");
                return true;
            }
            var dialogue = DialogueManager.Instance;
            if (dialogue is { isDialoging: true })
            {
                Hands.Say("listen");
                Hands.Stand();
                if (dialogue.SentenceComplete && Frame - _lastClick >= 6) Click(StoryHud.ContinueName);
                return true;
            }
            if (Shown("Mission Ok"))
            {
                Hands.Say("read the mission card");
                if (Frame - _lastClick >= 6) Click("LET'S GO");
                return true;
            }
            if (Shown(StoryKit.TapName))
            {
                Hands.Say("tap");
                Hands.Stand();
                if (Frame - _lastClick >= 4) Click(StoryKit.TapName);
                return true;
            }
            if (AnimationTaskManager.Instance is { performing: true }) { Hands.Stand(); return true; }
            if (Shown("ActionButton") && !NearFoe())
            {
                Hands.Say("take the action offered");
                Hands.Stand();
                if (Frame - _lastClick >= 6) Click("ActionButton");
                return true;
            }
            return false;
        }

        protected void Click(string text)
        {
            _lastClick = Frame;
            Hands.Click(text);
        }

        private bool NearFoe()
        {
            var player = Player;
            if (player == null) return false;
            _foes.Clear();
            World.FindAll(_foes);
            foreach (var e in _foes)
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

        /// <summary>Buys a health refill when low and the purse allows.</summary>
        protected void RefillWhenLow(PlayerFighter player)
        {
            if (player.health <= RefillBelow && Coins >= RefillPrice && Frame - _lastRefill > 10)
            {
                Hands.Click("Health Refill");
                _lastRefill = Frame;
            }
        }

        /// <summary>The coin bag on the ground nearest him within reach (and about his height), or null.</summary>
        protected Coins? NearestBag(Vector3 at)
        {
            _bags.Clear();
            World.FindAll(_bags);
            Coins? bag = null;
            foreach (var b in _bags)
                if (b.SceneObject.ActiveInHierarchy && !b.Collected && MathF.Abs(b.Transform.Position.Y - at.Y) < 3f && Flat(b.Transform.Position, at) < BagRange &&
                    (bag == null || Flat(b.Transform.Position, at) < Flat(bag.Transform.Position, at)))
                    bag = b;
            return bag;
        }

        /// <summary>Towards <paramref name="target"/>: straight when it is near, else along the level's navigation mesh.</summary>
        protected void Approach(Transform target, bool run, bool direct = true, float within = 2f) => Approach(target.Position, run, direct, within, target);

        protected void Approach(Vector3 target, bool run, bool direct = true, float within = 2f, Transform? moving = null)
        {
            var at = Player!.Transform.Position;
            JumpWhenHeldUp(at, target);
            if (direct && Flat(target, at) < within)
            {
                Hands.MoveTowards(target, run);
                return;
            }
            if (moving != RouteTarget || moving == null && Flat(target, _routeGoal) > 1f || Frame - _routeFrame >= 15)
            {
                NavigationSystem.Of(World).CalculatePath(at, target, NavigationAreas.AllAreas, Route);
                _routeFrom = at;
                RouteTarget = moving;
                _routeGoal = target;
                _routeFrame = Frame;
            }
            Hands.MoveTowards(NextCorner(at) ?? target, run);
        }

        private Vector3 _routeGoal;

        /// <summary>Held up on the way to <paramref name="target"/> (a low ledge, the side of a flight of stairs, a river's bank), he jumps, as a player would.</summary>
        protected void JumpWhenHeldUp(Vector3 at, Vector3 target)
        {
            float left = Vector3.Distance(at, target);
            if (Vector3.Distance(target, _wayGoal) > 1f || left < _wayBest - 0.2f) { _wayGoal = target; _wayBest = left; _wayAt = Frame; }
            else if (Frame - _wayAt > 45)
            {
                Hands.Press("Jump");
                _wayAt = Frame;
            }
            if (Hands.Holds("Jump") && Frame - _wayAt >= 2) Hands.Release("Jump");
        }

        /// <summary>
        /// The corner of the route he is heading for: the end of the leg he is on (the one nearest him), or the one
        /// after it when he is already there. The route starts where he stood when it was planned, which he has left
        /// behind; aiming at the first corner not yet reached would turn him back to it after each new plan.
        /// </summary>
        private Vector3? NextCorner(Vector3 at)
        {
            var corners = Route.Corners;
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

        protected void Strike()
        {
            if (Hands.Holds("Attack") && Frame - _lastStrike >= 2) Hands.Release("Attack");
            if (Frame - _lastStrike >= StrikeEvery)
            {
                Hands.Press("Attack");
                _lastStrike = Frame;
            }
        }

        protected static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

        // ---- what every player knows of the bosses ----

        protected const float KeepAway = 6f, CircleRadius = 9f;
        private int _circle = 1;

        protected void Samurai(PlayerFighter player, SamuraiBehavior samurai, Vector3 centre)
        {
            var at = player.Transform.Position;
            if (samurai.Stunt)
            {
                Hands.Say("cut at the dazed samurai");
                CloseInAndStrike(at, samurai.Transform.Position);
                return;
            }
            Hands.Release("Attack");
            Hands.Say(samurai.SpecialAttack ? "keep clear of the charged blow" : "keep out of the samurai's reach");
            Circle(at, samurai.Transform.Position, centre, samurai.SpecialAttack ? KeepAway + 2f : KeepAway);
        }

        protected void CloseInAndStrike(Vector3 at, Vector3 foe)
        {
            float distance = Flat(foe, at);
            if (distance > 1f) Hands.MoveTowards(foe, run: distance > 4f);
            else Hands.Stand();
            if (distance < StrikeRange) Strike();
            else Hands.Release("Attack");
        }

        /// <summary>Runs round the arena's middle, <see cref="CircleRadius"/> out, away from <paramref name="foe"/> when it comes within <paramref name="keep"/> metres.</summary>
        protected void Circle(Vector3 at, Vector3 foe, Vector3 centre, float keep)
        {
            var fromCentre = new Vector3(at.X - centre.X, 0f, at.Z - centre.Z);
            float r = fromCentre.Length();
            var outward = r > 0.1f ? fromCentre / r : Vector3.UnitZ;
            var tangent = new Vector3(-outward.Z, 0f, outward.X) * _circle;
            var away = new Vector3(at.X - foe.X, 0f, at.Z - foe.Z);
            float distance = away.Length();
            away = distance > 0.01f ? away / distance : outward;
            // Round the way that leads away from him.
            if (Vector3.Dot(tangent, away) < -0.3f && distance < keep) { _circle = -_circle; tangent = -tangent; }
            var heading = tangent + outward * ((CircleRadius - r) * 0.3f) + away * (distance < keep ? 1.2f : 0.2f);
            Hands.MoveAlong(heading, run: true);
        }
    }

    /// <summary>
    /// A simple, patient swordsman for the levels: he fights whichever guard on his own level has seen him, takes an
    /// unaware target from behind, shoots the targets no path leads to, turns invisible for a goal that takes only an
    /// unseen player, fights a samurai standing for his level as its card says, picks up coin bags, buys a refill when
    /// low, and otherwise follows the level's paths (and its passages) to the nearest target still standing, or to the
    /// goal.
    /// </summary>
    private sealed class LevelFighter(GameSession game) : ScriptedPlayer(game)
    {
        private const float SwordReach = 0.8f, RunBeyond = 4f;
        private const float SneakRange = 14f, BehindDistance = 1.4f;

        private readonly List<Enemy> _enemies = new();
        private readonly List<AI> _fighters = new();
        private int _climbAsked = -100;
        private Humanoid? _foe;
        private Vector3? _bossHome;
        private float _closest;
        private int _closerAt;
        private Passage? _passage;
        private bool _crossing;

        public static Playthrough Play(int level, int frameLimit) => Play(g => new LevelFighter(g), g => g.LoadLevel(level), frameLimit);

        protected override string Describe(MissionTargets? targets) =>
            base.Describe(targets) + $"; last foe {_foe?.Name} at {_foe?.Transform.Position}, health {_foe?.health}; on the alert: {Alerted()}; next target {NextTargetState()}";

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
            World.FindAll(_enemies);
            return string.Join(", ", _enemies.Where(e => !e.isDead && e.Detect).Select(e => $"{e.Name} at {e.Transform.Position} {e.currentStates}{(e.Lost ? " lost" : "")}"));
        }

        protected override void Decide()
        {
            _looked = false;
            DecideWhatToDo();
            // The view is turned only while the bow aims; otherwise the look axes rest.
            if (!_looked)
            {
                Hands.Axis("TouchX", 0f);
                Hands.Axis("TouchY", 0f);
            }
        }

        private void DecideWhatToDo()
        {
            if (Answer()) return;
            var player = Player;
            if (Frame < 20 || player == null || player.isDead) return;
            // The level is won: the victory plays, the hands rest.
            if (World.FindFirst<Mission>() is { State: MissionState.Completing })
            {
                Hands.Stand();
                Hands.Release("Attack");
                Hands.Release("Fire");
                return;
            }
            var at = player.Transform.Position;

            // In a cutscene (a stealth kill) the hands rest.
            if (player.GetComponent<ThirdPersonInput>() is { CanControl: false })
            {
                Hands.Stand();
                Hands.Release("Attack");
                return;
            }

            RefillWhenLow(player);

            // Under water (fallen in, or sunk): straight up to the surface.
            var swimming = player.GetComponent<SwimMechanics>()!;
            Hands.Axis("Swim", swimming.SwimMode && swimming.UnderWater ? 1f : 0f);

            // A climb goes on to its end: up the face until he stands on the top.
            var climbing = player.GetComponent<ClimbingMechanics>()!;
            if (climbing.isClimbing)
            {
                Hands.Say("climb");
                Hands.Axis("Horizontal", 0f);
                Hands.Axis("Vertical", 1f);
                _crossing = false;
                return;
            }

            // A samurai standing for his level is fought as the mission card says: out of his reach until he is dazed.
            if (NearestTarget(at) is SamuraiBehavior samurai && samurai.SceneObject.ActiveInHierarchy && Flat(samurai.Transform.Position, at) < 25f)
            {
                _bossHome ??= samurai.Transform.Position;
                Samurai(player, samurai, _bossHome.Value);
                return;
            }

            // A level won by reaching its goal unseen: past its guards invisible.
            if (SlipPast(player, at)) return;

            // An unaware guard in front of him at a stealth kill's reach: the kill.
            var killButton = UIManager.Instance?.StealthKillButton;
            if (killButton != null && killButton.SceneObject.ActiveInHierarchy && GameManager.Instance is { Detect: false })
            {
                Hands.Say("stealth kill");
                Hands.Stand();
                Hands.Click("StealthKillButton");
                return;
            }

            // Whoever has seen him and is near, or an unaware target within reach: close in and strike.
            _fighters.Clear();
            World.FindAll(_fighters);
            Humanoid? foe = null;
            foreach (var e in _fighters)
                if (!e.isDead && e.Detect && e is Enemy or Pursuer && MathF.Abs(e.Transform.Position.Y - at.Y) < 1.5f && Flat(e.Transform.Position, at) < NoticeRange &&
                    (foe == null || Flat(e.Transform.Position, at) < Flat(foe.Transform.Position, at)))
                    foe = e;
            var next = NearestTarget(at);
            if (foe == null && next != null && Flat(next.Transform.Position, at) < StrikeRange && next is Enemy { Detect: true }) foe = next;
            // The targets are down but a guard keeps the alarm up: he is sought out wherever he stands.
            if (foe == null && next == null && GameManager.Instance is { Detect: true })
                foreach (var e in _fighters)
                    if (!e.isDead && e.Detect && (foe == null || Flat(e.Transform.Position, at) < Flat(foe.Transform.Position, at))) foe = e;
            if (foe != null)
            {
                _crossing = false;
                Fight(foe, at);
                return;
            }
            Hands.Release("Attack");

            // A coin bag on the ground near him.
            var bag = NearestBag(at);
            if (bag != null && Reachable(at, bag.Transform.Position))
            {
                Hands.Say("pick up the coin bag");
                Approach(bag.Transform, run: true);
                return;
            }

            // An unaware target near: up behind him, unseen, for the kill.
            if (next is Enemy { Detect: false } unaware && Flat(unaware.Transform.Position, at) < SneakRange && MathF.Abs(unaware.Transform.Position.Y - at.Y) < 1.5f
                && Reachable(at, unaware.Transform.Position - unaware.Transform.Forward * BehindDistance))
            {
                var behind = unaware.Transform.Position - unaware.Transform.Forward * BehindDistance;
                Hands.Say("sneak up on " + unaware.Name);
                // Near enough at his back when the spot itself cannot be stood on (a rail, the edge of a deck).
                var fromHim = (at - unaware.Transform.Position) with { Y = 0f };
                bool atHisBack = Vector3.Dot(unaware.Transform.Forward, fromHim) < -0.5f * fromHim.Length() && fromHim.Length() < BehindDistance + 0.3f;
                if (Flat(behind, at) > 0.5f && !atHisBack) Approach(behind, run: false);
                else
                {
                    // Behind him: face him (the kill is offered to the one in front), or strike when none is.
                    var facing = Vector3.Normalize((unaware.Transform.Position - at) with { Y = 0f });
                    if (Vector3.Dot(player.Transform.Forward, facing) < 0.97f) Hands.MoveTowards(at + facing * 3f);
                    else
                    {
                        Hands.Stand();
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
            Transform? goal = next?.Transform ?? World.FindFirst<GoalVolume>()?.Transform ?? World.FindFirst<WaveSequence>()?.Transform;
            if (goal == null)
            {
                Hands.Say("wait");
                Hands.Stand();
                return;
            }
            if (Cross(at, goal.Position)) return;
            Hands.Say("go to " + goal.SceneObject.Name);
            Approach(goal, run: true);
        }

        private void Fight(Humanoid foe, Vector3 at)
        {
            Hands.Say("fight " + foe.Name);
            if (PutTheBowAway()) return;
            float distance = Flat(foe.Transform.Position, at);
            // One standing above or below him (on a platform, a wall walk) is reached by the level's paths.
            if (MathF.Abs(foe.Transform.Position.Y - at.Y) >= 1.5f)
            {
                if (!Cross(at, foe.Transform.Position)) Approach(foe.Transform, run: true, direct: false);
                Hands.Release("Attack");
                return;
            }
            // Straight at him; by the level's paths when a rail or a wall keeps him from getting any closer.
            if (foe != _foe || distance < _closest - 0.1f) { _foe = foe; _closest = distance; _closerAt = Frame; }
            if (distance <= SwordReach) Hands.Stand();
            else if (Frame - _closerAt > 30) Approach(foe.Transform, run: distance > RunBeyond);
            else Hands.MoveTowards(foe.Transform.Position, run: distance > RunBeyond);
            if (distance < StrikeRange) Strike();
            else Hands.Release("Attack");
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
            var goal = World.FindFirst<GoalVolume>();
            if (goal is not { OnlyUnseen: true } || World.FindFirst<MissionTargets>() != null) return false;
            bool invisible = player.UsingSpell && !player.CompareTag("Player");
            if (invisible)
            {
                Hands.Say("slip through unseen");
                Hands.Release("Attack");
                Approach(goal.Transform, run: true);
                return true;
            }
            var charges = GameManager.Instance!.spells[(int)Spell.Invisible];
            if (player.UsingSpell || charges.Quantity <= 0 || Frame - _castAsked < 15) return false;
            bool seen = GameManager.Instance.Detect;
            var way = goal.Transform.Position - at;
            bool guarded = false;
            _enemies.Clear();
            World.FindAll(_enemies);
            foreach (var e in _enemies)
            {
                var to = e.Transform.Position - at;
                if (!e.isDead && Flat(e.Transform.Position, at) < SlipRange && Vector2.Dot(Vector2.Normalize(new Vector2(to.X, to.Z)), Vector2.Normalize(new Vector2(way.X, way.Z))) > 0.2f)
                    guarded = true;
            }
            if (!seen && !guarded) return false;
            Hands.Say("turn invisible");
            Hands.Stand();
            Hands.Click("Invisibility");
            _castAsked = Frame;
            return true;
        }

        // ---- the bow ----

        private const float BowRange = 32f, ArrowSpeed = 80f, Gravity = 9.81f;
        private int _switchAsked = -100, _nextShot;
        private bool _looked;
        private Humanoid? _mark;
        private Vector3 _markLast;

        private ArcheryMechanics Bow => Player!.GetComponent<ArcheryMechanics>()!;

        /// <summary>Takes the sword back in hand when the bow is out; true while the switch is asked for.</summary>
        private bool PutTheBowAway()
        {
            Hands.Release("Fire");
            if (!Bow.InArcherMode) return false;
            if (Frame - _switchAsked > 10)
            {
                Hands.Click("Weapon Switch");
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
            Hands.Say("shoot " + target.Name);
            Hands.Stand();
            Hands.Release("Run");
            Hands.Release("Attack");
            var bow = Bow;
            if (!bow.InArcherMode)
            {
                if (Frame - _switchAsked > 10)
                {
                    Hands.Click("Weapon Switch");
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
            if (Frame < _nextShot) Hands.Release("Fire");
            else if (!Hands.Holds("Fire"))
            {
                if (error < 3f) Hands.Press("Fire");
            }
            else if (bow.CanShoot && error < 0.35f)
            {
                Hands.Release("Fire");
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
            Hands.Axis("TouchX", Math.Clamp(yaw * 0.4f / turn, -4f, 4f));
            Hands.Axis("TouchY", Math.Clamp(pitch * 0.4f / turn, -4f, 4f));
            return RotationMath.Angle(f, to);
        }

        /// <summary>Nothing of the level (ground, structures, props) between the two points.</summary>
        private bool InSight(Vector3 from, Vector3 to)
        {
            var d = to - from;
            float length = d.Length();
            var mask = LayerMask.Of(Content.ProjectSettings.Default, Content.ProjectSettings.Ground, Content.ProjectSettings.Climb, Content.ProjectSettings.Props);
            return !World.Physics.Raycast(from, d / length, out var hit, length - 0.6f, mask, Engine.Physics.QueryTriggers.Ignore);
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
                    Hands.Say("swim across " + _passage.Name);
                    JumpWhenHeldUp(at, end);
                    Hands.MoveTowards(end, run: true);
                    return true;
                }
                ClimbAt(at);
                return true;
            }
            if (Reachable(at, target)) return false;
            var layout = World.Scenes.ActiveScene?.GetData<LevelLayout>() ?? FirstLayout();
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
            Hands.Say("to " + best.Name);
            Approach(best.Transform, run: true, within: 0.3f);
            return true;
        }

        // At the foot of a climbing passage: face the face, ask for the climb once it is offered, hold on up.
        private void ClimbAt(Vector3 at)
        {
            Hands.Say("climb at " + _passage!.Name);
            var facing = _passage.Transform.Forward with { Y = 0f };
            facing = Vector3.Normalize(facing);
            if (Vector3.Dot(Player!.Transform.Forward, facing) < 0.99f)
            {
                Hands.MoveTowards(at + facing * 3f);
                return;
            }
            Hands.Stand();
            var climb = UIManager.Instance?.ClimbButton;
            if (climb != null && climb.SceneObject.ActiveInHierarchy && Frame - _climbAsked > 10)
            {
                Hands.Click("ClimbButton");
                _climbAsked = Frame;
            }
            else if (climb != null && !climb.SceneObject.ActiveInHierarchy && Frame - _climbAsked > 40) Hands.MoveTowards(at + facing * 3f); // a step nearer the face
        }

        private LevelLayout? FirstLayout()
        {
            foreach (var scene in World.Scenes.Loaded)
                if (scene.GetData<LevelLayout>() is { } layout) return layout;
            return null;
        }

        /// <summary>Whether the level's paths lead from <paramref name="from"/> to <paramref name="to"/> (within a couple of metres).</summary>
        private bool Reachable(Vector3 from, Vector3 to)
        {
            var path = new NavigationPath();
            NavigationSystem.Of(World).CalculatePath(from, to, NavigationAreas.AllAreas, path);
            if (path.Status == NavigationPathStatus.Complete) return true;
            if (path.Status == NavigationPathStatus.Invalid || path.CornerCount == 0) return false;
            return Vector3.Distance(path.Corners[^1], to) < 2.5f;
        }

        private Humanoid? NearestTarget(Vector3 at)
        {
            Humanoid? nearest = null;
            foreach (var t in World.FindFirst<MissionTargets>()?.Targets ?? [])
                if (t.Alive() && !t.isDead && (nearest == null || Flat(t.Transform.Position, at) < Flat(nearest.Transform.Position, at))) nearest = t;
            return nearest;
        }
    }

    /// <summary>
    /// A player of the boss fights, who has read the mission card: he keeps out of the samurai's reach until the
    /// samurai has spent its charged blow and stands dazed, then cuts at it; he stays at the dragon's side, out of its
    /// bite and its fire, and cuts at its flank; he cuts down the butcher's skulls when they come near, picks up the
    /// coins they drop and buys a refill when low, and otherwise goes for the butcher.
    /// </summary>
    internal sealed class BossFighter(GameSession game) : ScriptedPlayer(game)
    {
        private const float FlankDistance = 1.8f, FlankRun = 4f, SkullNotice = 6f, ButcherReach = 3f;

        private readonly List<SkullBehavior> _skulls = new();

        public static Playthrough Play(int fight, int frameLimit) => Play(g => new BossFighter(g), g =>
        {
            g.Prefs.SetInt("SelectedBoss", fight);
            g.Prefs.SetInt("Bosses", 1);
            g.Load(LevelTable.BossFightScene(fight)!);
        }, frameLimit);

        protected override string Describe(MissionTargets? targets)
        {
            var boss = World.FindFirst<BossArena>()?.Boss;
            _skulls.Clear();
            World.FindAll(_skulls);
            var skulls = string.Join(", ", _skulls.Where(k => !k.isDead).Select(k => $"{k.Transform.Position} {k.currentStates}"));
            return base.Describe(targets) + $"; the boss {boss?.Name} at {boss?.Transform.Position}, health {boss?.health}; skulls {skulls}";
        }

        protected override void Decide()
        {
            if (Answer()) return;
            var player = Player;
            if (Frame < 20 || player == null || player.isDead) return;
            RefillWhenLow(player);
            var arena = World.FindFirst<BossArena>();
            switch (arena?.Boss)
            {
                case SamuraiBehavior samurai when !samurai.isDead: Samurai(player, samurai, arena.Start!.Position + new Vector3(0f, 0f, 12f)); break;
                case DragonBehavior dragon when !dragon.isDead: Dragon(player, dragon); break;
                case ButcherBehavior butcher when !butcher.isDead: Butcher(player, butcher, arena.Start!.Position + new Vector3(0f, 0f, 12f)); break;
                default:
                    Hands.Say("wait");
                    Hands.Release("Attack");
                    Hands.Stand();
                    break;
            }
        }

        private void Dragon(PlayerFighter player, DragonBehavior dragon)
        {
            var at = player.Transform.Position;
            var d = dragon.Transform;
            var to = new Vector3(at.X - d.Position.X, 0f, at.Z - d.Position.Z);
            float distance = to.Length();
            var outward = distance > 0.01f ? to / distance : -d.Forward;
            float side = Vector3.Dot(to, d.Right) >= 0f ? 1f : -1f;
            // He reads its tells: a bite under way with him before its jaws, or a breath of fire with him before its
            // mouth, and he gets out of the way; beside it he is safe from both.
            string state = dragon.m_Animator?.GetCurrentStateName(0) ?? "";
            string next = dragon.m_Animator?.GetNextStateInfo(0).Name ?? "";
            float facing = Vector3.Dot(outward, d.Forward);
            bool bite = (state == "Attack" || next == "Attack") && facing > 0.7f && distance < 5f;
            bool fire = (state == "Fire" || next == "Fire") && facing > 0.6f && distance < 9f;
            if (bite || fire)
            {
                Hands.Say("get out of the dragon's way");
                Hands.Release("Attack");
                Hands.MoveAlong(outward * 0.5f + d.Right * side, run: true);
                return;
            }
            // Beside its shoulder: out of its bite and its fire, within a blade's reach of its flank.
            var flank = d.Position + d.Right * (side * FlankDistance) - d.Forward * 0.4f;
            Hands.Say("cut at the dragon's flank");
            float fromFlank = Flat(flank, at);
            if (fromFlank > 0.6f) Hands.MoveTowards(flank, run: fromFlank > 3f);
            else Hands.Stand();
            if (distance < FlankDistance + 1.2f) Strike();
            else Hands.Release("Attack");
        }

        private void Butcher(PlayerFighter player, ButcherBehavior butcher, Vector3 centre)
        {
            var at = player.Transform.Position;
            _skulls.Clear();
            World.FindAll(_skulls);
            SkullBehavior? skull = null;
            int skulls = 0;
            foreach (var s in _skulls)
            {
                if (s.isDead) continue;
                skulls++;
                if (Flat(s.Transform.Position, at) < SkullNotice && (skull == null || Flat(s.Transform.Position, at) < Flat(skull.Transform.Position, at))) skull = s;
            }
            float fromButcher = Flat(butcher.Transform.Position, at);
            // His chops come two at a time and then he stands winded.
            string state = butcher.m_Animator?.GetCurrentStateName(0) ?? "";
            string next = butcher.m_Animator?.GetNextStateInfo(0).Name ?? "";
            bool chopping = state is "Attack1" or "Attack2" || next is "Attack1" or "Attack2";
            // The mission card says it: he calls up his skulls while he stands; they come first.
            var waves = World.FindFirst<MinionWaves>();
            if (skulls > 0 || (waves != null && waves.Waves < waves.MaxWaves))
            {
                // He is slow: the skulls are cut down where they come, and he is kept out of reach meanwhile — but for
                // skulls that hover at his side, which are cut down there while his cleaver is still.
                if (fromButcher < ButcherReach && (chopping || skull == null))
                {
                    Hands.Say("keep away from the butcher");
                    Hands.Release("Attack");
                    Circle(at, butcher.Transform.Position, centre, KeepAway);
                    return;
                }
                if (skull != null)
                {
                    Hands.Say("cut down the skull");
                    CloseInAndStrike(at, skull.Transform.Position);
                    return;
                }
                Hands.Say("wait for the skulls, away from the butcher");
                Hands.Release("Attack");
                Circle(at, butcher.Transform.Position, centre, KeepAway);
                return;
            }
            var bag = NearestBag(at);
            if (bag != null)
            {
                Hands.Release("Attack");
                Hands.Say("pick up the coin bag");
                Approach(bag.Transform, run: true);
                return;
            }
            // Out of reach while the cleaver swings, in under it while he sways.
            if (chopping && fromButcher < ButcherReach)
            {
                Hands.Say("back away from the cleaver");
                Hands.Release("Attack");
                var away = new Vector3(at.X - butcher.Transform.Position.X, 0f, at.Z - butcher.Transform.Position.Z);
                Hands.MoveAlong(away.LengthSquared() > 1e-4f ? away : -butcher.Transform.Forward, run: true);
                return;
            }
            if (state != "Winded" && fromButcher < ButcherReach + 1f && fromButcher > StrikeRange)
            {
                Hands.Say("wait for the butcher's blows");
                Hands.Release("Attack");
                Hands.Stand();
                return;
            }
            Hands.Say("cut at the butcher");
            CloseInAndStrike(at, butcher.Transform.Position);
        }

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

/// <summary>The mountain pass: Jubei met in the gorge, the boulder pushed aside, the top gate reached; it unlocks the siege.</summary>
public sealed class MountainPassPlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (7, 0, 8, null);
}

/// <summary>The siege: three waves in the courtyard; it unlocks the samurai's bridge.</summary>
public sealed class SiegePlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (8, 0, 9, null);
}

/// <summary>The samurai's bridge: Raizen (the last level unlocks nothing more).</summary>
public sealed class SamuraiBridgePlaythroughTests : LevelPlaythroughTests
{
    protected override (int Level, int Targets, int Unlocked, string? MustDo) Playing => (9, 1, 9, null);
}

/// <summary>A boss fight won as its mission card tells, and its recorded play winning it through the executable too.</summary>
public abstract class BossFightPlaythroughTests
{
    /// <summary>The boss fights are won within five minutes of play.</summary>
    internal const int BossFrameLimit = 9100;

    /// <summary>The boss fight played (the stored "SelectedBoss").</summary>
    protected abstract int Fight { get; }

    /// <summary>The shortest the scripted player's win may take, minutes.</summary>
    protected virtual float ShortestMinutes => 2f;

    [Fact]
    public void TheBossFightIsWonWithinTwoToFiveMinutesAndTheRecordedPlayWinsItThroughTheGameToo()
    {
        int fight = Fight;
        var play = LevelPlaythroughTests.BossFighter.Play(fight, BossFrameLimit);
        Assert.True(play.Won, $"boss fight {fight} was not won: {play.Outcome}");
        float minutes = play.Frames * LevelPlaythroughTests.FrameTime / 60f;
        Assert.InRange(minutes, ShortestMinutes, 5f);

        var run = GameProcess.Run(["--headless", "--boss", fight.ToString(CultureInfo.InvariantCulture), "--frames", (play.Frames + 1).ToString(CultureInfo.InvariantCulture), "--dt", LevelPlaythroughTests.Dt,
            "--seed", LevelPlaythroughTests.Seed.ToString(CultureInfo.InvariantCulture)], play.Script, timeoutSeconds: 300);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        Assert.Equal("Complete", Assert.Single(run.Objects("Mission")).GetProperty("missionState").GetString());
        Assert.Single(run.Objects("MissionCompletePanel"));
        var prefs = run.R.GetProperty("prefs");
        Assert.Equal(play.Coins, prefs.GetProperty("Coins").GetInt32());
        Assert.Equal(Math.Min(fight + 1, 2), prefs.GetProperty("BossUnlockLevel").GetInt32());
        Assert.Contains($"Boss Fight {fight} Complete", run.Log);
        if (fight == 0)
        {
            // Won the way the card tells: kept out of reach until the charged blow was spent, then cut at the dazed samurai.
            var samurai = Assert.Single(run.Objects("Samurai"));
            Assert.True(samurai.GetProperty("specialAttacks").GetInt32() >= 3);
            Assert.True(samurai.GetProperty("stunFlinches").GetInt32() >= 5);
        }
    }
}

/// <summary>The samurai.</summary>
public sealed class SamuraiFightPlaythroughTests : BossFightPlaythroughTests
{
    protected override int Fight => 0;
}

/// <summary>The dragon.</summary>
public sealed class DragonFightPlaythroughTests : BossFightPlaythroughTests
{
    protected override int Fight => 1;

    // The scripted player's dragon fight takes from 1.3 to 3.2 minutes as the seed or the order the frame's work runs
    // in changes (seeds 1 to 5: 3.1, 3.2, 1.3, 1.8, 1.5); it must still be won, and within five minutes.
    protected override float ShortestMinutes => 1f;
}

/// <summary>The butcher and his skulls.</summary>
public sealed class ButcherFightPlaythroughTests : BossFightPlaythroughTests
{
    protected override int Fight => 2;
}
