// Settings: the player's choices that the engine applies (graphics level, the frame counter...), each a whole
// number saved in the preference store under its own key, with a default and a range. Reading an unsaved
// setting gives its default; a saved value out of range reads clamped. The run report lists every setting.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Storage;

/// <summary>One setting: a whole number saved under <see cref="Key"/>.</summary>
public sealed class IntSetting
{
    private readonly Settings _owner;

    internal IntSetting(Settings owner, string key, int defaultValue, int min, int max)
    {
        _owner = owner;
        Key = key;
        Min = min;
        _max = max;
        Default = defaultValue;
    }

    public string Key { get; }
    public int Min { get; }

    /// <summary>The highest value; lowering it clamps the default (a saved value reads clamped).</summary>
    public int Max
    {
        get => _max;
        set
        {
            _max = Math.Max(Min, value);
            _default = Math.Clamp(_default, Min, _max);
        }
    }

    private int _max;

    /// <summary>The value while nothing is saved. A host may change it once it knows the machine.</summary>
    public int Default
    {
        get => _default;
        set => _default = Math.Clamp(value, Min, Max);
    }

    private int _default;

    /// <summary>True when a value is saved.</summary>
    public bool IsSaved => _owner.Store?.HasKey(Key) == true;

    /// <summary>The saved value (clamped to the range), or the default. Setting it saves it at once.</summary>
    public int Value
    {
        get
        {
            var store = _owner.Store;
            return store != null && store.HasKey(Key) ? Math.Clamp(store.GetInt(Key, Default), Min, Max) : _value ?? Default;
        }
        set
        {
            value = Math.Clamp(value, Min, Max);
            var store = _owner.Store;
            if (store != null) store.SetInt(Key, value);
            else _value = value;
        }
    }

    // Without a store (tools, some tests) a choice lives as long as the world.
    private int? _value;
}

/// <summary>The settings of a world, found in its preference store when one is registered.</summary>
public sealed class Settings
{
    private readonly World _world;
    private readonly List<IntSetting> _all = new();

    private Settings(World world) => _world = world;

    public static Settings Of(World world) => world.GetOrAddService(w => new Settings(w));

    internal PreferenceStore? Store => _world.TryGetService<PreferenceStore>();

    /// <summary>Every setting, in the order they were added.</summary>
    public IReadOnlyList<IntSetting> All => _all;

    /// <summary>The setting saved under <paramref name="key"/>, added with the default and range the first time.</summary>
    public IntSetting Int(string key, int defaultValue, int min, int max)
    {
        foreach (var s in _all)
            if (s.Key == key) return s;
        if (min > max) throw new ArgumentException($"Setting {key}: the range {min}..{max} is empty.", nameof(min));
        var setting = new IntSetting(this, key, defaultValue, min, max);
        _all.Add(setting);
        return setting;
    }
}
