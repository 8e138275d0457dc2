/*
 * Checks how long a screen notice stays up and that it outlives a scene change. The tests advance
 * a bare world by fixed time steps and look for the notice's text among the overlay's draw
 * commands, so they judge what is drawn as well as the stored text.
 */
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Interface;

public sealed class ScreenNoticeTests
{
    private static string? Drawn(World world)
    {
        foreach (var c in Overlay.Of(world).Commands)
            if (c.Kind == DrawKind.Text && c.Layer == ScreenNotice.Layer) return c.Text;
        return null;
    }

    [Fact]
    public void ANoticeIsDrawnAboveEverythingForItsTimeWhateverSceneIsLoaded()
    {
        var world = new World(1);
        world.Scenes.Register("A", _ => { });
        world.Scenes.Register("B", _ => { });
        world.Scenes.LoadImmediately("A");
        var notice = ScreenNotice.Of(world);
        notice.Show("Progress is not being saved: test.", 1f);
        world.RunFrame(0.25f);
        Assert.Equal("Progress is not being saved: test.", Drawn(world));

        world.Scenes.LoadImmediately("B");
        world.RunFrame(0.25f);
        Assert.Equal("Progress is not being saved: test.", Drawn(world));
        notice.Show("Progress is not being saved: test.", 0.25f); // shown again for less: it stays up as long as before
        notice.Show("Progress is not being saved: test.", 0.75f); // and for more: until a quarter second later
        // Half a second was left; the 0.25 call changes nothing and the 0.75 call extends it.
        // Three steps of 0.25 use that up, so the text is there after two and gone after the
        // third.
        world.RunFrame(0.25f);
        world.RunFrame(0.25f);
        Assert.NotNull(Drawn(world));
        world.RunFrame(0.25f);
        Assert.Null(Drawn(world));
        Assert.Null(notice.Text);
        Assert.Single(world.Log.Entries, e => e.Text == "Notice: Progress is not being saved: test.");
    }

    /// <summary>
    /// NaN has its own row because a check such as seconds &lt;= 0 is false for it and would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void ANoticeNeedsAPositiveTime(float seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenNotice.Of(new World(1)).Show("x", seconds));
}
