// Mannequin: the jointed body of primitives every person of the cast shares — pelvis, belly, chest, neck, head,
// arms, hands, legs, feet, each rigid on its bone and tinted by a material slot — with proportions per body shape,
// and the weapons they carry (katana with its hit-box point, bow, cleaver). Accessories that make each character
// distinct are added by the character's own file.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Content.Characters;

/// <summary>Proportions and slot choices of a mannequin body.</summary>
public sealed record BodyShape
{
    /// <summary>Width of the trunk (1 normal).</summary>
    public float Girth { get; init; } = 1f;

    /// <summary>Extra belly depth, metres.</summary>
    public float Belly { get; init; }

    /// <summary>Thickness of arms and legs (1 normal).</summary>
    public float Limbs { get; init; } = 1f;

    public float Head { get; init; } = 1f;
    public MaterialSlot UpperArms { get; init; } = MaterialSlot.Cloth;
    public MaterialSlot Forearms { get; init; } = MaterialSlot.Cloth;
    public MaterialSlot Hands { get; init; } = MaterialSlot.Skin;
    public MaterialSlot Shins { get; init; } = MaterialSlot.Cloth;
    public MaterialSlot Feet { get; init; } = MaterialSlot.Mask;
    public MaterialSlot Legs { get; init; } = MaterialSlot.Cloth;

    /// <summary>A belt in the sash colour.</summary>
    public bool Belt { get; init; } = true;

    public static readonly BodyShape Standard = new();
}

public static class Mannequin
{
    /// <summary>Name of the object at the middle of a blade, where a weapon's hit box goes.</summary>
    public const string HitPointName = "Blade";

    /// <summary>Name of the object a held weapon hangs from (in the hand).</summary>
    public const string GripName = "WeaponGrip";

    /// <summary>Where a bow is carried on the back, and where it is held.</summary>
    public const string BowBackName = "BowBack", BowHandName = "BowHand";

    /// <summary>The arrow on the string (shown while drawing), and the sword sheathed on the back (shown in bow mode).</summary>
    public const string NockedArrowName = "NockedArrow", SwordBackName = "SwordBack";

    /// <summary>The body of a humanoid on the humanoid rig.</summary>
    public static void Body(ModelBuilder m, BodyShape shape)
    {
        float g = shape.Girth, l = shape.Limbs, belly = shape.Belly;
        m.Part("Hips", Shapes.Box(0.30f * g, 0.17f, 0.20f + belly * 0.5f), MaterialSlot.Cloth, new Vector3(0, -0.02f, belly * 0.15f), name: "Pelvis");
        m.Part("Spine", Shapes.Box(0.27f * g + belly, 0.17f, 0.18f + belly), MaterialSlot.Cloth, new Vector3(0, 0.08f, belly * 0.45f), name: "Belly");
        m.Part("Chest", Shapes.Box(0.36f * g, 0.27f, 0.22f + belly * 0.5f), MaterialSlot.Cloth, new Vector3(0, 0.12f, belly * 0.2f), name: "Chest");
        if (shape.Belt)
            m.Part("Hips", Shapes.Box(0.31f * g + belly, 0.06f, 0.21f + belly), MaterialSlot.Sash, new Vector3(0, 0.075f, belly * 0.45f), name: "Belt");
        m.Part("Neck", Shapes.Capsule(0.05f * MathF.Max(1f, g * 0.9f), 0.15f), MaterialSlot.Skin, new Vector3(0, 0.05f, 0), name: "Neck");
        float hs = shape.Head;
        m.Part("Head", Shapes.Sphere(0.115f, fine: true), MaterialSlot.Skin, new Vector3(0, 0.1f * hs, 0.01f), scale: new Vector3(0.92f, 1.05f, 1f) * hs, name: "Head");
        m.Pair((side, x) =>
        {
            m.Part(side + "UpperArm", Shapes.Capsule(0.054f * l, 0.31f), shape.UpperArms, new Vector3(0, -0.14f, 0), name: side + " Upper Arm");
            m.Part(side + "LowerArm", Shapes.Capsule(0.046f * l, 0.27f), shape.Forearms, new Vector3(0, -0.12f, 0), name: side + " Forearm");
            m.Part(side + "Hand", Shapes.Box(0.07f * MathF.Sqrt(l), 0.095f, 0.085f * MathF.Sqrt(l)), shape.Hands, new Vector3(0, -0.05f, 0.01f), name: side + " Hand");
            m.Part(side + "UpperLeg", Shapes.Capsule(0.075f * l, 0.46f), shape.Legs, new Vector3(0, -0.2f, 0), name: side + " Thigh");
            m.Part(side + "LowerLeg", Shapes.Capsule(0.057f * l, 0.44f), shape.Shins, new Vector3(0, -0.2f, 0), name: side + " Shin");
            m.Part(side + "Foot", Shapes.Box(0.095f * MathF.Sqrt(l), 0.07f, 0.21f), shape.Feet, new Vector3(0, -0.035f, 0.05f), name: side + " Foot");
        });
    }

    /// <summary>A grip object in a hand, held the way a sword is: its +Z runs along the blade.</summary>
    public static SceneObject Grip(ModelBuilder m, string hand = "RightHand") => m.Point(hand, GripName, new Vector3(0, -0.06f, 0.015f));

    /// <summary>A katana in the hand: handle, guard, blade, and the hit-box point at the middle of the blade.</summary>
    public static SceneObject Katana(ModelBuilder m, string hand = "RightHand", float blade = 0.72f, MaterialSlot handle = MaterialSlot.Wood)
    {
        var grip = Grip(m, hand);
        var t = grip.Transform;
        m.PartOn(t, Shapes.Box(0.032f, 0.032f, 0.22f), handle, new Vector3(0, 0, 0.02f), name: "Katana Handle");
        m.PartOn(t, Shapes.Box(0.075f, 0.075f, 0.014f), MaterialSlot.Mask, new Vector3(0, 0, 0.135f), name: "Katana Guard");
        m.PartOn(t, Shapes.Box(0.016f, 0.042f, blade), MaterialSlot.Metal, new Vector3(0, 0.004f, 0.145f + blade / 2f), name: "Katana Blade");
        m.PointOn(t, HitPointName, new Vector3(0, 0, 0.145f + blade / 2f));
        return grip;
    }

    /// <summary>A heavy cleaver in the hand.</summary>
    public static SceneObject Cleaver(ModelBuilder m, string hand = "RightHand")
    {
        var grip = Grip(m, hand);
        var t = grip.Transform;
        m.PartOn(t, Shapes.Box(0.04f, 0.04f, 0.2f), MaterialSlot.Wood, new Vector3(0, 0, 0.02f), name: "Cleaver Handle");
        m.PartOn(t, Shapes.Box(0.02f, 0.2f, 0.34f), MaterialSlot.Metal, new Vector3(0, 0.07f, 0.29f), name: "Cleaver Blade");
        m.PointOn(t, HitPointName, new Vector3(0, 0.06f, 0.3f));
        return grip;
    }

    /// <summary>A bow: three slats in a shallow arc and a string, built along +Y of <paramref name="parent"/>.</summary>
    public static void Bow(ModelBuilder m, Transform parent)
    {
        m.PartOn(parent, Shapes.Box(0.025f, 0.42f, 0.03f), MaterialSlot.Wood, new Vector3(0, 0.24f, 0.04f), new Vector3(-14, 0, 0), name: "Bow Upper Limb");
        m.PartOn(parent, Shapes.Box(0.03f, 0.14f, 0.035f), MaterialSlot.Sash, Vector3.Zero, name: "Bow Grip");
        m.PartOn(parent, Shapes.Box(0.025f, 0.42f, 0.03f), MaterialSlot.Wood, new Vector3(0, -0.24f, 0.04f), new Vector3(14, 0, 0), name: "Bow Lower Limb");
        m.PartOn(parent, Shapes.Box(0.006f, 0.9f, 0.006f), MaterialSlot.Metal, new Vector3(0, 0, 0.1f), name: "Bow String");
    }

    /// <summary>
    /// The bow carried across the back, and the point in the left hand where it is held in bow mode: the held bow
    /// (its string towards the archer, along the point's +Z towards the aim) and the arrow on its string, both
    /// hidden until the archery shows them.
    /// </summary>
    public static void BowOnBack(ModelBuilder m)
    {
        var back = m.Point("Chest", BowBackName, new Vector3(0, 0.12f, -0.15f), new Vector3(0, 0, 35));
        Bow(m, back.Transform);
        var hand = m.Point("LeftHand", BowHandName, new Vector3(0, -0.05f, 0.02f));
        var held = m.PointOn(hand.Transform, "Held Bow", Vector3.Zero, new Vector3(0, 180, -30));
        Bow(m, held.Transform);
        var arrow = m.PointOn(hand.Transform, NockedArrowName, new Vector3(0.03f, 0f, -0.3f));
        m.PartOn(arrow.Transform, Shapes.Box(0.014f, 0.014f, 0.74f), MaterialSlot.Wood, Vector3.Zero, name: "Nocked Shaft");
        m.PartOn(arrow.Transform, Shapes.Box(0.03f, 0.03f, 0.07f), MaterialSlot.Metal, new Vector3(0, 0, 0.39f), name: "Nocked Point");
        m.PartOn(arrow.Transform, Shapes.Box(0.006f, 0.05f, 0.12f), MaterialSlot.Sash, new Vector3(0, 0, -0.3f), name: "Nocked Vane");
        arrow.SetActive(false);
        hand.SetActive(false);
    }

    /// <summary>A katana sheathed across the back, its hilt over the right shoulder; hidden until the bow is drawn.</summary>
    public static void SwordOnBack(ModelBuilder m, float blade = 0.72f)
    {
        var back = m.Point("Chest", SwordBackName, new Vector3(0.02f, 0.1f, -0.17f), new Vector3(0, 0, -40));
        m.PartOn(back.Transform, Shapes.Box(0.045f, blade + 0.06f, 0.03f), MaterialSlot.Mask, new Vector3(0, -0.05f, 0), name: "Scabbard");
        m.PartOn(back.Transform, Shapes.Box(0.075f, 0.014f, 0.075f), MaterialSlot.Mask, new Vector3(0, blade / 2f - 0.01f, 0), name: "Sheathed Guard");
        m.PartOn(back.Transform, Shapes.Box(0.032f, 0.22f, 0.032f), MaterialSlot.Wood, new Vector3(0, blade / 2f + 0.11f, 0), name: "Sheathed Handle");
        back.SetActive(false);
    }
}
