/*
 * Checks the pause card and what opens from it, along with key prompts, the touch layout editor
 * and the following camera, in the real gameplay scene through GamePlay. Time is the thread of the
 * pause tests: while paused the scale reads 0, and a separate unpaused scale keeps what other code
 * writes, to be given back on resuming. The settings tests change a value, let a frame pass, and
 * then read the rows, controls or preferences that should reflect it.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Storage;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Tests.Content;

public sealed class PauseAndSettingsTests
{
    /// <summary>A stand-in for the slow motion: a writer that climbs the time scale back to 1 over real seconds,
    /// holding still while the game is paused, as any writer of the time scale over real time should.</summary>
    private sealed class Climb : Component
    {
        /// <summary>
        /// The climb gains half a unit per real second, so going from 0.05 to 1 takes 1.9 seconds.
        /// </summary>
        public float Scale = 0.05f;
        public bool HoldsForPause = true;

        protected override void OnTick()
        {
            if (HoldsForPause && Time.IsPaused) return;
            // Unscaled time is used because scaled time would slow with the very scale being
            // written, and would stand still at 0.
            Scale = MathF.Min(1f, Scale + Time.UnscaledDeltaTime / 2f);
            Time.TimeScale = Scale;
        }
    }

    private static void PressPause(GamePlay g) => g.FrameDevices(r => r.Keys[(int)Key.Escape] = true);

    [Fact]
    public void PausingDuringASlowMotionFreezesItAndResumingGivesBackTheScaleItFound()
    {
        using var g = new GamePlay();
        var climb = g.World.FindByName("Interface")!.AddComponent(new Climb());
        for (int i = 0; i < 12; i++) g.Frame();
        float found = g.World.Time.TimeScale;
        // From 0.05 the climb reaches 0.1 after 0.1 real seconds and 0.3 after 0.5, so the range
        // only asks that the slow motion is well under way and far from finished.
        Assert.InRange(found, 0.1f, 0.3f);

        PressPause(g);
        var card = g.Object("Pause Panel");
        Assert.True(card.ActiveSelf);
        // Three decimals are enough to catch a climb step slipping in between the reading above
        // and the pause: twelve frames raised the scale by at least 0.05, so one step is about
        // 0.004 or more.
        Assert.Equal(found, card.GetComponent<PauseMenu>()!.TimeScaleFound, 3);
        double frozen = g.World.Time.TimeAsDouble;
        for (int i = 0; i < 60; i++) g.Frame();
        Assert.Equal(0f, g.World.Time.TimeScale);
        // The comparison is exact: game time must not move at all over the 60 frames, although
        // real time runs on.
        Assert.Equal(frozen, g.World.Time.TimeAsDouble);

        // The settings over the card keep the pause; closing them and the card gives back exactly what was found.
        Assert.True(g.Click("SETTINGS"));
        g.Frame();
        Assert.True(g.Object("Settings Screen").ActiveSelf);
        Assert.True(g.Click("Settings Back"));
        g.Frame();
        Assert.True(g.World.Time.IsPaused);
        Assert.True(g.Click("RESUME"));
        Assert.False(g.World.Time.IsPaused);
        // This is read before another frame runs, so the climb has had no chance to write and the
        // value can only come from the resume.
        Assert.Equal(found, g.World.Time.TimeScale, 3);
        g.Frame();
        Assert.True(g.World.Time.TimeScale > found, "the slow motion climbs on after the pause");
        climb.Enabled = false;
    }

    [Fact]
    public void AWriterThatKeepsWritingDuringThePauseIsNotFoughtAndItsLastWordStands()
    {
        using var g = new GamePlay();
        g.World.FindByName("Interface")!.AddComponent(new Climb { HoldsForPause = false });
        g.Frame();
        PressPause(g);
        // The writer ignores the pause and must reach 1 within these frames, which takes up to 1.9
        // real seconds.
        for (int i = 0; i < 150; i++) g.Frame();
        Assert.Equal(0f, g.World.Time.TimeScale);
        // Writes made during the pause land in UnpausedTimeScale while TimeScale stays 0. Resuming
        // therefore gives 1, not the small scale found when the card opened.
        Assert.Equal(1f, g.World.Time.UnpausedTimeScale);
        Assert.True(g.Click("RESUME"));
        Assert.Equal(1f, g.World.Time.TimeScale);
    }

    [Fact]
    public void TheResetOfATabPutsBackItsDefaultsAndTheRowsShowThem()
    {
        using var g = new GamePlay();
        var settings = GameSettings.Of(g.World);
        // These three values differ from their defaults, so a reset that does nothing would show.
        // The first two belong to the Comfort tab; the master volume does not, and must survive.
        settings.HitPause.Value = 0.3f;
        settings.DamageFlash.Value = false;
        settings.Sound.Master.Value = 0.4f;
        PressPause(g);
        g.Frame();
        Assert.True(g.Object("Pause Panel").ActiveSelf);
        Assert.True(g.Click("SETTINGS"));
        g.Frame();
        Assert.True(g.Click("Tab Comfort"));
        g.Frame();
        var hitPauseRow = g.Object("HitPause Row").GetComponent<SettingSlider>()!;
        Assert.Equal("30%", hitPauseRow.Value!.Text);
        Assert.True(g.Click("Reset Tab"));
        g.Frame();
        Assert.Equal(1f, settings.HitPause.Value);
        Assert.True(settings.DamageFlash.Value);
        Assert.Equal(0.4f, settings.Sound.Master.Value); // another tab's setting is left alone
        // The row was fetched before the reset and is not fetched again, so the open row itself
        // has to refresh its text from 30% to 100%.
        Assert.Equal("100%", hitPauseRow.Value.Text);
        Assert.Equal("ON", g.Object("DamageFlash Row").GetComponent<SettingChoice>()!.Value!.Text);
    }

    [Fact]
    public void TheKeyPlatesFollowARebindingAndTheGamepadInTheHands()
    {
        using var g = new GamePlay();
        var plate = g.Find<Button>("Lock On").Transform.Find("Key Plate")!.Find("Key")!.SceneObject.GetComponent<TextLabel>()!;
        g.Find<Button>("Lock On").SceneObject.SetActive(true);
        g.Frame();
        Assert.Equal("TAB", plate.Text);
        // Only the keyboard binding changes; the pad prompt further down must still read RB.
        InputSettings.Of(g.World).Rebind("LockOn", 0, InputControl.Of(Key.G));
        g.Frame();
        Assert.Equal("G", plate.Text);
        // The pad button pressed here is not the lock-on's own. Any use of the pad is enough to
        // switch the prompt to the pad's label for the lock-on.
        g.FrameDevices(r =>
        {
            r.GamepadConnected = true;
            r.GamepadButtons[(int)GamepadButton.North] = true;
        });
        Assert.Equal("RB", plate.Text);
        // The pad pulled out: the prompts go back to the keyboard at once.
        g.FrameDevices(_ => { });
        g.Frame();
        Assert.Equal("G", plate.Text);
    }
}

public sealed class TouchLayoutTests
{
    /// <summary>
    /// Goes the player's way to the editor: pause card, settings, Controls tab, edit button. The
    /// pause panel is switched on directly instead of by a key. The caller owns the returned game
    /// and must dispose it.
    /// </summary>
    private static GamePlay Editing()
    {
        var g = new GamePlay(touch: true);
        g.Object("Pause Panel").SetActive(true);
        g.Frame();
        Assert.True(g.Click("SETTINGS"));
        g.Frame();
        Assert.True(g.Click("Tab Controls"));
        Assert.True(g.Click("Edit Touch Layout"));
        g.Frame();
        return g;
    }

    [Fact]
    public void TheEditorMovesResizesAndFadesAControlAndTheLayoutIsSavedAndInForce()
    {
        using var g = Editing();
        var editor = g.World.FindFirst<TouchLayoutEditor>()!;
        Assert.True(g.World.Time.IsPaused);
        Assert.False(g.Object("Pause Panel").ActiveSelf); // out of the way while editing
        var layout = editor.Layout!;
        var attack = layout.Entries.Single(e => e.Name == "ATTACK");
        // Taken before any change, as both the moved position and the final reset are measured
        // against it.
        var authored = attack.Layout.Position;
        while (layout.Entries[editor.Current] != attack) Assert.True(g.Click("Next Control"));
        Assert.True(g.Click("Move Left"));
        Assert.True(g.Click("Move Up"));
        editor.Size!.Value = 1.3f;
        editor.Opacity!.Value = 0.5f;
        g.Frame();
        // One click moves a control by 40 reference pixels, and up is negative Y. Entry.Size stays
        // the authored size, so the scale of 1.3 shows only in Layout.Size.
        Assert.Equal(authored + new Vector2(-40, -40), attack.Layout.Position);
        Assert.Equal(attack.Size * 1.3f, attack.Layout.Size);
        Assert.Equal(0.5f, attack.Fade!.Alpha);
        // The preference stores the offset from the authored position, not the position itself.
        Assert.Equal(-40f, g.Prefs.GetFloat("TouchAttackX"));
        Assert.Equal(0.5f, g.Prefs.GetFloat("TouchAttackOpacity"));

        // A finger drags a control by the screen distance it moves, in reference pixels.
        var jump = layout.Entries.Single(e => e.Name == "JUMP");
        var box = TouchLayout.ScreenBox(jump);
        // The box holds left, top, width and height in X, Y, Z and W, so this is the centre of the
        // button.
        var from = new Vector2(box.X + box.Z / 2, box.Y + box.W / 2);
        float unit = jump.Layout.UnitScale;
        // Down, move and up go in separate frames under the same pointer id, as a real drag would
        // arrive. Pressing on JUMP must also make it the current control.
        g.Frame(i => i.AddPointerEvent(new PointerEvent(PointerEventKind.Down, 1, from)));
        g.Frame(i => i.AddPointerEvent(new PointerEvent(PointerEventKind.Move, 1, from + new Vector2(-100, 0))));
        g.Frame(i => i.AddPointerEvent(new PointerEvent(PointerEventKind.Up, 1, from + new Vector2(-100, 0))));
        Assert.Same(jump, layout.Entries[editor.Current]);
        // The finger moves in screen pixels but the offset is in reference pixels, hence the
        // division: at a unit scale of 2, a drag of 100 would store 50.
        Assert.Equal(-100f / unit, g.Prefs.GetFloat("TouchJumpX"), 2);

        // DONE: back to the settings over the pause card; RESET puts every control back as authored.
        Assert.True(g.Click("Touch Layout Done"));
        g.Frame();
        Assert.True(g.Object("Settings Screen").ActiveSelf);
        Assert.True(g.Object("Pause Panel").ActiveSelf);
        Assert.True(g.World.Time.IsPaused);
        Assert.True(g.Click("Edit Touch Layout"));
        Assert.True(g.Click("Reset Touch Layout"));
        g.Frame();
        Assert.Equal(authored, attack.Layout.Position);
        Assert.Equal(1f, attack.Fade!.Alpha);
    }

    [Fact]
    public void AMovedStickRestsWhereThePlayerPutItAndASavedLayoutIsInForceAtTheStart()
    {
        using (var g = Editing())
        {
            var stick = g.World.FindFirst<TouchStick>()!;
            var rest = stick.RestPoint;
            // The stick is what the editor has picked on opening, so the move below needs no Next
            // Control first.
            Assert.Equal("STICK", g.World.FindFirst<TouchLayoutEditor>()!.Picked!.Text);
            Assert.True(g.Click("Move Right"));
            g.Frame();
            Assert.True(stick.RestPoint.X > rest.X);
        }
        using var again = new GamePlay(touch: true);
        Settings.Of(again.World).Float("TouchAttackSize", 1f, TouchLayout.MinSize, TouchLayout.MaxSize, TouchLayout.Group).Value = 1.5f;
        again.Frame();
        // The editor is not opened in this game, so the search takes in inactive objects. The
        // saved size must be in force all the same.
        var attack = again.World.FindFirst<TouchLayoutEditor>(includeInactive: true)!.Layout!.Entries.Single(e => e.Name == "ATTACK");
        Assert.Equal(attack.Size * 1.5f, attack.Layout.Size);
    }
}

/// <summary>
/// Turns the player a quarter turn away from the camera for 60 frames and measures how far the
/// camera came round. It should swing only when the setting is on and the pad is the device in use.
/// </summary>
public sealed class CameraFollowTests
{
    [Theory]
    [InlineData(true, InputDeviceKind.Gamepad, true)]
    [InlineData(false, InputDeviceKind.Gamepad, false)]
    [InlineData(true, InputDeviceKind.KeyboardMouse, false)]
    public void WithTheGamepadTheCameraSwingsInBehindAMovingPlayerWhenThePlayerWantsIt(bool follow, InputDeviceKind device, bool swings)
    {
        using var g = new GamePlay();
        GameSettings.Of(g.World).CameraFollow.Value = follow;
        var orbit = g.World.FindFirst<Mistblade.Game.Player.OrbitCamera>()!;
        var player = g.World.FindFirst<Mistblade.Game.Player.ThirdPersonMovementController>()!.Transform;
        float start = orbit.m_LookAngle;
        for (int i = 0; i < 60; i++)
        {
            // The target is counted from the fixed start angle and set again each frame, so the
            // player faces one constant direction even if the movement code turns them.
            player.Rotation = Mistblade.Engine.Core.EulerAngles.ToQuaternion(0f, start + 90f, 0f);
            g.Frame(input =>
            {
                input.ContributeAxis("Horizontal", 1f);
                if (device == InputDeviceKind.Gamepad) input.ReportGamepadConnected();
                input.ReportActivity(device);
            });
        }
        // DeltaAngle gives the signed shortest turn, so passing 360 does no harm: from 350 to 20
        // is 30. The camera must cover at least a third of the 90 degrees without overshooting.
        float turned = Mistblade.Engine.Core.MathUtil.DeltaAngle(start, orbit.m_LookAngle);
        if (swings) Assert.InRange(turned, 30f, 90f);
        else Assert.Equal(0f, turned, 3);
    }
}
