/*
 * Tests typed settings on top of a preference store that keeps its values in a folder on disk.
 * Each test gets a world through Open, asks Settings for a setting by key, default and range, then
 * compares the value in force with what the store holds. Opening the same folder a second time
 * stands for a restart, so whatever the second world reads must have been written to disk by the
 * first. The remaining tests cover damaged or foreign saves, clamping, group resets, the JSON
 * report and a world that has no store.
 */
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Tests.Storage;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this runs once per case and
    /// Dispose clears the folder after it.
    /// </summary>
    private readonly string _dir = TestFolders.PathFor("settings");

    public void Dispose()
    {
        // The folder may not exist, for example after the test that opens no store, and
        // Directory.Delete throws on a missing folder.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The store is registered with the world before Settings.Of is called. Each call makes a new
    /// world and a new store over the same folder, so two calls share nothing but the files.
    /// </summary>
    private (World World, Settings Settings, PreferenceStore Store) Open()
    {
        var world = new World();
        var store = new PreferenceStore(_dir);
        world.AddService(store);
        return (world, Settings.Of(world), store);
    }

    private static List<string> Warnings(World world) =>
        world.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();

    [Fact]
    public void AChangeIsSavedAtOnceRaisesChangedAndIsReadBackAfterARestart()
    {
        var (_, settings, _) = Open();
        var volume = settings.Float("MusicVolume", 1f, 0f, 1f, "Audio");
        var changed = new List<string>();
        settings.Changed += s => changed.Add(s.Key + "=" + s.ValueText);
        volume.Value = 0.25f;
        volume.Value = 0.25f; // the same value again: nothing to save, nothing to tell
        settings.Bool("Subtitles", true, "Audio").Value = false;
        // Three writes give two entries, because repeating 0.25 raises nothing. A false flag has
        // the text 0.
        Assert.Equal(["MusicVolume=0.25", "Subtitles=0"], changed);

        // Nothing was closed or flushed by hand before this, so the values read here must have
        // reached the disk as they were assigned.
        var (_, again, _) = Open();
        Assert.Equal(0.25f, again.Float("MusicVolume", 1f, 0f, 1f).Value);
        Assert.False(again.Bool("Subtitles", true).Value);
        Assert.True(again.Int("FrameCap", 60, 0, 500).IsDefault);
    }

    [Fact]
    public void ASaveFromAnotherVersionLoadsCleanly()
    {
        // An older version: one setting out of range, one of the wrong kind, one flag that is neither 0 nor 1, a key this
        // version does not know, and progress beside them; the newer settings were never saved.
        var old = new PreferenceStore(_dir);
        // Writing through the store goes round the settings and their ranges, which is how a value
        // like 40 gets into the save.
        old.SetFloat("MouseSensitivity", 40f);
        old.SetString("FieldOfView", "wide");
        old.SetInt("Subtitles", 7);
        old.SetInt("RetiredSetting", 3);
        old.SetInt("Coins", 250);

        var (world, settings, store) = Open();
        var sensitivity = settings.Float("MouseSensitivity", 1f, 0.1f, 5f, "Controls");
        var fov = settings.Float("FieldOfView", 60f, 50f, 90f, "Graphics");
        var subtitles = settings.Bool("Subtitles", false, "Audio");
        var brightness = settings.Float("Brightness", 1f, 0.5f, 1.5f, "Graphics");
        settings.CheckAll();
        settings.CheckAll(); // one warning per key, however often it is read

        Assert.Equal(5f, sensitivity.Value);
        Assert.Equal(60f, fov.Value);
        // The default is false, so true shows that the stored 7 was read as a set flag and not
        // replaced by the default.
        Assert.True(subtitles.Value);
        Assert.Equal(1f, brightness.Value);
        var warnings = Warnings(world);
        // One warning each for MouseSensitivity, FieldOfView and Subtitles. Brightness was not
        // saved and RetiredSetting is not declared as a setting, so neither adds one.
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"MouseSensitivity\"") && w.Contains("40") && w.Contains("5 is used"));
        Assert.Contains(warnings, w => w.Contains("\"FieldOfView\"") && w.Contains("another kind"));
        Assert.Contains(warnings, w => w.Contains("\"Subtitles\"") && w.Contains("7"));
        // Nothing is rewritten by reading: the unknown key and the progress stay as they were.
        Assert.Equal(3, store.GetInt("RetiredSetting"));
        Assert.Equal(250, store.GetInt("Coins"));
        Assert.Equal(40f, store.GetFloat("MouseSensitivity"));

        // A written value is the one in force; a whole number saved for a number setting means that number.
        sensitivity.Value = 2f;
        Assert.Equal(2f, new PreferenceStore(_dir).GetFloat("MouseSensitivity"));
        store.SetInt("Brightness", 1);
        Assert.Equal(1f, brightness.Value);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 4)]
    public void WritesAreClampedIntoTheRange(int written, int kept)
    {
        var (_, settings, store) = Open();
        var s = settings.Int("WindowMode", 0, 0, 4);
        s.Value = written;
        Assert.Equal(kept, s.Value);
        // The store must hold the clamped number too: writing 9 saves 4, not 9 with a clamp on
        // reading.
        Assert.Equal(kept, store.GetInt("WindowMode"));
    }

    [Fact]
    public void ResettingAGroupPutsItsDefaultsBackAndLeavesTheOthers()
    {
        var (_, settings, _) = Open();
        var shake = settings.Float("CameraShake", 1f, 0f, 1f, "Comfort");
        var flash = settings.Bool("DamageFlash", true, "Comfort");
        var music = settings.Float("MusicVolume", 1f, 0f, 1f, "Audio");
        shake.Value = 0f;
        flash.Value = false;
        music.Value = 0.5f;
        settings.ResetGroup("Comfort");
        Assert.Equal(1f, shake.Value);
        Assert.True(flash.Value);
        Assert.Equal(0.5f, music.Value);
    }

    [Fact]
    public void TheReportListsEverySettingWithTheValueInForce()
    {
        var (_, settings, _) = Open();
        settings.Int("FrameCap", 60, 0, 500).Value = 144;
        // Declared but not written, so the report must list it with its default.
        settings.Float("Brightness", 1f, 0.5f, 1.5f);
        settings.Bool("VSync", true).Value = false;
        using var ms = new MemoryStream();
        // Utf8JsonWriter buffers its output; the inner using block flushes it before the stream is
        // turned into an array.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartObject("settings");
            settings.WriteEntries(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var report = JsonDocument.Parse(ms.ToArray()).RootElement.GetProperty("settings");
        Assert.Equal(144, report.GetProperty("FrameCap").GetInt32());
        Assert.Equal(1.0, report.GetProperty("Brightness").GetDouble());
        Assert.False(report.GetProperty("VSync").GetBoolean());
    }

    [Fact]
    public void WithoutAStoreSettingsLiveForTheWorld()
    {
        var settings = Settings.Of(new World());
        var s = settings.Float("Brightness", 1f, 0.5f, 1.5f);
        s.Value = 1.2f;
        Assert.Equal(1.2f, s.Value);
        // A key keeps the kind it was first declared with, so asking for the float as an int
        // throws. NaN is refused because it fits in no range.
        Assert.Throws<InvalidOperationException>(() => settings.Int("Brightness", 1, 0, 2));
        Assert.Throws<ArgumentException>(() => s.Value = float.NaN);
    }
}
