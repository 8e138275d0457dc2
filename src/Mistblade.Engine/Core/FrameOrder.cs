// FrameOrder: where the work of every engine service stands inside its frame phase. Services are installed on
// first use, so the order they were created in depends on how a scene was reached (started directly, from the menu,
// from another level); the frame order never does. Lower numbers run first; each constant says why it stands there.
// Work hooked without an order (tests, tools) runs after every engine service of its phase.
namespace Mistblade.Engine.Core;

/// <summary>The order of the engine services' work inside each <see cref="FramePhase"/>.</summary>
public static class FrameOrder
{
    // ---- FramePhase.Input: put last frame's leftovers away, then hand the frame's input to the interface ----

    /// <summary>Last frame's debug lines go first: anything from here on may queue this frame's.</summary>
    public const int DebugLinesClear = 100;

    /// <summary>Last frame's overlay draw list is emptied before anything draws this frame's.</summary>
    public const int OverlayClear = 200;

    /// <summary>IK puts back the bones it bent last frame, so clicks and ticks see the animated pose.</summary>
    public const int IKRestore = 300;

    /// <summary>Camera shakes come off the cameras before game code runs, so clicks and ticks see the shot's own pose.</summary>
    public const int CameraShakeRestore = 400;

    /// <summary>The interface delivers presses, clicks, shortcut keys and navigation once last frame is put away (listeners are game code).</summary>
    public const int InterfaceInput = 500;

    // ---- FramePhase.Animation ----

    /// <summary>Navigation agents move first, so the pose sampled next stands where the agent now is.</summary>
    public const int NavigationAgents = 100;

    /// <summary>Every controller's state machine, hooks, events and root motion, on the agents' new places.</summary>
    public const int AnimationControllers = 200;

    /// <summary>Cutscene players right after the controllers: their animation tracks override the sampled pose.</summary>
    public const int CutscenePlayers = 300;

    /// <summary>IK last: it bends the final pose, cutscene tracks included.</summary>
    public const int IKSolve = 400;

    // ---- FramePhase.BeforePhysicsStep, PhysicsStep, AfterPhysics (the physics world alone) ----

    /// <summary>Before each step's callbacks: transforms moved since the last step are written into the simulation.</summary>
    public const int PhysicsSync = 100;

    /// <summary>After each step's callbacks: the simulation steps, then triggers and contacts are reported.</summary>
    public const int PhysicsSimulation = 100;

    /// <summary>After the last step: bodies' poses are interpolated before late tick reads them.</summary>
    public const int PhysicsInterpolation = 100;

    // ---- FramePhase.Cameras ----

    /// <summary>Particles and weapon trails step on every object's final pose after late tick.</summary>
    public const int Particles = 100;

    /// <summary>The interface is laid out and its draw list built on the frame's final state.</summary>
    public const int InterfaceLayout = 200;

    /// <summary>Shots, brains and shakes pose the cameras last; nothing else in the phase reads a camera.</summary>
    public const int CameraDirector = 300;

    // ---- FramePhase.Audio ----

    /// <summary>Voices and the listener follow the posed cameras and the frame's sounds.</summary>
    public const int AudioMixing = 100;

    // ---- FramePhase.EndOfFrame (after destruction and scene loads) ----

    /// <summary>Physics debug shapes are queued on the frame's final bodies.</summary>
    public const int PhysicsDebugDraw = 100;

    /// <summary>Billboards turn to the posed camera and far objects hide, before the host draws.</summary>
    public const int Billboards = 200;

    /// <summary>Floating texts age and queue their labels for the overlay.</summary>
    public const int FloatingTexts = 300;

    /// <summary>The frame counter reads F3 and queues its line once the frame's overlay is complete.</summary>
    public const int FrameCounter = 350;

    /// <summary>Last: the loads and destructions of the frame ask for a fresh layout before the next hit test.</summary>
    public const int InterfaceLayoutStale = 400;

    /// <summary>Work hooked without an order of its own: after every engine service of its phase.</summary>
    public const int AfterEngine = int.MaxValue;
}
