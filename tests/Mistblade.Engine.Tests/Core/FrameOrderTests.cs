/*
 * Pins the order in which hooked work runs inside a frame phase, which follows order numbers and
 * not the time of installing. One test installs the services of a table into fresh worlds in three
 * different orders and compares the hook names of every phase. The others add hooks by hand, one
 * while its own phase is running and one without an order number.
 */
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.IK;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    // Every engine service that hooks frame work, installed the way first use installs them.
    private static readonly (string Name, Action<World> Install)[] Services =
    [
        ("animation", w => AnimationSystem.Of(w)),
        ("cutscenes", w => CutsceneSystem.Of(w)),
        ("ik", w => IKSystem.Of(w)),
        ("navigation", w => NavigationSystem.Of(w)),
        ("physics", w => PhysicsWorld.Of(w)),
        ("particles", w => ParticleWorld.Of(w)),
        ("interface", w => InterfaceSystem.Of(w)),
        ("cameras", w => CameraDirector.Of(w)),
        ("audio", w => AudioSystem.Of(w)),
        ("overlay", w => Overlay.Of(w)),
        ("debug", w => DebugDraw.Of(w)),
        ("texts", w => FloatingTexts.Of(w)),
    ];

    /// <summary>
    /// A fresh world for each call keeps earlier installs out of the result. Each phase gives one
    /// line, even when it has no hooks, so the lists of two worlds line up.
    /// </summary>
    private static List<string> HookOrder(IEnumerable<int> installOrder)
    {
        var world = new World();
        foreach (int i in installOrder) Services[i].Install(world);
        var order = new List<string>();
        foreach (var phase in Enum.GetValues<FramePhase>())
            order.Add($"{phase}: {string.Join(" > ", world.FrameHookNames(phase))}");
        return order;
    }

    [Fact]
    public void EveryPhaseRunsItsServicesInTheSameOrderWhateverOrderTheyWereInstalledIn()
    {
        var forward = HookOrder(Enumerable.Range(0, Services.Length));
        Assert.Equal(forward, HookOrder(Enumerable.Range(0, Services.Length).Reverse()));
        // A fixed shuffle, the same on each run: with 12 services the keys are all different, and
        // index 3 (key 0) goes first, then 10 (key 1), then 5 (key 2). Distinct keys need a table
        // length that is not a multiple of 7.
        var shuffled = Enumerable.Range(0, Services.Length).OrderBy(i => (i * 7 + 3) % Services.Length);
        Assert.Equal(forward, HookOrder(shuffled));
        // The comparisons above would accept any stable order; this pins the actual one. It must
        // match the whole line, so a further service hooked into this phase changes the expected
        // text.
        Assert.Contains("Animation: NavigationSystem.Step > AnimationSystem.Update > CutsceneSystem.Update > IKSystem.Solve", forward);
    }

    [Fact]
    public void WorkHookedWhileItsPhaseRunsRunsInThatPassOnlyWhenItStandsAfterTheRunningWork()
    {
        var world = new World();
        var ran = new List<string>();
        world.AddFrameHook(FramePhase.Audio, 200, () =>
        {
            ran.Add("middle");
            // The hooks are added in the first frame only; otherwise the second frame would add
            // them again and its list would grow.
            if (world.Time.FrameCount != 1) return;
            // 100 stands before the running 200, so its place in this pass is already gone and it
            // first runs in the next frame; 300 is still ahead and runs at once.
            world.AddFrameHook(FramePhase.Audio, 100, () => ran.Add("early"));
            world.AddFrameHook(FramePhase.Audio, 300, () => ran.Add("late"));
        });

        world.RunFrame(1f / 60f);
        Assert.Equal(["middle", "late"], ran);
        ran.Clear();
        world.RunFrame(1f / 60f);
        Assert.Equal(["early", "middle", "late"], ran);
    }

    [Fact]
    public void WorkWithoutAnOrderRunsAfterTheEngineServicesOfItsPhase()
    {
        var world = new World();
        // Installed first on purpose: it must still end up behind both services.
        world.AddFrameHook(FramePhase.Animation, () => { });
        AnimationSystem.Of(world);
        IKSystem.Of(world);
        var names = world.FrameHookNames(FramePhase.Animation);
        // Only the services' names are compared; the hook made from a lambda is covered by the
        // count of three.
        Assert.Equal(["AnimationSystem.Update", "IKSystem.Solve"], names.Take(2));
        Assert.Equal(3, names.Count);
    }
}
