using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Tests.Content;

public sealed class SceneDrawTests
{
    [Fact]
    public void TheTestScreenBuildsItsDrawListWithoutErrors()
    {
        var world = new World(1);
        world.AddService(new LaunchOptions { Touch = true });
        ProjectSettings.Apply(world);
        ContentScenes.RegisterAll(world);
        world.Scenes.LoadImmediately(InterfaceTestScene.Name);
        for (int i = 0; i < 3; i++)
        {
            world.Input.Update(i);
            world.RunFrame(1 / 60f);
        }
        var commands = Overlay.Of(world).Commands.ToArray();
        Assert.Empty(world.Log.Exceptions);
        Assert.Contains(commands, c => c.Kind == DrawKind.Rect && c.Layer == Canvas.BaseLayer + 5 && c.Rect.Z == 1280);
        Assert.Contains(commands, c => c.Kind == DrawKind.Text && c.Text == "START");
        Assert.Contains(commands, c => c.Kind == DrawKind.Sector);
    }
}
