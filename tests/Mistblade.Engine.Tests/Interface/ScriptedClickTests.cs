/*
 * Checks clicks made by scripts and by code, which name a button by label or object name, and how
 * a missing texture is reported. Such clicks obey the same limits as a player's: a button that is
 * disabled or covered does not answer, and the log says why. Most tests run a frame first, so that
 * boxes have their place before anything is clicked, then compare click counts with log entries.
 */
using System.Numerics;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Interface;

public sealed class ScriptedClickTests
{
    [Fact]
    public void ClickByLabelOrNameAndTapGoThroughTheInterface()
    {
        var f = new InterfaceFixture(1280, 720);
        var (play, playClicks) = f.CountingButton(f.Root, "PlayButton", "Play Level", Anchor.Center, new Vector2(0, -200), new Vector2(300, 100));
        var (back, backClicks) = f.CountingButton(f.Root, "Back", "", Anchor.TopLeft, new Vector2(20, 20), new Vector2(100, 100));
        var (locked, lockedClicks) = f.CountingButton(f.Root, "Locked", "Locked", Anchor.Center, new Vector2(0, 200), new Vector2(300, 100));
        locked.Interactable = false;
        // Each line starts with the frame it acts on. Back has an empty label and can only be
        // found by its object name, while Locked and Nothing Here must fail with one log entry
        // each.
        var script = InputScript.Parse("""
            1 click Play Level
            2 click Back
            3 click Locked
            4 click Nothing Here
            5 tap 640 226
            """, f.World.Input);
        f.World.Input.AddDevice(new ScriptInputDevice(script));
        // Seven frames run past the last script line at 5, so a click that wrongly repeated would
        // show in the counts.
        for (int i = 0; i < 7; i++) f.Frame();
        Assert.Equal(2, playClicks()); // by label, then by the tap on its centre (720p: 360 - 200 * 2/3)
        Assert.Equal(1, backClicks());   // by object name
        Assert.Equal(0, lockedClicks());
        Assert.Single(f.World.Log.Entries, e => e.Text.Contains("click \"Nothing Here\""));
        Assert.Single(f.World.Log.Entries, e => e.Text.Contains("click \"Locked\""));
    }

    [Fact]
    public void EveryDispatchedClickIsAnnouncedOnceAndAClosedButtonsIsNot()
    {
        var f = new InterfaceFixture();
        var (play, _) = f.CountingButton(f.Root, "Play", "PLAY", Anchor.Center, new Vector2(0, -200), new Vector2(300, 100));
        var (locked, _) = f.CountingButton(f.Root, "Locked", "LOCKED", Anchor.Center, new Vector2(0, 200), new Vector2(300, 100));
        locked.Interactable = false;
        var heard = new List<Button>();
        // The handler collects the buttons themselves, so the final comparison catches a missing,
        // doubled or wrong announcement at once.
        f.Ui.ButtonClicked += heard.Add;
        f.Frame();
        Assert.True(f.Ui.Click("PLAY"));
        f.Ui.Click("LOCKED");
        Assert.Equal([play], heard);
    }

    [Fact]
    public void ACoveredButtonIsNotClickedByItsLabel()
    {
        var f = new InterfaceFixture();
        var (_, clicks) = f.CountingButton(f.Root, "Play", "PLAY", Anchor.Center, Vector2.Zero, new Vector2(300, 100));
        // The panel is created after the button under the same parent, so it lies on top and
        // blocks the click.
        var loading = InterfaceBuilder.CreatePanel(f.Root, "Loading Screen");
        f.Frame();
        Assert.False(f.Ui.Click("PLAY"));
        Assert.Equal(0, clicks());
        Assert.Contains(f.World.Log.Entries, e => e.Text.Contains("covered by 'Loading Screen'"));
        // No frame runs between hiding the panel and the next click, so the cover test has to use
        // the scene's present state rather than that of the last frame.
        loading.SceneObject.SetActive(false);
        Assert.True(f.Ui.Click("PLAY"));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void AMissingTextureIsLoggedOnceAndDrawnAsABox()
    {
        var f = new InterfaceFixture();
        var image = InterfaceBuilder.CreateImage(f.Root, "Icon", Vector4.One, Sprite.FromTexture(null, name: "Lost Icon"));
        image.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(64, 64));
        f.Frame();
        // The second frame draws the image again and shows that the log entry is not repeated.
        f.Frame();
        Assert.Single(f.World.Log.Entries, e => e.Text.Contains("'Lost Icon' has no texture"));
        Assert.Contains(Overlay.Of(f.World).Commands.ToArray(), c => c.Kind == DrawKind.Rect && c.Rect.Z == 64);
    }
}
