/*
 * Smoke-tests the registered scenes. A throwaway game supplies the names that become theory cases,
 * and each case then loads its scene in a game of its own and runs 60 frames. It passes when the
 * log holds no exception, a camera is current and at least one renderer or group is registered.
 */
using Mistblade.Content;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Tests.Content;

public sealed class SceneContentTests
{
    private static IReadOnlyList<string> SceneNames()
    {
        using var probe = GameHost.Create();
        // ToList copies the names out before the probe game is disposed on return.
        return probe.World.Scenes.RegisteredNames.ToList();
    }

    public static TheoryData<string> Scenes() => new(SceneNames());

    /// <summary>Every registered scene builds, starts and runs a second of frames without an exception.</summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryRegisteredSceneBuildsAndRuns(string name)
    {
        using var game = GameHost.Create(seed: 1);
        game.Load(name);
        game.Run(60);
        Assert.True(game.World.Log.Exceptions.Count == 0, $"{name}: {string.Join("; ", game.World.Log.Exceptions)}");
        Assert.True(CameraSystem.Of(game.World).Current != null, $"{name} has no camera");
        var drawn = RenderRegistry.Of(game.World);
        Assert.True(drawn.Renderers.Count + drawn.Groups.Count > 0, $"{name} draws nothing");
    }

    [Fact]
    public void ThePlainLaunchStartsOnARegisteredScene() => Assert.Contains(ContentScenes.StartScene, SceneNames());
}
