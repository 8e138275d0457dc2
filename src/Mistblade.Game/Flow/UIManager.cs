// UIManager: the in-level interface. Only the widgets the fighter core, locomotion and archery use and the
// floating pop-up texts live here for now; the mission panels, control sets and loading screen come with the
// in-level interface work, which extends this same file.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Flow;

public class UIManager : Component
{
    // Class-wide registration: lives for the whole run; the interface it points at dies with the gameplay scene.
    private static readonly SingletonSlot<UIManager> Slot = new();

    /// <summary>The registered interface, else the first one in the loaded scenes (then registered), else null.</summary>
    public static UIManager? Instance => Slot.Instance;

    /// <summary>Forgets the registration (tests that start a new world).</summary>
    internal static void ClearInstance() => Slot.Clear();

    /// <summary>The player's health bar.</summary>
    public Slider? Healthbar;

    /// <summary>The aiming cross, shown in bow mode.</summary>
    public SceneObject? CrossAir;

    /// <summary>The bow controls, shown in bow mode.</summary>
    public SceneObject? archerBtn;

    /// <summary>Parent of the pop-up texts (the interface root).</summary>
    public SceneObject? MainCanvas;

    /// <summary>Template copied for each pop-up text.</summary>
    public FloatingText? PopUpText;

    /// <summary>The coin counter.</summary>
    public TextLabel? Coinstxt;

    protected override void OnCreated() => Slot.TryRegister(this);

    /// <summary>A pop-up text where <paramref name="location"/> appears on screen; it flies to <paramref name="Target"/> when given, else rises.</summary>
    public void POP_Text(string text, Transform location, Vector4 color, Transform? Target)
    {
        ArgumentNullException.ThrowIfNull(location);
        POP_Text(text, location.Position, color, Target);
    }

    /// <summary>A pop-up text where the world point <paramref name="location"/> appears on screen.</summary>
    public void POP_Text(string text, Vector3 location, Vector4 color, Transform? Target)
    {
        if (!PopUpText.Alive() || !MainCanvas.Alive())
        {
            Log.WarningOnce($"popup-{Name}", $"UIManager on '{Name}' has no pop-up template or canvas; pop-up texts are skipped.");
            return;
        }
        var screen = ScreenPoint(location);
        var copy = World.Instantiate(PopUpText!, parent: MainCanvas!.Transform);
        var layout = copy.GetComponent<RectLayout>() ?? copy.SceneObject.AddComponent<RectLayout>();
        layout.PlaceAtScreenPoint(screen);
        copy.SetTextInfo(text, color, Target);
    }

    // The gameplay camera's screen point of a world position, depth dropped (a point behind the camera is still
    // placed where the projection puts it). Without a gameplay camera the main camera serves, else the top left.
    private Vector2 ScreenPoint(Vector3 world)
    {
        var cam = CameraManager.Instance?.GamePlayCamera;
        if (!cam.Alive()) cam = Camera.Main(World);
        if (!cam.Alive()) return Vector2.Zero;
        var p = cam!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
