// The settings played through the game's executable, headless, by clicks and by keys: every kind of setting changed
// on the screens and what it drives (the render scale, a volume, a binding, a toggle), kept after a restart; a
// rebinding that another action shares, warned about and working for both; the pause giving back the time scale;
// the window's focus pausing a level; a gamepad alone through the menus into a level and back; and a save of another
// version loading cleanly.
using System.Globalization;
using System.Text.Json;
using Mistblade.Engine.Input;
using Mistblade.Engine.Storage;

namespace Mistblade.Scenarios.Tests;

public sealed class SettingsTests
{
    private const string Dt = "0.0166667";

    private static string NewDataDir() => TestFolders.PathFor("settings");

    private static GameRun Play(string scene, int frames, string? script = null, string? dataDir = null)
    {
        var run = GameProcess.Run(["--headless", "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", Dt], script, dataDir);
        Assert.Equal(0, run.ExitCode);
        Assert.True(!run.Exceptions.Any(), string.Join("\n", run.Exceptions));
        return run;
    }

    private static string Script(params string[] lines) => string.Join("\n", lines) + "\n";

    private static JsonElement Setting(GameRun run, string key) => run.R.GetProperty("settings").GetProperty(key);

    private static double Volume(GameRun run, string bus) => run.R.GetProperty("volumes").GetProperty(bus).GetDouble();

    private static string[] Binding(GameRun run, string action) =>
        run.R.GetProperty("bindings").GetProperty(action).EnumerateArray().Select(e => e.GetString()!).ToArray();

    private static JsonElement PlayerOf(GameRun run) => run.Objects("Player").Single(o => o.TryGetProperty("health", out _));

    private static float Height(GameRun run) => PlayerOf(run).GetProperty("position")[1].GetSingle();

    /// <summary>The test level with its mission card closed at frame 20 (by Enter, as a player would), then <paramref name="lines"/>.</summary>
    private static string InLevel(params string[] lines) => Script(["20 keydown Enter", "21 keyup Enter", .. lines]);

    [Fact]
    public void EachSettingChangedOnTheScreensIsAppliedAndKeptAfterARestart()
    {
        string data = NewDataDir();
        var menu = Play("MainMenu", 70, Script(
            "5 click SETTINGS",
            "7 click Graphics Previous",        // the machine's default (medium headless) -> low
            "8 click RenderScale Previous",     // 100% -> 95%
            "10 click Tab Audio",
            "12 click MusicVolume Previous", "13 click MusicVolume Previous", "14 click MusicVolume Previous",
            "15 click MusicVolume Previous", "16 click MusicVolume Previous",
            "18 click EffectsMute Next",
            "20 click Tab Controls",
            "22 click Bind Jump 1", "25 keydown J", "26 keyup J",
            "28 click RunMode Next",
            "30 click Tab Comfort",
            "32 click DamageFlash Next",
            "34 click Tab Accessibility",
            "36 click InterfaceScale Next",
            "38 click Settings Back"), data);

        Assert.Equal(0, Setting(menu, "Graphics").GetInt32());
        Assert.Equal("Low", menu.R.GetProperty("display").GetProperty("quality").GetString());
        Assert.Equal(0.95, Setting(menu, "RenderScale").GetDouble(), 3);
        Assert.Equal(0.95, menu.R.GetProperty("display").GetProperty("renderScale").GetDouble(), 3);
        Assert.Equal(0.75, Setting(menu, "MusicVolume").GetDouble(), 3);
        Assert.Equal(0.75, Volume(menu, "music"), 3);
        Assert.True(Setting(menu, "EffectsMute").GetBoolean());
        Assert.Equal(0.0, Volume(menu, "effects"));
        Assert.Equal(InputControl.Of(Key.J).SaveCode, Setting(menu, "Key1Jump").GetInt32());
        Assert.Equal(["J", "", "A"], Binding(menu, "Jump"));
        Assert.Equal(1, Setting(menu, "RunMode").GetInt32());
        Assert.True(menu.R.GetProperty("toggles").GetProperty("Run").GetBoolean());
        Assert.False(Setting(menu, "DamageFlash").GetBoolean());
        Assert.Equal(1.05, Setting(menu, "InterfaceScale").GetDouble(), 3);
        Assert.DoesNotContain(menu.Objects("Settings Screen"), _ => true); // closed again

        // A new run with the same data: everything is in force from the start, and J jumps while Space no longer does.
        var jump = Play("TestLevel", 75, InLevel("60 keydown J", "61 keyup J"), data);
        var space = Play("TestLevel", 75, InLevel("60 keydown Space", "61 keyup Space"), data);
        foreach (var run in new[] { jump, space })
        {
            Assert.Equal("Low", run.R.GetProperty("display").GetProperty("quality").GetString());
            Assert.Equal(0.95, run.R.GetProperty("display").GetProperty("renderScale").GetDouble(), 3);
            Assert.Equal(0.75, Volume(run, "music"), 3);
            Assert.Equal(0.0, Volume(run, "effects"));
            Assert.Equal(["J", "", "A"], Binding(run, "Jump"));
            Assert.False(Setting(run, "DamageFlash").GetBoolean());
        }
        Assert.True(Height(jump) > Height(space) + 0.5f, $"J should jump: {Height(jump)} against {Height(space)}");
    }

    [Fact]
    public void ARebindingThatAnotherActionSharesWarnsAndBothActionsKeepWorking()
    {
        string data = NewDataDir();
        var menu = Play("MainMenu", 40, Script("5 click SETTINGS", "8 click Tab Controls", "10 click Bind Jump 2", "13 keydown H", "14 keyup H"), data);
        Assert.Contains(menu.Log, l => l.Contains("H now does both JUMP and REFILL HEALTH"));
        var screen = menu.Objects("Settings Screen").Single();
        Assert.Equal("H NOW DOES BOTH JUMP AND REFILL HEALTH", screen.GetProperty("notice").GetString());
        Assert.Equal(["SPACE", "H", "A"], Binding(menu, "Jump"));
        Assert.Equal(["H", "", ""], Binding(menu, "Refill"));

        // In the level H jumps and asks for the refill (too dear with an empty purse); Space still jumps.
        var both = Play("TestLevel", 75, InLevel("60 keydown H", "61 keyup H"), data);
        var still = Play("TestLevel", 75, InLevel("60 keydown Space", "61 keyup Space"), data);
        var neither = Play("TestLevel", 75, InLevel(), data);
        Assert.True(Height(both) > Height(neither) + 0.5f, "H should jump");
        Assert.True(Height(still) > Height(neither) + 0.5f, "Space should still jump");
        Assert.Contains("Not Enough Coins", PopUps(both));
        Assert.DoesNotContain("Not Enough Coins", PopUps(still));
    }

    private static IEnumerable<string> PopUps(GameRun run) =>
        run.Objects("Interface").Single().GetProperty("popUps").EnumerateArray().Select(p => p.GetString()!);

    [Fact]
    public void PauseFreezesTheLevelAndResumingGivesBackTheTimeScaleItFound()
    {
        var paused = Play("TestLevel", 120, InLevel("60 keydown Escape", "61 keyup Escape"));
        var resumed = Play("TestLevel", 120, InLevel("60 keydown Escape", "61 keyup Escape", "90 keydown Escape", "91 keyup Escape"));
        var played = Play("TestLevel", 120, InLevel());
        Assert.True(paused.R.GetProperty("paused").GetBoolean());
        Assert.Equal(0.0, paused.R.GetProperty("timeScale").GetDouble());
        Assert.True(paused.Objects("Pause Panel").Any());
        Assert.False(resumed.R.GetProperty("paused").GetBoolean());
        Assert.Equal(1.0, resumed.R.GetProperty("timeScale").GetDouble());
        // Game time stood still for the thirty frames of the pause, and only for them.
        double full = played.R.GetProperty("gameTime").GetDouble();
        Assert.Equal(full - 30 / 60.0, resumed.R.GetProperty("gameTime").GetDouble(), 2);
        Assert.Equal(full - 59 / 60.0, paused.R.GetProperty("gameTime").GetDouble(), 2);

        // From the pause card the settings open over the level, which stays paused; closing both plays on.
        var settings = Play("TestLevel", 120, InLevel("60 keydown Escape", "61 keyup Escape", "65 click SETTINGS"));
        Assert.True(settings.R.GetProperty("paused").GetBoolean());
        Assert.True(settings.Objects("Settings Screen").Any());
        var back = Play("TestLevel", 120, InLevel("60 keydown Escape", "61 keyup Escape", "65 click SETTINGS", "70 click Settings Back", "75 click RESUME"));
        Assert.False(back.R.GetProperty("paused").GetBoolean());
        Assert.Equal(1.0, back.R.GetProperty("timeScale").GetDouble());
    }

    [Fact]
    public void LosingTheWindowsFocusPausesALevelUnlessThePlayerTurnedThatOff()
    {
        var lost = Play("TestLevel", 100, InLevel("60 focus lost"));
        Assert.True(lost.R.GetProperty("paused").GetBoolean());
        Assert.Contains("The window lost the focus: the level pauses.", lost.Log);
        Assert.Equal(0.25, Volume(lost, "master"), 3); // quieter in the background

        string data = NewDataDir();
        new PreferenceStore(data).SetInt("PauseWhenUnfocused", 0);
        var kept = Play("TestLevel", 100, InLevel("60 focus lost"), data);
        Assert.False(kept.R.GetProperty("paused").GetBoolean());
        // In the menus the focus pauses nothing.
        Assert.False(Play("MainMenu", 40, Script("10 focus lost")).R.GetProperty("paused").GetBoolean());
    }

    [Fact]
    public void AGamepadAloneGoesThroughTheMenusAndTheSettingsIntoALevelAndBack()
    {
        var lines = new List<string>();
        void Tap(int frame, string button)
        {
            lines.Add($"{frame} paddown {button}");
            lines.Add($"{frame + 1} padup {button}");
        }
        // The main menu: the first press lands on PLAY; down to SETTINGS, open it, one graphics level down, back.
        Tap(5, "DpadDown"); Tap(8, "DpadDown"); Tap(11, "DpadDown"); Tap(14, "South");
        Tap(20, "DpadDown"); Tap(24, "DpadLeft"); Tap(28, "East");
        // PLAY, the first level of the map, PLAY on the skin screen.
        Tap(34, "DpadDown"); Tap(37, "South");
        Tap(70, "DpadDown"); Tap(73, "South");
        Tap(110, "DpadDown"); Tap(113, "South");
        // In the level: the intro and the talk skipped, the pause opened, down its buttons to MENU.
        Tap(240, "East"); Tap(290, "West"); Tap(330, "South"); Tap(370, "Start");
        foreach (int f in new[] { 375, 380, 385, 390, 395, 400 }) Tap(f, "DpadDown");
        string toPause = Script([.. lines]);
        Tap(405, "South");
        string toMenu = Script([.. lines]);

        var paused = Play("MainMenu", 402, toPause);
        Assert.Equal(["Level01", "GamePlay"], paused.R.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));
        Assert.True(paused.R.GetProperty("paused").GetBoolean());
        Assert.Equal("Pause Menu", paused.R.GetProperty("focus").GetString());
        Assert.Equal(0, Setting(paused, "Graphics").GetInt32());
        Assert.Equal("Low", paused.R.GetProperty("display").GetProperty("quality").GetString());

        var back = Play("MainMenu", 480, toMenu);
        Assert.Equal(["MainMenu"], back.R.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));
        Assert.False(back.R.GetProperty("paused").GetBoolean());
        Assert.Equal(1.0, back.R.GetProperty("timeScale").GetDouble());
    }

    [Fact]
    public void ASettingsFileFromAnOlderVersionLoadsCleanly()
    {
        string data = NewDataDir();
        var old = new PreferenceStore(data);
        old.SetFloat("MasterVolume", 7f);          // out of range
        old.SetString("FieldOfView", "wide");      // another kind of value
        old.SetInt("Key1Jump", 9999);              // a control no version had
        old.SetInt("WindowMode", 5);               // a choice that does not exist
        old.SetInt("RetiredOption", 3);            // a key this version does not know
        old.SetInt("Coins", 250);                  // progress beside the settings
        old.SetInt("UnlockLevel", 2);

        var run = Play("MainMenu", 10, null, data);
        Assert.Equal(1.0, Setting(run, "MasterVolume").GetDouble());
        Assert.Equal(1.0, Volume(run, "master"));
        Assert.Equal(55.0, Setting(run, "FieldOfView").GetDouble());
        Assert.Equal(["SPACE", "", "A"], Binding(run, "Jump"));
        Assert.Equal(0, Setting(run, "WindowMode").GetInt32());
        Assert.Equal(1.0, Setting(run, "Brightness").GetDouble()); // never saved: its default
        foreach (var key in new[] { "MasterVolume", "FieldOfView", "Key1Jump", "WindowMode" })
            Assert.Single(run.Log, l => l.StartsWith("Warning: Setting \"" + key + "\"", StringComparison.Ordinal));
        var prefs = run.R.GetProperty("prefs");
        Assert.Equal(3, prefs.GetProperty("RetiredOption").GetInt32());
        Assert.Equal(250, prefs.GetProperty("Coins").GetInt32());
        Assert.Equal(2, prefs.GetProperty("UnlockLevel").GetInt32());

        // The next write of a setting replaces the bad value and keeps the rest of the save as it was.
        var fixedRun = Play("MainMenu", 30, Script("5 click SETTINGS", "8 click Tab Audio", "10 click MasterVolume Previous"), data);
        Assert.Equal(0.95, Setting(fixedRun, "MasterVolume").GetDouble(), 3);
        var again = new PreferenceStore(data);
        Assert.Equal(0.95f, again.GetFloat("MasterVolume"), 3);
        Assert.Equal(3, again.GetInt("RetiredOption"));
        Assert.Equal(250, again.GetInt("Coins"));
    }
}
