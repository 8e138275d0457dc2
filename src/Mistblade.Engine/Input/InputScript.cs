// The scripted input device: a text file of timed events that plays the game without a person, the same way
// for the --input command line and for tests. Frames count from 0 (the first frame of the run).
//   FRAME press NAME | FRAME release NAME | FRAME axis NAME VALUE | FRAME click TEXT | FRAME tap X Y
// '#' starts a comment. A pressed button stays held and an axis keeps its value until a later line changes it.
// An axis value beyond the axis's range (1 for the sticks) is a bad line, like an unknown name.
using System.Globalization;
using System.Numerics;

namespace Mistblade.Engine.Input;

public enum ScriptEventKind { Press, Release, Axis, Click, Tap }

public readonly record struct ScriptEvent(int Frame, ScriptEventKind Kind, string Name, float Value, Vector2 Point);

/// <summary>A bad line of an input script, with its line number.</summary>
public sealed class InputScriptException(int line, string message) : FormatException($"input script line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>A parsed input script.</summary>
public sealed class InputScript
{
    public IReadOnlyList<ScriptEvent> Events { get; }

    private InputScript(List<ScriptEvent> events) => Events = events;

    /// <summary>Parses a script; names are checked against <paramref name="input"/>'s known buttons and axes.</summary>
    public static InputScript Parse(string text, InputState input)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) throw new InputScriptException(lineNo, $"expected 'FRAME verb ...', got \"{line}\"");
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw new InputScriptException(lineNo, $"frame must be a whole number of 0 or more, got \"{parts[0]}\"");
            string verb = parts[1];
            switch (verb)
            {
                case "press":
                case "release":
                    Expect(parts, 3, lineNo, $"{verb} NAME");
                    if (!input.IsButton(parts[2])) throw new InputScriptException(lineNo, $"unknown button \"{parts[2]}\" (known: {string.Join(", ", input.ButtonNames)})");
                    events.Add(new ScriptEvent(frame, verb == "press" ? ScriptEventKind.Press : ScriptEventKind.Release, parts[2], 0, default));
                    break;
                case "axis":
                    Expect(parts, 4, lineNo, "axis NAME VALUE");
                    if (!input.IsAxis(parts[2])) throw new InputScriptException(lineNo, $"unknown axis \"{parts[2]}\" (known: {string.Join(", ", input.AxisNames)})");
                    if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                        throw new InputScriptException(lineNo, $"axis value must be a number, got \"{parts[3]}\"");
                    float limit = input.AxisLimit(parts[2]);
                    if (MathF.Abs(v) > limit)
                        throw new InputScriptException(lineNo, $"axis {parts[2]} takes values from {(-limit).ToString(CultureInfo.InvariantCulture)} to {limit.ToString(CultureInfo.InvariantCulture)}, got {parts[3]}");
                    events.Add(new ScriptEvent(frame, ScriptEventKind.Axis, parts[2], v, default));
                    break;
                case "click":
                {
                    // The text is the rest of the line after the verb, so labels may contain spaces.
                    int at = line.IndexOf("click", StringComparison.Ordinal) + "click".Length;
                    string target = line[at..].Trim();
                    if (target.Length == 0) throw new InputScriptException(lineNo, "click needs the label or name of a button");
                    events.Add(new ScriptEvent(frame, ScriptEventKind.Click, target, 0, default));
                    break;
                }
                case "tap":
                    Expect(parts, 4, lineNo, "tap X Y");
                    if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x) ||
                        !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                        throw new InputScriptException(lineNo, $"tap needs two numbers, got \"{parts[2]} {parts[3]}\"");
                    events.Add(new ScriptEvent(frame, ScriptEventKind.Tap, "", 0, new Vector2(x, y)));
                    break;
                default:
                    throw new InputScriptException(lineNo, $"unknown verb \"{verb}\" (press, release, axis, click, tap)");
            }
        }
        // Stable by frame: lines of one frame keep their file order.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(ordered);
    }

    private static void Expect(string[] parts, int count, int line, string form)
    {
        if (parts.Length != count) throw new InputScriptException(line, $"expected 'FRAME {form}'");
    }
}

/// <summary>Plays an <see cref="InputScript"/> into the snapshot, frame by frame.</summary>
public sealed class ScriptInputDevice : IInputDevice
{
    private readonly InputScript _script;
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private int _next;
    private const int TapPointerId = 90;

    public ScriptInputDevice(InputScript script) => _script = script;

    /// <summary>Applies the events of <paramref name="frame"/> (0-based) and the held state to this frame's snapshot.</summary>
    public void Contribute(InputState input, int frame)
    {
        var events = _script.Events;
        while (_next < events.Count && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            switch (e.Kind)
            {
                case ScriptEventKind.Press: _held.Add(e.Name); break;
                case ScriptEventKind.Release: _held.Remove(e.Name); break;
                case ScriptEventKind.Axis: _axes[e.Name] = e.Value; break;
                case ScriptEventKind.Click: input.RequestClick(e.Name); break;
                case ScriptEventKind.Tap:
                    input.AddPointerEvent(new PointerEvent(PointerEventKind.Down, TapPointerId, e.Point));
                    input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, TapPointerId, e.Point));
                    break;
            }
        }
        foreach (var name in _held) input.HoldButton(name);
        foreach (var (name, value) in _axes) input.ContributeAxis(name, value);
    }
}
