using Mistblade.Content;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Tests.Content;

public sealed class SceneContentTests
{
    /// <summary>Every registered scene builds, starts and runs a second of frames without an exception.</summary>
    [Fact]
    public void EveryRegisteredSceneBuildsAndRuns()
    {
        var names = new List<string>();
        {
            var probe = new World(1);
            ProjectSettings.Apply(probe);
            ContentScenes.RegisterAll(probe);
            names.AddRange(probe.Scenes.RegisteredNames);
        }
        Assert.Contains(ContentScenes.StartScene, names);
        foreach (var name in names)
        {
            var world = new World(1);
            ProjectSettings.Apply(world);
            ContentScenes.RegisterAll(world);
            world.Scenes.LoadImmediately(name);
            for (int i = 0; i < 60; i++)
            {
                world.Input.Update(i);
                world.RunFrame(1f / 60f);
            }
            Assert.True(world.Log.Exceptions.Count == 0, $"{name}: {string.Join("; ", world.Log.Exceptions)}");
            Assert.True(CameraSystem.Of(world).Current != null, $"{name} has no camera");
            var drawn = RenderRegistry.Of(world);
            Assert.True(drawn.Renderers.Count + drawn.Groups.Count > 0, $"{name} draws nothing");
            world.Shutdown();
        }
    }
}
