// Log: the engine's and the game's diagnostic lines, captured for the run report and echoed to a sink.
// It does not format or filter by category; a line is plain text with a level.
namespace Mistblade.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One captured log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, int Frame);

/// <summary>
/// Captures log lines (bounded, so a chatty component cannot exhaust memory) and the exceptions that the
/// engine caught at its call sites. Lines are forwarded to <see cref="Sink"/> as they arrive.
/// </summary>
public sealed class Log
{
    /// <summary>Lines kept for the report; later lines are counted in <see cref="DroppedLines"/>.</summary>
    public const int Capacity = 20_000;

    private readonly List<LogEntry> _entries = new();
    private readonly List<string> _exceptions = new();
    private readonly HashSet<string> _once = new(StringComparer.Ordinal);

    /// <summary>Receives every line as it is logged (stderr in the executable, nothing in tests).</summary>
    public Action<LogEntry>? Sink { get; set; }

    /// <summary>Frame number stamped on new lines.</summary>
    public int Frame { get; set; }

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Exceptions caught at engine call sites, each as "object: callback: Type: message".</summary>
    public IReadOnlyList<string> Exceptions => _exceptions;

    public int DroppedLines { get; private set; }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs a warning the first time <paramref name="key"/> is seen; later calls are ignored.</summary>
    public void WarningOnce(string key, string text)
    {
        if (_once.Add(key)) Write(LogLevel.Warning, text);
    }

    /// <summary>Records an exception caught where the engine called into game code, and logs it as an error.</summary>
    public void Exception(string where, Exception exception)
    {
        string text = $"{where}: {exception.GetType().Name}: {exception.Message}";
        _exceptions.Add(text);
        Write(LogLevel.Error, text + Environment.NewLine + exception.StackTrace);
    }

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, Frame);
        if (_entries.Count < Capacity) _entries.Add(entry);
        else DroppedLines++;
        Sink?.Invoke(entry);
    }

    /// <summary>Whether a line with exactly this text was logged (test helper).</summary>
    public bool Contains(string text)
    {
        foreach (var e in _entries) if (e.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }
}
