/*
 * Checks how GraphicsQuality settles on a level from a machine default, a saved preference and a
 * replaceable table of levels. WithStore adds a PreferenceStore to the world before a test calls
 * GraphicsQuality.Of, so choices are read from and saved to that store's own temporary folder.
 */
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Tests.Rendering;

public sealed class GraphicsQualityTests
{
    private static (World World, PreferenceStore Store, string Dir) WithStore()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mistblade-quality-" + Guid.NewGuid().ToString("N"));
        var world = new World();
        var store = new PreferenceStore(dir);
        world.AddService(store);
        return (world, store, dir);
    }

    [Theory]
    [InlineData(true, "medium")]  // software GL: the best level without multisampling
    [InlineData(false, "high")]
    public void TheMachinesDefaultLevelHoldsUntilALevelIsChosenAndTheChoiceIsSaved(bool software, string expected)
    {
        var (world, store, dir) = WithStore();
        var quality = GraphicsQuality.Of(world);
        quality.DefaultLevel = quality.DefaultFor(software);
        Assert.False(quality.IsChosen);
        Assert.Equal(expected, quality.Current.Name);
        Assert.False(store.HasKey(GraphicsQuality.SettingKey)); // the default is not written for the player

        quality.Level = quality.IndexOf("LOW");
        Assert.True(quality.IsChosen);
        // A second store on the same folder reads what reached the disk, and -1 would show that
        // nothing had. "LOW" found index 0 although the level is named "low".
        Assert.Equal(0, new PreferenceStore(dir).GetInt(GraphicsQuality.SettingKey, -1));
        Assert.Equal("low", quality.Current.Name);
        Assert.Equal(-1, quality.IndexOf("ultra"));
    }

    [Fact]
    public void ASavedLevelOutOfRangeReadsClampedAndFewerLevelsFromContentKeepTheChoiceInRange()
    {
        var (world, store, _) = WithStore();
        store.SetInt(GraphicsQuality.SettingKey, 7); // written by a version with more levels
        var quality = GraphicsQuality.Of(world);
        // The built-in table has three levels, so a saved 7 reads as the last index, 2. With one
        // level left, the same choice reads as index 0.
        Assert.Equal(2, quality.Level);
        quality.Levels = [new QualityLevel { Name = "only" }];
        Assert.Equal("only", quality.Current.Name);
        Assert.Throws<ArgumentException>(() => quality.Levels = []);
    }
}
