// The human enemies: the soldier (a wide jingasa hat, lacquered cuirass, shoulder plates and a skirt of plates, short
// sword), the archer soldier (topknot and headband, a vest, the quiver on his back, bow in hand), the samurai (a
// helmet with a tall golden crest, face guard, great square shoulder plates, long blade; larger) and the butcher
// (huge, bald and bearded, a long apron over his belly, a cleaver).
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

/// <summary>
/// Defines the four human enemies as static character definitions, each joining the shared humanoid
/// rig, a list of colour skins, a callback that models the body and a callback that supplies the
/// animation controller. The modelling callback picks a BodyShape, has Mannequin build the body
/// from it, then layers armour, clothing and a weapon on top. Parts are assigned to material slots
/// and the skins colour those slots, so one set of geometry serves a character's different skins.
/// The controllers sit in Lazy fields, built when first read and then reused.
/// </summary>
public static class Enemies
{
    private static (MaterialSlot, Vector4) C(MaterialSlot slot, int rgb) => (slot, Skin.Hex(rgb));

    /// <summary>
    /// Lazy runs the factory at the first read of Value and hands the same definition to later
    /// readers. An exception from the factory is kept too, and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<ControllerDefinition> SoldierController = new(() => HumanoidControllers.Soldier());
    private static readonly Lazy<ControllerDefinition> RangedController = new(() => HumanoidControllers.Soldier(ranged: true));
    private static readonly Lazy<ControllerDefinition> SamuraiController = new(() => HumanoidControllers.Samurai());
    private static readonly Lazy<ControllerDefinition> ButcherController = new(() => HumanoidControllers.Butcher());

    /// <summary>
    /// Puts the whole weight on one bone, so the geometry moves rigidly with it. Pieces that must
    /// bridge two bones use BoneWeight.Blend instead.
    /// </summary>
    private static BoneWeight B(string bone) => BoneWeight.Only(bone);

    /// <summary>
    /// Needs the same shape that built the body, because the cuirass and skirt are sized from it.
    /// The cuirass ends at height 1.06 and the skirt carries the cover down to 0.7.
    /// </summary>
    private static void SoldierArmour(ModelBuilder m, BodyShape shape)
    {
        Mannequin.ChestShell(m, MaterialSlot.Armour, shape, bottom: 1.06f);
        Mannequin.Pauldrons(m, MaterialSlot.Armour, size: 1.05f, drop: 0.1f);
        Mannequin.Skirt(m, MaterialSlot.Armour, shape, hem: 0.7f, flare: 1.32f, name: "Tassets");
    }

    public static readonly CharacterDefinition Soldier = new("Soldier", HumanoidRig.Definition,
        [
            new Skin("Blue Army", C(MaterialSlot.Cloth, 0x2c4a7a), C(MaterialSlot.Armour, 0x3a2a22), C(MaterialSlot.Sash, 0xd8c070), C(MaterialSlot.Mask, 0x1c2230)),
            new Skin("Red Army", C(MaterialSlot.Cloth, 0x8a2a22), C(MaterialSlot.Armour, 0x2a2424), C(MaterialSlot.Sash, 0xe8e0c8), C(MaterialSlot.Mask, 0x2a1a16)),
            new Skin("Green Army", C(MaterialSlot.Cloth, 0x3e5a34), C(MaterialSlot.Armour, 0x4a3a26), C(MaterialSlot.Sash, 0xc03a2a), C(MaterialSlot.Mask, 0x1e2618)),
        ],
        m =>
        {
            // The with expression makes a changed copy, so BodyShape.Standard stays as it is for
            // the other characters.
            var shape = BodyShape.Standard with { Girth = 1.04f };
            Mannequin.Body(m, shape);
            SoldierArmour(m, shape);
            // The jingasa: a wide, shallow lacquered cone with a knob.
            Mannequin.ConeHat(m, MaterialSlot.Armour, radius: 0.3f, height: 0.1f, above: 0.2f, name: "Jingasa");
            // The knob has its own fixed height, 1.82, so changing the hat's height or lift above
            // means moving this centre as well.
            m.Skinned("Jingasa Knob", MaterialSlot.Sash, "Jingasa Knob", b => b.Ellipsoid(new Vector3(0, 1.82f, -0.005f), new Vector3(0.025f, 0.02f, 0.025f), B("Head"), 3, 6));
            // The handle borrows the Mask slot, so it changes colour with the skin's mask entry.
            Mannequin.Katana(m, blade: 0.6f, handle: MaterialSlot.Mask);
        },
        () => SoldierController.Value);

    public static readonly CharacterDefinition ArcherSoldier = new("Archer", HumanoidRig.Definition,
        [
            new Skin("Blue Army", C(MaterialSlot.Cloth, 0x4a6a92), C(MaterialSlot.Armour, 0x5a4634), C(MaterialSlot.Sash, 0xe8d890), C(MaterialSlot.Mask, 0x24303e)),
            new Skin("Red Army", C(MaterialSlot.Cloth, 0xa04a30), C(MaterialSlot.Armour, 0x4a3428), C(MaterialSlot.Sash, 0xf0e8d0), C(MaterialSlot.Mask, 0x34201a)),
        ],
        m =>
        {
            var shape = BodyShape.Standard with { Girth = 0.96f, Forearms = MaterialSlot.Skin };
            Mannequin.Body(m, shape);
            Mannequin.ChestShell(m, MaterialSlot.Armour, shape, bottom: 1.06f, thickness: 0.016f, name: "Vest");
            // Hair is drawn in the Mask slot here, so a skin's Mask colour is this character's
            // hair colour.
            Mannequin.HairCap(m, MaterialSlot.Mask, fullness: 0.98f);
            Mannequin.Topknot(m, MaterialSlot.Mask, 0.9f);
            Mannequin.Headband(m, MaterialSlot.Sash, height: 0.15f, size: 1.08f, tails: 0.16f);
            // Quiver across the back with the fletchings showing over the shoulder.
            m.Skinned("Quiver", MaterialSlot.Wood, "Archer Quiver", b =>
            {
                // The quiver slants: it rises 0.54 while crossing from x -0.08 to 0.12, which ends
                // behind the right shoulder, since negative x is the left side.
                var bottom = new Vector3(-0.08f, 0.98f, -0.17f);
                var top = new Vector3(0.12f, 1.52f, -0.2f);
                // The axis is passed explicitly because the tube leans; it runs from bottom to
                // top, so the rings sit square to the quiver. Both ends follow Chest, which keeps
                // it from bending.
                b.Tube([new Ring(bottom, 0.045f, 0.04f, B("Chest")), new Ring(top, 0.055f, 0.05f, B("Chest"))], 7, startCap: 0.015f,
                    along: top - bottom, across: Vector3.UnitX);
                b.Color = Vector4.One;
            });
            m.Skinned("Fletching", MaterialSlot.Sash, "Archer Fletching", b =>
            {
                // Repeats the quiver's top point from the block above; the two must change
                // together or the arrows leave the quiver's mouth.
                var top = new Vector3(0.12f, 1.52f, -0.2f);
                // Three feathers start 0.02 apart and lean outwards: for k = 0 the strip runs from
                // x 0.10 to 0.15, for k = 2 from 0.14 to 0.18, each rising 0.15.
                for (int k = 0; k < 3; k++)
                    b.Strip(top + new Vector3(-0.02f + k * 0.02f, 0f, 0f), top + new Vector3(0.03f + k * 0.015f, 0.15f, -0.01f), Vector3.UnitZ, 0.04f, 0.006f, B("Chest"), 0.6f);
            });
            // The point must exist before the bow, which is attached to its transform and so
            // follows the left hand.
            var hand = m.Point("LeftHand", Mannequin.BowHandName, new Vector3(0, -0.05f, 0.02f), new Vector3(0, 0, 90));
            Mannequin.Bow(m, hand.Transform);
        },
        () => RangedController.Value);

    public static readonly CharacterDefinition Samurai = new("Samurai", HumanoidRig.Definition,
        [
            new Skin("Crimson Lord", C(MaterialSlot.Cloth, 0x201c22), C(MaterialSlot.Armour, 0x8c1e1e), C(MaterialSlot.Sash, 0xd8a838), C(MaterialSlot.Mask, 0x121014), C(MaterialSlot.Metal, 0xd9dde4)),
            new Skin("Black Lord", C(MaterialSlot.Cloth, 0x3a3026), C(MaterialSlot.Armour, 0x1e1e22), C(MaterialSlot.Sash, 0xc8c8c8), C(MaterialSlot.Mask, 0x7a1414), C(MaterialSlot.Metal, 0xe8e8f0)),
        ],
        m =>
        {
            // Hands take the Mask colour and shins the Armour colour, so gloves and greaves come
            // from the body itself, without extra meshes.
            var shape = BodyShape.Standard with { Girth = 1.12f, Limbs = 1.1f, Shoulders = 1.1f, Hands = MaterialSlot.Mask, Shins = MaterialSlot.Armour, Eyes = true };
            Mannequin.Body(m, shape);
            // The do, a skirt of plates, great square shoulder plates.
            Mannequin.ChestShell(m, MaterialSlot.Armour, shape, bottom: 1.02f, thickness: 0.03f, name: "Do");
            Mannequin.Skirt(m, MaterialSlot.Armour, shape, hem: 0.6f, flare: 1.5f, name: "Kusazuri");
            m.Skinned("Sode", MaterialSlot.Armour, "Samurai Sode", b =>
            {
                // Multiplying the x coordinates by -1 and 1 mirrors one description onto both
                // sides.
                foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    string arm = x < 0 ? "LeftUpperArm" : "RightUpperArm";
                    // The top edge shares its weight between arm and chest while the lower edge
                    // follows the arm alone, so the plate stays by the shoulder as the arm swings.
                    b.Strip(new Vector3(0.25f * x, 1.47f, 0f), new Vector3(0.3f * x, 1.17f, 0f), Vector3.UnitZ, 0.22f, 0.03f,
                        BoneWeight.Blend(arm, "Chest", 0.6f), 1.1f, B(arm), sections: 2);
                }
            });
            // The kabuto: a dome, plates guarding the neck, and the tall golden crest; the face guard below.
            m.Skinned("Kabuto", MaterialSlot.Armour, "Samurai Kabuto", b =>
            {
                b.Ellipsoid(new Vector3(0, 1.7f, -0.01f), new Vector3(0.128f, 0.1f, 0.135f), B("Head"), 4, 10);
                // A short flared brim: it widens from 0.13 to 0.15 while dropping 0.02, covering
                // the joint between dome and neck plates.
                b.Tube([new Ring(new Vector3(0, 1.675f, -0.01f), 0.13f, 0.136f, B("Head"), 2.2f), new Ring(new Vector3(0, 1.655f, -0.005f), 0.15f, 0.155f, B("Head"), 2.2f)], 10);
                // Here -1 and 1 are the side plates and 0 is the back one.
                foreach (float x in (ReadOnlySpan<float>)[-1f, 0f, 1f])
                {
                    // The back plate starts behind the head, at z -0.11, and the side plates
                    // beside it, at x 0.11 either way.
                    var from = new Vector3(0.11f * x, 1.67f, x == 0f ? -0.11f : -0.02f);
                    // Plates drop 0.12 and splay away from the neck: a side plate ends at x 0.19,
                    // the back one at z -0.16.
                    var to = from + new Vector3(0.08f * x, -0.12f, x == 0f ? -0.05f : -0.02f);
                    // The width axis turns with the plate: across x for the back, along z for the
                    // sides. With one axis for both, some plates would stand edge-on.
                    b.Strip(from, to, x == 0f ? Vector3.UnitX : Vector3.UnitZ, x == 0f ? 0.22f : 0.16f, 0.02f, B("Head"), 1.2f);
                }
            });
            m.Skinned("Crest", MaterialSlot.Sash, "Samurai Crest", b =>
            {
                b.Ellipsoid(new Vector3(0, 1.72f, 0.125f), new Vector3(0.035f, 0.035f, 0.014f), B("Head"), 3, 6);
                // Two blades leave the central boss and spread into a V, from 0.025 to 0.17 off
                // centre while rising 0.28.
                foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
                    b.Strip(new Vector3(0.025f * x, 1.72f, 0.13f), new Vector3(0.17f * x, 2.0f, 0.16f), Vector3.UnitZ, 0.045f, 0.012f, B("Head"), 0.5f, sections: 2);
            });
            Mannequin.FaceMask(m, MaterialSlot.Mask);
            Mannequin.Katana(m, blade: 0.92f, handle: MaterialSlot.Sash);
        },
        () => SamuraiController.Value, scale: 1.12f, shadowRadius: 0.5f);

    public static readonly CharacterDefinition Butcher = new("Butcher", HumanoidRig.Definition,
        [
            new Skin("Butcher", C(MaterialSlot.Cloth, 0x6a5a48), C(MaterialSlot.Armour, 0x5a2e22), C(MaterialSlot.Skin, 0xd8a080), C(MaterialSlot.Sash, 0x7a1a14), C(MaterialSlot.Mask, 0x2a2018)),
            new Skin("Brute", C(MaterialSlot.Cloth, 0x38404a), C(MaterialSlot.Armour, 0x4a3a2a), C(MaterialSlot.Skin, 0xb07a58), C(MaterialSlot.Sash, 0x222222), C(MaterialSlot.Mask, 0x1a1a1a)),
        ],
        m =>
        {
            // The body's own belt is switched off because a separate one, fitted round the belly,
            // is added further down.
            var shape = BodyShape.Standard with
            {
                Girth = 1.25f, Belly = 0.14f, Limbs = 1.45f, Head = 1.05f, Shoulders = 1.05f, Forearms = MaterialSlot.Skin, UpperArms = MaterialSlot.Skin, Belt = false,
            };
            Mannequin.Body(m, shape);
            // Bald, bearded, in a long stained apron over the belly, its strap round the neck.
            m.Skinned("Beard", MaterialSlot.Mask, "Butcher Beard", b =>
            {
                b.Ellipsoid(new Vector3(0, 1.545f, 0.075f), new Vector3(0.075f, 0.05f, 0.05f), B("Head"), 3, 7);
                b.Strip(new Vector3(0, 1.6f, 0.11f), new Vector3(0, 1.59f, 0.115f), Vector3.UnitX, 0.1f, 0.014f, B("Head"));
            });
            m.Skinned("Apron", MaterialSlot.Armour, "Butcher Apron", b =>
            {
                // Round the front of the chest and the belly, then hanging straight over the thighs.
                var rings = new List<Ring>();
                // Taking the torso's rings for the same shape makes the apron follow the belly;
                // 0.02 extra width and depth keeps it outside the body. Rings at exactly 0.9 or
                // 1.38 are left out.
                foreach (var r in Mannequin.TorsoRings(shape))
                    if (r.Center.Y is > 0.9f and < 1.38f) rings.Add(r with { Width = r.Width + 0.02f, Depth = r.Depth + 0.02f });
                // The list has to run from chest to thighs here, because the hanging rings at 0.86
                // and 0.54 are appended next.
                rings.Reverse();
                // Both hanging rings follow Hips, not the legs, so the cloth stays in one piece
                // when he walks.
                rings.Add(new Ring(new Vector3(0, 0.86f, 0.2f), 0.26f, 0.18f, B("Hips"), 2.2f));
                rings.Add(new Ring(new Vector3(0, 0.54f, 0.18f), 0.24f, 0.16f, B("Hips"), 2.2f));
                b.Tube(rings, 8, arc: 0.3f);
                // Set between the two tubes, so the reddish tint is meant for the hem, not the
                // cloth already built.
                b.Color = new Vector4(0.8f, 0.3f, 0.25f, 1f);
                // The stained hem, a hair in front of the cloth.
                var hemTop = Ring.Lerp(rings[^2], rings[^1], 0.62f);
                // The stain starts 0.62 of the way between the last two rings, 0.86 - 0.32 * 0.62
                // = about 0.66, and ends at 0.54. The extra 0.006 avoids flicker between
                // coincident surfaces, and the arc must match the apron's.
                b.Tube([hemTop with { Width = hemTop.Width + 0.006f, Depth = hemTop.Depth + 0.006f }, rings[^1] with { Width = rings[^1].Width + 0.006f, Depth = rings[^1].Depth + 0.006f }], 8, arc: 0.3f);
            });
            m.Skinned("Apron Strap", MaterialSlot.Sash, "Butcher Apron Strap", b =>
                b.Tube([new Ring(new Vector3(0, 1.4f, -0.01f), 0.13f, 0.1f, BoneWeight.Only("Chest")), new Ring(new Vector3(0, 1.44f, 0.0f), 0.11f, 0.085f, BoneWeight.Blend("Chest", "Neck", 0.5f))], 8));
            // The ring centres sit 0.08 to 0.1 forward so the belt goes round the protruding
            // belly.
            m.Skinned("Belt", MaterialSlot.Sash, "Butcher Belt", b =>
                b.Tube([new Ring(new Vector3(0, 0.98f, 0.08f), 0.235f, 0.2f, B("Hips"), 2.4f), new Ring(new Vector3(0, 1.03f, 0.1f), 0.24f, 0.22f, B("Hips"), 2.4f)], 10));
            Mannequin.Cleaver(m);
        },
        () => ButcherController.Value, scale: 1.2f, shadowRadius: 0.62f);
}
