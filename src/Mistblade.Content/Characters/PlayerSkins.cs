// PlayerSkins: puts a Skins component on a player character's model — every tinted part with its paint slot, one
// palette per skin of the character, and the character's skin prices — so the model can wear any of its skins at
// run time. The slots are read off the parts' materials right after the model is built (each slot's parts share
// the skin's material for it), before any effect gives the parts materials of their own.
using System.Runtime.CompilerServices;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Characters;

public static class PlayerSkins
{
    private static readonly MaterialSlot[] Slots = Enum.GetValues<MaterialSlot>();
    private static readonly ConditionalWeakTable<CharacterDefinition, List<SkinPalette>> Palettes = new();

    /// <summary>The skin prices of each player character, by skin index; a character not listed has the default prices.</summary>
    private static readonly Dictionary<string, int[]> Prices = new(StringComparer.Ordinal)
    {
        [Ninjas.Kage.Name] = [0, 100, 200, 300, 400],
        [Ninjas.Hana.Name] = [0, 150, 250, 350],
        [Ninjas.Tetsu.Name] = [0, 120, 240, 360],
    };

    /// <summary>The palettes of <paramref name="character"/>'s skins, by skin index (shared by every model of it).</summary>
    public static IReadOnlyList<SkinPalette> PalettesOf(CharacterDefinition character)
    {
        ArgumentNullException.ThrowIfNull(character);
        return Palettes.GetValue(character, c => c.Skins
            .Select(skin => new SkinPalette(skin.Name, Slots.Select(slot => skin.Color(slot)).ToArray()))
            .ToList());
    }

    /// <summary>
    /// Adds Skins to <paramref name="host"/> for the model of <paramref name="character"/> on or below it, which was built
    /// in skin <paramref name="builtSkin"/>. Parts whose material is not one of that skin's keep their colour.
    /// </summary>
    public static Skins Add(SceneObject host, CharacterDefinition character, int builtSkin = 0) => host.AddComponent(For(host, character, builtSkin));

    /// <summary>
    /// The Skins that <see cref="Add"/> adds, not yet on any object: read the slots right after the model is built and
    /// add the component when the model is complete.
    /// </summary>
    public static Skins For(SceneObject host, CharacterDefinition character, int builtSkin = 0)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(character);
        var built = character.Skins[builtSkin];
        var slotOf = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        foreach (var slot in Slots) slotOf[built.Material(slot)] = (int)slot;
        var renderers = new List<MeshRenderer>();
        host.GetComponentsInChildren(renderers);
        var skins = new Skins { SkinsTextures = PalettesOf(character).ToList() };
        if (Prices.TryGetValue(character.Name, out var prices)) skins.SkinCost = prices.ToList();
        foreach (var r in renderers)
        {
            if (r.SharedMaterial is not { } material || !slotOf.TryGetValue(material, out int slot)) continue;
            skins.Ninja.Add(r);
            skins.NinjaSlots.Add(slot);
        }
        return skins;
    }
}
