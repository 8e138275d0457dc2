// The player's characters: three ninjas with their own silhouettes — Kage (hood and mask, a long scarf and sash tails
// streaming behind), Hana (a long ponytail, headband and scarf, bare arms, a short skirt) and Tetsu (a wide straw
// hat, a plated vest and one great shoulder guard) — Kage in five skins, the others in four. All carry the
// katana in the right hand and the bow on the back, and play the ninja controller.
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

public static class Ninjas
{
    /// <summary>
    /// Built on the first read of Value and then reused, so the three ninjas share one definition.
    /// The characters pass a lambda that reads it, which keeps class initialisation from building
    /// the controller.
    /// </summary>
    private static readonly Lazy<ControllerDefinition> Controller = new(() => NinjaController.Build());

    /// <summary>
    /// Pairs a slot with its unpacked colour: 0xc8281e gives 200/255, 40/255, 30/255, or about
    /// (0.78, 0.16, 0.12), with alpha 1.
    /// </summary>
    private static (MaterialSlot, Vector4) C(MaterialSlot slot, int rgb) => (slot, Skin.Hex(rgb));

    public static readonly CharacterDefinition Kage = new("Kage", HumanoidRig.Definition,
        [
            new Skin("Night", C(MaterialSlot.Cloth, 0x2a2c36), C(MaterialSlot.Mask, 0x15161b), C(MaterialSlot.Sash, 0xc8281e)),
            new Skin("Crimson", C(MaterialSlot.Cloth, 0x7a1c1c), C(MaterialSlot.Mask, 0x1c1416), C(MaterialSlot.Sash, 0xe0b040)),
            new Skin("Mist", C(MaterialSlot.Cloth, 0x6f7f92), C(MaterialSlot.Mask, 0x3a4452), C(MaterialSlot.Sash, 0xeeeeee)),
            new Skin("Forest", C(MaterialSlot.Cloth, 0x4b5a2c), C(MaterialSlot.Mask, 0x3b2c1e), C(MaterialSlot.Sash, 0xe07020)),
            new Skin("Dune", C(MaterialSlot.Cloth, 0xb89a6a), C(MaterialSlot.Mask, 0x4a3422), C(MaterialSlot.Sash, 0x2a8a8a)),
        ],
        m =>
        {
            Mannequin.Body(m, BodyShape.Standard with { Hands = MaterialSlot.Mask, Shins = MaterialSlot.Mask, Shoulders = 1.04f });
            // The hood and the mask leave a slit for the eyes; the hood's red tie and a long scarf stream behind.
            Mannequin.Hood(m, MaterialSlot.Mask);
            Mannequin.FaceMask(m, MaterialSlot.Mask);
            Mannequin.Headband(m, MaterialSlot.Sash, height: 0.17f, size: 1.12f, tails: 0.3f);
            m.Skinned("Scarf", MaterialSlot.Sash, "Kage Scarf", b =>
            {
                b.Tube([new Ring(new Vector3(0, 1.43f, -0.005f), 0.085f, 0.08f, BoneWeight.Blend("Chest", "Neck", 0.5f), 2.2f),
                    new Ring(new Vector3(0, 1.49f, 0f), 0.078f, 0.075f, BoneWeight.Only("Neck"), 2.2f)], 8);
                b.Strip(new Vector3(0.03f, 1.45f, -0.07f), new Vector3(0.08f, 1.02f, -0.2f), Vector3.UnitX, 0.075f, 0.012f, BoneWeight.Only("Chest"), 0.8f, sections: 2);
                b.Strip(new Vector3(-0.02f, 1.45f, -0.07f), new Vector3(-0.06f, 1.1f, -0.22f), Vector3.UnitX, 0.065f, 0.012f, BoneWeight.Only("Chest"), 0.7f, sections: 2);
            });
            Mannequin.SashTails(m, MaterialSlot.Sash, 0.36f);
            Mannequin.Katana(m);
            Mannequin.SwordOnBack(m);
            Mannequin.BowOnBack(m);
        },
        () => Controller.Value);

    public static readonly CharacterDefinition Hana = new("Hana", HumanoidRig.Definition,
        [
            new Skin("Sakura", C(MaterialSlot.Cloth, 0x8e3b6a), C(MaterialSlot.Mask, 0x2a1a26), C(MaterialSlot.Sash, 0xf2e6e0), C(MaterialSlot.Armour, 0x1e1a20)),
            new Skin("Violet", C(MaterialSlot.Cloth, 0x4a3370), C(MaterialSlot.Mask, 0x1c1428), C(MaterialSlot.Sash, 0xf0c030), C(MaterialSlot.Armour, 0x2a2232)),
            new Skin("Jade", C(MaterialSlot.Cloth, 0x1f6b5c), C(MaterialSlot.Mask, 0x10231f), C(MaterialSlot.Sash, 0xd84a3a), C(MaterialSlot.Armour, 0x1a2a26)),
            new Skin("Ash", C(MaterialSlot.Cloth, 0x55555c), C(MaterialSlot.Mask, 0x202024), C(MaterialSlot.Sash, 0x4aa0e0), C(MaterialSlot.Armour, 0x2e2e34)),
        ],
        m =>
        {
            var shape = BodyShape.Standard with
            {
                Girth = 0.88f, Limbs = 0.9f, Shoulders = 0.94f, UpperArms = MaterialSlot.Skin, Forearms = MaterialSlot.Armour, Hands = MaterialSlot.Skin, Shins = MaterialSlot.Armour,
            };
            Mannequin.Body(m, shape);
            // Dark hair in a long ponytail, a headband whose ends fly behind, a scarf, a short skirt over the legs.
            Mannequin.HairCap(m, MaterialSlot.Mask);
            Mannequin.Ponytail(m, MaterialSlot.Mask, 0.46f);
            Mannequin.Headband(m, MaterialSlot.Sash, height: 0.16f, size: 1.09f, tails: 0.24f);
            m.Skinned("Scarf", MaterialSlot.Sash, "Hana Scarf", b =>
            {
                b.Tube([new Ring(new Vector3(0, 1.425f, 0f), 0.08f, 0.078f, BoneWeight.Blend("Chest", "Neck", 0.5f), 2.2f),
                    new Ring(new Vector3(0, 1.48f, 0.005f), 0.07f, 0.07f, BoneWeight.Only("Neck"), 2.2f)], 8);
                b.Strip(new Vector3(-0.05f, 1.44f, -0.06f), new Vector3(-0.09f, 1.16f, -0.17f), Vector3.UnitX, 0.055f, 0.01f, BoneWeight.Only("Chest"), 0.7f, sections: 2);
            });
            Mannequin.Skirt(m, MaterialSlot.Cloth, shape, hem: 0.64f, flare: 1.42f);
            Mannequin.Katana(m, blade: 0.62f);
            Mannequin.SwordOnBack(m, 0.62f);
            Mannequin.BowOnBack(m);
        },
        () => Controller.Value);

    public static readonly CharacterDefinition Tetsu = new("Tetsu", HumanoidRig.Definition,
        [
            new Skin("Iron", C(MaterialSlot.Cloth, 0x253049), C(MaterialSlot.Mask, 0x181c26), C(MaterialSlot.Sash, 0xb33a2a), C(MaterialSlot.Armour, 0x8c939e), C(MaterialSlot.Wood, 0xc8a868)),
            new Skin("Bronze", C(MaterialSlot.Cloth, 0x3a2a1e), C(MaterialSlot.Mask, 0x1e1610), C(MaterialSlot.Sash, 0x2f6e9e), C(MaterialSlot.Armour, 0xa8743a), C(MaterialSlot.Wood, 0xd2b478)),
            new Skin("Snow", C(MaterialSlot.Cloth, 0xd8dde2), C(MaterialSlot.Mask, 0x3a4048), C(MaterialSlot.Sash, 0x7a1e2a), C(MaterialSlot.Armour, 0x5a6270), C(MaterialSlot.Wood, 0xb89860)),
            new Skin("Ember", C(MaterialSlot.Cloth, 0x1e1e1e), C(MaterialSlot.Mask, 0x101010), C(MaterialSlot.Sash, 0xff6a1a), C(MaterialSlot.Armour, 0x5e2a16), C(MaterialSlot.Wood, 0xa88850)),
        ],
        m =>
        {
            var shape = BodyShape.Standard with { Girth = 1.07f, Limbs = 1.06f, Shoulders = 1.08f, Hands = MaterialSlot.Mask, Shins = MaterialSlot.Armour };
            Mannequin.Body(m, shape);
            // A wide straw hat, a mask over the mouth, a plated vest and one great shoulder guard.
            Mannequin.FaceMask(m, MaterialSlot.Mask);
            Mannequin.ConeHat(m, MaterialSlot.Wood, radius: 0.36f, height: 0.17f, above: 0.19f, name: "Straw Hat", segments: 14);
            Mannequin.ChestShell(m, MaterialSlot.Armour, shape, bottom: 1.1f, name: "Breastplate");
            Mannequin.Pauldrons(m, MaterialSlot.Armour, size: 1.15f, drop: 0.13f, both: false);
            Mannequin.SashTails(m, MaterialSlot.Sash, 0.32f);
            Mannequin.Katana(m, blade: 0.76f);
            Mannequin.SwordOnBack(m, 0.76f);
            Mannequin.BowOnBack(m);
        },
        () => Controller.Value);

    /// <summary>The player's characters in the order of the saved "SelectedCharacter" index.</summary>
    public static readonly IReadOnlyList<CharacterDefinition> All = [Kage, Hana, Tetsu];
}
