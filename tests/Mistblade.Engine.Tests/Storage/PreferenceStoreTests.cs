using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = TestFolders.PathFor("prefs");
    private readonly List<string> _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private PreferenceStore Open() => new(_dir, _log.Add);
    private string MainFile => Path.Combine(_dir, PreferenceStore.FileName);

    [Fact]
    public void ValuesSurviveReopeningAndMissingKeysReadTheDefault()
    {
        var store = Open();
        store.SetInt("Coins", 250);
        store.SetFloat("SW", 1280.5f);
        store.SetString("Name", "Kage \"the\" quick\n");
        store.SetInt("UnlockSkinKage 2", 1);

        var again = Open();
        Assert.Equal(250, again.GetInt("Coins"));
        Assert.Equal(1280.5f, again.GetFloat("SW"));
        Assert.Equal("Kage \"the\" quick\n", again.GetString("Name"));
        Assert.Equal(1, again.GetInt("UnlockSkinKage 2"));
        Assert.Equal(0, again.GetInt("Level"));
        Assert.Equal(7, again.GetInt("Level", 7));
        Assert.Empty(_log);
    }

    [Fact]
    public void ALeftoverTemporaryFileFromAnInterruptedWriteIsIgnored()
    {
        Open().SetInt("Coins", 100);
        File.WriteAllText(MainFile + ".tmp", "mistblade-preferences 1 0\n{\"ints\":{\"Coi");
        var store = Open();
        Assert.Equal(100, store.GetInt("Coins"));
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    public static TheoryData<string> Damage => new()
    {
        "", // emptied
        "garbage that is not a store",
        "mistblade-preferences 1 0000000000000000\n{\"ints\":{\"Coins\":999}}\n", // wrong checksum
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedStoreIsSetAsideAndTheBackupIsUsed(string damaged)
    {
        var store = Open();
        store.SetInt("Coins", 100);
        store.SetInt("Coins", 150); // the backup now holds 100
        File.WriteAllText(MainFile, damaged);

        var recovered = Open();
        Assert.Equal(100, recovered.GetInt("Coins"));
        Assert.Contains(_log, l => l.Contains("set aside"));
        Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
        // The recovered values are written back, so the next start is clean.
        _log.Clear();
        Assert.Equal(100, Open().GetInt("Coins"));
        Assert.Empty(_log);
    }

    [Fact]
    public void WithEverythingDamagedTheGameStartsFromDefaults()
    {
        var store = Open();
        store.SetInt("Coins", 100);
        store.SetInt("Coins", 150);
        File.WriteAllText(MainFile, "x");
        File.WriteAllText(MainFile + ".bak", "y");
        var fresh = Open();
        Assert.Equal(0, fresh.GetInt("Coins"));
        fresh.SetInt("Coins", 5);
        Assert.Equal(5, Open().GetInt("Coins"));
    }

    [Fact]
    public void AnUnusableFolderKeepsTheStoreInMemory()
    {
        File.WriteAllText(_dir, "a file where the folder should be");
        try
        {
            var store = new PreferenceStore(_dir, _log.Add);
            store.SetInt("Coins", 3);
            Assert.Equal(3, store.GetInt("Coins"));
            Assert.Null(store.Directory);
            Assert.NotEmpty(_log);
        }
        finally
        {
            File.Delete(_dir);
        }
    }

    [Fact]
    public void NonFiniteFloatsAreRejected()
    {
        var store = Open();
        Assert.Throws<ArgumentException>(() => store.SetFloat("SW", float.NaN));
    }
}
