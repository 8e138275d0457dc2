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
        public float Scale = 0.05f;
        public bool HoldsForPause = true;

        protected override void OnTick()
        {
            if (HoldsForPause && Time.IsPaused) return;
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
        Assert.InRange(found, 0.1f, 0.3f);

        PressPause(g);
        var card = g.Object("Pause Panel");
        Assert.True(card.ActiveSelf);
        Assert.Equal(found, card.GetComponent<PauseMenu>()!.TimeScaleFound, 3);
        double frozen = g.World.Time.TimeAsDouble;
        for (int i = 0; i < 60; i++) g.Frame();
        Assert.Equal(0f, g.World.Time.TimeScale);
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
        for (int i = 0; i < 150; i++) g.Frame();
        Assert.Equal(0f, g.World.Time.TimeScale);
        Assert.Equal(1f, g.World.Time.UnpausedTimeScale);
        Assert.True(g.Click("RESUME"));
        Assert.Equal(1f, g.World.Time.TimeScale);
    }

    [Fact]
    public void TheResetOfATabPutsBackItsDefaultsAndTheRowsShowThem()
    {
        using var g = new GamePlay();
        var settings = GameSettings.Of(g.World);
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
        InputSettings.Of(g.World).Rebind("LockOn", 0, InputControl.Of(Key.G));
        g.Frame();
        Assert.Equal("G", plate.Text);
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
