// Settings: the player's choices (graphics, audio, controls, comfort, accessibility), each saved in the preference
// store under its own key beside the progress, with a default, a range and a group (the settings screen's tab).
// A write is saved at once and raises Changed, so whatever a setting drives follows without a restart. Saves made
// by older or newer versions load cleanly: a key the game no longer knows is kept untouched, a setting that was
// never saved reads its default, and a saved value outside its range (or of another type) reads as the nearest
// allowed value, with one warning per key. The run report lists every setting with the value in force.
using System.Globalization;
using System.Text.Json;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Storage;

/// <summary>One setting: a value saved under <see cref="Key"/>, read back within its range.</summary>
public abstract class Setting
{
    private protected Setting(Settings owner, string key, string group)
    {
        Owner = owner;
        Key = key;
        Group = group;
    }

    private protected Settings Owner { get; }

    /// <summary>The preference key.</summary>
    public string Key { get; }

    /// <summary>The group it belongs to (the settings screen's tab); "Reset to defaults" resets a group.</summary>
    public string Group { get; }

    /// <summary>True when a value is saved for this setting.</summary>
    public bool IsSaved => Owner.Store?.HasKey(Key) == true || HasMemoryValue;

    /// <summary>Puts the default back (saved like any change).</summary>
    public abstract void Reset();

    /// <summary>Whether the value in force is the default.</summary>
    public abstract bool IsDefault { get; }

    /// <summary>The value in force, as the report writes it.</summary>
    internal abstract void WriteReport(Utf8JsonWriter writer);

    /// <summary>The value in force as text (invariant culture), for logs and tests.</summary>
    public abstract string ValueText { get; }

    private protected abstract bool HasMemoryValue { get; }
}

/// <summary>A setting of one kind of value: read from the store (or kept in memory without one), written through it.</summary>
public abstract class Setting<T> : Setting where T : IEquatable<T>
{
    private T _memory = default!;
    private bool _hasMemory;

    private protected Setting(Settings owner, string key, string group) : base(owner, key, group) { }

    /// <summary>The value while nothing is saved.</summary>
    public abstract T Default { get; }

    /// <summary>The saved value read within what the setting allows (a warning once for anything else), or the
    /// default. Setting it saves at once and raises Changed.</summary>
    public T Value
    {
        get
        {
            var store = Owner.Store;
            if (store == null) return _hasMemory ? _memory : Default;
            return store.HasKey(Key) ? Read(store) : Default;
        }
        set
        {
            var v = Normalize(value);
            if (v.Equals(Value) && IsSaved) return;
            var store = Owner.Store;
            if (store != null) Write(store, v);
            else
            {
                _memory = v;
                _hasMemory = true;
            }
            Owner.RaiseChanged(this);
        }
    }

    /// <summary>The value in a store that holds the key, within what the setting allows.</summary>
    private protected abstract T Read(PreferenceStore store);

    private protected abstract void Write(PreferenceStore store, T value);

    /// <summary>A value to write, brought within what the setting allows (or refused).</summary>
    private protected abstract T Normalize(T value);

    public override void Reset() => Value = Default;
    public override bool IsDefault => Value.Equals(Default);
    private protected override bool HasMemoryValue => Owner.Store == null && _hasMemory;
}

/// <summary>A whole-number setting between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class IntSetting : Setting<int>
{
    private readonly int _default;

    internal IntSetting(Settings owner, string key, string group, int defaultValue, int min, int max) : base(owner, key, group)
    {
        Min = min;
        Max = max;
        _default = Math.Clamp(defaultValue, min, max);
    }

    public int Min { get; }
    public int Max { get; }

    /// <summary>
    /// A choice among named options (a window mode, hold or toggle): a saved value outside the range names none of
    /// them and reads as the default, not as the nearest end.
    /// </summary>
    public bool IsChoice { get; init; }

    /// <summary>Which values inside the range mean something (the codes of keys); a saved value it refuses reads as the default.</summary>
    public Func<int, bool>? Allowed { get; init; }

    public override int Default => _default;

    private protected override int Read(PreferenceStore store)
    {
        if (!store.TryGetInt(Key, out int v))
        {
            Owner.WarnOnce(this, $"is stored as another kind of value; {_default} (its default) is used.");
            return _default;
        }
        if (v >= Min && v <= Max && (Allowed == null || Allowed(v))) return v;
        int read = IsChoice || Allowed != null ? _default : Math.Clamp(v, Min, Max);
        string problem = v >= Min && v <= Max ? "which means nothing here" : $"outside {Min}..{Max}";
        Owner.WarnOnce(this, $"is stored as {v}, {problem}; {read} is used.");
        return read;
    }

    private protected override void Write(PreferenceStore store, int value) => store.SetInt(Key, value);

    private protected override int Normalize(int value)
    {
        int v = Math.Clamp(value, Min, Max);
        if (Allowed != null && !Allowed(v)) throw new ArgumentException($"Setting {Key} cannot take {value}.", nameof(value));
        return v;
    }

    public override string ValueText => Value.ToString(CultureInfo.InvariantCulture);
    internal override void WriteReport(Utf8JsonWriter writer) => writer.WriteNumber(Key, Value);
}

/// <summary>A number setting between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class FloatSetting : Setting<float>
{
    private readonly float _default;

    internal FloatSetting(Settings owner, string key, string group, float defaultValue, float min, float max) : base(owner, key, group)
    {
        Min = min;
        Max = max;
        _default = Math.Clamp(defaultValue, min, max);
    }

    public float Min { get; }
    public float Max { get; }
    public override float Default => _default;

    private protected override float Read(PreferenceStore store)
    {
        if (!store.TryGetFloat(Key, out float v))
        {
            // A whole number saved by hand (or by an older version) still means that number.
            if (store.TryGetInt(Key, out int whole)) v = whole;
            else
            {
                Owner.WarnOnce(this, $"is stored as another kind of value; {Format(_default)} (its default) is used.");
                return _default;
            }
        }
        if (v >= Min && v <= Max) return v;
        float read = Math.Clamp(v, Min, Max);
        Owner.WarnOnce(this, $"is stored as {Format(v)}, outside {Format(Min)}..{Format(Max)}; {Format(read)} is used.");
        return read;
    }

    private protected override void Write(PreferenceStore store, float value) => store.SetFloat(Key, value);

    /// <summary>Clamps into the range; a value that is not a number is refused.</summary>
    private protected override float Normalize(float value) =>
        float.IsFinite(value) ? Math.Clamp(value, Min, Max) : throw new ArgumentException($"Setting {Key} needs a number, got {value}.", nameof(value));

    private static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public override string ValueText => Format(Value);
    internal override void WriteReport(Utf8JsonWriter writer) => writer.WriteNumber(Key, Math.Round(Value, 4));
}

/// <summary>An on/off setting, saved as 1 or 0 (any other number reads as the nearest).</summary>
public sealed class BoolSetting : Setting<bool>
{
    private readonly bool _default;

    internal BoolSetting(Settings owner, string key, string group, bool defaultValue) : base(owner, key, group) => _default = defaultValue;

    public override bool Default => _default;

    private protected override bool Read(PreferenceStore store)
    {
        if (!store.TryGetInt(Key, out int v))
        {
            Owner.WarnOnce(this, $"is stored as another kind of value; {(_default ? 1 : 0)} (its default) is used.");
            return _default;
        }
        if (v is 0 or 1) return v == 1;
        Owner.WarnOnce(this, $"is stored as {v}, but it is 0 (off) or 1 (on); {(v > 0 ? 1 : 0)} is used.");
        return v > 0;
    }

    private protected override void Write(PreferenceStore store, bool value) => store.SetInt(Key, value ? 1 : 0);
    private protected override bool Normalize(bool value) => value;

    public override string ValueText => Value ? "1" : "0";
    internal override void WriteReport(Utf8JsonWriter writer) => writer.WriteBoolean(Key, Value);
}

/// <summary>The settings of a world, kept in its preference store when one is registered (in memory otherwise).</summary>
public sealed class Settings
{
    private readonly World _world;
    private readonly List<Setting> _all = new();
    private readonly Dictionary<string, Setting> _byKey = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    private Settings(World world) => _world = world;

    /// <summary>The settings of <paramref name="world"/>, made on first use.</summary>
    public static Settings Of(World world) => world.GetOrAddService(w => new Settings(w));

    internal PreferenceStore? Store => _world.TryGetService<PreferenceStore>();

    /// <summary>Every setting, in the order they were added.</summary>
    public IReadOnlyList<Setting> All => _all;

    /// <summary>Raised after a setting's value changed (a write, a reset); the handlers apply it.</summary>
    public event Action<Setting>? Changed;

    /// <summary>Counts changes, so a consumer that polls can tell when to look again.</summary>
    public int Version { get; private set; }

    /// <summary>The setting saved under <paramref name="key"/>, or null.</summary>
    public Setting? Find(string key) => _byKey.GetValueOrDefault(key);

    /// <summary>The whole-number setting saved under <paramref name="key"/>, added with this default and range the first time.</summary>
    public IntSetting Int(string key, int defaultValue, int min, int max, string group = "", bool choice = false, Func<int, bool>? allowed = null)
    {
        if (_byKey.TryGetValue(key, out var found)) return found as IntSetting ?? throw Mismatch(key, found);
        if (min > max) throw new ArgumentException($"Setting {key}: the range {min}..{max} is empty.", nameof(min));
        return Add(new IntSetting(this, CheckKey(key), group, defaultValue, min, max) { IsChoice = choice, Allowed = allowed });
    }

    /// <summary>The number setting saved under <paramref name="key"/>, added with this default and range the first time.</summary>
    public FloatSetting Float(string key, float defaultValue, float min, float max, string group = "")
    {
        if (_byKey.TryGetValue(key, out var found)) return found as FloatSetting ?? throw Mismatch(key, found);
        if (!(min <= max) || !float.IsFinite(min) || !float.IsFinite(max) || !float.IsFinite(defaultValue))
            throw new ArgumentException($"Setting {key}: the range {min}..{max} and default {defaultValue} must be finite and ordered.", nameof(min));
        return Add(new FloatSetting(this, CheckKey(key), group, defaultValue, min, max));
    }

    /// <summary>The on/off setting saved under <paramref name="key"/>, added with this default the first time.</summary>
    public BoolSetting Bool(string key, bool defaultValue, string group = "")
    {
        if (_byKey.TryGetValue(key, out var found)) return found as BoolSetting ?? throw Mismatch(key, found);
        return Add(new BoolSetting(this, CheckKey(key), group, defaultValue));
    }

    /// <summary>Puts every setting of <paramref name="group"/> back to its default.</summary>
    public void ResetGroup(string group)
    {
        foreach (var s in _all)
            if (s.Group == group) s.Reset();
    }

    /// <summary>Tells the rows on screen to look again after a value kept outside the settings changed (the graphics level).</summary>
    public void NotifyOutside() => Version++;

    /// <summary>Reads every setting once, so a save from another version is checked (and warned about) at start-up
    /// rather than when a screen first shows the value.</summary>
    public void CheckAll()
    {
        foreach (var s in _all) _ = s.ValueText;
    }

    /// <summary>Writes every setting and the value in force into the object the writer is in (the report's "settings").</summary>
    public void WriteEntries(Utf8JsonWriter writer)
    {
        foreach (var s in _all) s.WriteReport(writer);
    }

    private T Add<T>(T setting) where T : Setting
    {
        _all.Add(setting);
        _byKey[setting.Key] = setting;
        return setting;
    }

    private static string CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        return key;
    }

    private static InvalidOperationException Mismatch(string key, Setting found) =>
        new($"Setting {key} already exists as a {found.GetType().Name}.");

    internal void WarnOnce(Setting setting, string problem)
    {
        if (_warned.Add(setting.Key)) _world.Log.Warning($"Setting \"{setting.Key}\" {problem}");
    }

    internal void RaiseChanged(Setting setting)
    {
        Version++;
        // A change that was written is the value in force from now on: a later bad save would warn again.
        _warned.Remove(setting.Key);
        Changed?.Invoke(setting);
    }
}
