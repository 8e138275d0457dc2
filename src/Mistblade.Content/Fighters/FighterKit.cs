// FighterKit: the content pieces every fight needs, with their authored defaults in one place — a katana's hit
// box and trail, hurt boxes on a fighter's body on the "HurtBox" layer, dissolve-ready materials and the shader
// effect on a character model, the sound manager's clips, the particles manager's blood and hit effects, and the
// floating-text template with its pop-up animation (style 1 flies to a target, style 2 rises and fades).
// It builds pieces onto objects the caller gives; the characters themselves come from the character definitions.
using System.Numerics;
using Mistblade.Content.Animation;
using Mistblade.Content.Characters;
using Mistblade.Content.Effects;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Fighters;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Fighters;

/// <summary>What <see cref="FighterKit.AddCombatParts"/> put on a character.</summary>
public sealed record FighterParts(HitBox? HitBox, List<HurtBox> HurtBoxes, ShaderEffect Effect, AnimationEventSound Sounds);

public static class FighterKit
{
    // ---- authored defaults ----

    /// <summary>Health one katana blow takes.</summary>
    public const float KatanaDamage = 10f;

    /// <summary>Half extents of a katana's hit box around the blade's middle (thin across, long along the blade), metres.</summary>
    public static readonly Vector3 KatanaHalfExtents = new(0.06f, 0.06f, 0.38f);

    /// <summary>Seconds a swing's trail takes to fade.</summary>
    public const float TrailLifetime = 0.14f;

    /// <summary>Colour of a katana's trail at the blade.</summary>
    public static readonly Vector4 TrailColor = new(0.85f, 0.92f, 1f, 0.75f);

    /// <summary>Radius of the body hurt box (a capsule around the trunk), metres.</summary>
    public const float BodyHurtRadius = 0.32f;

    /// <summary>Radius of the head hurt box, metres.</summary>
    public const float HeadHurtRadius = 0.16f;

    /// <summary>Edge colour of the dissolve on character materials.</summary>
    public static readonly Vector4 DissolveEdgeColor = new(0.1f, 0.45f, 1f, 1f);

    /// <summary>Metres over which a character appears from the feet up: standing, never a torso floating over its shadow.</summary>
    public const float DissolveRise = 1.9f;

    /// <summary>Font size of the floating pop-up texts, reference pixels.</summary>
    public const float PopUpFontSize = 44f;

    /// <summary>Size of a pop-up text's box, reference pixels.</summary>
    public static readonly Vector2 PopUpSize = new(520f, 90f);

    /// <summary>How far a rising pop-up climbs, reference pixels.</summary>
    public const float PopUpRise = 110f;

    // ---- weapons and hurt boxes ----

    /// <summary>
    /// Puts a hit box on <paramref name="blade"/> (the object at the middle of a blade, forward along the blade) and
    /// a trail under it from the blade's base to its tip. The box is closed until an attack opens it.
    /// </summary>
    public static HitBox AddKatanaHitBox(SceneObject blade, float damage = KatanaDamage, Vector3? halfExtents = null, bool withTrail = true)
    {
        ArgumentNullException.ThrowIfNull(blade);
        var size = halfExtents ?? KatanaHalfExtents;
        var box = blade.AddComponent(new HitBox { Damage = damage, BoxSize = size });
        if (withTrail)
        {
            var trailObject = NewChild(blade, "Trail");
            trailObject.AddComponent(new WeaponTrail
            {
                BaseOffset = new Vector3(0f, 0f, -size.Z),
                TipOffset = new Vector3(0f, 0f, size.Z),
                Lifetime = TrailLifetime,
                Color = TrailColor,
                EndColor = TrailColor with { W = 0f },
            });
        }
        return box;
    }

    /// <summary>Makes <paramref name="colliderObject"/> hittable: on the "HurtBox" layer, its colliders triggers, with a hurt box.</summary>
    public static HurtBox MakeHurtBox(SceneObject colliderObject)
    {
        ArgumentNullException.ThrowIfNull(colliderObject);
        colliderObject.Layer = ProjectSettings.HurtBox;
        var colliders = new List<Collider>();
        colliderObject.GetComponents(colliders);
        foreach (var c in colliders) c.IsTrigger = true;
        return colliderObject.GetComponent<HurtBox>() ?? colliderObject.AddComponent<HurtBox>();
    }

    /// <summary>
    /// Gives a standing fighter of <paramref name="height"/> metres two hurt boxes: a capsule around the trunk under
    /// <paramref name="fighter"/> and a sphere on <paramref name="head"/> (the head bone; under the fighter when null).
    /// The body's hurt box comes first, so it is the one the fighter's own weapon skips.
    /// </summary>
    public static List<HurtBox> AddHurtBoxes(SceneObject fighter, float height = 1.8f, Transform? head = null)
    {
        ArgumentNullException.ThrowIfNull(fighter);
        if (!float.IsFinite(height) || height <= 0f) throw new ArgumentException($"Height must be above zero, got {height}.", nameof(height));
        var body = NewChild(fighter, "Body HurtBox");
        body.Transform.LocalPosition = new Vector3(0f, height * 0.55f, 0f);
        body.AddComponent(new CapsuleCollider { Radius = BodyHurtRadius, Height = height * 0.6f });

        var headBox = head != null ? NewChild(head.SceneObject, "Head HurtBox") : NewChild(fighter, "Head HurtBox");
        if (head == null) headBox.Transform.LocalPosition = new Vector3(0f, height - HeadHurtRadius, 0f);
        headBox.AddComponent(new SphereCollider { Radius = HeadHurtRadius });
        return [MakeHurtBox(body), MakeHurtBox(headBox)];
    }

    /// <summary>
    /// The combat parts of a spawned character (the root that <c>CharacterDefinition.Spawn</c> makes): a katana hit
    /// box on its blade point when it carries a weapon, hurt boxes on its trunk and head bone, the dissolve looks on
    /// its model and its animation sounds. The fighter component (a Humanoid kind), its body and movement are the
    /// caller's; give it <see cref="DeathCries"/> as its death sounds.
    /// </summary>
    public static FighterParts AddCombatParts(SceneObject character, float height = 1.8f, float damage = KatanaDamage)
    {
        ArgumentNullException.ThrowIfNull(character);
        var blade = character.Transform.FindDeep(Mannequin.HitPointName);
        var hitBox = blade != null ? AddKatanaHitBox(blade.SceneObject, damage) : null;
        var head = character.GetComponentInChildren<Skeleton>()?.GetBone(HumanBone.Head);
        var hurtBoxes = AddHurtBoxes(character, height, head);
        var model = character.Transform.Find("Model")?.SceneObject ?? character;
        var effect = AddShaderEffect(model);
        var sounds = AddAnimationSounds(character);
        return new FighterParts(hitBox, hurtBoxes, effect, sounds);
    }

    // ---- looks ----

    /// <summary>
    /// Switches every renderer on or below <paramref name="model"/> to the dissolve shader (keeping its colour and
    /// texture; renderers sharing a material keep sharing one) and adds a shader effect over them to the model.
    /// </summary>
    public static ShaderEffect AddShaderEffect(SceneObject model, bool playOnAwake = true)
    {
        ArgumentNullException.ThrowIfNull(model);
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers);
        var converted = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        foreach (var r in renderers)
        {
            var source = r.SharedMaterial ?? MeshRenderer.DefaultMaterial;
            if (!converted.TryGetValue(source, out var dissolve))
            {
                dissolve = DissolveMaterial(source);
                converted[source] = dissolve;
            }
            r.SharedMaterial = dissolve;
        }
        var existing = model.GetComponent<ShaderEffect>();
        if (existing != null)
        {
            existing.children = renderers;
            existing.GetMaterails();
            return existing;
        }
        // Fields first: on a running object the component starts (and gathers its materials) as it is added.
        return model.AddComponent(new ShaderEffect { PlayOnAwake = playOnAwake, DissolveColor = DissolveEdgeColor, DissolveRise = DissolveRise, children = renderers });
    }

    /// <summary>A copy of <paramref name="source"/> on the dissolve shader, whole (amount 0, no edge).</summary>
    public static Material DissolveMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var m = source.Clone($"{source.Name} (Dissolve)");
        m.Shader = Material.DissolveShader;
        m.SetFloat(ShaderProperties.DissolveAmount, 0f);
        m.SetFloat(ShaderProperties.DissolveWidth, 0f);
        m.SetFloat(ShaderProperties.DissolveEmission, 0.5f);
        m.SetColor(ShaderProperties.DissolveColor, DissolveEdgeColor);
        m.SetFloat(ShaderProperties.Metallic, 0f);
        return m;
    }

    // ---- managers ----

    /// <summary>A sound manager on <paramref name="host"/> with the sound bank's clips and a flat audio source.</summary>
    public static SoundManager AddSoundManager(SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var bank = SoundBank.Shared;
        var source = AudioSource.FindOrAdd(host);
        source.SpatialBlend = 0f;
        return host.AddComponent(new SoundManager
        {
            Detect = bank.Get(SoundNames.AlarmSting),
            Kill = bank.Get(SoundNames.StealthKill),
            Coins = bank.Get(SoundNames.CoinPickup),
            Win = bank.Get(SoundNames.CompletionSting),
            Fail = bank.Get(SoundNames.FailureSting),
            WaterSplash = bank.Get(SoundNames.Splash),
            Hurt = bank.GetList(SoundNames.HurtGrunts),
        });
    }

    /// <summary>A particles manager on <paramref name="host"/> with the blood and sword-spark templates.</summary>
    public static ParticlesManager AddParticlesManager(SceneObject host, float groundHeight = 0f)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.AddComponent(new ParticlesManager
        {
            BloodParticle = EffectTemplates.Blood(host.World, groundHeight),
            Hit = EffectTemplates.SwordSparks(host.World),
        });
    }

    /// <summary>The death cries, for a fighter's <see cref="Humanoid.Killed"/>.</summary>
    public static List<AudioClip> DeathCries() => SoundBank.Shared.GetList(SoundNames.DeathCries);

    /// <summary>
    /// The animation sounds of a fighter, under the names the shared clips pass to "PlaySound": the three sword
    /// swings, the two foot strikes (from <paramref name="footsteps"/>, grass by default), the landing, the climbing
    /// grip and the bubbles of a swimmer under water. Adds a
    /// positional audio source to the fighter when it has none.
    /// </summary>
    public static AnimationEventSound AddAnimationSounds(SceneObject fighter, IReadOnlyList<string>? footsteps = null)
    {
        ArgumentNullException.ThrowIfNull(fighter);
        var steps = footsteps ?? SoundNames.FootstepsGrass;
        if (steps.Count < 2) throw new ArgumentException("Two footstep sounds are needed (right and left).", nameof(footsteps));
        if (fighter.GetComponent<AudioSource>() == null) fighter.AddComponent(new AudioSource { SpatialBlend = 1f, MaxDistance = 40f });
        var sounds = fighter.GetComponent<AnimationEventSound>() ?? fighter.AddComponent<AnimationEventSound>();
        var bank = SoundBank.Shared;
        void Add(string name, string sound) => sounds.Sounds.Add(new AnimationSoundClip { SoundName = name, Sound = bank.Get(sound) });
        Add(ClipSounds.Swing1, SoundNames.SwordSwing1);
        Add(ClipSounds.Swing2, SoundNames.SwordSwing2);
        Add(ClipSounds.Swing3, SoundNames.SwordSwing3);
        Add(ClipSounds.StepRight, steps[0]);
        Add(ClipSounds.StepLeft, steps[1]);
        Add(ClipSounds.Land, SoundNames.Land);
        Add(ClipSounds.Grip, SoundNames.ClimbGrip);
        Add(ClipSounds.Bubbles, SoundNames.Bubbles);
        Add(ClipSounds.BowRelease, SoundNames.ArrowRelease);
        return sounds;
    }

    // ---- floating texts ----

    /// <summary>
    /// The floating-text template: a box with a text label, an opacity group and an animation controller whose int
    /// "Style" picks the pop-up (1 flies to a target and fades at the end, 2 pops, rises and fades). The clips drive
    /// the box through <see cref="PopUpCurves"/> and call <see cref="FloatingText.Deactive"/> at their end.
    /// </summary>
    public static FloatingText PopUpTextTemplate(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateTemplate("PopUp Text");
        root.Layer = ProjectSettings.Interface;
        var layout = root.AddComponent(new RectLayout { Size = PopUpSize, Pivot = Anchor.Center });
        layout.AnchorMin = layout.AnchorMax = Vector2.Zero;
        root.AddComponent<CanvasGroup>().BlocksInput = false;
        var label = InterfaceBuilder.CreateLabel(root.Transform, "Text", "", PopUpFontSize, TextFont.Heading);
        label.Effect = TextEffect.Outline;
        label.EffectColor = new Vector4(0f, 0f, 0f, 0.8f);
        var anim = root.AddComponent(new AnimationController { Definition = PopUpController, ApplyRootMotion = false });
        root.AddComponent(new PopUpCurves { Lift = label.GetComponent<RectLayout>() });
        return root.AddComponent(new FloatingText { anim = anim, FloatText = label });
    }

    private static readonly Lazy<ControllerDefinition> PopUpDefinition = new(BuildPopUpController);

    /// <summary>The pop-up animation controller (int "Style": 1 fly, 2 rise).</summary>
    public static ControllerDefinition PopUpController => PopUpDefinition.Value;

    private static ControllerDefinition BuildPopUpController()
    {
        var fly = new AnimationClipBuilder("PopUp Fly", 2.6f)
            .CurveKeys(PopUpCurves.ScaleCurve, new FloatKey(0f, 0.4f), new FloatKey(0.14f, 1.25f), new FloatKey(0.3f, 1f), new FloatKey(2.2f, 1f), new FloatKey(2.6f, 0.6f))
            .CurveKeys(PopUpCurves.AlphaCurve, new FloatKey(0f, 0f), new FloatKey(0.1f, 1f), new FloatKey(2.1f, 1f), new FloatKey(2.6f, 0f))
            .CurveKeys(PopUpCurves.RiseCurve, new FloatKey(0f, 0f))
            .Event(2.6f, nameof(FloatingText.Deactive))
            .Build();
        var rise = new AnimationClipBuilder("PopUp Rise", 1.3f)
            .CurveKeys(PopUpCurves.ScaleCurve, new FloatKey(0f, 0.5f), new FloatKey(0.12f, 1.3f), new FloatKey(0.28f, 1f))
            .CurveKeys(PopUpCurves.AlphaCurve, new FloatKey(0f, 0f), new FloatKey(0.08f, 1f), new FloatKey(0.7f, 1f), new FloatKey(1.3f, 0f))
            .CurveKeys(PopUpCurves.RiseCurve, new FloatKey(0f, 0f), new FloatKey(1.3f, PopUpRise, Mistblade.Engine.Animation.Ease.Out))
            .Event(1.3f, nameof(FloatingText.Deactive))
            .Build();

        var c = new ControllerBuilder("PopUp Text").Int("Style");
        var layer = c.Layer("Base");
        var wait = layer.State(FloatingText.WaitState);
        var flyState = layer.State("Fly", fly);
        var riseState = layer.State("Rise", rise);
        wait.To(flyState).WhenEquals("Style", 1).FixedDuration(0f);
        wait.To(riseState).WhenEquals("Style", 2).FixedDuration(0f);
        return c.Build();
    }

    private static SceneObject NewChild(SceneObject parent, string name) =>
        parent.IsTemplate ? parent.World.CreateTemplate(name, parent.Transform) : parent.Scene!.CreateObject(name, parent.Transform);
}
