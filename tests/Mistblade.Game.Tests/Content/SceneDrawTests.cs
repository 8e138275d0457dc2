/*
 * Runs the interface test scene for three frames with touch on, then searches the overlay's draw
 * commands for a 1280-wide rectangle five layers above the base, the START text and a sector.
 */
using Mistblade.Content.Scenes;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Tests.Content;

public sealed class SceneDrawTests
{
    [Fact]
    public void TheTestScreenBuildsItsDrawListWithoutErrors()
    {
        using var game = GameHost.Create(seed: 1, touch: true);
        game.Load(InterfaceTestScene.Name);
        game.Run(3);
        var commands = Overlay.Of(game.World).Commands.ToArray();
        Assert.Empty(game.World.Log.Exceptions);
        Assert.Contains(commands, c => c.Kind == DrawKind.Rect && c.Layer == Canvas.BaseLayer + 5 && c.Rect.Z == 1280);
        Assert.Contains(commands, c => c.Kind == DrawKind.Text && c.Text == "START");
        Assert.Contains(commands, c => c.Kind == DrawKind.Sector);
    }
}
