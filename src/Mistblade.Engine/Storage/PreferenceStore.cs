// PreferenceStore: the saved progress. Int, float and string values by key, written through to one file on
// every change. A write never leaves a half-written store: the new content goes to a temporary file that is
// flushed to disk and then renamed over the store, after the previous content was kept as a backup. A store
// that cannot be read, fails its checksum or is larger than any real save (1 MB) is set aside under a dated name,
// logged, and the backup (or an empty store) is used; a damaged backup is set aside too rather than written over;
// the game goes on. When changes cannot be saved (the folder cannot be written, a folder stands where the file
// belongs, another copy of the game holds the folder) they are kept for the run and SaveProblem says why.
// Keys are data inside the file and never become paths.
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mistblade.Engine.Storage;

/// <summary>Persistent key/value preferences. Missing keys read the given default.</summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private const string Header = "mistblade-preferences 1 ";

    /// <summary>Largest store file read or written, bytes: a real save is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private string? _lastSaved;

    /// <summary>
    /// Opens the store in <paramref name="directory"/> (created if needed); null keeps it in memory only. With
    /// <paramref name="readOnlyReason"/> the saved values are read but nothing in the folder is written, moved or
    /// removed (another copy of the game owns it); the reason becomes <see cref="SaveProblem"/>.
    /// </summary>
    public PreferenceStore(string? directory, Action<string>? log = null, string? readOnlyReason = null)
    {
        _log = log ?? (_ => { });
        Directory = directory;
        _readOnlyReason = readOnlyReason;
        if (readOnlyReason != null) SaveProblem = readOnlyReason;
        if (directory != null) Open(directory);
    }

    // Set when nothing may be written to the folder for the whole run.
    private string? _readOnlyReason;

    /// <summary>Why changes are not being saved (null while every change is saved, and for a store kept in memory by choice).</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Raised with <see cref="SaveProblem"/> each time a change is kept for this run only.</summary>
    public event Action<string>? ChangeNotSaved;

    /// <summary>The folder of the store file, or null for a store kept in memory.</summary>
    public string? Directory { get; private set; }

    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);
    private string? BackupPath => FilePath == null ? null : FilePath + ".bak";
    private string? TempPath => FilePath == null ? null : FilePath + ".tmp";

    /// <summary>Writes that failed since the store was opened (disk full, permissions); the values stay in memory.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>The user's data folder: $XDG_DATA_HOME/mistblade, else ~/.local/share/mistblade.</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "mistblade");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", "mistblade");
    }

    // ---- reading ----

    /// <summary>The stored int (kept within its <see cref="LimitInt"/> range), or <paramref name="defaultValue"/> when none is stored.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_ints.TryGetValue(CheckKey(key), out int v)) return defaultValue;
        if (_limits.Count == 0 || !_limits.TryGetValue(key, out var range) || (v >= range.Min && v <= range.Max)) return v;
        int read = Math.Clamp(v, range.Min, range.Max);
        if (_warnedLimits.Add(key))
        {
            string allowed = range.Max == int.MaxValue ? $"{range.Min} or more" : range.Min == range.Max ? $"only {range.Min}" : $"{range.Min} to {range.Max}";
            _log($"Preferences: \"{key}\" is stored as {v}, but it can be {allowed}; it is read as {read}.");
        }
        return read;
    }

    private readonly Dictionary<string, (int Min, int Max)> _limits = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedLimits = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps every read of the int <paramref name="key"/> within <paramref name="min"/>..<paramref name="max"/>: a value
    /// stored outside (an old or edited save) reads as the nearest end, with one warning. The stored value itself is
    /// kept until the key is written.
    /// </summary>
    public void LimitInt(string key, int min, int max)
    {
        CheckKey(key);
        if (min > max) throw new ArgumentException($"Preference \"{key}\": the range {min}..{max} is empty.", nameof(max));
        _limits[key] = (min, max);
    }

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(CheckKey(key), out float v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(CheckKey(key), out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>The int stored under <paramref name="key"/>; false when none is (or the key holds another kind of value).</summary>
    public bool TryGetInt(string key, out int value) => _ints.TryGetValue(CheckKey(key), out value);

    /// <summary>The float stored under <paramref name="key"/>; false when none is (or the key holds another kind of value).</summary>
    public bool TryGetFloat(string key, out float value) => _floats.TryGetValue(CheckKey(key), out value);

    /// <summary>Every value, for the run report (ints and floats as numbers, strings as text).</summary>
    public IEnumerable<KeyValuePair<string, object>> All()
    {
        foreach (var (k, v) in _ints) yield return new(k, v);
        foreach (var (k, v) in _floats) yield return new(k, v);
        foreach (var (k, v) in _strings) yield return new(k, v);
    }

    // ---- writing (each write is saved at once) ----

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        if (_ints.TryGetValue(key, out int old) && old == value && !_floats.ContainsKey(key) && !_strings.ContainsKey(key)) return;
        _floats.Remove(key);
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        CheckKey(key);
        if (!float.IsFinite(value)) throw new ArgumentException($"Preference \"{key}\" must be a finite number, got {value}.", nameof(value));
        if (_floats.TryGetValue(key, out float old) && old.Equals(value) && !_ints.ContainsKey(key) && !_strings.ContainsKey(key)) return;
        _ints.Remove(key);
        _strings.Remove(key);
        _floats[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_strings.TryGetValue(key, out var old) && old == value && !_ints.ContainsKey(key) && !_floats.ContainsKey(key)) return;
        _ints.Remove(key);
        _floats.Remove(key);
        _strings[key] = value;
        Save();
    }

    /// <summary>Removes every value (tests and a player's "reset progress").</summary>
    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        Save();
    }

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // ---- file ----

    private void Open(string directory)
    {
        if (_readOnlyReason != null)
        {
            OpenReadOnly(directory);
            return;
        }
        try
        {
            System.IO.Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log($"Preferences: cannot create {directory} ({e.Message}); progress is kept in memory only.");
            SaveProblem = $"the save folder {directory} cannot be created";
            Directory = null;
            return;
        }
        if (System.IO.Directory.Exists(FilePath!))
        {
            // Nothing can be renamed onto a folder; the folder may hold someone's files, so it is left as it is.
            _log($"Preferences: {FilePath} is a folder; progress is kept for this run only.");
            _readOnlyReason = $"{FilePath} is a folder";
            SaveProblem = _readOnlyReason;
            OpenReadOnly(directory);
            return;
        }

        TryDelete(TempPath!); // a write that was cut short; the store itself is intact
        TryDelete(BackupPath! + ".tmp");

        var main = TryRead(FilePath!, out string? mainError);
        if (mainError != null)
        {
            string aside = SetAside(FilePath!);
            _log($"Preferences: {FileName} is unreadable ({mainError}); set aside as {Path.GetFileName(aside)}.");
        }
        // A damaged backup is set aside before the next write would replace it: it may be all that is left of a save.
        var backup = TryRead(BackupPath!, out string? backupError);
        if (backupError != null)
        {
            string aside = SetAside(BackupPath!);
            _log($"Preferences: the backup is unreadable ({backupError}); set aside as {Path.GetFileName(aside)}.");
        }
        if (main != null)
        {
            Apply(main);
            _lastSaved = Serialize();
            return;
        }
        if (backup != null)
        {
            Apply(backup);
            _log($"Preferences: restored from the backup copy.");
            Save();
            return;
        }
        if (backupError != null) _log("Preferences: no readable copy is left; starting from defaults.");
        else if (mainError != null) _log("Preferences: no backup; starting from defaults.");
    }

    /// <summary>Reads the store (or its backup) without touching the folder.</summary>
    private void OpenReadOnly(string directory)
    {
        if (!System.IO.Directory.Exists(directory)) return;
        var content = System.IO.Directory.Exists(FilePath!) ? null : TryRead(FilePath!, out _);
        content ??= TryRead(BackupPath!, out _);
        if (content != null) Apply(content);
        _lastSaved = Serialize();
    }

    private sealed record Content(Dictionary<string, int> Ints, Dictionary<string, float> Floats, Dictionary<string, string> Strings);

    /// <summary>Null with a null error: the file does not exist. Null with an error: it exists and is bad.</summary>
    private static Content? TryRead(string path, out string? error)
    {
        error = null;
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Read no more than a real save can hold, whatever the file claims to be.
            var buffer = new byte[MaxFileBytes + 1];
            int length = 0, read;
            while (length < buffer.Length && (read = file.Read(buffer, length, buffer.Length - length)) > 0) length += read;
            if (length > MaxFileBytes)
            {
                error = $"larger than {MaxFileBytes / (1 << 20)} MB";
                return null;
            }
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            error = "not UTF-8 text";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        try
        {
            return Parse(text);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }

    private static Content Parse(string text)
    {
        int newline = text.IndexOf('\n');
        if (newline < 0 || !text.StartsWith(Header, StringComparison.Ordinal)) throw new FormatException("missing header");
        string checksum = text[Header.Length..newline].Trim();
        string body = text[(newline + 1)..];
        if (!string.Equals(checksum, Checksum(body), StringComparison.Ordinal)) throw new FormatException("checksum mismatch");

        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        var content = new Content(new(), new(), new());
        if (root.TryGetProperty("ints", out var ints))
            foreach (var p in ints.EnumerateObject()) content.Ints[p.Name] = p.Value.GetInt32();
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject())
            {
                float f = p.Value.GetSingle();
                if (!float.IsFinite(f)) throw new FormatException($"float \"{p.Name}\" is not finite");
                content.Floats[p.Name] = f;
            }
        if (root.TryGetProperty("strings", out var strings))
            foreach (var p in strings.EnumerateObject()) content.Strings[p.Name] = p.Value.GetString() ?? "";
        return content;
    }

    private void Apply(Content c)
    {
        foreach (var (k, v) in c.Ints) _ints[k] = v;
        foreach (var (k, v) in c.Floats) _floats[k] = v;
        foreach (var (k, v) in c.Strings) _strings[k] = v;
    }

    private string Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in _floats) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in _strings) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>Saves what a failed write left unsaved (at the end of a run); does nothing when the file is up to date.</summary>
    public void Flush()
    {
        if (Directory == null || _readOnlyReason != null) return;
        if (!string.Equals(Serialize(), _lastSaved, StringComparison.Ordinal)) Save();
    }

    private void NotSaved(string problem)
    {
        SaveProblem = problem;
        ChangeNotSaved?.Invoke(problem);
    }

    private void Save()
    {
        if (Directory == null)
        {
            if (SaveProblem != null) NotSaved(SaveProblem);
            return;
        }
        if (_readOnlyReason != null)
        {
            NotSaved(_readOnlyReason);
            return;
        }
        string body = Serialize();
        string text = FileText(body);
        if (Encoding.UTF8.GetByteCount(text) > MaxFileBytes)
        {
            // Written, it would be refused as damaged at the next start, taking every other value with it.
            _log($"Preferences: the values would make the file larger than {MaxFileBytes / (1 << 20)} MB; the change is kept for this run.");
            FailedWrites++;
            NotSaved("the saved values have grown too large");
            return;
        }
        try
        {
            // 1. The new content goes to a temporary file, flushed to the disk.
            WriteDurably(TempPath!, text);
            // 2. The content being replaced is kept as the backup (written the same way, then renamed into place).
            if (_lastSaved != null && File.Exists(FilePath!)) KeepBackup(_lastSaved);
            // 3. One rename replaces the store: a reader sees the old file or the new one, never a mix.
            File.Move(TempPath!, FilePath!, overwrite: true);
            _lastSaved = body;
            SaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailedWrites++;
            TryDelete(TempPath!);
            TryDelete(BackupPath! + ".tmp");
            _log($"Preferences: could not save ({e.Message}); the change is kept for this run.");
            NotSaved($"the save folder cannot be written ({e.Message})");
        }
    }

    /// <summary>Writes the content being replaced as the backup. A backup that cannot be written (a folder in its
    /// place) does not hold up the save itself, which stays one atomic rename.</summary>
    private void KeepBackup(string previous)
    {
        string backupTemp = BackupPath! + ".tmp";
        try
        {
            WriteDurably(backupTemp, FileText(previous));
            File.Move(backupTemp, BackupPath!, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(backupTemp);
            if (!_backupFailed) _log($"Preferences: cannot keep a backup copy ({e.Message}); saving without one.");
            _backupFailed = true;
        }
    }

    private bool _backupFailed;

    private static void WriteDurably(string path, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    private static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.corrupt-{stamp}-{i}";
        try { File.Move(path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TryDelete(path); }
        return aside;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The whole file of a store whose JSON is <paramref name="body"/>: the header line with the checksum, then
    /// the body (tools and tests build saves with it).</summary>
    public static string FileText(string body) => Header + Checksum(body) + "\n" + body;

    /// <summary>FNV-1a, 64 bits, over the UTF-8 body: catches torn or damaged files, not tampering.</summary>
    private static string Checksum(string body)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(body))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
