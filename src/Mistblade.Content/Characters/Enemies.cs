// The human enemies: the soldier (jingasa hat, lacquered armour, short sword), the archer soldier (headband,
// quiver, bow in hand), the samurai (horned helmet, red face guard, great shoulder plates, long blade; larger) and
// the butcher (huge, bald, apron and cleaver).
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

/// <summary>
/// Defines four human enemies that share HumanoidRig's skeleton and differ in skins, attached parts
/// and controller. A definition's part callback lays down the Mannequin body in its own shape,
/// fastens armour or clothing to named bones and ends with the weapon. Parts refer to material
/// slots, and a skin gives those slots their colours. The controllers come from HumanoidControllers
/// and are built when a definition's lambda is first called. Armour sizes are plain numbers that do
/// not follow BodyShape, so widening a body means resizing its plates by hand.
/// </summary>
public static class Enemies
{
    private static (MaterialSlot, Vector4) C(MaterialSlot slot, int rgb) => (slot, Skin.Hex(rgb));

    /// <summary>
    /// Each enemy has its own Lazy field, so using one builds that controller and leaves the others
    /// alone. The result is kept, so later reads get the same definition.
    /// </summary>
    private static readonly Lazy<ControllerDefinition> SoldierController = new(() => HumanoidControllers.Soldier());
    /// <summary>
    /// Uses the soldier's builder with ranged switched on. The flag is fixed when the definition is
    /// built, so the archer needs a field of its own and cannot share the soldier's.
    /// </summary>
    private static readonly Lazy<ControllerDefinition> RangedController = new(() => HumanoidControllers.Soldier(ranged: true));
    private static readonly Lazy<ControllerDefinition> SamuraiController = new(() => HumanoidControllers.Samurai());
    private static readonly Lazy<ControllerDefinition> ButcherController = new(() => HumanoidControllers.Butcher());

    /// <summary>
    /// Adds the plates for Soldier, sized to go with its Girth of 1.04. The cuirass is 0.4 wide,
    /// against 0.38 for the archer's vest at 0.96 and 0.44 for the samurai's chest plate at 1.12.
    /// </summary>
    private static void SoldierArmour(ModelBuilder m)
    {
        m.Part("Chest", Shapes.Box(0.4f, 0.24f, 0.26f), MaterialSlot.Armour, new Vector3(0, 0.12f, 0.005f), name: "Cuirass");
        // The front and back plates mirror each other in z and in pitch, so their lower edges lean
        // away from the legs. Change both when moving one.
        m.Part("Hips", Shapes.Box(0.3f, 0.18f, 0.04f), MaterialSlot.Armour, new Vector3(0, -0.1f, 0.11f), new Vector3(-8, 0, 0), name: "Tasset Front");
        m.Part("Hips", Shapes.Box(0.3f, 0.18f, 0.04f), MaterialSlot.Armour, new Vector3(0, -0.1f, -0.11f), new Vector3(8, 0, 0), name: "Tasset Back");
        // The sign flips the offset and the 14 degree roll, so the pads slope down and outwards on
        // both sides.
        m.Pair((side, x) => m.Part(side + "UpperArm", Shapes.Box(0.12f, 0.1f, 0.14f), MaterialSlot.Armour, new Vector3(0.01f * x, -0.03f, 0), new Vector3(0, 0, 14 * x), name: side + " Pauldron"));
    }

    /// <summary>
    /// The three skins list the same four slots, so switching army replaces the same set of
    /// colours. Add a new slot to all three, or one army will leave it unset.
    /// </summary>
    public static readonly CharacterDefinition Soldier = new("Soldier", HumanoidRig.Definition,
        [
            new Skin("Blue Army", C(MaterialSlot.Cloth, 0x2c4a7a), C(MaterialSlot.Armour, 0x3a2a22), C(MaterialSlot.Sash, 0xd8c070), C(MaterialSlot.Mask, 0x1c2230)),
            new Skin("Red Army", C(MaterialSlot.Cloth, 0x8a2a22), C(MaterialSlot.Armour, 0x2a2424), C(MaterialSlot.Sash, 0xe8e0c8), C(MaterialSlot.Mask, 0x2a1a16)),
            new Skin("Green Army", C(MaterialSlot.Cloth, 0x3e5a34), C(MaterialSlot.Armour, 0x4a3a26), C(MaterialSlot.Sash, 0xc03a2a), C(MaterialSlot.Mask, 0x1e2618)),
        ],
        m =>
        {
            Mannequin.Body(m, BodyShape.Standard with { Girth = 1.04f });
            SoldierArmour(m);
            // The jingasa: a shallow lacquered cone.
            m.Part("Head", Shapes.Frustum(0.27f, 0.06f, 0.1f, 8), MaterialSlot.Armour, new Vector3(0, 0.22f, 0f), name: "Jingasa");
            m.Part("Head", Shapes.Box(0.05f, 0.05f, 0.05f), MaterialSlot.Sash, new Vector3(0, 0.28f, 0f), name: "Jingasa Knob");
            Mannequin.Katana(m, blade: 0.6f, handle: MaterialSlot.Mask);
        },
        () => SoldierController.Value);

    /// <summary>
    /// The definition is named Archer although the field is ArcherSoldier, so code that goes by the
    /// definition's name has to use the short form.
    /// </summary>
    public static readonly CharacterDefinition ArcherSoldier = new("Archer", HumanoidRig.Definition,
        [
            new Skin("Blue Army", C(MaterialSlot.Cloth, 0x4a6a92), C(MaterialSlot.Armour, 0x5a4634), C(MaterialSlot.Sash, 0xe8d890), C(MaterialSlot.Mask, 0x24303e)),
            new Skin("Red Army", C(MaterialSlot.Cloth, 0xa04a30), C(MaterialSlot.Armour, 0x4a3428), C(MaterialSlot.Sash, 0xf0e8d0), C(MaterialSlot.Mask, 0x34201a)),
        ],
        m =>
        {
            Mannequin.Body(m, BodyShape.Standard with { Girth = 0.96f, Forearms = MaterialSlot.Skin });
            m.Part("Chest", Shapes.Box(0.38f, 0.22f, 0.245f), MaterialSlot.Armour, new Vector3(0, 0.11f, 0.005f), name: "Vest");
            m.Part("Head", Shapes.Box(0.23f, 0.035f, 0.23f), MaterialSlot.Sash, new Vector3(0, 0.15f, 0f), name: "Headband");
            m.Part("Head", Shapes.Sphere(0.118f), MaterialSlot.Mask, new Vector3(0, 0.14f, -0.03f), scale: new Vector3(0.95f, 0.8f, 0.95f), name: "Hair");
            // Quiver across the back with arrow ends showing.
            var quiver = m.Part("Chest", Shapes.Frustum(0.05f, 0.06f, 0.5f), MaterialSlot.Wood, new Vector3(0.08f, 0.1f, -0.15f), new Vector3(0, 0, -25), name: "Quiver");
            // The fletching is attached to the quiver and not to Chest, so it takes on the -25
            // degree tilt and follows the quiver if that is moved. Its offset is in the quiver's
            // space: half of the 0.5 length is 0.25, so 0.29 puts it at the mouth.
            m.PartOn(quiver.Transform, Shapes.Box(0.08f, 0.08f, 0.04f), MaterialSlot.Sash, new Vector3(0, 0.29f, 0), name: "Fletching");
            // The bow is built on this point's transform, so the point has to be made first.
            // Moving or turning the point moves the whole bow in the hand.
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
            // Hands take the Mask slot and shins the Armour slot, so a skin colours them together
            // with the face guard and the plates.
            Mannequin.Body(m, BodyShape.Standard with { Girth = 1.12f, Limbs = 1.1f, Hands = MaterialSlot.Mask, Shins = MaterialSlot.Armour });
            m.Part("Chest", Shapes.Box(0.44f, 0.28f, 0.28f), MaterialSlot.Armour, new Vector3(0, 0.12f, 0.005f), name: "Do");
            // Skirt of plates all round, big shoulder plates.
            for (int i = 0; i < 4; i++)
            {
                // The angle places a plate and also turns it to face outwards. For i = 0 it is 0
                // degrees and dir is (0, 0, 1), the front; i = 1 gives 90 degrees and (1, 0, 0), a
                // side. Even plates, front and back, are 0.28 wide, and the side ones 0.2.
                float a = i * 90f;
                var dir = new Vector3(MathF.Sin(a * MathF.PI / 180f), 0, MathF.Cos(a * MathF.PI / 180f));
                m.Part("Hips", Shapes.Box(i % 2 == 0 ? 0.28f : 0.2f, 0.24f, 0.04f), MaterialSlot.Armour, dir * 0.125f + new Vector3(0, -0.12f, 0), new Vector3(-12, a, 0), name: $"Kusazuri {i + 1}");
            }
            m.Pair((side, x) => m.Part(side + "UpperArm", Shapes.Box(0.2f, 0.24f, 0.2f), MaterialSlot.Armour, new Vector3(0.04f * x, -0.08f, 0), new Vector3(0, 0, 18 * x), name: side + " Sode"));
            // Kabuto with its crest, and the red face guard.
            m.Part("Head", Shapes.Sphere(0.14f, fine: true), MaterialSlot.Armour, new Vector3(0, 0.14f, -0.01f), scale: new Vector3(1f, 0.82f, 1f), name: "Kabuto");
            m.Part("Head", Shapes.Frustum(0.2f, 0.14f, 0.06f, 8), MaterialSlot.Armour, new Vector3(0, 0.08f, -0.03f), name: "Neck Guard");
            // The two crest halves are written out one by one, with opposite x and roll so that
            // they open into a V. An edit to one needs the mirrored edit in the other.
            m.Part("Head", Shapes.Wedge(0.05f, 0.26f, 0.02f), MaterialSlot.Sash, new Vector3(-0.07f, 0.3f, 0.1f), new Vector3(-10, 0, 25), name: "Crest L");
            m.Part("Head", Shapes.Wedge(0.05f, 0.26f, 0.02f), MaterialSlot.Sash, new Vector3(0.07f, 0.3f, 0.1f), new Vector3(-10, 0, -25), name: "Crest R");
            // The face guard's colour comes from the Mask slot, so it depends on the skin: near
            // black for Crimson Lord and dark red for Black Lord.
            m.Part("Head", Shapes.Box(0.2f, 0.1f, 0.1f), MaterialSlot.Mask, new Vector3(0, 0.05f, 0.075f), name: "Mempo");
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
            // Upper arms and forearms use the Skin slot, which both skins here set, so the bare
            // arms change tone with the skin.
            Mannequin.Body(m, BodyShape.Standard with
            {
                Girth = 1.25f, Belly = 0.14f, Limbs = 1.45f, Head = 1.05f, Forearms = MaterialSlot.Skin, UpperArms = MaterialSlot.Skin, Belt = false,
            });
            m.Part("Spine", Shapes.Sphere(0.24f), MaterialSlot.Cloth, new Vector3(0, 0.04f, 0.07f), scale: new Vector3(1.05f, 0.95f, 0.9f), name: "Belly");
            // The apron, stained at the hem.
            m.Part("Chest", Shapes.Box(0.26f, 0.24f, 0.03f), MaterialSlot.Armour, new Vector3(0, 0.06f, 0.155f), new Vector3(10, 0, 0), name: "Apron Bib");
            // The belly sphere reaches 0.07 + 0.24 * 0.9 = 0.286 forward, so the apron at 0.285
            // lies right on its surface. A bigger belly would push through unless this moves too.
            // Bib, apron and skirt hang from different bones, which lets the apron bend with the
            // torso.
            m.Part("Spine", Shapes.Box(0.38f, 0.3f, 0.03f), MaterialSlot.Armour, new Vector3(0, -0.04f, 0.285f), new Vector3(-4, 0, 0), name: "Apron");
            m.Part("Hips", Shapes.Box(0.36f, 0.2f, 0.03f), MaterialSlot.Armour, new Vector3(0, -0.2f, 0.24f), new Vector3(-14, 0, 0), name: "Apron Skirt");
            // Shares the skirt's tilt but is slightly thicker and set further forward, so its face
            // stays in front of the skirt and is not buried in it.
            m.Part("Hips", Shapes.Box(0.3f, 0.05f, 0.035f), MaterialSlot.Sash, new Vector3(0, -0.27f, 0.265f), new Vector3(-14, 0, 0), name: "Apron Stain");
            m.Part("Chest", Shapes.Box(0.5f, 0.04f, 0.3f), MaterialSlot.Sash, new Vector3(0, 0.2f, 0.02f), new Vector3(0, 0, 0), name: "Apron Strap");
            m.Part("Head", Shapes.Box(0.13f, 0.05f, 0.06f), MaterialSlot.Mask, new Vector3(0, 0.04f, 0.1f), name: "Beard");
            Mannequin.Cleaver(m);
        },
        () => ButcherController.Value, scale: 1.2f, shadowRadius: 0.62f);
}
