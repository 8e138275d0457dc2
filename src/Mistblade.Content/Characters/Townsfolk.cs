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

    // Eyes on the plain head, so a speaker reads as facing the one he talks to.
    private static void Eyes(ModelBuilder m, MaterialSlot slot = MaterialSlot.Mask)
    {
        m.Pair((side, x) => m.Part("Head", Shapes.Box(0.026f, 0.02f, 0.012f), slot, new Vector3(0.036f * x, 0.118f, 0.106f), name: side + " Eye"));
    }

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
            Mannequin.Body(m, BodyShape.Standard with { Girth = 0.92f, Limbs = 0.92f, Forearms = MaterialSlot.Skin, Shins = MaterialSlot.Mask, Head = 1.04f });
            Eyes(m);
            m.Part("Head", Shapes.Sphere(0.118f), MaterialSlot.Sash, new Vector3(0, 0.15f, -0.02f), scale: new Vector3(1f, 0.7f, 1f), name: "Head Scarf");
            m.Part("Head", Shapes.Box(0.04f, 0.12f, 0.02f), MaterialSlot.Sash, new Vector3(0.03f, 0.1f, -0.12f), new Vector3(-25, 0, 10), name: "Scarf Knot");
            m.Part("Chest", Shapes.Box(0.38f, 0.2f, 0.24f), MaterialSlot.Mask, new Vector3(0, 0.15f, 0f), name: "Jacket");
            // The axe across his back: a haft and its head.
            var haft = m.Part("Chest", Shapes.Box(0.035f, 0.62f, 0.035f), MaterialSlot.Wood, new Vector3(0.02f, 0.08f, -0.15f), new Vector3(0, 0, -30), name: "Axe Haft");
            m.PartOn(haft.Transform, Shapes.Box(0.16f, 0.11f, 0.025f), MaterialSlot.Armour, new Vector3(0.06f, 0.27f, 0), name: "Axe Head");
        },
        () => Controller.Value, shadowRadius: 0.4f);

    public static readonly CharacterDefinition Sayo = new("Sayo", HumanoidRig.Definition,
        [new Skin("Shrine", C(MaterialSlot.Cloth, 0xf0ece2), C(MaterialSlot.Mask, 0x1c1618), C(MaterialSlot.Sash, 0xc42a2a), C(MaterialSlot.Armour, 0xb8242a))],
        m =>
        {
            Mannequin.Body(m, BodyShape.Standard with { Girth = 0.86f, Limbs = 0.86f, Legs = MaterialSlot.Armour, Shins = MaterialSlot.Armour, Feet = MaterialSlot.Cloth });
            // Wide red trousers under a white robe with long sleeves.
            m.Part("Hips", Shapes.Frustum(0.2f, 0.17f, 0.32f, 8), MaterialSlot.Armour, new Vector3(0, -0.22f, 0f), new Vector3(180, 0, 0), name: "Hakama");
            m.Pair((side, x) => m.Part(side + "LowerArm", Shapes.Box(0.11f, 0.22f, 0.13f), MaterialSlot.Cloth, new Vector3(0.01f * x, -0.1f, 0), name: side + " Sleeve"));
            Eyes(m);
            m.Part("Head", Shapes.Sphere(0.12f, fine: true), MaterialSlot.Mask, new Vector3(0, 0.125f, -0.03f), scale: new Vector3(0.98f, 1.02f, 1f), name: "Hair");
            m.Part("Head", Shapes.Box(0.07f, 0.34f, 0.04f), MaterialSlot.Mask, new Vector3(0, -0.06f, -0.12f), new Vector3(-8, 0, 0), name: "Long Hair");
            m.Part("Head", Shapes.Box(0.08f, 0.03f, 0.05f), MaterialSlot.Sash, new Vector3(0, 0.02f, -0.13f), name: "Hair Tie");
        },
        () => Controller.Value, shadowRadius: 0.4f);

    public static readonly CharacterDefinition Jubei = new("Jubei", HumanoidRig.Definition,
        [new Skin("Hermit", C(MaterialSlot.Cloth, 0x7b7a78), C(MaterialSlot.Mask, 0x4a4440), C(MaterialSlot.Sash, 0x5a3a22), C(MaterialSlot.Wood, 0xc9b27a), C(MaterialSlot.Armour, 0xeeeeea))],
        m =>
        {
            Mannequin.Body(m, BodyShape.Standard with { Girth = 1.02f, Belly = 0.03f, Shins = MaterialSlot.Mask });
            // A long robe, a white beard, the wide hat and the staff.
            m.Part("Hips", Shapes.Frustum(0.24f, 0.19f, 0.5f, 8), MaterialSlot.Cloth, new Vector3(0, -0.3f, 0f), new Vector3(180, 0, 0), name: "Robe Skirt");
            Eyes(m, MaterialSlot.Mask);
            m.Part("Head", Shapes.Frustum(0.07f, 0.02f, 0.2f, 6), MaterialSlot.Armour, new Vector3(0, -0.02f, 0.09f), new Vector3(170, 0, 0), name: "Beard");
            m.Part("Head", Shapes.Box(0.16f, 0.03f, 0.04f), MaterialSlot.Armour, new Vector3(0, 0.09f, 0.1f), name: "Brows");
            m.Part("Head", Shapes.Cone(0.34f, 0.14f, 10), MaterialSlot.Wood, new Vector3(0, 0.24f, 0f), name: "Straw Hat");
            var grip = m.Point("LeftHand", "Staff Grip", new Vector3(0, -0.05f, 0.02f), new Vector3(-90, 0, 0));
            m.PartOn(grip.Transform, Shapes.Capsule(0.022f, 1.6f), MaterialSlot.Sash, new Vector3(0, 0.1f, 0), name: "Staff");
        },
        () => Controller.Value, shadowRadius: 0.42f);

    public static readonly CharacterDefinition Oboro = new("Oboro", HumanoidRig.Definition,
        [new Skin("Master", C(MaterialSlot.Cloth, 0x2a2e3c), C(MaterialSlot.Mask, 0x181a22), C(MaterialSlot.Sash, 0xb8a060), C(MaterialSlot.Armour, 0xe6e6e0))],
        m =>
        {
            Mannequin.Body(m, BodyShape.Standard with { Girth = 0.94f, Limbs = 0.9f, Shins = MaterialSlot.Mask });
            m.Part("Hips", Shapes.Frustum(0.22f, 0.18f, 0.46f, 8), MaterialSlot.Cloth, new Vector3(0, -0.28f, 0f), new Vector3(180, 0, 0), name: "Robe Skirt");
            Eyes(m);
            m.Part("Head", Shapes.Sphere(0.05f), MaterialSlot.Armour, new Vector3(0, 0.23f, -0.04f), name: "Topknot");
            m.Part("Head", Shapes.Sphere(0.118f), MaterialSlot.Armour, new Vector3(0, 0.13f, -0.03f), scale: new Vector3(0.98f, 0.85f, 0.98f), name: "White Hair");
            m.Part("Head", Shapes.Frustum(0.05f, 0.015f, 0.16f, 6), MaterialSlot.Armour, new Vector3(0, -0.01f, 0.09f), new Vector3(170, 0, 0), name: "Beard");
        },
        () => Controller.Value, shadowRadius: 0.4f);

    public static readonly CharacterDefinition Hayato = new("Hayato", HumanoidRig.Definition,
        [new Skin("Headman", C(MaterialSlot.Cloth, 0x5a4632), C(MaterialSlot.Mask, 0x2a221c), C(MaterialSlot.Sash, 0x8a2a22), C(MaterialSlot.Armour, 0x9a9a96))],
        m =>
        {
            Mannequin.Body(m, BodyShape.Standard with { Girth = 1.1f, Belly = 0.05f, Shins = MaterialSlot.Mask });
            Eyes(m);
            m.Part("Chest", Shapes.Box(0.44f, 0.22f, 0.28f), MaterialSlot.Cloth, new Vector3(0, 0.14f, 0.02f), name: "Padded Coat");
            m.Part("Head", Shapes.Sphere(0.118f), MaterialSlot.Armour, new Vector3(0, 0.15f, -0.03f), scale: new Vector3(0.98f, 0.7f, 0.98f), name: "Grey Hair");
            m.Part("Head", Shapes.Sphere(0.045f), MaterialSlot.Armour, new Vector3(0, 0.22f, -0.05f), name: "Topknot");
            m.Part("Head", Shapes.Box(0.12f, 0.025f, 0.03f), MaterialSlot.Armour, new Vector3(0, 0.045f, 0.11f), name: "Moustache");
        },
        () => Controller.Value, shadowRadius: 0.45f);

    /// <summary>Everyone, in the order they are met.</summary>
    public static IReadOnlyList<CharacterDefinition> All => [Ren, Sayo, Hayato, Jubei, Oboro];
}
