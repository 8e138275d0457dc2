// CameraManager: the singleton of the gameplay camera rig. Only the members the fighter core and the effect
// helpers use live here for now — the singleton, the gameplay camera and the rig's shaker; the rig set-up, pivot
// moves and focus mode come with the camera-rig work, which extends this same file.
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Player;

public class CameraManager : Component
{
    // Class-wide registration: lives for the whole run; the manager it points at dies with its scene.
    private static readonly SingletonSlot<CameraManager> Slot = new();

    /// <summary>The registered camera manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static CameraManager? Instance => Slot.Instance;

    /// <summary>Forgets the registration (tests that start a new world).</summary>
    internal static void ClearInstance() => Slot.Clear();

    /// <summary>The camera that renders gameplay.</summary>
    public Camera? GamePlayCamera;

    /// <summary>The camera shaker on the rig.</summary>
    public CameraShaker? Shaker;

    protected override void OnCreated() => Slot.TryRegister(this);
}
