// GameContent: what the game's content gives every world it runs in — the project settings (layer names, the named
// inputs beyond the engine's) and every scene registered by name. The executable installs it once at start-up;
// tests that play the game's own scenes install it the same way.
using Mistblade.Engine.Core;

namespace Mistblade.Content;

public static class GameContent
{
    /// <summary>Applies the project settings to <paramref name="world"/> and registers every scene of the game.</summary>
    public static void Install(World world)
    {
        ProjectSettings.Apply(world);
        ContentScenes.RegisterAll(world);
    }
}
