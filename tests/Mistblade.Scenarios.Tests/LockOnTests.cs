// The lock-on in a real fight: the player walks up the camp's south path to the gate, where the two gate guards
// come at him under the gate tower with its archer overhead. Locked on, the camera takes a swordsman on the ground,
// never the archer he cannot reach; the switch button moves the lock to the other swordsman; the camera stays clear
// of the tower's legs (they do not pull it in onto his back) and keeps its tilt within its limits; unlocked, the tilt
// comes back to where it rests. He plays inside this process, steering by the level's navigation mesh as a player
// steers by the screen.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Levels;
using Mistblade.Content.Player;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Navigation;
using Mistblade.Game.AI;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Testing;

namespace Mistblade.Scenarios.Tests;

public sealed class LockOnTests
{
    private const float FrameTime = 1f / 30f;

    /// <summary>Steers the player along the navigation mesh to a point, then stands; clicks what it is asked to.</summary>
    private sealed class Walker(World world) : IInputDevice
    {
        private readonly NavigationPath _route = new();
        private int _planned = -100;
        public Vector3? Goal;
        public float Look;
        public readonly Queue<string> Clicks = new();

        public void Contribute(InputState input, int frame)
        {
            if (frame == 10) input.RequestClick("Skip");
            if (frame == 14) input.RequestClick(Content.Interface.StoryHud.SkipName);
            if (frame == 17) input.RequestClick("LET'S GO");
            while (Clicks.Count > 0) input.RequestClick(Clicks.Dequeue());
            // A conversation on the way (a thought at the sight of the camp) is skipped.
            if (Mistblade.Game.Cutscenes.DialogueManager.Instance is { isDialoging: true } && frame % 10 == 0) input.RequestClick(Content.Interface.StoryHud.SkipName);
            if (Look != 0f) input.ContributeAxis("TouchX", Look);
            var player = GameManager.Instance?.Player?.Transform;
            var camera = CameraManager.Instance?.GamePlayCamera?.Transform;
            if (frame < 20 || Goal is not { } goal || player == null || camera == null) return;
            var at = player.Position;
            if (Flat(goal - at).Length() < 1.5f) return;
            if (frame - _planned >= 15)
            {
                NavigationSystem.Of(world).CalculatePath(at, goal, NavigationAreas.AllAreas, _route);
                _planned = frame;
            }
            var corners = _route.Corners;
            var aim = goal;
            for (int i = 1; i < corners.Length; i++)
                if (Flat(corners[i] - at).Length() > 0.8f) { aim = corners[i]; break; }
            var to = Flat(aim - at);
            if (to == Vector3.Zero) return;
            to = Vector3.Normalize(to);
            input.ContributeAxis("Horizontal", Vector3.Dot(to, Vector3.Normalize(Flat(camera.Right))));
            input.ContributeAxis("Vertical", Vector3.Dot(to, Vector3.Normalize(Flat(camera.Forward))));
            input.HoldButton("Run");
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }

    [Fact]
    public void UnderTheGateTowerTheLockTakesASwordsmanSwitchesToTheOtherAndLetsTheTiltComeBack()
    {
        using var game = new TestHost(5, GameContent.Install, frameTime: FrameTime, storedSettings: GameContent.ApplyStoredSettings);
        var world = game.World;
        var walker = new Walker(world);
        world.Input.AddDevice(walker);
        game.Load(LevelTable.LevelScene(0)!);
        void Run(float seconds) => game.RunSeconds(seconds);
        Run(1f);
        var enemies = new List<Enemy>();
        world.FindAll(enemies);
        var archer = enemies.Where(e => e.enemyType == Enemy.EnemyType.Ranged).MinBy(e => Vector2.Distance(new(e.Transform.Position.X, e.Transform.Position.Z), new(0f, -13f)))!;
        // The two guards posted in the gate, a few metres in from the tower.
        var gateGuards = enemies.Where(e => e.enemyType != Enemy.EnemyType.Ranged && (!e.Waypoints.Alive() || e.waypoints.Count == 1))
            .OrderBy(e => Vector3.Distance(e.Transform.Position, archer.Transform.Position)).Take(2).ToList();
        // Up the path into the gate, between them: they come at him there, under the tower.
        walker.Goal = (gateGuards[0].Transform.Position + gateGuards[1].Transform.Position) / 2f;

        var lockOn = CameraManager.Instance!.cameraLockOn!;
        var orbit = CameraManager.Instance.MainCamera!;
        var protector = CameraManager.Instance.WallProtector!;
        for (int i = 0; i < 60 * 30 && !(gateGuards.All(g => g.Detect) && lockOn.LockOnButton!.SceneObject.ActiveSelf && Near(gateGuards, 3f)); i++) Run(FrameTime);
        Assert.True(gateGuards.All(g => g.Detect), $"the gate guards never came at him: player {GameManager.Instance!.Player!.Transform.Position}, " + string.Join(", ", gateGuards.Select(g => $"{g.Name} {g.Transform.Position} {g.currentStates} {g.Detect}")) + $" archer {archer.Name} {archer.Transform.Position}");
        Assert.True(archer.Detect || Vector3.Distance(archer.Transform.Position, GameManager.Instance!.Player!.Transform.Position) < archer.viewRadius);

        // He stands and looks back at the tower: the archer overhead is in view too, but the swordsmen he can
        // reach come before him.
        walker.Goal = null;
        for (int i = 0; i < 90 && !(lockOn.visibleTargets.Contains(archer.Transform) && gateGuards.All(g => lockOn.visibleTargets.Contains(g.Transform))); i++)
        {
            walker.Look = LookTowards(orbit, archer.Transform.Position);
            Run(FrameTime);
        }
        walker.Look = 0f;
        Assert.Contains(archer.Transform, lockOn.visibleTargets);
        Assert.True(lockOn.visibleTargets.IndexOf(archer.Transform) > lockOn.visibleTargets.FindIndex(t => gateGuards.Any(g => g.Transform == t)));
        Assert.False(lockOn.Reachable(archer));
        walker.Clicks.Enqueue("Lock On");
        Run(0.5f);
        Assert.True(lockOn.InBattleMode);
        var first = Locked(orbit);
        Assert.NotNull(first);
        Assert.NotEqual(archer, first);
        Assert.Contains(first, gateGuards);

        // The fight goes on for a while: the tower's legs do not pull the camera onto his back, the tilt stays within its limits.
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 60; i++)
        {
            Run(FrameTime);
            closest = MathF.Min(closest, protector.m_CurrentDist);
            Assert.InRange(orbit.m_TiltAngle, -orbit.m_TiltMin - 0.01f, orbit.m_TiltMax + 0.01f);
            Assert.NotEqual(archer, Locked(orbit));
        }
        Assert.True(closest > 1.5f, $"the camera came within {closest:0.00} m of the pivot");

        // The other swordsman: the switch button takes the lock to him.
        if (gateGuards.All(g => !g.isDead))
        {
            Assert.True(lockOn.SwitchTargetButton!.SceneObject.ActiveSelf, "no switch button with two swordsmen in view");
            var before = Locked(orbit);
            walker.Clicks.Enqueue("Switch Target");
            Run(0.2f);
            Assert.NotEqual(before, Locked(orbit));
            Assert.NotEqual(archer, Locked(orbit));
        }

        walker.Clicks.Enqueue("Unlock");
        Run(2f);
        Assert.False(lockOn.InBattleMode);
        Assert.Equal(CameraRigKit.StartTilt, orbit.m_TiltAngle, 1);

        // Look input that turns the view towards a point (none once it faces it).
        static float LookTowards(OrbitCamera orbit, Vector3 point)
        {
            var to = point - orbit.Transform.Position;
            float off = MathUtil.DeltaAngle(orbit.m_LookAngle, MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg);
            return MathF.Abs(off) < 5f ? 0f : Math.Clamp(off / orbit.m_TurnSpeed, -6f, 6f);
        }

        static Humanoid? Locked(OrbitCamera orbit) => orbit.focusTarget.Alive() ? orbit.focusTarget!.SceneObject.GetComponentInParent<Humanoid>() : null;

        static bool Near(List<Enemy> guards, float metres)
        {
            var player = GameManager.Instance?.Player?.Transform.Position ?? Vector3.Zero;
            return guards.Any(g => Vector3.Distance(g.Transform.Position, player) < metres);
        }
    }
}
