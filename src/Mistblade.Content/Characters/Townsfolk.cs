// The people the ninja meets on his way, who speak in the story's dialogues: Ren the woodcutter's son (head scarf,
// short jacket, an axe on his back), Sayo the shrine keeper (white robe over red trousers, long hair tied low),
// Hayato the village headman (a stout padded coat, grey topknot and moustache), Jubei the mountain hermit (grey robe, bald, long white beard, a wide straw hat and a staff) and Master Oboro of
// the Mist School (dark robe, white topknot and beard). They play the townsfolk's controller: standing, the talking
// gestures and the strains of the tap challenges.
using System.Numerics;
using Mistblade.Content.Animation;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

public static class Townsfolk
{
    private static (MaterialSlot, Vector4) C(MaterialSlot slot, int rgb) => (slot, Skin.Hex(rgb));

    private static readonly Lazy<ControllerDefinition> Controller = new(BuildController);

    /// <summary>
    /// The townsfolk's controller: layer 0 "Base" "Idle" and the challenge strains ("Push", "Heave", "Haul" while
    /// "Task"); layer 1 "Gesture" with the talking gestures (while "Action").
    /// </summary>
    public static ControllerDefinition StoryController => Controller.Value;

    private static ControllerDefinition BuildController()
    {
        var c = new ControllerBuilder("Townsfolk")
            .Floats("Forward", "Turn")
            .Bool("Action")
            .Int("ActionType")
            .TaskParameters();
        var layer = c.Layer("Base");
        var idle = layer.State("Idle", HumanoidClips.Shared.Idle);
        StoryGestures.AddTasks(layer, idle);
        StoryGestures.AddGestureLayer(c);
        return c.Build();
    }

    public static readonly CharacterDefinition Ren = new("Ren", HumanoidRig.Definition,
        [new Skin("Woodland", C(MaterialSlot.Cloth, 0x8a6a3c), C(MaterialSlot.Mask, 0x3b2a1c), C(MaterialSlot.Sash, 0x3f6e4a), C(MaterialSlot.Wood, 0x9a7448), C(MaterialSlot.Armour, 0x6a6e74))],
        m =>
        {
            var shape = BodyShape.Standard with { Girth = 0.92f, Limbs = 0.92f, Forearms = MaterialSlot.Skin, Shins = MaterialSlot.Mask, Head = 1.04f };
            Mannequin.Body(m, shape);
            Mannequin.HairCap(m, MaterialSlot.Sash, h: 1.04f, fullness: 1.03f);
            Mannequin.Headband(m, MaterialSlot.Sash, height: 0.13f, size: 1.1f, tails: 0.14f, h: 1.04f);
            Mannequin.ChestShell(m, MaterialSlot.Mask, shape, bottom: 1.02f, thickness: 0.02f, name: "Jacket");
            // The axe across his back: a haft and its head.
            var haft = m.Part("Chest", Shapes.Box(0.035f, 0.62f, 0.035f), MaterialSlot.Wood, new Vector3(0.02f, 0.08f, -0.15f), new Vector3(0, 0, -30), name: "Axe Haft");
            m.PartOn(haft.Transform, Shapes.Box(0.16f, 0.11f, 0.025f), MaterialSlot.Armour, new Vector3(0.06f, 0.27f, 0), name: "Axe Head");
        },
        () => Controller.Value, shadowRadius: 0.4f);

    public static readonly CharacterDefinition Sayo = new("Sayo", HumanoidRig.Definition,
        [new Skin("Shrine", C(MaterialSlot.Cloth, 0xf0ece2), C(MaterialSlot.Mask, 0x1c1618), C(MaterialSlot.Sash, 0xc42a2a), C(MaterialSlot.Armour, 0xb8242a))],
        m =>
        {
            var shape = BodyShape.Standard with { Girth = 0.86f, Limbs = 0.86f, Legs = MaterialSlot.Armour, Shins = MaterialSlot.Armour, Feet = MaterialSlot.Cloth };
            Mannequin.Body(m, shape);
            // Wide red trousers under a white robe with long sleeves; long hair tied low.
            Mannequin.Skirt(m, MaterialSlot.Armour, shape, hem: 0.12f, flare: 1.4f, name: "Hakama");
            m.Pair((side, x) => m.Part(side + "LowerArm", Shapes.Box(0.11f, 0.22f, 0.13f), MaterialSlot.Cloth, new Vector3(0.01f * x, -0.1f, 0), name: side + " Sleeve"));
            Mannequin.HairCap(m, MaterialSlot.Mask);
            m.Skinned("Long Hair", MaterialSlot.Mask, "Sayo Long Hair", b => b.Tube(
            [
                new Ring(new Vector3(0, 1.66f, -0.09f), 0.07f, 0.04f, BoneWeight.Only("Head")),
                new Ring(new Vector3(0, 1.52f, -0.12f), 0.06f, 0.035f, BoneWeight.Blend("Head", "Neck", 0.5f)),
                new Ring(new Vector3(0, 1.3f, -0.14f), 0.045f, 0.028f, BoneWeight.Only("Chest")),
                new Ring(new Vector3(0, 1.14f, -0.13f), 0.02f, 0.015f, BoneWeight.Only("Chest")),
            ], 6, endCap: 0.02f));
            m.Part("Head", Shapes.Box(0.08f, 0.03f, 0.05f), MaterialSlot.Sash, new Vector3(0, 0.0f, -0.125f), name: "Hair Tie");
        },
        () => Controller.Value, shadowRadius: 0.4f);

    public static readonly CharacterDefinition Jubei = new("Jubei", HumanoidRig.Definition,
        [new Skin("Hermit", C(MaterialSlot.Cloth, 0x7b7a78), C(MaterialSlot.Mask, 0x4a4440), C(MaterialSlot.Sash, 0x5a3a22), C(MaterialSlot.Wood, 0xc9b27a), C(MaterialSlot.Armour, 0xeeeeea))],
        m =>
        {
            var shape = BodyShape.Standard with { Girth = 1.02f, Belly = 0.03f, Shins = MaterialSlot.Mask };
            Mannequin.Body(m, shape);
            // A long robe, a white beard, the wide hat and the staff.
            Mannequin.Skirt(m, MaterialSlot.Cloth, shape, hem: 0.3f, flare: 1.4f, name: "Robe Skirt");
            m.Part("Head", Shapes.Frustum(0.07f, 0.02f, 0.2f, 6), MaterialSlot.Armour, new Vector3(0, -0.02f, 0.09f), new Vector3(170, 0, 0), name: "Beard");
            m.Part("Head", Shapes.Box(0.16f, 0.03f, 0.04f), MaterialSlot.Armour, new Vector3(0, 0.09f, 0.1f), name: "Brows");
            Mannequin.ConeHat(m, MaterialSlot.Wood, radius: 0.36f, height: 0.15f, above: 0.19f, name: "Straw Hat", segments: 14);
            var grip = m.Point("LeftHand", "Staff Grip", new Vector3(0, -0.05f, 0.02f), new Vector3(-90, 0, 0));
            m.PartOn(grip.Transform, Shapes.Capsule(0.022f, 1.6f), MaterialSlot.Sash, new Vector3(0, 0.1f, 0), name: "Staff");
        },
        () => Controller.Value, shadowRadius: 0.42f);

    public static readonly CharacterDefinition Oboro = new("Oboro", HumanoidRig.Definition,
        [new Skin("Master", C(MaterialSlot.Cloth, 0x2a2e3c), C(MaterialSlot.Mask, 0x181a22), C(MaterialSlot.Sash, 0xb8a060), C(MaterialSlot.Armour, 0xe6e6e0))],
        m =>
        {
            var shape = BodyShape.Standard with { Girth = 0.94f, Limbs = 0.9f, Shins = MaterialSlot.Mask };
            Mannequin.Body(m, shape);
            Mannequin.Skirt(m, MaterialSlot.Cloth, shape, hem: 0.3f, flare: 1.35f, name: "Robe Skirt");
            Mannequin.HairCap(m, MaterialSlot.Armour, fullness: 0.99f);
            Mannequin.Topknot(m, MaterialSlot.Armour);
            m.Part("Head", Shapes.Frustum(0.05f, 0.015f, 0.16f, 6), MaterialSlot.Armour, new Vector3(0, -0.01f, 0.09f), new Vector3(170, 0, 0), name: "Beard");
        },
        () => Controller.Value, shadowRadius: 0.4f);

    public static readonly CharacterDefinition Hayato = new("Hayato", HumanoidRig.Definition,
        [new Skin("Headman", C(MaterialSlot.Cloth, 0x5a4632), C(MaterialSlot.Mask, 0x2a221c), C(MaterialSlot.Sash, 0x8a2a22), C(MaterialSlot.Armour, 0x9a9a96))],
        m =>
        {
            var shape = BodyShape.Standard with { Girth = 1.1f, Belly = 0.05f, Shins = MaterialSlot.Mask };
            Mannequin.Body(m, shape);
            Mannequin.ChestShell(m, MaterialSlot.Cloth, shape, bottom: 0.95f, thickness: 0.03f, name: "Padded Coat");
            Mannequin.HairCap(m, MaterialSlot.Armour, fullness: 0.98f);
            Mannequin.Topknot(m, MaterialSlot.Armour, 0.9f);
            m.Part("Head", Shapes.Box(0.12f, 0.025f, 0.03f), MaterialSlot.Armour, new Vector3(0, 0.045f, 0.11f), name: "Moustache");
        },
        () => Controller.Value, shadowRadius: 0.45f);

    /// <summary>Everyone, in the order they are met.</summary>
    public static IReadOnlyList<CharacterDefinition> All => [Ren, Sayo, Hayato, Jubei, Oboro];
}
