// The player's characters: three ninjas with their own silhouettes — Kage (hood, mask, trailing sash), Hana (hair
// bun, headband and scarf, bare arms) and Tetsu (straw hat, armour plates) — Kage in five skins, the others in four. All carry the
// katana in the right hand and the bow on the back, and play the ninja controller.
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

public static class Ninjas
{
    private static readonly Lazy<ControllerDefinition> Controller = new(() => NinjaController.Build());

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
            Mannequin.Body(m, BodyShape.Standard with { Hands = MaterialSlot.Mask });
            m.Part("Head", Shapes.Sphere(0.123f, fine: true), MaterialSlot.Mask, new Vector3(0, 0.118f, -0.02f), scale: new Vector3(0.95f, 1.02f, 1f), name: "Hood");
            m.Part("Head", Shapes.Box(0.19f, 0.085f, 0.1f), MaterialSlot.Mask, new Vector3(0, 0.055f, 0.07f), name: "Face Mask");
            m.Part("Head", Shapes.Box(0.2f, 0.035f, 0.2f), MaterialSlot.Sash, new Vector3(0, 0.16f, 0f), name: "Hood Band");
            // The sash knot's two tails hang behind.
            m.Part("Hips", Shapes.Box(0.05f, 0.3f, 0.02f), MaterialSlot.Sash, new Vector3(0.04f, -0.08f, -0.12f), new Vector3(-12, 0, 6), name: "Sash Tail L");
            m.Part("Hips", Shapes.Box(0.05f, 0.24f, 0.02f), MaterialSlot.Sash, new Vector3(0.1f, -0.05f, -0.11f), new Vector3(-16, 0, -10), name: "Sash Tail R");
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
            Mannequin.Body(m, BodyShape.Standard with
            {
                Girth = 0.88f, Limbs = 0.9f, UpperArms = MaterialSlot.Skin, Forearms = MaterialSlot.Armour, Hands = MaterialSlot.Skin, Shins = MaterialSlot.Armour,
            });
            // Dark hair: a cap and a bun, a headband whose ends fly behind.
            m.Part("Head", Shapes.Sphere(0.12f, fine: true), MaterialSlot.Mask, new Vector3(0, 0.125f, -0.025f), scale: new Vector3(0.96f, 1f, 1f), name: "Hair");
            m.Part("Head", Shapes.Sphere(0.06f), MaterialSlot.Mask, new Vector3(0, 0.2f, -0.1f), name: "Hair Bun");
            m.Part("Head", Shapes.Box(0.22f, 0.03f, 0.22f), MaterialSlot.Sash, new Vector3(0, 0.15f, 0f), name: "Headband");
            m.Part("Head", Shapes.Box(0.03f, 0.16f, 0.015f), MaterialSlot.Sash, new Vector3(0.02f, 0.08f, -0.12f), new Vector3(-30, 0, 10), name: "Headband Tail");
            m.Part("Neck", Shapes.Box(0.16f, 0.06f, 0.15f), MaterialSlot.Sash, new Vector3(0, 0.01f, 0.01f), name: "Scarf");
            m.Part("Chest", Shapes.Box(0.05f, 0.3f, 0.02f), MaterialSlot.Sash, new Vector3(-0.06f, 0.08f, -0.13f), new Vector3(-10, 0, 8), name: "Scarf Tail");
            m.Part("Hips", Shapes.Box(0.3f, 0.16f, 0.21f), MaterialSlot.Cloth, new Vector3(0, -0.1f, 0f), name: "Skirt");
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
            Mannequin.Body(m, BodyShape.Standard with { Girth = 1.06f, Limbs = 1.05f, Hands = MaterialSlot.Mask, Shins = MaterialSlot.Armour });
            m.Part("Head", Shapes.Box(0.2f, 0.09f, 0.11f), MaterialSlot.Mask, new Vector3(0, 0.055f, 0.065f), name: "Face Mask");
            // The straw hat: a wide flat cone.
            m.Part("Head", Shapes.Cone(0.32f, 0.13f, 8), MaterialSlot.Wood, new Vector3(0, 0.24f, 0f), name: "Straw Hat");
            m.Part("Chest", Shapes.Box(0.39f, 0.2f, 0.25f), MaterialSlot.Armour, new Vector3(0, 0.14f, 0.005f), name: "Breastplate");
            m.Part("LeftUpperArm", Shapes.Box(0.14f, 0.12f, 0.15f), MaterialSlot.Armour, new Vector3(-0.02f, -0.03f, 0), new Vector3(0, 0, 12), name: "Shoulder Guard");
            m.Part("Hips", Shapes.Box(0.05f, 0.32f, 0.02f), MaterialSlot.Sash, new Vector3(0.07f, -0.08f, -0.12f), new Vector3(-12, 0, 4), name: "Sash Tail");
            Mannequin.Katana(m, blade: 0.76f);
            Mannequin.SwordOnBack(m, 0.76f);
            Mannequin.BowOnBack(m);
        },
        () => Controller.Value);

    /// <summary>The player's characters in the order of the saved "SelectedCharacter" index.</summary>
    public static readonly IReadOnlyList<CharacterDefinition> All = [Kage, Hana, Tetsu];
}
