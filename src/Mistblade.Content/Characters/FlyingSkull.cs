// The flying skull: a horned skull with glowing eyes and a snapping jaw, trailing three vertebrae, floating at head
// height with no legs. Its own small rig ("Body", "Skull", "Jaw", "Tail1".."Tail3"; Body maps to the hips and
// Skull to the head), clips and controller: layer 0 "Base" with "Grounded" (by "Forward": hover, fly), "Attack"
// (trigger "Attack"), "Damage" (trigger "Damage"), "Death" (trigger "Death"); layers 1 "Dash" and 2 "Archer" are
// empty so code written for every fighter finds them.
using System.Numerics;
using Mistblade.Content.Animation;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

/// <summary>
/// Builds the flying skull enemy: a seven-part concern of rig, skins, mesh, clips and controller
/// kept together because the bone names tie them to each other. Definition supplies the controller
/// through a Lazy field, whose first read calls BuildController, which in turn reads Clips and so
/// runs BuildClips. BuildController can also be called with other hooks, and the clips are then
/// shared between the controllers. Clip names link BuildClips to BuildController, and the parameter
/// names declared there are the ones its transitions test.
/// </summary>
public static class FlyingSkull
{
    /// <summary>
    /// Offsets are relative to the parent bone, so heights add up: Skull rests at 1.35 + 0.15 =
    /// 1.5, Jaw at 1.45, and the tail bones at 1.27, 1.17 and 1.08. The skinned meshes below use
    /// those summed positions, so moving a bone means moving its mesh.
    /// </summary>
    public static readonly SkeletonDefinition Rig = new SkeletonDefinition("FlyingSkull")
        .Bone("Body", null, new Vector3(0, 1.35f, 0), HumanBone.Hips)
        .Bone("Skull", "Body", new Vector3(0, 0.15f, 0), HumanBone.Head)
        .Bone("Jaw", "Skull", new Vector3(0, -0.05f, 0.04f))
        .Bone("Tail1", "Body", new Vector3(0, -0.08f, -0.14f))
        .Bone("Tail2", "Tail1", new Vector3(0, -0.1f, -0.1f))
        .Bone("Tail3", "Tail2", new Vector3(0, -0.09f, -0.09f));

    /// <summary>
    /// The factory depends on Clips, a static field initialised further down. Deferring it until
    /// Value is read lets the class finish initialising first; building it right here would find
    /// Clips still null.
    /// </summary>
    private static readonly Lazy<ControllerDefinition> Controller = new(() => BuildController(FighterHooks.StandIn));

    private static (MaterialSlot, Vector4) C(MaterialSlot slot, int rgb) => (slot, Skin.Hex(rgb));

    public static readonly CharacterDefinition Definition = new("Flying Skull", Rig,
        [
            new Skin("Bone", C(MaterialSlot.Armour, 0xe8dcc0), C(MaterialSlot.Mask, 0x1a1410), C(MaterialSlot.Glow, 0xff4a1a), C(MaterialSlot.Sash, 0x9a8a6a)),
            new Skin("Cursed", C(MaterialSlot.Armour, 0x9aa8a0), C(MaterialSlot.Mask, 0x101818), C(MaterialSlot.Glow, 0x40ff90), C(MaterialSlot.Sash, 0x5a6a60)),
        ],
        m =>
        {
            static BoneWeight B(string bone) => BoneWeight.Only(bone);
            // Body 1.35, Skull 1.5, Jaw 1.45 (0.04 forward).
            m.Skinned("Cranium", MaterialSlot.Armour, "Skull Cranium", b =>
            {
                // Five rings stacked from 1.45 to 1.76, widest at 1.58, make the skull narrow at
                // the face and round at the top.
                b.Tube(
                [
                    new Ring(new Vector3(0, 1.45f, 0.06f), 0.1f, 0.11f, B("Skull"), 2.4f),
                    new Ring(new Vector3(0, 1.5f, 0.03f), 0.15f, 0.16f, B("Skull"), 2.5f),
                    new Ring(new Vector3(0, 1.58f, 0.0f), 0.18f, 0.2f, B("Skull"), 2.3f),
                    new Ring(new Vector3(0, 1.68f, -0.02f), 0.17f, 0.19f, B("Skull"), 2.2f),
                    new Ring(new Vector3(0, 1.76f, -0.03f), 0.1f, 0.12f, B("Skull"), 2.1f),
                ], 10, startCap: 0.02f, endCap: 0.04f);
                // Cheekbones and the upper teeth.
                b.Tube([new Ring(new Vector3(0, 1.47f, 0.1f), 0.13f, 0.08f, B("Skull"), 3f), new Ring(new Vector3(0, 1.53f, 0.11f), 0.14f, 0.09f, B("Skull"), 3f)], 8, 0.01f, 0.01f);
                b.Strip(new Vector3(-0.07f, 1.41f, 0.16f), new Vector3(0.07f, 1.41f, 0.16f), Vector3.UnitY, 0.05f, 0.03f, B("Skull"));
            });
            m.Skinned("Jaw", MaterialSlot.Armour, "Skull Jaw", b =>
            {
                // The jaw lies front to back instead of upright, so its axes are given: along z,
                // with x as the width. It narrows from 0.12 to 0.08 towards the chin.
                b.Tube([new Ring(new Vector3(0, 1.38f, 0.02f), 0.12f, 0.04f, B("Jaw"), 2.6f), new Ring(new Vector3(0, 1.37f, 0.16f), 0.08f, 0.035f, B("Jaw"), 2.6f)], 8, 0.02f, 0.02f,
                    along: Vector3.UnitZ, across: Vector3.UnitX);
                // The lower teeth follow Jaw while the upper ones follow Skull, so opening the jaw
                // parts the two rows.
                b.Strip(new Vector3(-0.055f, 1.39f, 0.165f), new Vector3(0.055f, 1.39f, 0.165f), Vector3.UnitY, 0.035f, 0.025f, B("Jaw"));
            });
            m.Skinned("Sockets", MaterialSlot.Mask, "Skull Sockets", b =>
            {
                foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
                    b.Ellipsoid(new Vector3(0.068f * x, 1.555f, 0.155f), new Vector3(0.042f, 0.036f, 0.03f), B("Skull"), 3, 7, along: Vector3.UnitY, across: Vector3.UnitX);
                // The nose opening, a single dark spot on the centre line below the two sockets.
                b.Ellipsoid(new Vector3(0, 1.49f, 0.17f), new Vector3(0.018f, 0.025f, 0.015f), B("Skull"), 3, 5);
            });
            m.Skinned("Horns", MaterialSlot.Sash, "Skull Horns", b =>
            {
                foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
                    b.Tube(
                    [
                        new Ring(new Vector3(0.12f * x, 1.66f, 0.0f), 0.04f, 0.04f, B("Skull")),
                        new Ring(new Vector3(0.2f * x, 1.74f, -0.03f), 0.03f, 0.03f, B("Skull")),
                        new Ring(new Vector3(0.23f * x, 1.86f, -0.02f), 0.017f, 0.017f, B("Skull")),
                    ], 6, endCap: 0.05f);
            });
            // Parts are placed relative to their bone, unlike the skinned meshes: 1.5 + 0.055 puts
            // the eye at height 1.555, level with its socket, and z 0.17 sets it a little in front
            // of the socket's centre.
            m.Pair((side, x) => m.Part("Skull", Shapes.Sphere(0.024f), MaterialSlot.Glow, new Vector3(0.068f * x, 0.055f, 0.17f), name: side + " Eye"));
            m.Skinned("Spine", MaterialSlot.Armour, "Skull Spine", b =>
            {
                // Each vertebra is centred on its own tail bone's rest position, so it turns in
                // place as the chain bends.
                b.Ellipsoid(new Vector3(0, 1.27f, -0.14f), new Vector3(0.055f, 0.04f, 0.05f), B("Tail1"), 3, 6);
                b.Ellipsoid(new Vector3(0, 1.17f, -0.24f), new Vector3(0.045f, 0.034f, 0.042f), B("Tail2"), 3, 6);
                b.Ellipsoid(new Vector3(0, 1.08f, -0.33f), new Vector3(0.036f, 0.028f, 0.034f), B("Tail3"), 3, 6);
            });
            // A trail of ghostly fire behind the last vertebra.
            m.Part("Tail3", Shapes.Cone(0.06f, 0.32f), MaterialSlot.Glow, new Vector3(0, -0.06f, -0.12f), new Vector3(-130, 0, 0), name: "Wisp");
            m.Part("Skull", Shapes.Cone(0.09f, 0.3f), MaterialSlot.Glow, new Vector3(0, 0.12f, -0.16f), new Vector3(-120, 0, 0), name: "Flame");
            // At rest this is height 1.40 and z 0.16, right at the teeth. Hanging it on Jaw makes
            // it follow the bite.
            m.Point("Jaw", Mannequin.HitPointName, new Vector3(0, -0.05f, 0.12f));
        },
        () => Controller.Value, shadowRadius: 0.3f);

    /// <summary>The skull's clips (built on first use).</summary>
    public static readonly Lazy<IReadOnlyDictionary<string, AnimationClip>> Clips = new(BuildClips);

    /// <summary>
    /// The resting pose that the clips start from: jaw slightly open and the tail curling less at
    /// each vertebra.
    /// </summary>
    private static Pose Float() => new Pose().Set("Jaw", 6f).Set("Tail1", 18f).Set("Tail2", 14f).Set("Tail3", 10f);

    /// <summary>
    /// Keys each clip by its own name, compared exactly. BuildController looks the clips up by
    /// these names, so a rename here without one there throws when the controller is built.
    /// </summary>
    private static Dictionary<string, AnimationClip> BuildClips()
    {
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // Dictionary.Add throws on a repeated name, so two clips cannot silently replace one
        // another.
        void Add(AnimationClip c) => clips.Add(c.Name, c);
        var hover = Float();
        // One key holds the pose for the whole loop; the movement comes from the overlay.
        Add(new ClipSketch("SkullIdle", 2f, loop: true).RootBone("Body")
            .Key(0f, hover)
            .Overlay((t, p) =>
            {
                // One full turn per 2 second loop. The divisor has to equal the clip length, or
                // the pose jumps where the loop restarts.
                float a = MathF.Tau * t / 2f;
                // This assigns the offset, whereas Add below builds on the keyed angles; an offset
                // in the key would be overwritten.
                p.HipsOffset = new Vector3(0, 0.07f * MathF.Sin(a), 0);
                // The half-rate sine is 0 at both ends of the loop and peaks at 6 degrees after 1
                // second, so the second angle swings to one side only.
                p.Add("Body", 4f * MathF.Cos(a), 6f * MathF.Sin(a * 0.5f), 0);
                // Max drops the negative half of the wave, so the jaw opens three times a loop, up
                // to 6 + 6 = 12, and rests in between.
                p.Add("Jaw", 6f * MathF.Max(0, MathF.Sin(a * 3f)), 0, 0);
                // Different phases and growing swings down the chain keep the vertebrae from
                // moving as one stiff piece.
                p.Add("Tail1", 6f * MathF.Sin(a + 1f), 8f * MathF.Sin(a), 0);
                p.Add("Tail2", 8f * MathF.Sin(a + 2f), 10f * MathF.Sin(a + 0.6f), 0);
                p.Add("Tail3", 10f * MathF.Sin(a + 3f), 12f * MathF.Sin(a + 1.2f), 0);
                return p;
            }).Build());
        // Body tips 22 forward and Skull turns back 10, leaving the face tilted by only 12. The
        // root velocity moves it 2.8 * 0.8 = 2.24 forward in each loop.
        Add(new ClipSketch("SkullFly", 0.8f, loop: true).RootBone("Body")
            .Key(0f, hover.With(p => p.Set("Body", 22f).Set("Skull", -10f).Set("Tail1", 40f).Set("Tail2", 20f).Set("Tail3", 10f)))
            .RootVelocity(new Vector3(0, 0, 2.8f))
            .Overlay((t, p) =>
            {
                float a = MathF.Tau * t / 0.8f;
                // Bobs twice per loop, still ending where it began because the multiplier is
                // whole.
                p.HipsOffset = new Vector3(0, 0.04f * MathF.Sin(a * 2f), 0);
                p.Add("Tail1", 0, 14f * MathF.Sin(a), 0);
                // Each vertebra lags the one before by 0.8 radians and swings wider, so the sway
                // runs down the tail like a whip.
                p.Add("Tail2", 0, 20f * MathF.Sin(a - 0.8f), 0);
                p.Add("Tail3", 0, 26f * MathF.Sin(a - 1.6f), 0);
                return p;
            }).Build());
        // The wind-up: tilted back, raised and open-jawed, to contrast with the bite pose, which
        // pitches forward with the jaw shut.
        var reared = hover.With(p => { p.Set("Body", -24f).Set("Skull", -12f).Set("Jaw", 38f); p.HipsOffset = new Vector3(0, 0.12f, -0.15f); });
        var bite = hover.With(p => { p.Set("Body", 30f).Set("Skull", 6f).Set("Jaw", 0f).Set("Tail1", 50f); p.HipsOffset = new Vector3(0, -0.1f, 0.1f); });
        // Rears until 0.28, lunges open-jawed until 0.42 and snaps shut by 0.48, with the Bite
        // event at 0.46 inside that snap. The root keys match it: back 0.1, then forward to 1.1 by
        // 0.45.
        Add(new ClipSketch("SkullAttack", 0.9f).RootBone("Body")
            .Key(0f, hover)
            .Key(0.28f, reared, Ease.InOut)
            .Key(0.42f, bite.With(p => p.Set("Jaw", 40f)), Ease.InCubic)
            .Key(0.48f, bite, Ease.OutCubic)
            .Key(0.9f, hover, Ease.InOut)
            .Root(0.28f, new Vector3(0, 0, -0.1f))
            .Root(0.45f, new Vector3(0, 0, 1.1f), ease: Ease.InCubic)
            .Root(0.9f, new Vector3(0, 0, 1.2f))
            .Event(0.46f, "Bite").Build());
        // The knock-back of 0.45 is over by 0.15 seconds, while the pose takes until 0.55 to
        // recover.
        Add(new ClipSketch("SkullHit", 0.55f).RootBone("Body")
            .Key(0f, hover)
            .Key(0.1f, hover.With(p => { p.Set("Body", -30f, 0, 25f).Set("Jaw", 30f).Set("Tail1", -10f); p.HipsOffset = new Vector3(0, 0.15f, 0); }), Ease.OutCubic)
            .Key(0.55f, hover, Ease.InOut)
            .Root(0.15f, new Vector3(0, 0, -0.45f), ease: Ease.OutCubic).Build());
        // The offset is measured from Body's rest height: 1.35 - 1.32 leaves it 0.03 above the
        // ground, rolled 95 degrees onto its side.
        var dead = hover.With(p => { p.Set("Body", -10f, 30f, 95f).Set("Jaw", 34f).Set("Tail1", 60f).Set("Tail2", 40f).Set("Tail3", 30f); p.HipsOffset = new Vector3(0, -1.32f, 0); });
        // Jerks upwards, falls by 0.8, bounces 0.07 at 1.0 and settles. The camera shake is timed
        // to the landing, so move both together.
        Add(new ClipSketch("SkullDeath", 1.4f).RootBone("Body")
            .Key(0f, hover)
            .Key(0.2f, hover.With(p => { p.Set("Body", -40f).Set("Jaw", 40f); p.HipsOffset = new Vector3(0, 0.2f, 0); }), Ease.OutCubic)
            .Key(0.8f, dead, Ease.InCubic)
            .Key(1.0f, dead.With(p => p.HipsOffset = new Vector3(0, -1.25f, 0)), Ease.Out)
            .Key(1.4f, dead, Ease.In)
            .Event(0.8f, "ShakeCamera", 0.2f).Build());
        return clips;
    }

    /// <summary>The skull's controller with the state hooks of <paramref name="hooks"/> (the character's own uses the stand-ins).</summary>
    public static ControllerDefinition BuildController(FighterHooks hooks)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        var clips = Clips.Value;
        // Forward drives the blend below and the four triggers drive the transitions; their
        // spelling must match in both places.
        var c = new ControllerBuilder("FlyingSkull")
            .Floats("Forward", "Turn", "Jump", "JumpLeg")
            .Bool("OnGround", true)
            .Bools("Crouch", "BattleMode", "ArcherMode", "AttackMode", "Attacking", "Invincible", "RotationFreeze", "Dashing")
            .Ints("DamageType", "AutoDodge")
            .Triggers("Attack", "Damage", "Death", "Killed");
        var layer = c.Layer("Base");
        // Forward mixes the two clips: 0 is pure hover, 1 pure flight, 0.5 half of each.
        var grounded = layer.State("Grounded", new BlendTree1D("Forward").Add(clips["SkullIdle"], 0f).Add(clips["SkullFly"], 1f)).Hook(hooks.AttackReset());
        // The Bite event falls at 0.46 / 0.9, about 0.51 of the clip, so retiming the clip means
        // checking this window too.
        var attack = layer.State("Attack", clips["SkullAttack"]).Tag("Attack").Hook(hooks.Attack(new AttackWindow(0.4f, 0.6f)));
        // Uses the same reset hook as Grounded, because a hit can pull the skull out of Attack
        // before that state ends normally.
        var damage = layer.State("Damage", clips["SkullHit"]).Hook(hooks.AttackReset());
        var death = layer.State("Death", clips["SkullDeath"]);
        grounded.To(attack).When("Attack").FixedDuration(0.1f);
        // Exit time is a fraction of the clip, so the blend back starts at 0.95 * 0.9 = 0.855
        // seconds.
        attack.To(grounded).ExitTime(0.95f).FixedDuration(0.15f);
        layer.FromAnyState(death).When("Death").FixedDuration(0.1f);
        // Killed is a second trigger for the same death state, with the same blend.
        layer.FromAnyState(death).When("Killed").FixedDuration(0.1f);
        // AllowSelf lets a new hit restart the recoil while an earlier one is still playing.
        layer.FromAnyState(damage).When("Damage").FixedDuration(0.05f).AllowSelf();
        damage.To(grounded).ExitTime(0.9f).FixedDuration(0.15f);
        // Layers are numbered in the order they are added, so Dash must stay second and Archer
        // third to keep indices 1 and 2.
        c.Layer("Dash").State("None");
        c.Layer("Archer", 0f).State("Aim");
        return c.Build();
    }
}
