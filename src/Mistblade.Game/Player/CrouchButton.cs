// CrouchButton: the test level's crouch control — while the "Crouch" button (or C, or the gamepad's east button) is
// held, the player's input asks the movement controller to crouch. In the game proper crouching comes from stealth.
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;

namespace Mistblade.Game.Player;

public sealed class CrouchButton : Component
{
    /// <summary>The named button (scripts and the touch layout press it).</summary>
    public const string ButtonName = "Crouch";

    private ThirdPersonInput? _input;

    protected override void OnFirstTick() => _input = GetComponent<ThirdPersonInput>();

    protected override void OnTick()
    {
        if (_input == null) return;
        var input = World.Input;
        _input.crouch = input.GetButton(ButtonName) || input.IsKeyDown(Key.C) || input.IsGamepadButtonDown(GamepadButton.East);
    }
}
