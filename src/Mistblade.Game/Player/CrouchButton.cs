// CrouchButton: the test level's crouch control — while the "Crouch" button (C or the gamepad's east button by
// default, rebindable, held or toggled as the player chose) is down, the player's input asks the movement controller
// to crouch. In the game proper crouching comes from stealth.
using Mistblade.Engine.Core;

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
        _input.crouch = input.GetButton(ButtonName);
    }
}
