/*
 * Checks how SaveManager turns property reads and writes into entries of a PreferenceStore, and
 * which values it refuses, clamps or adds up. Tests that need the gameplay scene build a
 * ProgressFixture without characters, then write through f.Save and read through f.Prefs, or the
 * other way round, so both sides of each key are pinned. Others build a bare World, or only a
 * store, to cover a missing counter, a missing store and the range limits. The manager is reached
 * through a static Instance, so each world is disposed or shut down before its test ends.
 */
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Tests.Flow;

public sealed class SaveManagerTests
{
    [Fact]
    public void AFreshInstallReadsZeroEverywhere()
    {
        using var f = new ProgressFixture(characters: false);
        Assert.Equal(0, f.Save.Level);
        Assert.Equal(0, f.Save.UnlockLevel);
        Assert.Equal(0, f.Save.BossUnlockLevel);
        Assert.Equal(0, f.Save.Episode);
        Assert.Equal(0, f.Save.Coins);
    }

    /// <summary>
    /// Writing goes through the properties and reading through the raw keys, so a renamed key fails
    /// here. Progress already saved under the old name would otherwise read as zero.
    /// </summary>
    [Fact]
    public void PlainPropertiesStoreUnderTheirKeys()
    {
        using var f = new ProgressFixture(characters: false);
        f.Save.Level = 4;
        f.Save.BossUnlockLevel = 2;
        f.Save.Episode = 1;
        Assert.Equal(4, f.Prefs.GetInt("Level"));
        Assert.Equal(2, f.Prefs.GetInt("BossUnlockLevel"));
        Assert.Equal(1, f.Prefs.GetInt("Episode"));
    }

    /// <summary>
    /// Both values are written raw because the UnlockLevel setter is itself gated: with Level 3 on
    /// a fresh store, 3 differs from the stored 0 and even the setup value would be dropped. In the
    /// first row the stored 3 and 3 match, so 4 is taken; in the second 1 differs from 3, so 3
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4, 4)] // the highest unlocked level was finished: the next one opens
    [InlineData(1, 3, 4, 3)] // an earlier level again: nothing changes
    [InlineData(0, 0, 1, 1)] // fresh install, first level finished
    [InlineData(5, 3, 6, 3)] // a level past the unlocked one (a skip that wrote Level) does not unlock
    public void UnlockLevelIsStoredOnlyWhileLevelEqualsTheStoredValue(int level, int unlocked, int set, int expected)
    {
        using var f = new ProgressFixture(characters: false);
        f.Prefs.SetInt("Level", level);
        f.Prefs.SetInt("UnlockLevel", unlocked);
        f.Save.UnlockLevel = set;
        Assert.Equal(expected, f.Save.UnlockLevel);
    }

    /// <summary>
    /// Assigning to Save.Coins adds to the balance, while the fixture's own Coins replaces it, so
    /// the two assignments do different things: 250 is stored, then -100 is added to give 150. With
    /// int.MaxValue - 5 the sum would pass the limit by 95 and is held at int.MaxValue. The counter
    /// text must follow the balance in the same call, without a frame being run.
    /// </summary>
    [Theory]
    [InlineData(250, -100, 150)]
    [InlineData(250, 0, 250)]
    [InlineData(0, 100, 100)]
    [InlineData(50, -100, -50)] // no lower bound in the setter: callers check first
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)] // saturates rather than wrapping to a negative balance
    [InlineData(int.MinValue + 5, -100, int.MinValue)]
    public void SettingCoinsAddsAndRefreshesTheCounter(int balance, int add, int expected)
    {
        using var f = new ProgressFixture(characters: false);
        f.Coins = balance;
        f.Save.Coins = add;
        Assert.Equal(expected, f.Coins);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Ui.Coinstxt!.Text);
    }

    /// <summary>
    /// The value is stored before the limits are set, so they also have to apply to entries that
    /// already exist. Rows with equal stored and read values must log nothing.
    /// </summary>
    [Theory]
    [InlineData("UnlockLevel", -5, 0)]
    [InlineData("UnlockLevel", 40, 40)] // a later build's levels: kept, the menus show what exists
    [InlineData("Coins", -500, 0)]
    [InlineData("Coins", int.MaxValue, int.MaxValue)]
    [InlineData("Level", 9, 9)] // met where a level is loaded (the first level is played)
    [InlineData("Episode", -3, 0)]
    [InlineData("BossUnlockLevel", int.MinValue, 0)]
    [InlineData("SelectedCharacter", -1, 0)]
    [InlineData("Skin", -7, 0)]
    [InlineData("SlowMotion", -2, 0)]
    [InlineData("Bosses", 1, 0)] // no boss-fight scene in this build
    [InlineData("POP", 5, 5)] // flags are tested for 1 or 0 and left as they are
    public void StoredProgressIsReadWithinItsRange(string key, int stored, int read)
    {
        var log = new List<string>();
        var prefs = new PreferenceStore(null, log.Add);
        prefs.SetInt(key, stored);
        SaveManager.LimitStoredValues(prefs, hasBossFights: false);
        Assert.Equal(read, prefs.GetInt(key));
        // The second read has to give the same value without another message: the log count below
        // is still 1 for a corrected key after two reads.
        Assert.Equal(read, prefs.GetInt(key));
        Assert.Equal(stored == read ? 0 : 1, log.Count);
    }

    [Fact]
    public void WithBossFightsTheBossFlagIsReadAsStored()
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt("Bosses", 1);
        SaveManager.LimitStoredValues(prefs, hasBossFights: true);
        Assert.Equal(1, prefs.GetInt("Bosses"));
    }

    /// <summary>
    /// There is no GameManager in this world, so the setter has no counter to refresh and must
    /// still store 40 + 60 = 100 without throwing.
    /// </summary>
    [Fact]
    public void OutsideTheGameplaySceneCoinsAreStoredWithoutACounter()
    {
        var world = new World(1);
        var prefs = new PreferenceStore(null);
        world.AddService(prefs);
        var scene = world.CreateRunningScene("Menu");
        var save = scene.CreateObject("Skins").AddComponent<SaveManager>();
        prefs.SetInt("Coins", 40);
        save.Coins = 60;
        Assert.Equal(100, prefs.GetInt("Coins"));
        Assert.Null(GameManager.Instance);
        world.Shutdown();
    }

    /// <summary>
    /// The balance has to be at least the price: 150 covers 150, 149 does not, and a balance of -10
    /// does not even cover a price of 0. A refusal adds exactly one pop-up, an acceptance none, and
    /// the balance stays as it was in both cases.
    /// </summary>
    [Theory]
    [InlineData(150, 150, true)]
    [InlineData(149, 150, false)]
    [InlineData(0, 0, true)]
    [InlineData(-10, 0, false)]
    public void HasCoinsComparesWithoutSpendingAndPopsUpARefusal(int balance, int price, bool expected)
    {
        using var f = new ProgressFixture(characters: false);
        f.Coins = balance;
        Assert.Equal(expected, f.Save.HasCoins(price));
        Assert.Equal(balance, f.Coins);
        Assert.Equal(expected ? 0 : 1, f.PopUps().Count(t => t == "Not Enough Coins"));
    }

    /// <summary>
    /// The second manager is created while the first is registered, so it must not take over
    /// Instance. DestroyImmediate clears the registration without a frame, which is why Instance
    /// can be checked on the next line. Code that uses Instance therefore has to expect null even
    /// while another SaveManager is alive.
    /// </summary>
    [Fact]
    public void InstanceIsTheFirstCreatedAndNeverASearch()
    {
        using var f = new ProgressFixture(characters: false);
        var second = f.Scene.CreateObject("Second").AddComponent<SaveManager>();
        Assert.Same(f.Save, SaveManager.Instance);
        f.World.DestroyImmediate(f.Managers);
        // The registered one is gone; another exists in the scene, but the accessor does not look for it.
        Assert.Null(SaveManager.Instance);
        Assert.False(second.IsDestroyed);
    }

    /// <summary>
    /// No PreferenceStore is added as a service here. The manager still has to work, so 0 + 30
    /// reads back as 30, and the warning in the world's log is the sign that nothing will outlast
    /// the session.
    /// </summary>
    [Fact]
    public void AWorldWithoutAStoreGetsOneInMemoryWithAWarning()
    {
        var world = new World(1);
        var scene = world.CreateRunningScene("Bare");
        var save = scene.CreateObject("Save").AddComponent<SaveManager>();
        save.Coins = 30;
        Assert.Equal(30, save.Coins);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("in memory"));
        world.Shutdown();
    }

    [Fact]
    public void ProgressWrittenThroughTheFrontIsReadBackByANewStoreOnTheSameFolder()
    {
        string folder = TestFolders.PathFor("save");
        try
        {
            // The fixture is disposed before the second store opens the folder, so what is read
            // afterwards comes from disk and not from the first store's memory.
            using (var f = new ProgressFixture(folder, characters: false))
            {
                f.Save.Coins = 321;
                f.Save.Level = 2;
                f.Save.UnlockLevel = 7; // Level 2 ≠ UnlockLevel 0: gated out
            }
            var again = new PreferenceStore(folder);
            Assert.Equal(321, again.GetInt("Coins"));
            Assert.Equal(2, again.GetInt("Level"));
            // HasKey tells a write that was refused from a stored zero, which GetInt alone could
            // not do.
            Assert.False(again.HasKey("UnlockLevel"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// These strings are the keys of saved purchases, so adding a separator or renaming a character
    /// would make owned skins read as locked. The spell key is the bare spell name, with no prefix
    /// in front.
    /// </summary>
    [Fact]
    public void CompositeKeysAreConcatenationsWithoutSeparators()
    {
        Assert.Equal("UnlockSkinKage2", PreferenceKeys.UnlockSkin("Kage", 2));
        Assert.Equal("CharacterHana", PreferenceKeys.Character("Hana"));
        Assert.Equal("FastMotion", PreferenceKeys.SpellCharges(Mistblade.Game.Abilities.Spell.FastMotion));
    }
}
