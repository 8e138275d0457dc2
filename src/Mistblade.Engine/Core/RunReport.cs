// RunReport: the JSON written at the end of a run (--report): frames, clocks, loaded scenes, the log, the caught
// exceptions, the preferences, the settings and what they drive (the display, the mixer's volumes, the bindings), the
// frame-time record and every active scene object with its pose (fighters add health and dead).
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mistblade.Engine.Core;

/// <summary>A component that adds fields to its object's entry in the run report (fighters: health, dead).</summary>
public interface IReportFields
{
    /// <summary>
    /// Runs while the object's JSON entry is still open, after its yaw, so write name and value
    /// pairs only and close any array or object opened here.
    /// </summary>
    void WriteReportFields(Utf8JsonWriter writer);
}

/// <summary>
/// Build returns the report as text and touches no file; Write stores whatever text it is given.
/// Neither keeps state between calls.
/// </summary>
public static class RunReport
{
    /// <summary>Builds the report of <paramref name="world"/>; <paramref name="preferences"/> are the saved values.</summary>
    public static string Build(World world, int frames, IEnumerable<KeyValuePair<string, object>>? preferences, IEnumerable<string>? extraExceptions = null)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this inner block must end, disposing and flushing it,
        // before the stream is read below; reading earlier could lose the tail of the JSON.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            // Rounding to four decimals keeps the numbers short: 0.0166667 is written as 0.0167.
            // The value must be finite, since the JSON writer throws on NaN and infinity.
            w.WriteNumber("gameTime", Math.Round(world.Time.TimeAsDouble, 4));
            w.WriteNumber("realTime", Math.Round(world.Time.RealTimeAsDouble, 4));
            w.WriteNumber("timeScale", world.Time.TimeScale);
            w.WriteNumber("fixedDeltaTime", world.Time.FixedDeltaTime);
            w.WriteNumber("seed", world.Seed);

            w.WriteStartArray("scenes");
            foreach (var s in world.Scenes.Loaded) w.WriteStringValue(s.Name);
            w.WriteEndArray();

            w.WriteStartArray("log");
            // Info entries keep their whole text. Other levels get the level as a prefix and lose
            // everything after the first line, so a multi-line message takes one short string.
            foreach (var e in world.Log.Entries)
                w.WriteStringValue(e.Level == LogLevel.Info ? e.Text : $"{e.Level}: {FirstLine(e.Text)}");
            // The count goes in as one more string at the end of the array, so the array can be
            // one longer than the kept entries.
            if (world.Log.DroppedLines > 0) w.WriteStringValue($"... {world.Log.DroppedLines} more lines");
            w.WriteEndArray();

            w.WriteStartArray("exceptions");
            foreach (var e in world.Log.Exceptions) w.WriteStringValue(e);
            // Extra exceptions follow the world's own, with no check for duplicates.
            if (extraExceptions != null) foreach (var e in extraExceptions) w.WriteStringValue(e);
            w.WriteEndArray();

            // The object is written even when preferences is null, so a reader finds an empty
            // "prefs" rather than a missing key.
            w.WriteStartObject("prefs");
            if (preferences != null)
                foreach (var (k, v) in preferences)
                {
                    // Only int and float stay JSON numbers. Anything else becomes a string in the
                    // invariant culture: a double 1.5 gives "1.5" with a point on every machine.
                    switch (v)
                    {
                        case int i: w.WriteNumber(k, i); break;
                        case float f: w.WriteNumber(k, f); break;
                        default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                    }
                }
            w.WriteEndObject();

            w.WriteStartObject("settings");
            if (world.TryGetService<Rendering.Display>() is { } display) w.WriteNumber(Rendering.Display.QualitySettingKey, display.QualityLevel);
            world.TryGetService<Storage.Settings>()?.WriteEntries(w);
            w.WriteEndObject();
            // Writes its keys straight into the root object, so it has to come after "settings" is
            // closed.
            WriteApplied(world, w);

            world.TryGetService<FrameTimes>()?.WriteReport(w);

            w.WriteStartArray("objects");
            // The list is flat: children follow their parent as separate entries and are not
            // nested in it.
            foreach (var scene in world.Scenes.Loaded) scene.ForEachObject(o => WriteObject(w, o));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // What the settings drive, as the engine's modules have it now.
    private static void WriteApplied(World world, Utf8JsonWriter w)
    {
        w.WriteBoolean("paused", world.Time.IsPaused);
        // Without an interface system the key is absent; with one, an empty string means that
        // nothing is focused or that the focused element is destroyed.
        if (world.TryGetService<Interface.InterfaceSystem>() is { } ui) w.WriteString("focus", ui.Focused is { IsDestroyed: false } f ? f.Name : "");
        if (world.TryGetService<Rendering.Display>() is { } display)
        {
            w.WriteStartObject("display");
            w.WriteNumber("qualityLevel", display.QualityLevel);
            w.WriteString("quality", display.Quality.Name);
            w.WriteNumber("renderScale", Math.Round(display.EffectiveRenderScale, 4));
            w.WriteString("windowMode", display.WindowMode.ToString());
            w.WriteNumber("requestedWidth", display.RequestedWidth);
            w.WriteNumber("requestedHeight", display.RequestedHeight);
            w.WriteBoolean("vsync", display.VSync);
            w.WriteNumber("frameCap", display.EffectiveFrameCap);
            w.WriteNumber("brightness", Math.Round(display.Brightness, 4));
            w.WriteNumber("fieldOfViewScale", Math.Round(Cameras.CameraSystem.Of(world).PlayerFieldOfViewScale, 4));
            w.WriteNumber("shakeStrength", Math.Round(Cameras.CameraDirector.Of(world).ShakeStrength, 4));
            w.WriteEndObject();
        }
        if (world.TryGetService<Audio.AudioSystem>() is { } audio)
        {
            var mixer = audio.Mixer;
            w.WriteStartObject("volumes");
            w.WriteNumber("master", Math.Round(mixer.MasterVolume, 4));
            // Bus names become lower-case keys beside "master", which is read separately because
            // it is not taken from the enum.
            foreach (var bus in Enum.GetValues<Audio.AudioBus>()) w.WriteNumber(bus.ToString().ToLowerInvariant(), Math.Round(mixer.GetBusVolume(bus), 4));
            w.WriteEndObject();
        }
        if (world.TryGetService<Input.InputBindings>() is { } bindings)
        {
            w.WriteStartObject("bindings");
            foreach (var a in bindings.Actions)
            {
                w.WriteStartArray(a.Id);
                // The loop includes PadSlot itself, and a string's position in the array is its
                // slot number.
                for (int slot = 0; slot <= Input.InputAction.PadSlot; slot++) w.WriteStringValue(a[slot].DisplayName);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartObject("toggles");
            // Only names set to toggle are listed, so a missing name means that the button is not
            // one.
            foreach (var name in world.Input.ButtonNames)
                if (world.Input.IsToggle(name)) w.WriteBoolean(name, true);
            w.WriteEndObject();
        }
    }

    private static string FirstLine(string text)
    {
        // "a\r\nb" gives "a": the cut is at the line feed, then the carriage return left before it
        // is trimmed. Text without a line feed is returned unchanged.
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl].TrimEnd('\r');
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        // The scene walk also visits inactive objects and their descendants, so each one is tested
        // here.
        if (!o.ActiveInHierarchy) return;
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteNumber("layer", o.Layer);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        if (o.Scene != null) w.WriteString("scene", o.Scene.Name);
        var p = o.Transform.Position;
        w.WriteStartArray("position");
        w.WriteNumberValue(Math.Round(p.X, 4));
        w.WriteNumberValue(Math.Round(p.Y, 4));
        w.WriteNumberValue(Math.Round(p.Z, 4));
        w.WriteEndArray();
        var e = o.Transform.EulerAnglesDegrees;
        // Rounding comes last, so 359.996 is written as 360, not 0.
        w.WriteNumber("yaw", Math.Round(e.Y, 2));
        foreach (var c in o.Components)
            if (c is IReportFields r && !c.IsDestroyed) r.WriteReportFields(w);
        w.WriteEndObject();
    }

    /// <summary>Writes the report atomically (temporary file, then rename), so a reader never sees half of it.</summary>
    public static void Write(string path, string json)
    {
        // The full path is taken first because a bare file name has no directory part; it then
        // resolves to the current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside the target, which keeps the move a rename within one
        // directory. If writing it fails, an earlier report at the path is left as it was.
        var temp = path + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, path, overwrite: true);
    }
}
