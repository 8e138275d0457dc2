/*
 * Checks that PreferenceStore keeps values across restarts and survives damaged files, blocked
 * writes and a folder it may not change. A restart is played by calling Open again: the new store
 * knows only what is on disk, and the stores it opens log to one list. The tests rely on a set
 * being written at once and on the previous file being kept as ".bak", so two sets of "Coins"
 * leave the older value in the backup. The folder lock is tested here too.
 */
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only a path: the store creates the folder itself, and one test puts a file there instead.
    /// </summary>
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
        // Quotes and a line break would spoil the JSON text if they were not escaped.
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
        // Opening the store also clears the leftover away, so it cannot pile up or block a later
        // write.
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    /// <summary>
    /// The first three rows fail at the header or the checksum. FileText gives the others a
    /// matching header, so they get past the checksum and must be caught by the checks on size, int
    /// range and shape.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "", // emptied
        "garbage that is not a store",
        "mistblade-preferences 1 0000000000000000\n{\"ints\":{\"Coins\":999}}\n", // wrong checksum
        // A well-formed store with a checksum that matches, but larger than any real save.
        PreferenceStore.FileText("{\"ints\":{\"Coins\":999},\"strings\":{\"Padding\":\"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}}\n"),
        PreferenceStore.FileText("{\"ints\":{\"Coins\":99999999999}}\n"), // out of the int range
        PreferenceStore.FileText("[1, 2, 3]\n"),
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
        // The damaged file is kept under a new name, so its content is still there for someone to
        // look at.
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
        // Neither file can be read now, so the store opens empty and "Coins" gives the default 0;
        // the set after it shows that saving still works.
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
            // A null Directory marks a store that lives in memory only; values can still be set
            // and read.
            Assert.Null(store.Directory);
            Assert.NotEmpty(_log);
        }
        finally
        {
            // Dispose removes only a folder, so the file at this path has to be deleted here.
            File.Delete(_dir);
        }
    }

    [Fact]
    public void ADamagedBackupIsSetAsideInsteadOfBeingWrittenOver()
    {
        var store = Open();
        store.SetInt("Coins", 100);
        store.SetInt("Coins", 150);
        const string damagedBackup = "half of an old save";
        File.WriteAllText(MainFile + ".bak", damagedBackup);

        var reopened = Open();
        // The main file is sound and gives 150, yet the backup is checked at opening as well. Left
        // in place, it would be replaced by the next write.
        Assert.Equal(150, reopened.GetInt("Coins"));
        string aside = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".bak.corrupt-*"));
        Assert.Equal(damagedBackup, File.ReadAllText(aside));
        Assert.Contains(_log, l => l.Contains("the backup is unreadable"));

        reopened.SetInt("Coins", 175); // a fresh backup of 150 is made beside the one set aside
        Assert.Equal(damagedBackup, File.ReadAllText(aside));
        // With the main file gone, the next store has to read the backup, which proves that the
        // new one holds 150.
        File.Delete(MainFile);
        Assert.Equal(150, Open().GetInt("Coins"));
    }

    [Fact]
    public void AFolderNamedLikeTheStoreIsLeftAloneAndEveryChangeIsReportedUnsaved()
    {
        var store = Open();
        store.SetInt("Coins", 100);
        store.SetInt("Coins", 150); // the backup holds 100
        File.Delete(MainFile);
        // A folder now takes the place of the main file, so no write can succeed, and the values
        // come from the backup.
        Directory.CreateDirectory(MainFile);
        File.WriteAllText(Path.Combine(MainFile, "someone's file.txt"), "kept");

        var odd = Open();
        var unsaved = new List<string>();
        odd.ChangeNotSaved += unsaved.Add;
        Assert.Equal(100, odd.GetInt("Coins"));
        Assert.Contains("is a folder", odd.SaveProblem);
        odd.SetInt("Coins", 500);
        odd.SetInt("Level", 2);
        odd.Flush();

        Assert.Equal(500, odd.GetInt("Coins"));
        // Two sets give two reports; the failed flush adds none.
        Assert.Equal(2, unsaved.Count);
        Assert.All(unsaved, u => Assert.Contains("is a folder", u));
        Assert.Equal(["someone's file.txt"], Directory.GetFileSystemEntries(MainFile).Select(Path.GetFileName));
        // Neither a file set aside nor a temporary one has appeared beside the folder and the
        // backup.
        Assert.Equal([PreferenceStore.FileName, PreferenceStore.FileName + ".bak"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AReadOnlyStoreReadsTheFolderAndNeverChangesIt()
    {
        var first = Open();
        first.SetInt("Coins", 100);
        first.SetInt("Coins", 150);
        File.WriteAllText(MainFile, "damaged by someone");
        // Names and contents are recorded in sorted order, so the comparison at the end finds a
        // changed, added or removed file whatever order the system lists them in.
        var before = Directory.GetFiles(_dir).Order().Select(f => (f, File.ReadAllText(f))).ToArray();

        var second = new PreferenceStore(_dir, _log.Add, readOnlyReason: "another copy holds it");
        var unsaved = new List<string>();
        second.ChangeNotSaved += unsaved.Add;
        Assert.Equal(100, second.GetInt("Coins")); // the damaged file is skipped for the backup, but not set aside
        second.SetInt("Coins", 9000);
        second.Flush();

        Assert.Equal(9000, second.GetInt("Coins"));
        // The reason given to the constructor serves as both the report and the SaveProblem. The
        // change holds in memory only, and the flush does not report it again.
        Assert.Equal(["another copy holds it"], unsaved);
        Assert.Equal("another copy holds it", second.SaveProblem);
        Assert.Equal(before, Directory.GetFiles(_dir).Order().Select(f => (f, File.ReadAllText(f))));
    }

    [Fact]
    public void AFailedWriteLeavesNoTemporaryFileAndIsSavedWhenTheStoreIsFlushed()
    {
        var store = Open();
        store.SetInt("Coins", 100);
        var unsaved = new List<string>();
        store.ChangeNotSaved += unsaved.Add;
        // A folder where the temporary copy is written makes the write fail, whoever runs the test.
        Directory.CreateDirectory(MainFile + ".tmp");
        store.SetInt("Coins", 250);
        Assert.Single(unsaved);
        Assert.Contains("cannot be written", store.SaveProblem);
        Assert.Equal(1, store.FailedWrites);
        // The failed write left the main file as it was, so a restart still finds 100 while the
        // running store holds 250.
        Assert.Equal(100, Open().GetInt("Coins"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        Directory.Delete(MainFile + ".tmp");
        // Once the obstacle is gone, the flush writes the value held in memory and clears
        // SaveProblem; no new set is needed.
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Equal(250, Open().GetInt("Coins"));
    }

    [Fact]
    public void AChangeThatWouldMakeTheFileTooLargeToReadIsNotWritten()
    {
        var store = Open();
        store.SetInt("Coins", 100);
        // The text alone is as large as the limit, so the header and JSON around it push the file
        // over. The size is checked before writing, so the old small file stays readable.
        store.SetString("Note", new string('x', PreferenceStore.MaxFileBytes));
        Assert.Contains("too large", store.SaveProblem);
        Assert.True(new FileInfo(MainFile).Length < 1000);
        Assert.Equal(100, Open().GetInt("Coins"));
    }

    [Fact]
    public void OneProcessAtATimeHoldsADataFolder()
    {
        using (var first = DataFolderLock.TryTake(_dir, out bool firstHeld))
        {
            Assert.NotNull(first);
            Assert.False(firstHeld);
            // Null together with a true flag means that the folder is already held. Leaving the
            // using block releases it, so the last attempt succeeds.
            Assert.Null(DataFolderLock.TryTake(_dir, out bool secondHeld));
            Assert.True(secondHeld);
        }
        using var again = DataFolderLock.TryTake(_dir, out bool heldAgain);
        Assert.NotNull(again);
        Assert.False(heldAgain);
    }

    /// <summary>
    /// The rows cover a value below the range, one above it, a range of a single value and a value
    /// on the upper edge, which is allowed and gives no warning. The wording of the range changes
    /// with the limits.
    /// </summary>
    [Theory]
    [InlineData(-500, 0, int.MaxValue, 0, "\"Key\" is stored as -500, but it can be 0 or more; it is read as 0.")]
    [InlineData(12, 0, 2, 2, "\"Key\" is stored as 12, but it can be 0 to 2; it is read as 2.")]
    [InlineData(1, 0, 0, 0, "\"Key\" is stored as 1, but it can be only 0; it is read as 0.")]
    [InlineData(2, 0, 2, 2, null)]
    public void ALimitedKeyIsReadWithinItsRangeWithOneWarningAndTheStoredValueIsKept(int stored, int min, int max, int read, string? warning)
    {
        Open().SetInt("Key", stored);
        var store = Open();
        store.LimitInt("Key", min, max);
        Assert.Equal(read, store.GetInt("Key"));
        // The second read gives the same value but must not log a second warning.
        Assert.Equal(read, store.GetInt("Key"));
        Assert.Equal(warning == null ? [] : ["Preferences: " + warning], _log);
        var empty = new PreferenceStore(null);
        empty.LimitInt("Key", min, max);
        // This store has no folder and no "Key", so -9 comes back although it lies below min.
        Assert.Equal(-9, empty.GetInt("Key", -9)); // a default is the caller's and is not limited
        store.SetInt("Other", 1);
        // Saving another key rewrites the whole file, and the limit must not leak into it: a
        // stored -500 is still -500, not 0.
        Assert.Equal(stored, Open().GetInt("Key"));
    }

    [Fact]
    public void NonFiniteFloatsAreRejected()
    {
        var store = Open();
        // JSON has no number for NaN, so it is refused when set and not later when the file is
        // written.
        Assert.Throws<ArgumentException>(() => store.SetFloat("SW", float.NaN));
    }
}
