// Mannequin: the smooth low-poly body every person of the cast shares — a torso lofted from the hips to the neck
// with a waist, a chest and shoulders, arms and legs tapered from joint to joint and bending at the elbows and knees
// (skinned to two bones there), a shaped head with a chin and eyes, mitten hands and shoes — in paint slots per
// body shape, and the pieces characters are dressed in (hoods, masks, hair, skirts, sashes, plates) and the weapons
// they carry (katana with its hit-box point, bow, cleaver). What makes each character distinct is in its own file.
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

    /// <summary>Width of the shoulders against the trunk (1 normal; broad fighters above 1, slight ones below).</summary>
    public float Shoulders { get; init; } = 1f;

    public MaterialSlot Torso { get; init; } = MaterialSlot.Cloth;
    public MaterialSlot UpperArms { get; init; } = MaterialSlot.Cloth;
    public MaterialSlot Forearms { get; init; } = MaterialSlot.Cloth;
    public MaterialSlot Hands { get; init; } = MaterialSlot.Skin;
    public MaterialSlot Shins { get; init; } = MaterialSlot.Cloth;
    public MaterialSlot Feet { get; init; } = MaterialSlot.Mask;
    public MaterialSlot Legs { get; init; } = MaterialSlot.Cloth;

    /// <summary>A belt in the sash colour.</summary>
    public bool Belt { get; init; } = true;

    /// <summary>Eyes on the face (off where a mask or a helmet covers it).</summary>
    public bool Eyes { get; init; } = true;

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

    private const int TorsoSegments = 8, LimbSegments = 6, HeadSegments = 8;

    private static BoneWeight B(string bone) => BoneWeight.Only(bone);
    private static BoneWeight B(string first, string second, float share) => BoneWeight.Blend(first, second, share);

    /// <summary>The body of a humanoid on the humanoid rig.</summary>
    public static void Body(ModelBuilder m, BodyShape shape)
    {
        m.Skinned("Torso", shape.Torso, (shape, "Torso"), b => b.Tube(TorsoRings(shape), TorsoSegments, startCap: 0.05f));
        m.Skinned("Neck", MaterialSlot.Skin, (shape.Girth, "Neck"), b => b.Tube(
        [
            new Ring(new Vector3(0, 1.42f, -0.005f), 0.052f * MathF.Max(1f, shape.Girth * 0.9f), 0.05f, B("Chest", "Neck", 0.6f)),
            new Ring(new Vector3(0, 1.5f, 0f), 0.049f * MathF.Max(1f, shape.Girth * 0.9f), 0.048f, B("Neck")),
            new Ring(new Vector3(0, 1.57f, 0.01f), 0.047f * MathF.Max(1f, shape.Girth * 0.9f), 0.046f, B("Neck", "Head", 0.3f)),
        ], LimbSegments));
        Head(m, shape);
        Limbs(m, shape);
        if (shape.Belt)
        {
            var waist = TorsoRings(shape)[3];
            m.Skinned("Belt", MaterialSlot.Sash, (shape, "Belt"), b => b.Tube(
            [
                waist with { Center = waist.Center - new Vector3(0, 0.035f, 0), Width = waist.Width + 0.012f, Depth = waist.Depth + 0.012f, Bones = B("Hips") },
                waist with { Center = waist.Center + new Vector3(0, 0.03f, 0), Width = waist.Width + 0.012f, Depth = waist.Depth + 0.012f, Bones = B("Hips", "Spine", 0.6f) },
            ], TorsoSegments, 0.01f, 0.01f));
        }
    }

    /// <summary>Rings of the trunk, from the crotch to the neck.</summary>
    public static Ring[] TorsoRings(BodyShape s)
    {
        float g = s.Girth, b = s.Belly, sh = s.Girth * s.Shoulders;
        return
        [
            new Ring(new Vector3(0, 0.83f, 0.005f), 0.11f * g, 0.085f, B("Hips"), 2.2f),
            new Ring(new Vector3(0, 0.88f, 0f), 0.162f * g, 0.108f + b * 0.2f, B("Hips"), 2.6f),
            new Ring(new Vector3(0, 0.95f, 0f), 0.165f * g + b * 0.2f, 0.11f + b * 0.55f, B("Hips"), 2.6f),
            new Ring(new Vector3(0, 1.02f, b * 0.45f), 0.148f * g + b * 0.6f, 0.102f + b * 0.95f, B("Hips", "Spine", 0.5f), 2.5f),
            new Ring(new Vector3(0, 1.1f, b * 0.4f), 0.152f * g + b * 0.5f, 0.106f + b * 0.85f, B("Spine"), 2.5f),
            new Ring(new Vector3(0, 1.19f, 0.008f + b * 0.15f), 0.168f * g + b * 0.2f, 0.112f + b * 0.35f, B("Spine", "Chest", 0.4f), 2.7f),
            new Ring(new Vector3(0, 1.28f, 0.012f), 0.18f * sh, 0.118f + b * 0.08f, B("Chest"), 2.9f),
            new Ring(new Vector3(0, 1.355f, 0.004f), 0.19f * sh, 0.108f, B("Chest"), 3.1f),
            new Ring(new Vector3(0, 1.405f, -0.004f), 0.168f * sh, 0.088f, B("Chest"), 2.9f),
            new Ring(new Vector3(0, 1.44f, -0.006f), 0.085f * MathF.Max(1f, g * 0.9f), 0.062f, B("Chest", "Neck", 0.6f), 2.2f),
        ];
    }

    /// <summary>Arms (split at the elbow when sleeve and forearm differ) and legs (split at the knee), hands and feet.</summary>
    private static void Limbs(ModelBuilder m, BodyShape shape)
    {
        float l = shape.Limbs;
        m.Pair((side, x) =>
        {
            float ax = 0.18f * x * MathF.Max(1f, shape.Girth * shape.Shoulders * 0.97f);
            string upper = side + "UpperArm", lower = side + "LowerArm", hand = side + "Hand", shoulder = side + "Shoulder";
            Ring[] arm =
            [
                new(new Vector3(ax, 1.375f, 0f), 0.062f * l, 0.06f * l, B(upper, shoulder, 0.8f)),
                new(new Vector3(ax, 1.32f, 0f), 0.058f * l, 0.056f * l, B(upper)),
                new(new Vector3(ax, 1.22f, 0f), 0.05f * l, 0.049f * l, B(upper)),
                new(new Vector3(ax, 1.12f, -0.004f), 0.043f * l, 0.044f * l, B(upper, lower, 0.5f)),
                new(new Vector3(ax, 1.05f, 0.003f), 0.046f * l, 0.047f * l, B(lower)),
                new(new Vector3(ax, 0.96f, 0.004f), 0.039f * l, 0.037f * l, B(lower)),
                new(new Vector3(ax, 0.885f, 0.004f), 0.031f * l, 0.029f * l, B(lower, hand, 0.8f)),
            ];
            SplitLimb(m, side + " Arm", arm, 3, shape.UpperArms, shape.Forearms, (shape, side, "Arm"), topCap: 0.02f * l);

            float lx = 0.1f * x * MathF.Max(1f, shape.Girth * 0.95f);
            string thigh = side + "UpperLeg", shin = side + "LowerLeg", foot = side + "Foot";
            Ring[] leg =
            [
                new(new Vector3(lx, 0.93f, 0f), 0.085f * l, 0.088f * l, B(thigh, "Hips", 0.6f)),
                new(new Vector3(lx, 0.82f, 0.004f), 0.084f * l, 0.087f * l, B(thigh)),
                new(new Vector3(lx, 0.66f, 0.008f), 0.068f * l, 0.07f * l, B(thigh)),
                new(new Vector3(lx, 0.5f, 0.01f), 0.054f * l, 0.057f * l, B(thigh, shin, 0.5f)),
                new(new Vector3(lx, 0.39f, -0.004f), 0.056f * l, 0.06f * l, B(shin)),
                new(new Vector3(lx, 0.22f, 0f), 0.043f * l, 0.046f * l, B(shin)),
                new(new Vector3(lx, 0.09f, 0f), 0.037f * l, 0.039f * l, B(shin, foot, 0.6f)),
            ];
            SplitLimb(m, side + " Leg", leg, 3, shape.Legs, shape.Shins, (shape, side, "Leg"), topCap: 0f);

            float hs = MathF.Sqrt(l);
            m.Skinned(side + " Hand", shape.Hands, (hs, side, "Hand"), b =>
            {
                var at = new Vector3(ax, 0.86f, 0f);
                b.Tube(
                [
                    new Ring(at + new Vector3(0, 0.02f, 0), 0.026f * hs, 0.03f * hs, B(hand), 2.2f),
                    new Ring(at + new Vector3(0.003f * x, -0.025f, 0.004f), 0.028f * hs, 0.043f * hs, B(hand), 2.8f),
                    new Ring(at + new Vector3(0.002f * x, -0.07f, 0.006f), 0.025f * hs, 0.045f * hs, B(hand), 2.8f),
                    new Ring(at + new Vector3(0, -0.1f, 0.01f), 0.02f * hs, 0.036f * hs, B(hand), 2.4f),
                ], 6, endCap: 0.018f * hs);
                // The thumb, on the side of the hand that faces forward at rest.
                b.Tube(
                [
                    new Ring(at + new Vector3(-0.008f * x, -0.02f, 0.03f * hs), 0.014f * hs, 0.015f * hs, B(hand)),
                    new Ring(at + new Vector3(-0.014f * x, -0.055f, 0.045f * hs), 0.012f * hs, 0.012f * hs, B(hand)),
                ], 5, endCap: 0.012f * hs);
            });
            m.Skinned(side + " Foot", shape.Feet, (hs, side, "Foot"), b =>
            {
                var at = new Vector3(lx, 0.07f, 0f);
                b.Tube(
                [
                    new Ring(at + new Vector3(0, -0.03f, -0.055f), 0.038f * hs, 0.032f, B(foot), 2.6f),
                    new Ring(at + new Vector3(0, -0.025f, -0.01f), 0.046f * hs, 0.045f, B(foot), 2.8f),
                    new Ring(at + new Vector3(0, -0.038f, 0.06f), 0.049f * hs, 0.032f, B(foot), 3f),
                    new Ring(at + new Vector3(0, -0.048f, 0.125f), 0.043f * hs, 0.022f, B(foot), 3f),
                ], 6, startCap: 0.015f, endCap: 0.03f, along: Vector3.UnitZ, across: Vector3.UnitX);
            });
        });
    }

    // A limb as one mesh, or two split at ring <paramref name="joint"/> when its two halves take different slots.
    private static void SplitLimb(ModelBuilder m, string name, Ring[] rings, int joint, MaterialSlot upper, MaterialSlot lower, object key, float topCap)
    {
        if (upper == lower)
        {
            m.Skinned(name, upper, (key, "whole"), b => b.Tube(rings, LimbSegments, startCap: topCap));
            return;
        }
        m.Skinned(name + " Upper", upper, (key, "upper"), b => b.Tube(rings, LimbSegments, from: 0, to: joint, startCap: topCap));
        m.Skinned(name + " Lower", lower, (key, "lower"), b => b.Tube(rings, LimbSegments, from: joint, to: rings.Length - 1));
    }

    /// <summary>The head: a skull with cheeks narrowing to a chin, on the head bone, and the eyes.</summary>
    private static void Head(ModelBuilder m, BodyShape shape)
    {
        float h = shape.Head;
        m.Skinned("Head", MaterialSlot.Skin, (h, "Head"), b => b.Tube(HeadRings(h), HeadSegments, startCap: 0.012f * h, endCap: 0.02f * h));
        if (shape.Eyes) Eyes(m, h);
    }

    /// <summary>The head's rings, from the chin to the crown (model space, on the head bone).</summary>
    public static Ring[] HeadRings(float h)
    {
        var o = new Vector3(0, 1.53f, 0);
        Ring R(float y, float w, float d, float z) => new(o + new Vector3(0, y * h, z * h), w * h, d * h, B("Head"), 2.3f);
        return
        [
            R(-0.015f, 0.04f, 0.035f, 0.065f),
            R(0.01f, 0.07f, 0.07f, 0.04f),
            R(0.055f, 0.094f, 0.098f, 0.016f),
            R(0.105f, 0.104f, 0.108f, 0.004f),
            R(0.155f, 0.104f, 0.11f, -0.004f),
            R(0.205f, 0.088f, 0.096f, -0.012f),
            R(0.24f, 0.05f, 0.058f, -0.014f),
        ];
    }

    /// <summary>Two dark eyes and a hint of brow, set into the face.</summary>
    public static void Eyes(ModelBuilder m, float h = 1f, MaterialSlot slot = MaterialSlot.Eyes)
    {
        m.Skinned("Eyes", slot, (h, "Eyes"), b =>
        {
            foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
                b.Ellipsoid(new Vector3(0.04f * x * h, 1.53f + 0.11f * h, 0.104f * h), new Vector3(0.016f, 0.021f, 0.011f) * h, B("Head"), 2, 6,
                    along: Vector3.UnitY, across: Vector3.UnitX);
        });
    }

    /// <summary>A close hood over the skull and neck, leaving the face, with a point at the back.</summary>
    public static void Hood(ModelBuilder m, MaterialSlot slot, float h = 1f)
    {
        m.Skinned("Hood", slot, (h, "Hood"), b =>
        {
            var o = new Vector3(0, 1.53f, 0);
            Ring R(float y, float w, float d, float z, BoneWeight bones) => new(o + new Vector3(0, y * h, z * h), w * h, d * h, bones, 2.4f);
            b.Tube(
            [
                R(-0.08f, 0.075f, 0.07f, -0.015f, B("Neck", "Chest", 0.5f)),
                R(-0.02f, 0.08f, 0.08f, -0.02f, B("Neck", "Head", 0.4f)),
                R(0.06f, 0.108f, 0.114f, -0.004f, B("Head")),
                R(0.13f, 0.114f, 0.12f, -0.006f, B("Head")),
                R(0.2f, 0.1f, 0.108f, -0.018f, B("Head")),
                R(0.255f, 0.058f, 0.066f, -0.03f, B("Head")),
            ], HeadSegments, endCap: 0.022f * h);
        });
    }

    /// <summary>A cloth mask over the nose and mouth, tied round the head.</summary>
    public static void FaceMask(ModelBuilder m, MaterialSlot slot, float h = 1f)
    {
        m.Skinned("Face Mask", slot, (h, "Face Mask"), b =>
        {
            var o = new Vector3(0, 1.53f, 0);
            Ring R(float y, float w, float d, float z) => new(o + new Vector3(0, y * h, z * h), w * h, d * h, B("Head"), 2.4f);
            b.Tube([R(-0.02f, 0.05f, 0.045f, 0.06f), R(0.02f, 0.08f, 0.08f, 0.04f), R(0.065f, 0.1f, 0.106f, 0.018f), R(0.09f, 0.108f, 0.112f, 0.01f)],
                HeadSegments, startCap: 0.01f * h);
        });
    }

    /// <summary>Hair as a cap over the crown and the back of the head (a fringe short of the eyes).</summary>
    public static void HairCap(ModelBuilder m, MaterialSlot slot, float h = 1f, float fullness = 1f)
    {
        m.Skinned("Hair", slot, (h, fullness, "Hair"), b =>
        {
            var o = new Vector3(0, 1.53f, 0);
            float f = fullness;
            Ring R(float y, float w, float d, float z) => new(o + new Vector3(0, y * h, z * h), w * h * f, d * h * f, B("Head"), 2.3f);
            b.Tube([R(0.02f, 0.088f, 0.09f, -0.035f), R(0.1f, 0.11f, 0.114f, -0.012f), R(0.17f, 0.112f, 0.118f, -0.006f), R(0.225f, 0.094f, 0.1f, -0.014f), R(0.262f, 0.052f, 0.058f, -0.018f)],
                HeadSegments, endCap: 0.02f * h);
        });
    }

    /// <summary>A long tail of hair from the back of the head, hanging behind (a ponytail).</summary>
    public static void Ponytail(ModelBuilder m, MaterialSlot slot, float length = 0.38f)
    {
        m.Skinned("Ponytail", slot, (length, "Ponytail"), b =>
        {
            var root = new Vector3(0, 1.72f, -0.1f);
            b.Tube(
            [
                new Ring(root, 0.04f, 0.04f, B("Head")),
                new Ring(root + new Vector3(0, -length * 0.35f, -0.06f), 0.048f, 0.042f, B("Head", "Neck", 0.7f)),
                new Ring(root + new Vector3(0, -length * 0.7f, -0.08f), 0.036f, 0.03f, B("Neck", "Chest", 0.5f)),
                new Ring(root + new Vector3(0, -length, -0.07f), 0.014f, 0.012f, B("Chest")),
            ], 6, startCap: 0.02f, endCap: 0.02f);
        });
    }

    /// <summary>A knot of hair on the crown.</summary>
    public static void Topknot(ModelBuilder m, MaterialSlot slot, float size = 1f)
    {
        m.Skinned("Topknot", slot, (size, "Topknot"), b =>
            b.Ellipsoid(new Vector3(0, 1.79f, -0.035f), new Vector3(0.035f, 0.045f, 0.04f) * size, B("Head"), 4, 7));
    }

    /// <summary>
    /// A skirt (or a long coat's tails) from the waist down to <paramref name="hem"/> metres above the ground, flaring to
    /// <paramref name="flare"/> times the hip width; its sides follow the legs so strides do not poke through.
    /// </summary>
    public static void Skirt(ModelBuilder m, MaterialSlot slot, BodyShape shape, float hem = 0.6f, float flare = 1.35f, string name = "Skirt")
    {
        m.Skinned(name, slot, (shape, hem, flare, name), b =>
        {
            float g = shape.Girth;
            float top = 1.0f, w = 0.168f * g + shape.Belly * 0.3f, d = 0.118f + shape.Belly * 0.4f;
            var rings = new Ring[4];
            for (int i = 0; i < 4; i++)
            {
                float t = i / 3f;
                float y = top + (hem - top) * t;
                float grow = 1f + (flare - 1f) * t;
                rings[i] = new Ring(new Vector3(0, y, shape.Belly * 0.2f * (1f - t)), w * grow, d * (1f + (flare - 1f) * 0.8f * t), B("Hips"), 2.4f);
            }
            b.Tube(rings, 12, bonesAt: (p, ring) =>
            {
                float t = ring / 3f;
                float side = Math.Clamp(MathF.Abs(p.X) / (w * flare), 0f, 1f);
                string leg = p.X < 0 ? "LeftUpperLeg" : "RightUpperLeg";
                return B("Hips", leg, 1f - 0.75f * t * side);
            });
        });
    }

    /// <summary>Two tails of a sash knotted at the back of the waist, hanging down.</summary>
    public static void SashTails(ModelBuilder m, MaterialSlot slot, float length = 0.34f)
    {
        m.Skinned("Sash Tails", slot, (length, "Sash Tails"), b =>
        {
            b.Ellipsoid(new Vector3(0.03f, 1.0f, -0.12f), new Vector3(0.035f, 0.03f, 0.025f), B("Hips"), 3, 6);
            b.Strip(new Vector3(0.02f, 0.99f, -0.125f), new Vector3(0.05f, 0.99f - length, -0.16f), Vector3.UnitX, 0.05f, 0.012f, B("Hips"), 0.8f, sections: 2);
            b.Strip(new Vector3(0.05f, 0.99f, -0.12f), new Vector3(0.12f, 0.99f - length * 0.8f, -0.15f), Vector3.UnitX, 0.045f, 0.012f, B("Hips"), 0.7f, sections: 2);
        });
    }

    /// <summary>A band round the head (a headband, a hood's tie) at <paramref name="height"/> above the head bone, with two ends flying behind.</summary>
    public static void Headband(ModelBuilder m, MaterialSlot slot, float height = 0.15f, float size = 1.07f, float tails = 0.2f, float h = 1f)
    {
        m.Skinned("Headband", slot, (height, size, tails, h, "Headband"), b =>
        {
            var o = new Vector3(0, 1.53f + height * h, 0);
            b.Tube([new Ring(o - new Vector3(0, 0.018f, 0.004f), 0.106f * size * h, 0.112f * size * h, B("Head"), 2.3f),
                new Ring(o + new Vector3(0, 0.018f, -0.004f), 0.104f * size * h, 0.11f * size * h, B("Head"), 2.3f)], HeadSegments);
            if (tails <= 0f) return;
            var knot = o + new Vector3(0.02f, 0f, -0.115f * size * h);
            b.Ellipsoid(knot, new Vector3(0.022f, 0.02f, 0.016f), B("Head"), 3, 5);
            b.Strip(knot, knot + new Vector3(0.05f, -tails * 0.7f, -tails * 0.7f), Vector3.UnitX, 0.035f, 0.008f, B("Head"), 0.7f);
            b.Strip(knot, knot + new Vector3(-0.02f, -tails * 0.85f, -tails * 0.5f), Vector3.UnitX, 0.032f, 0.008f, B("Head"), 0.6f);
        });
    }

    /// <summary>
    /// A shell round the chest (a cuirass, a vest, a padded coat) from <paramref name="bottom"/> to just under the
    /// shoulders, <paramref name="thickness"/> metres off the body.
    /// </summary>
    public static void ChestShell(ModelBuilder m, MaterialSlot slot, BodyShape shape, float bottom = 1.06f, float thickness = 0.022f, string name = "Cuirass", float top = 1.38f)
    {
        m.Skinned(name, slot, (shape, bottom, thickness, top, name), b =>
        {
            var torso = TorsoRings(shape);
            var rings = new List<Ring>();
            foreach (var r in torso)
            {
                if (r.Center.Y < bottom - 0.001f || r.Center.Y > top + 0.001f) continue;
                rings.Add(r with { Width = r.Width + thickness, Depth = r.Depth + thickness, Squareness = r.Squareness + 0.4f });
            }
            if (rings.Count < 2) return;
            b.Tube(rings, TorsoSegments, startCap: 0f, endCap: 0f);
            // The shell's edge, turned in over the body at top and bottom.
            var lo = rings[0];
            var hi = rings[^1];
            b.Tube([lo with { Width = lo.Width - thickness * 1.2f, Depth = lo.Depth - thickness * 1.2f }, lo], TorsoSegments);
            b.Tube([hi, hi with { Center = hi.Center + new Vector3(0, 0.02f, 0), Width = hi.Width * 0.72f, Depth = hi.Depth * 0.8f }], TorsoSegments);
        });
    }

    /// <summary>A rounded plate over each shoulder, riding on the upper arm.</summary>
    public static void Pauldrons(ModelBuilder m, MaterialSlot slot, float size = 1f, float drop = 0.1f, bool both = true)
    {
        m.Skinned("Pauldrons", slot, (size, drop, both, "Pauldrons"), b =>
        {
            foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
            {
                if (!both && x > 0f) continue;
                string arm = x < 0 ? "LeftUpperArm" : "RightUpperArm";
                var at = new Vector3(0.2f * x * size, 1.41f - drop * 0.3f, 0f);
                b.Tube(
                [
                    new Ring(at + new Vector3(0, 0.05f, 0), 0.045f * size, 0.06f * size, B(arm, "Chest", 0.7f), 2.6f),
                    new Ring(at + new Vector3(0.02f * x, 0.0f, 0), 0.085f * size, 0.09f * size, B(arm), 3f),
                    new Ring(at + new Vector3(0.035f * x, -drop, 0), 0.09f * size, 0.095f * size, B(arm), 3.4f),
                ], 8, startCap: 0.02f, endCap: 0f);
            }
        });
    }

    /// <summary>A wide conical hat (straw hat, soldier's jingasa) on the head: <paramref name="radius"/> across, <paramref name="height"/> high.</summary>
    public static void ConeHat(ModelBuilder m, MaterialSlot slot, float radius, float height, float above = 0.2f, float h = 1f, string name = "Hat", int segments = 12)
    {
        m.Skinned(name, slot, (radius, height, above, h, name, segments), b =>
        {
            var o = new Vector3(0, 1.53f + above * h, -0.005f);
            b.Tube(
            [
                new Ring(o, radius, radius, B("Head")),
                new Ring(o + new Vector3(0, height * 0.45f, 0), radius * 0.55f, radius * 0.55f, B("Head")),
                new Ring(o + new Vector3(0, height * 0.85f, 0), radius * 0.14f, radius * 0.14f, B("Head")),
            ], segments, startCap: 0.025f, endCap: height * 0.15f);
        });
    }

    /// <summary>A grip object in a hand, held the way a sword is: its +Z runs along the blade.</summary>
    public static SceneObject Grip(ModelBuilder m, string hand = "RightHand") => m.Point(hand, GripName, new Vector3(0, -0.06f, 0.015f));

    /// <summary>A katana in the hand: wrapped handle, round guard, a blade with a slight curve, and the hit-box point at the middle of the blade.</summary>
    public static SceneObject Katana(ModelBuilder m, string hand = "RightHand", float blade = 0.72f, MaterialSlot handle = MaterialSlot.Wood)
    {
        var grip = Grip(m, hand);
        var t = grip.Transform;
        m.PartOn(t, Shapes.Frustum(0.017f, 0.015f, 0.22f, 6), handle, new Vector3(0, 0, 0.02f), new Vector3(90, 0, 0), name: "Katana Handle");
        m.PartOn(t, Shapes.Frustum(0.045f, 0.045f, 0.012f, 8), MaterialSlot.Mask, new Vector3(0, 0, 0.135f), new Vector3(90, 0, 0), name: "Katana Guard");
        // The blade in two lengths, the outer one turned a little back: a katana's curve.
        m.PartOn(t, Shapes.Box(0.012f, 0.036f, blade * 0.55f), MaterialSlot.Metal, new Vector3(0, 0.003f, 0.14f + blade * 0.275f), name: "Katana Blade");
        m.PartOn(t, Shapes.Wedge(0.034f, blade * 0.47f, 0.011f), MaterialSlot.Metal, new Vector3(0, 0.008f, 0.14f + blade * 0.77f), new Vector3(86, 0, 0), name: "Katana Tip");
        m.PointOn(t, HitPointName, new Vector3(0, 0, 0.145f + blade / 2f));
        return grip;
    }

    /// <summary>A heavy cleaver in the hand.</summary>
    public static SceneObject Cleaver(ModelBuilder m, string hand = "RightHand")
    {
        var grip = Grip(m, hand);
        var t = grip.Transform;
        m.PartOn(t, Shapes.Frustum(0.024f, 0.02f, 0.2f, 6), MaterialSlot.Wood, new Vector3(0, 0, 0.02f), new Vector3(90, 0, 0), name: "Cleaver Handle");
        m.PartOn(t, Shapes.Box(0.02f, 0.22f, 0.36f), MaterialSlot.Metal, new Vector3(0, 0.08f, 0.3f), name: "Cleaver Blade");
        m.PartOn(t, Shapes.Box(0.024f, 0.03f, 0.36f), MaterialSlot.Mask, new Vector3(0, 0.18f, 0.3f), name: "Cleaver Spine");
        m.PointOn(t, HitPointName, new Vector3(0, 0.06f, 0.3f));
        return grip;
    }

    /// <summary>A bow: two limbs bending back from the grip and a string, built along +Y of <paramref name="parent"/>.</summary>
    public static void Bow(ModelBuilder m, Transform parent)
    {
        m.PartOn(parent, Shapes.Frustum(0.017f, 0.01f, 0.44f, 5), MaterialSlot.Wood, new Vector3(0, 0.25f, 0.04f), new Vector3(-14, 0, 0), name: "Bow Upper Limb");
        m.PartOn(parent, Shapes.Box(0.03f, 0.14f, 0.035f), MaterialSlot.Sash, Vector3.Zero, name: "Bow Grip");
        m.PartOn(parent, Shapes.Frustum(0.017f, 0.01f, 0.44f, 5), MaterialSlot.Wood, new Vector3(0, -0.25f, 0.04f), new Vector3(194, 0, 0), name: "Bow Lower Limb");
        m.PartOn(parent, Shapes.Box(0.005f, 0.9f, 0.005f), MaterialSlot.Metal, new Vector3(0, 0, 0.1f), name: "Bow String");
    }

    /// <summary>
    /// The bow carried across the back, and the point in the left hand where it is held in bow mode: the held bow
    /// (its string towards the archer, along the point's +Z towards the aim) and the arrow on its string, both
    /// hidden until the archery shows them.
    /// </summary>
    public static void BowOnBack(ModelBuilder m)
    {
        var back = m.Point("Chest", BowBackName, new Vector3(0, 0.12f, -0.16f), new Vector3(0, 0, 35));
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
