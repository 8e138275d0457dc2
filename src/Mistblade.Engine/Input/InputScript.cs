// The scripted input device: a text file of timed events that plays the game without a person, the same way
// for the --input command line and for tests. Frames count from 0 (the first frame of the run).
//   FRAME press NAME | FRAME release NAME | FRAME axis NAME VALUE | FRAME click TEXT | FRAME tap X Y
// and, for the physical devices behind the bindings (so a rebinding is used by the next input):
//   FRAME keydown KEY | FRAME keyup KEY | FRAME mousedown BUTTON | FRAME mouseup BUTTON
//   FRAME paddown BUTTON | FRAME padup BUTTON | FRAME padaxis AXIS VALUE | FRAME pad connect|disconnect
//   FRAME focus lost|back
// KEY, BUTTON and AXIS are the names of Key, MouseButton, GamepadButton and GamepadAxis (E, Space, Escape, Left,
// South, Start, DpadDown, LeftY...). The gamepad is connected from its first line until "pad disconnect".
// '#' starts a comment. A pressed button stays held and an axis keeps its value until a later line changes it.
// An axis value beyond the axis's range (1 for the sticks) is a bad line, like an unknown name.
using System.Globalization;
using System.Numerics;

namespace Mistblade.Engine.Input;

public enum ScriptEventKind { Press, Release, Axis, Click, Tap, KeyDown, KeyUp, MouseDown, MouseUp, PadDown, PadUp, PadAxis, PadConnect, PadDisconnect, FocusLost, FocusBack }

/// <summary>One line of a script; <c>Code</c> is the key, mouse button, pad button or pad axis of a device line.</summary>
public readonly record struct ScriptEvent(int Frame, ScriptEventKind Kind, string Name, float Value, Vector2 Point, int Code = 0);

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
                case "keydown":
                case "keyup":
                {
                    Expect(parts, 3, lineNo, $"{verb} KEY");
                    var key = Named<Key>(parts[2], lineNo, "key");
                    if (key is Key.None or Key.Count) throw new InputScriptException(lineNo, $"unknown key \"{parts[2]}\"");
                    events.Add(new ScriptEvent(frame, verb == "keydown" ? ScriptEventKind.KeyDown : ScriptEventKind.KeyUp, parts[2], 0, default, (int)key));
                    break;
                }
                case "mousedown":
                case "mouseup":
                    Expect(parts, 3, lineNo, $"{verb} BUTTON");
                    events.Add(new ScriptEvent(frame, verb == "mousedown" ? ScriptEventKind.MouseDown : ScriptEventKind.MouseUp, parts[2], 0, default,
                        (int)Named<MouseButton>(parts[2], lineNo, "mouse button")));
                    break;
                case "paddown":
                case "padup":
                {
                    Expect(parts, 3, lineNo, $"{verb} BUTTON");
                    var button = Named<GamepadButton>(parts[2], lineNo, "gamepad button");
                    if (button == GamepadButton.Count) throw new InputScriptException(lineNo, $"unknown gamepad button \"{parts[2]}\"");
                    events.Add(new ScriptEvent(frame, verb == "paddown" ? ScriptEventKind.PadDown : ScriptEventKind.PadUp, parts[2], 0, default, (int)button));
                    break;
                }
                case "padaxis":
                {
                    Expect(parts, 4, lineNo, "padaxis AXIS VALUE");
                    var axis = Named<GamepadAxis>(parts[2], lineNo, "gamepad axis");
                    if (axis == GamepadAxis.Count) throw new InputScriptException(lineNo, $"unknown gamepad axis \"{parts[2]}\"");
                    float low = axis >= GamepadAxis.LeftTrigger ? 0f : -1f;
                    if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float padValue) || !float.IsFinite(padValue) || padValue < low || padValue > 1f)
                        throw new InputScriptException(lineNo, $"padaxis {parts[2]} takes a number from {low.ToString(CultureInfo.InvariantCulture)} to 1, got \"{parts[3]}\"");
                    events.Add(new ScriptEvent(frame, ScriptEventKind.PadAxis, parts[2], padValue, default, (int)axis));
                    break;
                }
                case "pad":
                    Expect(parts, 3, lineNo, "pad connect|disconnect");
                    if (parts[2] is not ("connect" or "disconnect")) throw new InputScriptException(lineNo, $"pad takes connect or disconnect, got \"{parts[2]}\"");
                    events.Add(new ScriptEvent(frame, parts[2] == "connect" ? ScriptEventKind.PadConnect : ScriptEventKind.PadDisconnect, "", 0, default));
                    break;
                case "focus":
                    Expect(parts, 3, lineNo, "focus lost|back");
                    if (parts[2] is not ("lost" or "back")) throw new InputScriptException(lineNo, $"focus takes lost or back, got \"{parts[2]}\"");
                    events.Add(new ScriptEvent(frame, parts[2] == "lost" ? ScriptEventKind.FocusLost : ScriptEventKind.FocusBack, "", 0, default));
                    break;
                default:
                    throw new InputScriptException(lineNo, $"unknown verb \"{verb}\" (press, release, axis, click, tap, keydown, keyup, mousedown, mouseup, paddown, padup, padaxis, pad, focus)");
            }
        }
        // Stable by frame: lines of one frame keep their file order.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(ordered);
    }

    private static T Named<T>(string name, int line, string what) where T : struct, Enum
    {
        // Names only, not numbers: "3" is not a key.
        if (name.Length > 0 && !char.IsDigit(name[0]) && name[0] != '-' && Enum.TryParse(name, ignoreCase: true, out T value) && Enum.IsDefined(value)) return value;
        throw new InputScriptException(line, $"unknown {what} \"{name}\" (known: {string.Join(", ", Enum.GetNames<T>().Where(n => n is not ("None" or "Count")))})");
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
    private readonly InputBindings? _bindings;
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly RawDeviceState _raw = new();
    private readonly bool _usesDevices;
    private bool _padConnected, _focusLost;
    private int _next;
    private const int TapPointerId = 90;

    /// <summary>Plays <paramref name="script"/>; its key, mouse and pad lines go through <paramref name="bindings"/>
    /// (needed when the script has any).</summary>
    public ScriptInputDevice(InputScript script, InputBindings? bindings = null)
    {
        _script = script;
        _bindings = bindings;
        _usesDevices = script.Events.Any(e => e.Kind >= ScriptEventKind.KeyDown);
        if (_usesDevices && bindings == null)
            throw new ArgumentException("A script with key, mouse or pad lines needs the binding table.", nameof(bindings));
    }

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
                case ScriptEventKind.KeyDown: _raw.Keys[e.Code] = true; break;
                case ScriptEventKind.KeyUp: _raw.Keys[e.Code] = false; break;
                case ScriptEventKind.MouseDown: _raw.Mouse[e.Code] = true; break;
                case ScriptEventKind.MouseUp: _raw.Mouse[e.Code] = false; break;
                case ScriptEventKind.PadDown: _raw.GamepadButtons[e.Code] = true; _padConnected = true; break;
                case ScriptEventKind.PadUp: _raw.GamepadButtons[e.Code] = false; _padConnected = true; break;
                case ScriptEventKind.PadAxis: _raw.GamepadAxes[e.Code] = e.Value; _padConnected = true; break;
                case ScriptEventKind.PadConnect: _padConnected = true; break;
                case ScriptEventKind.PadDisconnect:
                    // A pad pulled out lets go of everything it held.
                    _padConnected = false;
                    Array.Clear(_raw.GamepadButtons);
                    Array.Clear(_raw.GamepadAxes);
                    break;
                case ScriptEventKind.FocusLost: _focusLost = true; break;
                case ScriptEventKind.FocusBack: _focusLost = false; break;
            }
        }
        foreach (var name in _held) input.HoldButton(name);
        foreach (var (name, value) in _axes) input.ContributeAxis(name, value);
        if (_usesDevices)
        {
            _raw.GamepadConnected = _padConnected;
            _raw.Focused = !_focusLost;
            _bindings!.Apply(_raw, input);
        }
    }
}
