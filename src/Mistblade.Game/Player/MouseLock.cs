// MouseLock: keeps the system pointer hidden over the game window, every frame.
using Mistblade.Engine.Core;

namespace Mistblade.Game.Player;

/// <summary>Hides the system pointer each frame.</summary>
public class MouseLock : Component
{
    protected override void OnTick() => World.Input.PointerHidden = true;
}
