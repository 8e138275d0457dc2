// Tags and physics layers: 32 named layers and the bit masks that select them.
// The layer names are project settings filled in by the content at start-up; the engine names only layer 0.
namespace Mistblade.Engine.Core;

/// <summary>A set of the 32 layers as a bit mask. <see cref="Everything"/> is the default of every query.</summary>
public readonly record struct LayerMask(uint Bits)
{
    public static readonly LayerMask Everything = new(uint.MaxValue);
    public static readonly LayerMask Nothing = new(0u);

    public bool Contains(int layer) => (uint)layer < 32 && (Bits & (1u << layer)) != 0;

    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        uint bits = 0;
        foreach (int l in layers) bits |= 1u << Layers.Check(l);
        return new LayerMask(bits);
    }

    /// <summary>The mask of the named layers; an unknown name throws.</summary>
    public static LayerMask FromNames(Layers layers, params ReadOnlySpan<string> names)
    {
        uint bits = 0;
        foreach (string n in names) bits |= 1u << layers.NameToLayer(n, throwIfMissing: true);
        return new LayerMask(bits);
    }

    public LayerMask With(int layer) => new(Bits | (1u << Layers.Check(layer)));
    public LayerMask Without(int layer) => new(Bits & ~(1u << Layers.Check(layer)));

    /// <summary>The mask as the signed integer the game compares to layer numbers.</summary>
    public int Value => unchecked((int)Bits);

    public static implicit operator LayerMask(uint bits) => new(bits);
}

/// <summary>The project's 32 layer names. Layer 0 is "Default".</summary>
public sealed class Layers
{
    public const int Count = 32;
    private readonly string[] _names = new string[Count];

    public Layers()
    {
        for (int i = 0; i < Count; i++) _names[i] = "";
        _names[0] = "Default";
    }

    /// <summary>Names a layer (project setting). Names are unique; renaming frees the old name.</summary>
    public void Define(int layer, string name)
    {
        Check(layer);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException($"Layer name \"{name}\" is already layer {existing}.", nameof(name));
        _names[layer] = name;
    }

    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The number of the named layer, or -1 (or an exception) when no layer has that name.</summary>
    public int NameToLayer(string name, bool throwIfMissing = false)
    {
        for (int i = 0; i < Count; i++)
            if (_names[i].Length > 0 && string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        if (throwIfMissing) throw new ArgumentException($"No layer is named \"{name}\".", nameof(name));
        return -1;
    }

    internal static int Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0..31.");
        return layer;
    }
}

/// <summary>The tags that the engine itself knows.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
}
