// SkipHold: skipping a cutscene by holding its skip button (a key, a pad button or a finger) for HoldSeconds of real
// time, for a player who chose it; a ring on the button fills as it is held and empties when it is let go, so a
// brush of the key never throws a scene away.
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Cutscenes;

public sealed class SkipHold : Component
{
    /// <summary>Real seconds the button is held to skip.</summary>
    public float HoldSeconds = 1f;

    /// <summary>The skip of the cutscene playing (set by the timeline manager).</summary>
    public Action? Skip;

    /// <summary>Shows how far the hold has come (its fill amount 0..1); optional.</summary>
    public Image? Fill;

    /// <summary>How long the button has been held, real seconds.</summary>
    [NotCopied] public float Held;

    protected override void OnDeactivated()
    {
        Held = 0f;
        ShowFill();
    }

    protected override void OnTick()
    {
        var button = GetComponent<Button>();
        if (button == null || !GameSettings.Of(World).HoldToSkip.Value)
        {
            Held = 0f;
            ShowFill();
            return;
        }
        bool held = button.IsPressed || (button.Shortcut != Engine.Input.Key.None && World.Input.IsKeyDown(button.Shortcut)) ||
                    (button.GamepadShortcut is { } pad && World.Input.IsGamepadButtonDown(pad));
        Held = held ? Held + Time.UnscaledDeltaTime : 0f;
        ShowFill();
        if (Held < HoldSeconds || Skip == null) return;
        Held = 0f;
        Skip();
    }

    private void ShowFill()
    {
        if (Fill == null || Fill.IsDestroyed) return;
        Fill.FillAmount = HoldSeconds > 0f ? Math.Clamp(Held / HoldSeconds, 0f, 1f) : 0f;
        Fill.SceneObject.SetActive(Held > 0f);
    }
}
