// The game's own worlds in tests: a headless host with the game's content installed, as the executable starts one.
using Mistblade.Content;
using Mistblade.Testing;

namespace Mistblade.Game.Tests;

internal static class GameHost
{
    /// <summary>A headless game with the project settings and every scene of the game, preferences in a temporary folder.</summary>
    public static TestHost Create(int seed = 0, string? script = null, bool touch = false, float frameTime = TestHost.DefaultFrameTime) =>
        new(seed, GameContent.Install, script, touch, frameTime: frameTime);
}
