// The dragon boss: a four-legged, winged, horned beast on its own rig — "Body" (hips), "Chest" (spine), "Neck1",
// "Neck2", "Head", "Jaw", "Tail1".."Tail4", "LeftWing"/"LeftWingTip" and right, and per leg "…Leg", "…Shin",
// "…Foot" for "LeftFront", "RightFront", "LeftHind", "RightHind". Its walk is a four-beat gait solved so each planted
// foot stays still. Controller: layer 0 "Base" with "Grounded" (by "Forward": idle, walk), "Attack" (trigger
// "Attack"; event "AttackEvents"), "Fire" (trigger "Fire"; events "OnFireBreathStart", "OnFireBreathEnd"), "Damage"
// (trigger "Damage"), then "Roar" when "RoarType" is 3 or more (events "CameraShake", "RoarEvents"; also played by
// "DragonRoar"), "Death" (trigger "Death"); layers 1 "Dash" and 2 "Archer" are empty.
using System.Numerics;
using Mistblade.Content.Animation;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

/// <summary>
/// Builds a boss from constants and maths: a bone tree, a skinned body with rigid parts, a set of
/// clips and a state machine. Rig stands first because Definition takes it when the static fields
/// initialise, which happens from top to bottom, and Walk measures its legs from it. The parts
/// delegate runs for each model built, while clips and controller wait for their first use. Asking
/// for the controller runs BuildController, which forces Clips, which runs BuildClips and Walk; the
/// states then look their clips up by name. A caller with its own hooks calls BuildController
/// directly and shares the same clips.
/// </summary>
public static class Dragon
{
    /// <summary>
    /// The three add up to 0.92, the height of both hip joints (front 1.0 + 0.04 - 0.12, hind 1.0 -
    /// 0.08), so at rest the legs are straight and the soles touch y = 0. Walk solves with the same
    /// lengths, so a change here needs the bone heights changed too.
    /// </summary>
    private const float LegLength = 0.41f, ShinLength = 0.41f, AnkleHeight = 0.1f;

    public static readonly SkeletonDefinition Rig = BuildRig();

    /// <summary>
    /// Offsets are relative to the parent bone, so a bone's place in the model is the sum along its
    /// chain: Chest lies at z = -0.25 + 0.8 = 0.55. The skin rings in Definition repeat these sums
    /// as plain numbers and must be moved along with a bone.
    /// </summary>
    private static SkeletonDefinition BuildRig()
    {
        var d = new SkeletonDefinition("Dragon")
            .Bone("Body", null, new Vector3(0, 1.0f, -0.25f), HumanBone.Hips)
            .Bone("Chest", "Body", new Vector3(0, 0.04f, 0.8f), HumanBone.Spine)
            .Bone("Neck1", "Chest", new Vector3(0, 0.25f, 0.4f), HumanBone.Neck)
            .Bone("Neck2", "Neck1", new Vector3(0, 0.34f, 0.28f))
            .Bone("Head", "Neck2", new Vector3(0, 0.28f, 0.24f), HumanBone.Head)
            .Bone("Jaw", "Head", new Vector3(0, -0.09f, 0.12f))
            .Bone("Tail1", "Body", new Vector3(0, 0.02f, -0.62f))
            .Bone("Tail2", "Tail1", new Vector3(0, -0.05f, -0.6f))
            .Bone("Tail3", "Tail2", new Vector3(0, -0.05f, -0.55f))
            .Bone("Tail4", "Tail3", new Vector3(0, -0.03f, -0.5f));
        // x is the sign of the side, left being negative X, so one set of offsets serves both
        // sides.
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            d.Bone(side + "Wing", "Chest", new Vector3(0.3f * x, 0.36f, -0.12f));
            d.Bone(side + "WingTip", side + "Wing", new Vector3(1.05f * x, 0.08f, -0.15f));
            d.Bone(side + "FrontLeg", "Chest", new Vector3(0.36f * x, -0.12f, 0.08f));
            d.Bone(side + "FrontShin", side + "FrontLeg", new Vector3(0, -LegLength, 0));
            d.Bone(side + "FrontFoot", side + "FrontShin", new Vector3(0, -ShinLength, 0));
            d.Bone(side + "HindLeg", "Body", new Vector3(0.42f * x, -0.08f, -0.1f));
            d.Bone(side + "HindShin", side + "HindLeg", new Vector3(0, -LegLength, 0));
            // Only the hind feet take the humanoid foot roles; the front feet are known by name
            // alone.
            d.Bone(side + "HindFoot", side + "HindShin", new Vector3(0, -ShinLength, 0), side == "Left" ? HumanBone.LeftFoot : HumanBone.RightFoot);
        }
        return d;
    }

    /// <summary>
    /// Lazy, so neither the clips nor the state graph is built while the static fields initialise,
    /// when Clips further down is still unset.
    /// </summary>
    private static readonly Lazy<ControllerDefinition> Controller = new(() => BuildController(FighterHooks.StandIn));

    /// <summary>
    /// Pairs a slot with its colour, written as 0xRRGGBB, to keep the skin lists short.
    /// </summary>
    private static (MaterialSlot, Vector4) C(MaterialSlot slot, int rgb) => (slot, Skin.Hex(rgb));

    /// <summary>
    /// Both skins fill the same five slots, the ones the parts below draw with; a part in a new
    /// slot needs a colour in each skin.
    /// </summary>
    public static readonly CharacterDefinition Definition = new("Dragon", Rig,
        [
            new Skin("Ember Drake", C(MaterialSlot.Cloth, 0x7a1e16), C(MaterialSlot.Armour, 0xd8a048), C(MaterialSlot.Mask, 0x2a1a14), C(MaterialSlot.Sash, 0xa8441c), C(MaterialSlot.Glow, 0xffc020)),
            new Skin("Jade Drake", C(MaterialSlot.Cloth, 0x1f5a3a), C(MaterialSlot.Armour, 0xc8c070), C(MaterialSlot.Mask, 0x1a2018), C(MaterialSlot.Sash, 0x3e8a5a), C(MaterialSlot.Glow, 0xff5020)),
        ],
        m =>
        {
            static BoneWeight B(string bone) => BoneWeight.Only(bone);
            static BoneWeight Mix(string a, string b, float share) => BoneWeight.Blend(a, b, share);
            // One smooth body from the tail's tip to the shoulders, bending with the tail; the neck rising from it.
            m.Skinned("Body", MaterialSlot.Cloth, "Dragon Body", b =>
            {
                // Ring centres are in model space, unlike the rigid parts further down, which are
                // placed relative to their bone. Most tail rings sit right on a joint (Tail4 is at
                // z = -2.52) and share their weight between the two bones meeting there, so the
                // skin bends instead of breaking.
                b.Tube(
                [
                    new Ring(new Vector3(0, 0.87f, -3.0f), 0.035f, 0.03f, B("Tail4")),
                    new Ring(new Vector3(0, 0.89f, -2.52f), 0.09f, 0.08f, Mix("Tail4", "Tail3", 0.7f)),
                    new Ring(new Vector3(0, 0.92f, -2.02f), 0.15f, 0.13f, Mix("Tail3", "Tail2", 0.8f)),
                    new Ring(new Vector3(0, 0.97f, -1.47f), 0.22f, 0.2f, Mix("Tail2", "Tail1", 0.8f)),
                    new Ring(new Vector3(0, 1.01f, -0.9f), 0.31f, 0.29f, Mix("Tail1", "Body", 0.6f)),
                    new Ring(new Vector3(0, 1.03f, -0.38f), 0.45f, 0.44f, B("Body"), 2.3f),
                    new Ring(new Vector3(0, 1.04f, 0.1f), 0.48f, 0.5f, Mix("Body", "Chest", 0.5f), 2.3f),
                    new Ring(new Vector3(0, 1.09f, 0.55f), 0.47f, 0.5f, B("Chest"), 2.3f),
                    new Ring(new Vector3(0, 1.17f, 0.88f), 0.34f, 0.36f, Mix("Chest", "Neck1", 0.7f), 2.2f),
                ], 12, startCap: 0.05f, endCap: 0.12f, along: Vector3.UnitZ, across: Vector3.UnitX);
                // The neck starts inside the last body ring and hangs wholly on Chest there, so no
                // gap opens at the shoulders when the neck swings. It climbs diagonally, so its
                // axis is taken from its two end points rather than from Z.
                var neckFrom = new Vector3(0, 1.14f, 0.78f);
                var neckTo = new Vector3(0, 1.9f, 1.43f);
                b.Tube(
                [
                    new Ring(neckFrom, 0.32f, 0.32f, B("Chest")),
                    new Ring(new Vector3(0, 1.33f, 1.0f), 0.24f, 0.25f, Mix("Neck1", "Chest", 0.8f)),
                    new Ring(new Vector3(0, 1.62f, 1.22f), 0.19f, 0.2f, Mix("Neck2", "Neck1", 0.7f)),
                    new Ring(neckTo, 0.16f, 0.17f, Mix("Head", "Neck2", 0.5f)),
                ], 10, along: neckTo - neckFrom, across: Vector3.UnitX);
                // The head: a long skull narrowing to the snout, and the lower jaw on its own bone.
                b.Tube(
                [
                    new Ring(new Vector3(0, 1.94f, 1.36f), 0.16f, 0.15f, B("Head"), 2.6f),
                    new Ring(new Vector3(0, 1.95f, 1.56f), 0.19f, 0.16f, B("Head"), 2.8f),
                    new Ring(new Vector3(0, 1.91f, 1.78f), 0.13f, 0.1f, B("Head"), 2.8f),
                    new Ring(new Vector3(0, 1.89f, 1.96f), 0.09f, 0.07f, B("Head"), 2.6f),
                ], 8, startCap: 0.05f, endCap: 0.04f, along: Vector3.UnitZ, across: Vector3.UnitX);
                b.Tube(
                [
                    new Ring(new Vector3(0, 1.81f, 1.5f), 0.14f, 0.05f, B("Jaw"), 2.6f),
                    new Ring(new Vector3(0, 1.79f, 1.72f), 0.11f, 0.04f, B("Jaw"), 2.6f),
                    new Ring(new Vector3(0, 1.78f, 1.9f), 0.07f, 0.03f, B("Jaw"), 2.4f),
                ], 8, startCap: 0.02f, endCap: 0.03f, along: Vector3.UnitZ, across: Vector3.UnitX);
                // Legs from the shoulders and hips, bending at the knee.
                foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    string side = x < 0 ? "Left" : "Right";
                    // Each leg starts at its hip joint in model space, 0.02 further out than the
                    // bone; the hind legs are thicker (0.24 against 0.19).
                    foreach (var (leg, at, r) in new[] { ("Front", new Vector3(0.38f * x, 0.92f, 0.63f), 0.19f), ("Hind", new Vector3(0.44f * x, 0.92f, -0.35f), 0.24f) })
                    {
                        string thigh = side + leg + "Leg", shin = side + leg + "Shin", foot = side + leg + "Foot";
                        // The radii are shares of r, so one profile serves front and hind. The
                        // ring 0.41 below the joint is the knee, at LegLength, and splits its
                        // weight between thigh and shin; the last ring, at 0.8, ends just above
                        // the ankle at 0.82.
                        b.Tube(
                        [
                            new Ring(at + new Vector3(0, 0.2f, 0), r * 1.15f, r * 1.3f, Mix(thigh, leg == "Front" ? "Chest" : "Body", 0.6f)),
                            new Ring(at + new Vector3(0, -0.08f, 0.02f), r, r * 1.1f, B(thigh)),
                            new Ring(at + new Vector3(0, -0.41f, 0.03f), r * 0.66f, r * 0.7f, Mix(thigh, shin, 0.5f)),
                            new Ring(at + new Vector3(0, -0.6f, 0f), r * 0.6f, r * 0.62f, B(shin)),
                            new Ring(at + new Vector3(0, -0.8f, 0f), r * 0.45f, r * 0.48f, Mix(shin, foot, 0.6f)),
                        ], 8);
                    }
                }
            });
            // Repeats the body's rings from Tail2 to the shoulders with each radius 0.008 larger
            // and the same weights, so the plates lie just over the skin and bend with it. The arc
            // keeps them to a strip of the girth. A change to those body rings must be made here
            // as well, or the skin pokes through.
            m.Skinned("Belly Plates", MaterialSlot.Armour, "Dragon Belly", b => b.Tube(
            [
                new Ring(new Vector3(0, 0.97f, -1.47f), 0.228f, 0.208f, Mix("Tail2", "Tail1", 0.8f)),
                new Ring(new Vector3(0, 1.01f, -0.9f), 0.318f, 0.298f, Mix("Tail1", "Body", 0.6f)),
                new Ring(new Vector3(0, 1.03f, -0.38f), 0.458f, 0.448f, B("Body"), 2.3f),
                new Ring(new Vector3(0, 1.04f, 0.1f), 0.488f, 0.508f, Mix("Body", "Chest", 0.5f), 2.3f),
                new Ring(new Vector3(0, 1.09f, 0.55f), 0.478f, 0.508f, B("Chest"), 2.3f),
                new Ring(new Vector3(0, 1.17f, 0.88f), 0.348f, 0.368f, Mix("Chest", "Neck1", 0.7f), 2.2f),
            ], 12, along: Vector3.UnitZ, across: Vector3.UnitX, arc: 0.28f));
            // Two ridges go on each of Chest, Body and Tail1, with z counted afresh for each bone
            // because parts are placed in bone space. Ridge 3 (i = 2) sits on Body at z = 0.15
            // with radius 0.084 and height 0.26; the row shrinks towards the tail.
            for (int i = 0; i < 6; i++)
                m.Part(i < 2 ? "Chest" : i < 4 ? "Body" : "Tail1", Shapes.Cone(0.1f - i * 0.008f, 0.3f - i * 0.02f), MaterialSlot.Mask,
                    new Vector3(0, 0.48f - i * 0.04f, i < 2 ? -0.05f - i * 0.35f : i < 4 ? 0.15f - (i - 2) * 0.4f : -0.05f - (i - 4) * 0.35f), new Vector3(-22, 0, 0), name: $"Spine Ridge {i + 1}");
            m.Part("Neck2", Shapes.Cone(0.07f, 0.22f), MaterialSlot.Mask, new Vector3(0, 0.2f, -0.05f), new Vector3(-35, 0, 0), name: "Neck Ridge");
            // The body runs once per side; x mirrors positions and the sideways tilt, and side
            // picks the bones by name.
            m.Pair((side, x) =>
            {
                m.Part("Head", Shapes.Cone(0.065f, 0.46f), MaterialSlot.Mask, new Vector3(0.12f * x, 0.16f, -0.1f), new Vector3(-68, 0, -16 * x), name: side + " Horn");
                m.Part("Head", Shapes.Sphere(0.035f), MaterialSlot.Glow, new Vector3(0.15f * x, 0.08f, 0.22f), scale: new Vector3(0.7f, 0.8f, 1.2f), name: side + " Eye");
                m.Part("Jaw", Shapes.Cone(0.02f, 0.07f), MaterialSlot.Armour, new Vector3(0.06f * x, 0.03f, 0.36f), name: side + " Fang");
                // Wings: a bony arm and a membrane for each half.
                m.Part(side + "Wing", Shapes.Capsule(0.06f, 1.15f), MaterialSlot.Mask, new Vector3(0.53f * x, 0.04f, -0.07f), new Vector3(0, 0, 90), name: side + " Wing Arm");
                // The membrane is a thin sheet seen from above and below, hence double-sided.
                m.Part(side + "Wing", Shapes.Wedge(1.2f, 1.3f, 0.02f), MaterialSlot.Sash, new Vector3(0.55f * x, 0f, -0.7f), new Vector3(-90, 0, 0), doubleSided: true, name: side + " Wing Membrane");
                m.Part(side + "WingTip", Shapes.Capsule(0.045f, 1.05f), MaterialSlot.Mask, new Vector3(0.5f * x, 0.02f, -0.05f), new Vector3(0, 0, 90), name: side + " Wing Finger");
                m.Part(side + "WingTip", Shapes.Wedge(1.0f, 1.3f, 0.02f), MaterialSlot.Sash, new Vector3(0.45f * x, 0f, -0.65f), new Vector3(-90, 0, 0), doubleSided: true, name: side + " Wing Tip Membrane");
                foreach (var leg in new[] { "Front", "Hind" })
                {
                    // The box is 0.11 high and centred 0.045 below the ankle, so its sole is 0.045
                    // + 0.055 = 0.1 down, which is AnkleHeight. Change one and the planted feet
                    // sink or float.
                    m.Part(side + leg + "Foot", Shapes.Box(0.26f, 0.11f, 0.34f), MaterialSlot.Mask, new Vector3(0, -0.045f, 0.08f), name: $"{side} {leg} Foot");
                    // k runs from -1 to 1, giving claws 1 to 3 at x = -0.08, 0 and 0.08.
                    for (int k = -1; k <= 1; k++)
                        m.Part(side + leg + "Foot", Shapes.Cone(0.03f, 0.13f), MaterialSlot.Armour, new Vector3(k * 0.08f, -0.06f, 0.29f), new Vector3(90, 0, 0), name: $"{side} {leg} Claw {k + 2}");
                }
            });
            m.Part("Tail4", Shapes.Wedge(0.34f, 0.4f, 0.04f), MaterialSlot.Mask, new Vector3(0, 0, -0.62f), new Vector3(-90, 0, 0), name: "Tail Blade");
            // Both points hang on the jaw, so they follow the mouth as it opens and the head as it
            // sweeps.
            m.Point("Jaw", Mannequin.HitPointName, new Vector3(0, 0, 0.45f));
            m.Point("Jaw", "FireMouth", new Vector3(0, 0.05f, 0.62f));
        },
        () => Controller.Value, shadowRadius: 1.4f);

    /// <summary>The dragon's clips (built on first use).</summary>
    public static readonly Lazy<IReadOnlyDictionary<string, AnimationClip>> Clips = new(BuildClips);

    /// <summary>Wings folded, neck raised, tail trailing.</summary>
    private static Pose Rest() => new Pose()
        .Set("Neck1", -8f).Set("Neck2", -6f).Set("Head", 18f).Set("Jaw", 4f)
        .Set("Tail1", 6f).Set("Tail2", 4f).Set("Tail3", 3f).Set("Tail4", 2f)
        .Set("LeftWing", 60f, -62f, -28f).Set("RightWing", 60f, 62f, 28f)
        .Set("LeftWingTip", 0f, -45f, 0f).Set("RightWingTip", 0f, 45f, 0f);

    /// <summary>
    /// Overwrites only the wing bones of a fresh Rest. Left and right share their first angle and
    /// have opposite signs in the other two, which mirrors the wings.
    /// </summary>
    private static Pose Spread() => Rest()
        .Set("LeftWing", 8f, -12f, -32f).Set("RightWing", 8f, 12f, 32f)
        .Set("LeftWingTip", 0f, -18f, 8f).Set("RightWingTip", 0f, 18f, -8f);

    private static Dictionary<string, AnimationClip> BuildClips()
    {
        // Keyed by the clip's own name, matched exactly. A second clip of the same name throws
        // here, and BuildController fails on a name that is missing.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        void Add(AnimationClip c) => clips.Add(c.Name, c);
        var rest = Rest();
        Add(new ClipSketch("DragonIdle", 3f, loop: true).RootBone("Body")
            .Key(0f, rest)
            .Overlay((t, p) =>
            {
                // One full turn over the clip's 3 seconds. Everything below uses a or 2a, so the
                // last frame meets the first and the loop has no jump; a factor such as 1.5 would
                // break that.
                float a = MathF.Tau * t / 3f;
                p.HipsOffset = new Vector3(0, 0.02f * MathF.Sin(a * 2f), 0);
                p.Add("Chest", -2f * MathF.Sin(a * 2f), 0, 0);
                p.Add("Neck1", 0, 6f * MathF.Sin(a), 0);
                p.Add("Head", 3f * MathF.Sin(a * 2f + 1f), 8f * MathF.Sin(a + 0.5f), 0);
                // Each tail bone runs 0.7 radians behind the one before it, so the sway travels as
                // a wave towards the tip.
                for (int i = 1; i <= 4; i++) p.Add($"Tail{i}", 0, 7f * MathF.Sin(a - i * 0.7f), 0);
                p.Add("LeftWing", 0, 0, -3f * MathF.Sin(a * 2f));
                p.Add("RightWing", 0, 0, 3f * MathF.Sin(a * 2f));
                return p;
            }).Build());
        Add(Walk());

        // The wind-up pose, shared by the bite and the fire; a change shows in both.
        var reared = rest.With(p => p.Set("Chest", -14f).Set("Neck1", -30f).Set("Neck2", -10f).Set("Head", 10f).Set("Jaw", 30f));
        var strike = rest.With(p => p.Set("Chest", 8f).Set("Neck1", 40f).Set("Neck2", 10f).Set("Head", -10f).Set("Jaw", 2f));
        // The jaw is still open at 0.6 s and shut at 0.68 s, and the events fall between, at 0.66
        // s. The root's 0.6 step forward ends with the strike, so the body arrives with the bite.
        Add(new ClipSketch("DragonBite", 1.3f).RootBone("Body")
            .Key(0f, rest)
            .Key(0.45f, reared, Ease.InOut)
            .Key(0.6f, strike.With(p => p.Set("Jaw", 40f)), Ease.InCubic)
            .Key(0.68f, strike, Ease.OutCubic)
            .Key(1.3f, rest, Ease.InOut)
            .Root(0.68f, new Vector3(0, 0, 0.6f), ease: Ease.InCubic)
            .Event(0.66f, "AttackEvents")
            .Event(0.66f, "CameraShake").Build());
        var breathe = rest.With(p => p.Set("Chest", 4f).Set("Neck1", 28f).Set("Neck2", 8f).Set("Head", -4f).Set("Jaw", 36f));
        // The breathing pose is held from 0.85 s to 2.7 s, and the two fire events and the head
        // sweep use the same times. Move them together, or the flame will pour from a closed or
        // resting mouth.
        Add(new ClipSketch("DragonFire", 3.4f).RootBone("Body")
            .Key(0f, rest)
            .Key(0.6f, reared.With(p => p.Set("Jaw", 8f).Set("Chest", -18f)), Ease.InOut)
            .Key(0.85f, breathe, Ease.OutCubic)
            .Key(2.7f, breathe.With(p => p.Set("Neck1", 26f, -12f, 0f)), Ease.Linear)
            .Key(3.4f, rest, Ease.InOut)
            .Overlay((t, p) =>
            {
                // The head sweeps while the fire pours.
                if (t > 0.85f && t < 2.7f) p.Add("Neck2", 0, 18f * MathF.Sin((t - 0.85f) * 2.2f), 0);
                return p;
            })
            .Event(0.85f, "OnFireBreathStart")
            .Event(2.7f, "OnFireBreathEnd").Build());
        var roar = Spread().With(p => p.Set("Chest", -16f).Set("Neck1", -34f).Set("Neck2", -18f).Set("Head", -20f).Set("Jaw", 42f));
        Add(new ClipSketch("DragonRoar", 2.4f).RootBone("Body")
            .Key(0f, rest)
            .Key(0.5f, roar, Ease.InOut)
            .Key(1.8f, roar.With(p => p.Set("Head", -26f).Set("Jaw", 46f)), Ease.Linear)
            .Key(2.4f, rest, Ease.InOut)
            .Overlay((t, p) =>
            {
                // Shakes the head only while the roar is held. The two rates, 40 and 31 radians a
                // second, differ so that turn and tilt do not move in step.
                if (t > 0.5f && t < 1.8f) p.Add("Head", 0, 4f * MathF.Sin(t * 40f), 2f * MathF.Sin(t * 31f));
                return p;
            })
            .Event(0.55f, "RoarEvents")
            .Event(0.55f, "CameraShake").Build());
        // Snaps back in 0.12 s and recovers over the remaining 0.68 s; the recoil is a hips
        // offset, with no root motion, so the dragon keeps its ground.
        Add(new ClipSketch("DragonHit", 0.8f).RootBone("Body")
            .Key(0f, rest)
            .Key(0.12f, rest.With(p => { p.Set("Chest", -10f, 10f, 0f).Set("Neck1", -20f, 20f, 0f).Set("Head", 10f, 20f, 10f).Set("Jaw", 26f); p.HipsOffset = new Vector3(0, 0.05f, -0.1f); }), Ease.OutCubic)
            .Key(0.8f, rest, Ease.InOut).Build());
        // The collapsed pose: hips half a metre lower, front and hind thighs swung in opposite
        // directions, and left and right legs splayed by opposite angles.
        var down = rest.With(p =>
        {
            p.Set("Body", 0f, 0f, 12f).Set("Chest", 6f).Set("Neck1", 50f, 20f, 0f).Set("Neck2", 20f, 10f, 0f).Set("Head", 20f, 10f, 30f).Set("Jaw", 20f);
            foreach (var side in new[] { "Left", "Right" })
                foreach (var leg in new[] { "Front", "Hind" })
                    p.Set(side + leg + "Leg", leg == "Front" ? -70f : 70f, 0f, side == "Left" ? -30f : 30f).Set(side + leg + "Shin", leg == "Front" ? 60f : -40f);
            p.Set("LeftWing", 20f, -30f, 10f).Set("RightWing", 10f, 40f, -20f);
            p.HipsOffset = new Vector3(0, -0.5f, 0);
        });
        // The body lands at 1.4 s, together with the camera shake, and the repeated key holds it
        // still to the end.
        Add(new ClipSketch("DragonDeath", 2.4f).RootBone("Body")
            .Key(0f, rest)
            .Key(0.4f, Spread().With(p => p.Set("Neck1", -40f).Set("Head", -20f).Set("Jaw", 40f)), Ease.OutCubic)
            .Key(1.4f, down, Ease.InCubic)
            .Key(2.4f, down, Ease.Linear)
            .Event(1.4f, "CameraShake").Build());
        return clips;
    }

    /// <summary>A four-beat walk: each foot plants for 55 % of the cycle while the body moves over it.</summary>
    private static AnimationClip Walk()
    {
        // The hips are lowered by 0.14 so the legs can reach. At full stride the foot is 0.396
        // ahead of the hip: from the full height of 0.82 that needs about 0.91 of leg, more than
        // the 0.82 there is, while from 0.68 it needs about 0.79. A longer stride needs a larger
        // drop.
        const float speed = 1.2f, cycle = 1.2f, stance = 0.55f, drop = 0.14f, lift = 0.18f;
        // The ground covered while a foot is down: 1.2 m/s for 0.55 of 1.2 s, or 0.792 m.
        float stanceLength = speed * stance * cycle;
        var body = Rig.Bones[Rig.IndexOf("Body")].LocalPosition;
        var chest = Rig.Bones[Rig.IndexOf("Chest")].LocalPosition;
        (string Name, float Phase, bool Front, float Side)[] legs =
        [
            ("LeftHind", 0f, false, -1f), ("LeftFront", 0.25f, true, -1f), ("RightHind", 0.5f, false, 1f), ("RightFront", 0.75f, true, 1f),
        ];
        // Gives the whole pose at time t in seconds. The body's sway is set first and the legs are
        // then solved against it, so the feet hold their targets whatever the trunk does.
        Gait.PoseSample At(float t)
        {
            float p = t / cycle;
            var pose = Rest();
            float a = MathF.Tau * p;
            // The body bobs twice per cycle, between 0.115 and 0.165 below its rest height.
            pose.HipsOffset = new Vector3(0, -drop + 0.025f * MathF.Cos(2f * a), 0);
            pose.Add("Body", 0, 3f * MathF.Sin(a), 2f * MathF.Sin(a));
            pose.Add("Chest", 0, -4f * MathF.Sin(a), 0);
            pose.Add("Neck1", 2f * MathF.Sin(2f * a), 5f * MathF.Sin(a + 0.5f), 0);
            pose.Add("Head", -2f * MathF.Sin(2f * a), -4f * MathF.Sin(a + 0.5f), 0);
            for (int i = 1; i <= 4; i++) pose.Add($"Tail{i}", 0, 9f * MathF.Sin(a - i * 0.8f), 0);
            var sample = Gait.FromEuler(pose);
            // A bone missing from the sample counts as unrotated.
            var bodyRot = sample.Rotations.TryGetValue("Body", out var br) ? br : Quaternion.Identity;
            var bodyPos = body + pose.HipsOffset;
            // Works out by hand where the chest ends up, parent rotation first, because the front
            // legs hang from it. This must follow all the Body and Chest sway above, or the front
            // feet would slide.
            var chestRot = bodyRot * (sample.Rotations.TryGetValue("Chest", out var cr) ? cr : Quaternion.Identity);
            var chestPos = bodyPos + Vector3.Transform(chest, bodyRot);
            foreach (var (name, phase, front, side) in legs)
            {
                var hip = Rig.Bones[Rig.IndexOf(name + "Leg")].LocalPosition;
                // Where the foot sits under its hip at rest, in the dragon's space.
                var under = new Vector3(side * (MathF.Abs(hip.X) + 0.04f), AnkleHeight, front ? body.Z + chest.Z + hip.Z : body.Z + hip.Z);
                // Wraps the leg's own place in the cycle into 0 to 1: at p = 0.9 a phase of 0.25
                // gives 1.15, which becomes 0.15. Zero is the moment the foot lands.
                float f = p + phase;
                f -= MathF.Floor(f);
                float d, h = 0f;
                // On the ground the foot goes evenly from 0.396 ahead to 0.396 behind in 0.66 s.
                // That is 1.2 m/s backwards, which cancels the root motion.
                if (f < stance) d = (0.5f - f / stance) * stanceLength;
                else
                {
                    float u = (f - stance) / (1f - stance);
                    // The foot's backward ground speed, expressed per unit of u: -1.2 × 0.45 × 1.2
                    // = -0.648. Using it at both ends of the swing makes the foot leave and meet
                    // the ground at ground speed, without a jerk.
                    float tangent = -speed * (1f - stance) * cycle;
                    float u2 = u * u, u3 = u2 * u;
                    // A cubic Hermite curve from 0.396 behind to 0.396 ahead. With equal end
                    // slopes it passes exactly under the hip at u = 0.5, where the lift also
                    // peaks.
                    d = (2 * u3 - 3 * u2 + 1) * (-0.5f * stanceLength) + (u3 - 2 * u2 + u) * tangent
                        + (-2 * u3 + 3 * u2) * (0.5f * stanceLength) + (u3 - u2) * tangent;
                    h = lift * MathF.Sin(MathF.PI * u);
                }
                var ankle = under + new Vector3(0, h, d);
                // Front legs are children of Chest and hind legs of Body, so each is solved in the
                // frame of its own parent.
                var parentPos = front ? chestPos : bodyPos;
                var parentRot = front ? chestRot : bodyRot;
                // Opposite poles make the front and hind knees bend in opposite directions.
                var pole = front ? new Vector3(0, 0, -1) : new Vector3(0, 0, 1);
                Gait.SolveLeg(parentPos, parentRot, hip, ankle, Quaternion.Identity, pole, LegLength, ShinLength, out var thigh, out var shin, out var foot);
                sample.Rotations[name + "Leg"] = thigh;
                sample.Rotations[name + "Shin"] = shin;
                sample.Rotations[name + "Foot"] = foot;
            }
            return sample;
        }
        var builder = new AnimationClipBuilder("DragonWalk", cycle, loop: true);
        Gait.Fill(builder, At, Rig.Bones.Select(b => b.Name), "Body");
        // Must be the same speed the stance was worked out with, or the planted feet skate.
        builder.RootMotionLinear(new Vector3(0, 0, speed));
        // A foot lands when its wrapped phase is 0, at 1 - phase of the cycle: LeftFront at 0.75 ×
        // 1.2 = 0.9 s. The remainder turns LeftHind's 1 into 0, so its step falls at the start of
        // the loop.
        foreach (var (_, phase, _, _) in legs) builder.Event(((1f - phase) % 1f) * cycle, "FootStep");
        return builder.Build();
    }

    /// <summary>The dragon's controller with the state hooks of <paramref name="hooks"/> (the character's own uses the stand-ins).</summary>
    public static ControllerDefinition BuildController(FighterHooks hooks)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        var clips = Clips.Value;
        var c = new ControllerBuilder("Dragon")
            .Floats("Forward", "Turn", "Jump", "JumpLeg")
            .Bool("OnGround", true)
            .Bools("Crouch", "BattleMode", "ArcherMode", "AttackMode", "Attacking", "Invincible", "RotationFreeze", "Dashing")
            .Ints("DamageType", "AutoDodge", "RoarType")
            .Triggers("Attack", "Damage", "Death", "Killed", "Fire");
        var layer = c.Layer("Base");
        // Forward at 0 is pure idle and at 0.6 pure walk, with a mix of the two between.
        var grounded = layer.State("Grounded", new BlendTree1D("Forward").Add(clips["DragonIdle"], 0f).Add(clips["DragonWalk"], 0.6f))
            .Hook(hooks.AttackReset());
        var attack = layer.State("Attack", clips["DragonBite"]).Tag("Attack").Hook(hooks.Attack(new AttackWindow(0.45f, 0.6f)));
        // Hits during the fire and the roar are dropped (the fire must reach its end event).
        var fire = layer.State("Fire", clips["DragonFire"]).Hook(hooks.SetBool("RotationFreeze")).Hook(hooks.ResetTrigger("Damage"));
        var roar = layer.State("Roar", clips["DragonRoar"]).Hook(hooks.AttackReset()).Hook(hooks.ResetTrigger("Damage"));
        var damage = layer.State("Damage", clips["DragonHit"]).Hook(hooks.AttackReset());
        var death = layer.State("Death", clips["DragonDeath"]);
        grounded.To(attack).When("Attack").FixedDuration(0.15f);
        grounded.To(fire).When("Fire").FixedDuration(0.2f);
        attack.To(grounded).ExitTime(0.95f).FixedDuration(0.25f);
        // Leaves at 0.95 × 3.4 = 3.23 s, well after the event at 2.7 s that ends the fire; an exit
        // before that could skip the event.
        fire.To(grounded).ExitTime(0.95f).FixedDuration(0.3f);
        roar.To(grounded).ExitTime(0.95f).FixedDuration(0.3f);
        // Death can cut in from any state, fire and roar included, which Damage cannot.
        layer.FromAnyState(death).When("Death").FixedDuration(0.15f);
        grounded.To(damage).When("Damage").FixedDuration(0.08f);
        attack.To(damage).When("Damage").FixedDuration(0.08f);
        // Comes due at 0.64 s, before the return to Grounded at 0.72 s, so a hit with RoarType 3
        // roars and one with 2 falls through to the next line. RoarType is a whole number, so
        // "greater than 2.5" means 3 or more.
        damage.To(roar).ExitTime(0.8f).WhenGreater("RoarType", 2.5f).FixedDuration(0.2f);
        damage.To(grounded).ExitTime(0.9f).FixedDuration(0.25f);
        // Layers are numbered in the order they are added, so these two must stay after Base and
        // in this order to keep numbers 1 and 2.
        c.Layer("Dash").State("None");
        c.Layer("Archer", 0f).State("Aim");
        return c.Build();
    }
}
