// TimelineManager: the level-wide owner of cutscenes. Only what the player and the game manager use lives here for
// now — the singleton, the set-up call and the level's cutscene camera and player handed over at mission set-up;
// the cutscene list, playing, skipping and the switch between gameplay and cutscene presentation come with the
// timeline work, which extends this same file.
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;

namespace Mistblade.Game.Cutscenes;

public class TimelineManager : Component
{
    // Class-wide registration: lives for the whole run; the manager it points at dies with the gameplay scene.
    private static readonly SingletonSlot<TimelineManager> Slot = new();

    /// <summary>The registered timeline manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static TimelineManager? Instance => Slot.Instance;

    /// <summary>Forgets the registration (tests that start a new world).</summary>
    internal static void ClearInstance() => Slot.Clear();

    /// <summary>The level's cutscene camera (set by the mission).</summary>
    public Camera? CutsceneCamera;

    /// <summary>The level's cutscene player (set by the mission).</summary>
    public CutscenePlayer? cutsceneDirector;

    protected override void OnCreated() => Slot.TryRegister(this);

    /// <summary>Sets the manager up; called by the game manager's start-up, after the character manager.</summary>
    public virtual void Init() { }

    /// <summary>Takes the level's cutscene player and camera (mission set-up).</summary>
    public void SetDirectorAndCamera(CutscenePlayer? director, Camera? cam)
    {
        cutsceneDirector = director;
        CutsceneCamera = cam;
    }
}
