// Skins: the skin of one player character model. A skin is a palette — one colour per paint slot of the model
// (cloth, bare skin, sash, mask ...) — and every tinted part of the model knows its slot. On its first tick the
// component applies the skin in use (the saved "Skin"); the skin screen also previews the skins being paged through.
// Colours go through the model's shader effect when it has one, so a hit flash or the invisible look ends on the
// new skin rather than on the colours the model had when the effect gathered its materials.
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;

namespace Mistblade.Game.Flow;

/// <summary>One skin of a character: a name and a colour per paint slot (shared, never changed after it is made).</summary>
public sealed class SkinPalette
{
    public SkinPalette(string name, IReadOnlyList<Vector4> colors)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(colors);
        Name = name;
        Colors = colors.ToArray();
    }

    public string Name { get; }

    /// <summary>Colour of each paint slot, by slot index.</summary>
    public IReadOnlyList<Vector4> Colors { get; }

    /// <summary>The colour of <paramref name="slot"/>; a slot the palette does not cover keeps <paramref name="fallback"/>.</summary>
    public Vector4 ColorOf(int slot, Vector4 fallback) => (uint)slot < (uint)Colors.Count ? Colors[slot] : fallback;

    public override string ToString() => $"SkinPalette({Name})";
}

public sealed class Skins : Component, IReportFields
{
    /// <summary>The model's tinted renderers (the parts a skin colours).</summary>
    public List<MeshRenderer> Ninja = new();

    /// <summary>Paint slot of each renderer of <see cref="Ninja"/>, by the same index.</summary>
    public List<int> NinjaSlots = new();

    /// <summary>One palette per skin index.</summary>
    public List<SkinPalette> SkinsTextures = new();

    /// <summary>Coin price per skin index (the scene may set other values).</summary>
    public List<int> SkinCost = new() { 0, 100, 200, 300, 400 };

    /// <summary>The skin applied by <see cref="SkinChange"/>.</summary>
    public int Skin;

    /// <summary>The skin whose colours the model shows now (the applied one, or one being previewed).</summary>
    public int Shown { get; private set; } = -1;

    protected override void OnFirstTick() => SkinChange();

    /// <summary>
    /// Applies the saved "Skin". The one saved number serves every model and characters have different numbers of
    /// skins: a skin this model does not have falls back to skin 0, with a warning.
    /// </summary>
    public void SkinChange()
    {
        int saved = SaveManager.Store(World).GetInt(PreferenceKeys.Skin);
        Skin = ValidSkin(saved);
        Apply(Skin);
    }

    /// <summary>Shows skin <paramref name="skin"/> on the model (the skin screen's preview); a skin it does not have changes nothing.</summary>
    public void Preview(int skin)
    {
        if ((uint)skin >= (uint)SkinsTextures.Count)
        {
            Log.Warning($"Skins on '{Name}': there is no skin {skin} to preview (it has {SkinsTextures.Count}).");
            return;
        }
        Apply(skin);
    }

    /// <summary>Price of <paramref name="skin"/>; a skin beyond the price list costs the last price listed (0 with none).</summary>
    public int Cost(int skin)
    {
        if (SkinCost.Count == 0) return 0;
        return SkinCost[Math.Clamp(skin, 0, SkinCost.Count - 1)];
    }

    /// <summary><paramref name="skin"/> when the model has it, else 0 with a warning.</summary>
    public int ValidSkin(int skin)
    {
        if ((uint)skin < (uint)SkinsTextures.Count) return skin;
        Log.Warning($"Skins on '{Name}': skin {skin} is outside 0..{SkinsTextures.Count - 1}; skin 0 is shown.");
        return 0;
    }

    private void Apply(int skin)
    {
        if ((uint)skin >= (uint)SkinsTextures.Count) return;
        var palette = SkinsTextures[skin];
        var effect = GetComponent<ShaderEffect>() ?? GetComponentInChildren<ShaderEffect>();
        for (int i = 0; i < Ninja.Count; i++)
        {
            var part = Ninja[i];
            if (!part.Alive()) continue;
            int slot = i < NinjaSlots.Count ? NinjaSlots[i] : -1;
            var color = palette.ColorOf(slot, part.DrawMaterial.Color);
            if (effect != null) effect.SetOwnColor(part, color);
            else part.Material.Color = color;
        }
        Shown = skin;
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteNumber("skin", Shown);
        writer.WriteString("skinName", (uint)Shown < (uint)SkinsTextures.Count ? SkinsTextures[Shown].Name : "");
        writer.WriteNumber("skinCount", SkinsTextures.Count);
    }
}
