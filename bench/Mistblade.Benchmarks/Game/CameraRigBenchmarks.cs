// The camera yard's whole frame (player, two training fighters, the rig), headless, in three cases: locked on to
// the near fighter in the open; orbiting steadily in the roofed corridor, where walls and roof keep pulling the
// camera in; and the same corridor frame with the rig's components switched off, so the difference is the rig's
// own cost (follow, turn, wall probes, lock-on search, marker). Goal: the rig well under 0.05 ms and 0 B per frame.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Content;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Game.Player;

namespace Mistblade.Benchmarks.Game;

[MemoryDiagnoser]
public class CameraRigBenchmarks
{
    public enum Case { LockedOnInTheOpen, OrbitingInTheCorridor, CorridorWithoutTheRig }

    [Params(Case.LockedOnInTheOpen, Case.OrbitingInTheCorridor, Case.CorridorWithoutTheRig)]
    public Case Situation;

    private World _world = null!;
    private readonly HeldLook _look = new();

    private sealed class HeldLook : IInputDevice
    {
        public float TurnPerFrame;
        public void Contribute(InputState input, int frame) => input.ContributeAxis("TouchX", TurnPerFrame);
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        GameContent.Install(_world);
        _world.Input.AddDevice(_look);
        _world.Scenes.LoadImmediately(CameraYardScene.Name);
        var rig = _world.FindFirst<CameraManager>()!;
        for (int i = 0; i < 60; i++) Frame();
        if (Situation == Case.LockedOnInTheOpen)
        {
            rig.cameraLockOn!.BattleMode(true);
        }
        else
        {
            var player = _world.FindByName("Player")!.Transform;
            player.Position = CameraYardScene.CorridorStart + new Vector3(CameraYardScene.RoofFrom + 1f, 0f, 0f);
            rig.SetCameraRotationAndPosition(player);
            _look.TurnPerFrame = 1.5f; // a slow, steady orbit: the camera sweeps across walls and roof
            if (Situation == Case.CorridorWithoutTheRig)
                foreach (var c in rig.SceneObject.Components)
                    if (c is TargetFollower or CameraWallProtector or CameraLockOn or CameraManager) c.Enabled = false;
        }
        for (int i = 0; i < 600; i++) Frame(); // 10 s: dissolve-ins over, the orbit has gone round several times
    }

    private void Frame()
    {
        _world.Input.Update((int)_world.Time.FrameCount);
        _world.RunFrame(1f / 60f);
    }

    [Benchmark(Description = "camera yard: one frame (player, two fighters, the rig in the given situation)")]
    public void YardFrame() => Frame();
}
