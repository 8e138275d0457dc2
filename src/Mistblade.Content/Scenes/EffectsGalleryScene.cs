// EffectsGallery: every effect and material look of the game side by side, to look at and to measure the
// renderer with. Back row: fire breath burning a dummy, smoke, spell auras, water splash. Front row: the material
// looks (plain, dissolving, dissolved with an edge, hit flash, see-through, metallic), a swinging blade with its
// trail, sparks, blood, dust and coins; a soldier's sight cone sweeps the ground; a ninja stands with one foot on
// a step (foot IK) and another follows a floating orb with its upper body (aim IK). The camera blends between an
// overview and a close shot every few seconds and shakes now and then. The small demonstration components at
// the bottom replay the one-shot effects and animate the looks.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Effects;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Scenes;

/// <summary>
/// Build runs once and assembles the whole gallery from small helpers that create an object, set
/// its pose and attach components; after that the nested private components drive themselves on
/// every tick. They are wired through public fields set at creation, so the order inside Build
/// matters: the dummy, the blade pivot, the cone renderer and the orb must exist before the
/// components and cameras that point at them. Most motion is computed from the running clock and so
/// holds no state, while the one-shot spawners, the flashes and the camera shake count down private
/// timers.
/// </summary>
public static class EffectsGalleryScene
{
    public const string Name = "EffectsGallery";

    private static readonly Vector4 Cloth = new(0.2f, 0.22f, 0.3f, 1f);
    private static readonly Vector4 Stone = new(0.55f, 0.53f, 0.5f, 1f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.5f)),
            FogStart = 35f,
            FogEnd = 140f,
        });

        // Terrain
        Solid(scene, "Ground", MeshPrimitives.Box(new Vector3(44, 1, 30)), new Vector4(0.4f, 0.52f, 0.34f, 1), new Vector3(0, -0.5f, 2)).Layer = ProjectSettings.Ground;
        // The ground box is 1 thick and centred at -0.5, so its top is y = 0. The walk is 0.02
        // thick and centred at 0.01, so its top face lies 0.02 above the ground and the two
        // surfaces do not flicker against each other.
        Solid(scene, "Walk", MeshPrimitives.Box(new Vector3(40, 0.02f, 2.2f)), new Vector4(0.62f, 0.56f, 0.45f, 1), new Vector3(0, 0.01f, 2.5f));

        // Back row: fire, smoke, auras, water
        var fire = Place(scene, EffectTemplates.FireBreath(world), new Vector3(-7.5f, 1.3f, 8.5f), EulerAngles.ToQuaternion(0f, 90f, 0f));
        // Turning the cone -90 degrees about Z lays its upward axis along +X, the direction from
        // the fire at x = -7.5 to the dummy at x = -3.2.
        Solid(scene, "Fire Nozzle", MeshPrimitives.Cone(0.3f, 0.8f), Stone, new Vector3(-7.9f, 1.3f, 8.5f)).Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        var dummy = Figure(scene, "Burn Dummy", new Vector3(-3.2f, 0f, 8.5f), new Material(Material.LitShader, "Dummy") { Color = new Vector4(0.75f, 0.65f, 0.5f, 1) });
        dummy.Tag = Tags.Player;
        dummy.AddComponent(new ParticleCollider { Radius = 0.4f, Height = 1.8f });
        // The handler goes on the fire, not on the dummy: OnParticleCollision names the object
        // that was hit as its second argument, and BurnFlash ignores whatever is not its Victim.
        fire.AddComponent(new BurnFlash { Victim = dummy });
        Label(dummy, "Fire breath", 2.2f);

        // The cylinder is 0.3 high and centred at 0.15, so its top is at 0.3, which is the height
        // at which the smoke is placed.
        Solid(scene, "Campfire", MeshPrimitives.Cylinder(0.5f, 0.3f), new Vector4(0.3f, 0.22f, 0.16f, 1), new Vector3(-1f, 0.15f, 9.5f));
        var smoke = Place(scene, EffectTemplates.Smoke(world), new Vector3(-1f, 0.3f, 9.5f));
        Label(smoke, "Smoke", 3.2f);

        var blueAura = Place(scene, EffectTemplates.SpellAura(world, new Vector4(0.35f, 0.6f, 1f, 1f), "Slow Aura"), new Vector3(1.5f, 0f, 8.5f));
        // Figure sets a local position, so zero under the aura's transform stands the mannequin in
        // the centre of the aura and makes it follow if the aura is moved.
        Figure(scene, "Aura Figure", Vector3.Zero, new Material(Material.LitShader, "Aura Figure") { Color = Cloth }, blueAura.Transform);
        Label(blueAura, "Spell aura");
        var goldAura = Place(scene, EffectTemplates.SpellAura(world, new Vector4(1f, 0.75f, 0.25f, 1f), "Speed Aura"), new Vector3(3.8f, 0f, 8.5f));
        goldAura.AddComponent(new Spinner { DegreesPerSecond = 40f });
        Label(goldAura, "Local-space aura", 2.6f);

        var water = Solid(scene, "Pool", MeshPrimitives.Box(new Vector3(3.2f, 0.1f, 3.2f)), new Vector4(0.25f, 0.5f, 0.75f, 0.55f), new Vector3(6.8f, 0.03f, 8.5f));
        // Solid makes a new material on each call, so changing the blend mode here affects the
        // pool alone. Without it the 0.55 alpha of the pool's colour would not be blended with
        // what lies below.
        water.GetComponent<MeshRenderer>()!.SharedMaterial!.Blend = BlendMode.Transparent;
        // The pool is 0.1 thick and centred at 0.03, so its surface is at 0.08, the height given
        // both to the template and to the spawner. A jitter of 0.8 keeps the splash centres well
        // inside the pool, which reaches 1.6 from its centre.
        Repeat(scene, "Splashes", EffectTemplates.WaterSplash(world, surfaceHeight: 0.08f), new Vector3(6.8f, 0.08f, 8.5f), 1.3f, jitter: 0.8f);
        Label(water, "Water splash");

        // Front row: material looks
        var looks = new (string Label, Material Material, Action<SceneObject>? Extra)[]
        {
            ("Lit", new Material(Material.LitShader, "Plain") { Color = Cloth }, null),
            ("Dissolve in / out", DissolveLook(0f, new Vector4(0.1f, 0.45f, 1f, 1f)), o => o.AddComponent(new DissolveLoop())),
            ("Dissolve edge", DissolveLook(0.45f, new Vector4(1f, 0.45f, 0.1f, 1f)), null),
            ("Hit flash", new Material(Material.DissolveShader, "Flash") { Color = Vector4.One }, o => o.AddComponent(new FlashLoop())),
            ("Invisible", InvisibleLook(), null),
            ("Metallic", MetallicLook(), null),
        };
        // Figures stand 1.9 apart from x = -6.5, so the sixth is at x = 3.0, clear of the blade
        // pivot at 5.6. A further look would stand at 4.9, within reach of the swinging blade.
        for (int i = 0; i < looks.Length; i++)
        {
            var (label, material, extra) = looks[i];
            var figure = Figure(scene, label + " Figure", new Vector3(-6.5f + i * 1.9f, 0f, 0.5f), material);
            figure.AddComponent(new BlobShadow { Radius = 0.45f });
            // The extra step runs once the figure has all its parts, since the looping components
            // it adds search the figure's children for renderers.
            extra?.Invoke(figure);
            // Neighbouring labels alternate between two heights because the figures are too close
            // for long texts to sit side by side.
            Label(figure, label, i % 2 == 0 ? 2.2f : 2.6f);
        }

        // Front row: blade trail and one-shot effects
        var pivot = scene.CreateObject("Blade Pivot");
        pivot.Transform.Position = new Vector3(5.6f, 0.9f, 0.5f);
        // The swing turns the pivot and not the blade, so the blade sweeps an arc around a point
        // below its lower end instead of spinning about its own middle.
        pivot.AddComponent(new Swing { Degrees = 100f, Speed = 3.2f });
        var blade = Solid(scene, "Blade", MeshPrimitives.Box(new Vector3(0.03f, 1.1f, 0.05f)), new Vector4(0.85f, 0.88f, 0.92f, 1), new Vector3(0f, 0.75f, 0f), pivot.Transform);
        // The offsets are measured from the blade's centre. Half of the 1.1 length is 0.55, so the
        // ribbon's outer edge runs along the tip; its inner edge starts 0.3 below the centre,
        // short of the blade's lower end. Change them together with the box size.
        blade.AddComponent(new WeaponTrail
        {
            BaseOffset = new Vector3(0f, -0.3f, 0f),
            TipOffset = new Vector3(0f, 0.55f, 0f),
            Color = new Vector4(0.7f, 0.88f, 1f, 0.9f),
            Material = ParticleMaterials.Create("Blade Trail", ParticleMaterials.Trail, BlendMode.Additive),
        });
        // The negative height hangs the text below the pivot, at about y = 0.15, because the blade
        // sweeps through the space above.
        Label(pivot, "Weapon trail", -0.75f);

        Repeat(scene, "Sparks", EffectTemplates.SwordSparks(world), new Vector3(-1.5f, 1.1f, 4.5f), 0.7f);
        // Repeat returns nothing to attach a label to, so a separate marker on the ground below
        // the spawner carries it. The positions are written twice and must be kept equal.
        Label(Marker(scene, new Vector3(-1.5f, 0f, 4.5f)), "Sword sparks", 2f);
        Repeat(scene, "Blood", EffectTemplates.Blood(world), new Vector3(0.8f, 1.3f, 4.5f), 0.9f);
        Label(Marker(scene, new Vector3(0.8f, 0f, 4.5f)), "Blood", 2f);
        Repeat(scene, "Dust", EffectTemplates.DustPuff(world), new Vector3(3f, 0.05f, 4.5f), 0.8f);
        Label(Marker(scene, new Vector3(3f, 0f, 4.5f)), "Dust puff", 1.5f);
        Repeat(scene, "Coins", EffectTemplates.CoinBurst(world), new Vector3(5.3f, 0.1f, 4.5f), 1.4f);
        var sign = Billboarded(scene, new Vector3(5.3f, 2.2f, 4.5f));
        Label(sign, "Coins + billboard", 0.6f);

        // A soldier's sight cone sweeping the ground (a mesh rebuilt at run time)
        var soldier = Figure(scene, "Soldier", new Vector3(-7f, 0f, 4.5f), new Material(Material.LitShader, "Soldier") { Color = new Vector4(0.45f, 0.16f, 0.12f, 1) });
        soldier.Transform.Rotation = EulerAngles.ToQuaternion(0f, 90f, 0f);
        var cone = scene.CreateObject("View Mesh", soldier.Transform);
        // The fan is flat in its own XZ plane, so it is raised 0.25 to keep it from coinciding
        // with the ground. As a child of the soldier it also inherits his 90 degree turn.
        cone.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        // The mesh starts empty and is filled by SightSweep on its first tick. It is drawn from
        // both sides, so the winding of the fan's triangles does not decide whether it can be
        // seen.
        cone.AddComponent(new MeshRenderer
        {
            Mesh = new Mesh("View Mesh") { IsDynamic = true },
            SharedMaterial = new Material(Material.UnlitShader, "Sight") { Color = new Vector4(1f, 0.25f, 0.15f, 0.35f), Blend = BlendMode.Transparent },
            DoubleSided = true,
        });
        soldier.AddComponent(new SightSweep { Cone = cone.GetComponent<MeshRenderer>()! });
        Label(soldier, "Sight cone", 2.2f);

        // IK: a foot on a step, an upper body following an orb
        var step = Solid(scene, "Step", MeshPrimitives.Box(new Vector3(0.8f, 0.3f, 1.2f)), Stone, new Vector3(9.45f, 0.15f, 5.5f));
        // Solid adds only a renderer, so the step needs its own collider. Its size repeats the
        // mesh size, which keeps the physical block equal to the visible one.
        step.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.3f, 1.2f) });
        // The step spans x = 9.05 to 9.85 and the ninja stands at x = 9, so the step's edge falls
        // just beside the body's centre line and only one foot is over it.
        var grounded = Cast.Kage.Spawn(scene, new Vector3(9f, 0f, 5.5f), yawDegrees: 180f, name: "Foot IK Ninja");
        grounded.AddComponent(new FootGrounding());
        Label(grounded, "Foot IK", 2.3f);
        var archer = Cast.Hana.Spawn(scene, new Vector3(11f, 0f, 9f), yawDegrees: 200f, name: "Aim IK Ninja");
        var orb = Solid(scene, "Aim Orb", MeshPrimitives.Sphere(0.12f), new Vector4(1f, 0.85f, 0.3f, 1f), new Vector3(11f, 1.5f, 7f));
        // The orbit's centre is 1.5 above the archer's feet. At time zero Orbit gives centre plus
        // (0, 0, -2), which is the position the orb was created at, so it does not jump on its
        // first tick.
        orb.AddComponent(new Orbit { Center = new Vector3(11f, 1.5f, 9f), Radius = 2f, Speed = 1.1f });
        archer.AddComponent(new AimIK { Target = orb.Transform });
        Label(archer, "Aim IK", 2.3f);

        // Cameras: an overview and a close shot, blended by the brain; a shaker on the camera
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.AddComponent(new Camera { FieldOfView = 55f });
        camera.AddComponent(new CameraBrain { DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 1.6f) });
        camera.AddComponent(new CameraShaker());
        var overview = scene.CreateObject("Overview Shot");
        overview.Transform.Position = new Vector3(-0.3f, 5.2f, -7.2f);
        overview.Transform.LookAt(new Vector3(-0.3f, 0.6f, 4.8f));
        overview.AddComponent(new VirtualCamera { Priority = 10, FieldOfView = 58f });
        var close = scene.CreateObject("Close Shot");
        // Both shots stay in the scene and are told apart by priority: 20 here against 10 for the
        // overview. Switching this object on or off is therefore enough to change the picture, and
        // the overview needs no handling.
        close.AddComponent(new VirtualCamera
        {
            Priority = 20,
            Follow = pivot.Transform,
            LookAt = dummy.Transform,
            LookAtOffset = new Vector3(0f, 1f, 0f),
            FollowOffset = new Vector3(-2.5f, 2.2f, -5f),
            FollowSpace = FollowSpace.World,
            FollowDamping = 0.4f,
            FieldOfView = 50f,
        });
        // It starts switched off so that the scene opens on the overview; ShotCycle turns it on
        // later.
        close.SetActive(false);
        // The close shot is on from second 6 to 10, then 18 to 22, and so on. The hold must stay
        // longer than the 1.6 s blend, or the camera would turn back before it arrives. The cycle
        // sits on the camera, so its ticking does not depend on the shot it switches off.
        camera.AddComponent(new ShotCycle { Shot = close, Start = 6f, Hold = 4f, Period = 12f });
        camera.AddComponent(new ShakePulse { Interval = 5f });

        scene.CreateObject("Caption").AddComponent(new OverlayCaption { Text = "Mistblade - effects gallery" });
    }

    // ---- looks ----

    private static Material DissolveLook(float amount, Vector4 edge)
    {
        // A new material on each call lets the two dissolve figures keep separate amounts and edge
        // colours. An amount of 0 leaves the figure whole; 0.45 holds it partly eaten away.
        var m = new Material(Material.DissolveShader, "Dissolve") { Color = Cloth };
        m.SetFloat(ShaderProperties.DissolveAmount, amount);
        m.SetFloat(ShaderProperties.DissolveWidth, 0.3f);
        m.SetFloat(ShaderProperties.DissolveEmission, 0.5f);
        m.SetColor(ShaderProperties.DissolveColor, edge);
        return m;
    }

    private static Material InvisibleLook()
    {
        var m = new Material(Material.TransparentShader, "Invisible") { Color = new Vector4(1f, 1f, 1f, 0.3f) };
        m.SetFloat(ShaderProperties.Brightness, 1f);
        return m;
    }

    /// <summary>
    /// The metallic value is set on the dissolve shader, and no dissolve amount is given, so that
    /// one keeps the shader's default.
    /// </summary>
    private static Material MetallicLook()
    {
        var m = new Material(Material.DissolveShader, "Metallic") { Color = new Vector4(0.7f, 0.72f, 0.78f, 1f) };
        m.SetFloat(ShaderProperties.Metallic, 0.8f);
        return m;
    }

    // ---- builders ----

    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Vector4 color, Vector3 position, Transform? parent = null)
    {
        // The position is local: it equals the world position only when no parent is given. The
        // blade relies on this to sit 0.75 above its pivot.
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = new Material(Material.LitShader, name) { Color = color } });
        return o;
    }

    /// <summary>A standing mannequin of primitives, every part drawn with <paramref name="material"/>.</summary>
    private static SceneObject Figure(Scene scene, string name, Vector3 position, Material material, Transform? parent = null)
    {
        var root = scene.CreateObject(name, parent);
        root.Transform.LocalPosition = position;
        var t = root.Transform;
        void Part(string part, Mesh mesh, Vector3 at, Vector3 euler = default)
        {
            var o = scene.CreateObject(part, t);
            o.Transform.LocalPosition = at;
            o.Transform.LocalEulerAngles = euler;
            // All parts share the one material passed in, so changing that instance changes the
            // whole figure. The looping components write to each renderer's Material instead.
            o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        }
        var leg = MeshPrimitives.Capsule(0.11f, 0.9f);
        var arm = MeshPrimitives.Capsule(0.08f, 0.62f);
        // The root is at the soles: a leg 0.9 long centred at 0.45 reaches down to y = 0, and the
        // torso, 0.55 high around 1.17, begins where the legs end. Callers can thus place a figure
        // by its ground point.
        Part("Leg L", leg, new Vector3(-0.13f, 0.45f, 0));
        Part("Leg R", leg, new Vector3(0.13f, 0.45f, 0));
        Part("Torso", MeshPrimitives.Box(new Vector3(0.46f, 0.55f, 0.26f)), new Vector3(0, 1.17f, 0));
        Part("Head", MeshPrimitives.Sphere(0.15f), new Vector3(0, 1.62f, 0));
        Part("Arm L", arm, new Vector3(-0.32f, 1.15f, 0), new Vector3(0, 0, -10));
        Part("Arm R", arm, new Vector3(0.32f, 1.15f, 0), new Vector3(0, 0, 10));
        return root;
    }

    /// <summary>A copy of a looping effect template, placed in the scene being built.</summary>
    private static SceneObject Place(Scene scene, SceneObject template, Vector3 position, Quaternion? rotation = null)
    {
        // The anchor carries the pose and the copy becomes its child, so whatever local transform
        // the template has stays untouched. The copy is returned, not the anchor, because callers
        // add components and labels to the effect itself.
        var anchor = scene.CreateObject(template.Name);
        anchor.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return scene.World.Instantiate(template, parent: anchor.Transform);
    }

    private static void Label(SceneObject o, string text, float height = 2.3f) =>
        o.AddComponent(new WorldLabel { Text = text, Offset = new Vector3(0f, height, 0f), FontSize = 17f, MaxDistance = 60f });

    private static SceneObject Marker(Scene scene, Vector3 at)
    {
        var o = scene.CreateObject("Marker");
        // The height passed in is dropped, so the label heights of markers count from the ground.
        o.Transform.Position = new Vector3(at.X, 0f, at.Z);
        return o;
    }

    private static SceneObject Billboarded(Scene scene, Vector3 at)
    {
        var b = new MeshBuilder { Color = Vector4.One };
        // The quad is 0.6 wide and centred on its origin, so the sign turns about its middle when
        // the billboard component rotates it.
        b.Quad(new Vector3(-0.3f, -0.3f, 0), new Vector3(0.3f, -0.3f, 0), new Vector3(0.3f, 0.3f, 0), new Vector3(-0.3f, 0.3f, 0));
        var o = scene.CreateObject("Coin Sign");
        o.Transform.Position = at;
        o.AddComponent(new MeshRenderer
        {
            Mesh = b.ToMesh("Sign"),
            SharedMaterial = new Material(Material.UnlitShader, "Sign") { Color = new Vector4(1f, 0.8f, 0.2f, 1f), MainTexture = ParticleMaterials.Ring, Blend = BlendMode.Transparent },
            DoubleSided = true,
        });
        o.AddComponent(new Billboard());
        return o;
    }

    private static void Repeat(Scene scene, string name, SceneObject template, Vector3 at, float interval, float jitter = 0f)
    {
        var o = scene.CreateObject(name + " Spawner");
        o.Transform.Position = at;
        o.AddComponent(new Replay { Template = template, Interval = interval, Jitter = jitter });
    }

    // ---- demonstration components ----

    /// <summary>Copies a one-shot effect template at this object every <see cref="Interval"/> seconds.</summary>
    private sealed class Replay : Component
    {
        public SceneObject? Template;
        public float Interval = 1f;
        public float Jitter;
        /// <summary>
        /// Starting at zero makes the first copy appear on the first tick instead of after a full
        /// interval.
        /// </summary>
        private float _wait;
        private int _count;

        protected override void OnTick()
        {
            _wait -= Time.DeltaTime;
            if (_wait > 0f || Template == null) return;
            // The wait is reset, not added to, so a long frame yields one copy and no burst to
            // catch up.
            _wait = Interval;
            _count++;
            // Sine and cosine of the running count scatter the copies without a random source, so
            // every run repeats the same places. With a jitter of 0.8 the first copy lands at
            // about (0.60, 0, -0.10) from the spawner, and no axis exceeds the jitter.
            var offset = Jitter > 0f ? new Vector3(MathF.Sin(_count * 2.3f), 0f, MathF.Cos(_count * 1.7f)) * Jitter : Vector3.Zero;
            World.Instantiate(Template, Transform.Position + offset, Quaternion.Identity);
        }
    }

    /// <summary>Dissolves the figure out and back in, over and over, through each renderer's own material.</summary>
    private sealed class DissolveLoop : Component
    {
        public float Seconds = 2f;
        private readonly List<MeshRenderer> _renderers = new();

        protected override void OnFirstTick() => SceneObject.GetComponentsInChildren(_renderers);

        protected override void OnTick()
        {
            // The wave runs from -0.1 to 1.1 and is clamped afterwards, so the figure rests for
            // about 0.4 s when fully whole and when fully gone. With Seconds = 2 one sweep takes
            // 2.4 s; at 1.2 s the amount is 0.5.
            float amount = MathUtil.PingPong(Time.Time / Seconds, 1.2f) - 0.1f;
            foreach (var r in _renderers) r.Material.SetFloat(ShaderProperties.DissolveAmount, MathUtil.Clamp01(amount));
        }
    }

    /// <summary>Flashes the figure red (colour and emission) for 0.15 s every second and shows a damage number.</summary>
    private sealed class FlashLoop : Component
    {
        private readonly List<MeshRenderer> _renderers = new();
        private float _phase;
        private int _hits;

        protected override void OnFirstTick() => SceneObject.GetComponentsInChildren(_renderers);

        protected override void OnTick()
        {
            float before = _phase;
            _phase = (_phase + Time.DeltaTime) % 1f;
            bool on = _phase < 0.15f;
            // A phase smaller than the one before means the second has wrapped, for example 0.98
            // plus 0.05 giving 0.03. This marks the start of a flash once, though the flash itself
            // lasts several ticks.
            if (_phase < before)
            {
                _hits++;
                // The number cycles with the hit count: 15, 20, 25, 30, 35, 40, then 10 on the
                // seventh hit.
                FloatingTexts.Of(World).Show("-" + (10 + _hits % 7 * 5), Transform.Position + new Vector3(0f, 2f, 0f), new Vector4(1f, 0.25f, 0.2f, 1f));
            }
            foreach (var r in _renderers)
            {
                var m = r.Material;
                m.Color = on ? new Vector4(1f, 0f, 0f, 1f) : Vector4.One;
                if (on)
                {
                    m.EnableKeyword(ShaderProperties.EmissionKeyword);
                    m.SetColor(ShaderProperties.EmissionColor, new Vector4(0.6f, 0.05f, 0.05f, 1f));
                }
                else m.DisableKeyword(ShaderProperties.EmissionKeyword);
            }
        }
    }

    /// <summary>Flashes its victim when the fire on this object reaches it.</summary>
    private sealed class BurnFlash : Component, IParticleCollisionHandler
    {
        public SceneObject? Victim;
        private readonly List<ParticleCollisionEvent> _events = new();
        private readonly List<MeshRenderer> _renderers = new();
        /// <summary>
        /// Seconds until the next hit counts. It starts at zero, so the first contact registers at
        /// once.
        /// </summary>
        private float _cool;

        protected override void OnTick()
        {
            _cool -= Time.DeltaTime;
            // The counter is set to 1 on a hit, so falling below 0.85 ends the red tint 0.15 s
            // later. Before the first hit the renderer list is empty and the loop does nothing.
            if (_cool < 0.85f)
                foreach (var r in _renderers) r.Material.Color = Vector4.One;
        }

        public void OnParticleCollision(ParticleSystem system, SceneObject other)
        {
            // Fire touches the dummy with many particles over many ticks; the cooldown reduces
            // that to one flash and one number a second.
            if (other != Victim || _cool > 0f) return;
            int n = system.GetCollisionEvents(other, _events);
            _cool = 1f;
            if (_renderers.Count == 0) other.GetComponentsInChildren(_renderers);
            foreach (var r in _renderers) r.Material.Color = new Vector4(1f, 0.35f, 0.2f, 1f);
            FloatingTexts.Of(World).Show($"-10 x{n}", other.Transform.Position + new Vector3(0f, 2.1f, 0f), new Vector4(1f, 0.55f, 0.15f, 1f));
        }
    }

    /// <summary>Swings its object back and forth about the vertical axis (a blade cutting the air).</summary>
    private sealed class Swing : Component
    {
        public float Degrees = 90f;
        public float Speed = 3f;

        protected override void OnTick()
        {
            // The blade points up and sweeps across the view, tilting a little as it goes.
            float roll = MathF.Sin(Time.Time * Speed) * Degrees;
            // Cosine is a quarter cycle ahead of sine, so the tilt is largest, 20 degrees, as the
            // blade passes upright and zero at the ends of the roll. At Speed 3.2 a full swing
            // there and back takes about 1.96 s.
            float yaw = MathF.Cos(Time.Time * Speed) * 20f;
            Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0f, yaw, roll));
        }
    }

    /// <summary>Rebuilds a fan-shaped sight cone every 0.25 s, sweeping its direction.</summary>
    private sealed class SightSweep : Component
    {
        public MeshRenderer? Cone;
        public float Radius = 4f;
        public float Angle = 70f;
        public int Steps = 24;
        private float _wait;
        private Vector3[] _vertices = Array.Empty<Vector3>();
        private int[] _triangles = Array.Empty<int>();

        protected override void OnTick()
        {
            _wait -= Time.DeltaTime;
            if (_wait > 0f || Cone?.Mesh == null) return;
            _wait = 0.25f;
            // A fan of n steps needs the apex plus n + 1 rim points: 24 steps give 26 vertices and
            // 72 indices. The arrays are reused between rebuilds and replaced only when Steps
            // changes.
            if (_vertices.Length != Steps + 2)
            {
                _vertices = new Vector3[Steps + 2];
                _triangles = new int[Steps * 3];
            }
            float yaw = MathF.Sin(Time.Time * 0.7f) * 35f;
            _vertices[0] = Vector3.Zero;
            for (int i = 0; i <= Steps; i++)
            {
                float a = (yaw - Angle / 2f + Angle * i / Steps) * MathUtil.Deg2Rad;
                // A pretend obstacle shortens the rays on the right side of the fan.
                float reach = Radius * (i > Steps * 2 / 3 ? 0.6f : 1f);
                // Angles are measured from local +Z towards +X, at yaw 0 from -35 to +35 degrees.
                // With 24 steps the points from i = 17 on reach 2.4 instead of 4.
                _vertices[i + 1] = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * reach;
            }
            // Each triangle joins the apex with two neighbouring rim points: 0, 1, 2 first and 0,
            // 24, 25 last, which is the final vertex.
            for (int k = 0; k < Steps; k++)
            {
                _triangles[k * 3] = 0;
                _triangles[k * 3 + 1] = k + 1;
                _triangles[k * 3 + 2] = k + 2;
            }
            var mesh = Cone.Mesh;
            mesh.Clear();
            mesh.Set(_vertices, _triangles);
            mesh.RecalculateNormals();
        }
    }

    /// <summary>Circles its object around <see cref="Center"/> in front of a character, bobbing up and down.</summary>
    private sealed class Orbit : Component
    {
        public Vector3 Center;
        public float Radius = 2f;
        public float Speed = 1f;

        protected override void OnTick()
        {
            float a = Time.Time * Speed;
            // Half a circle in front (towards the camera), swinging left and right.
            float side = MathF.Sin(a) * 1.2f;
            // The side angle stays within 1.2 radians, about 69 degrees, either way, so Z remains
            // between 2 and 0.72 in front of the centre and the orb never passes behind the
            // archer. The 1.7 factor keeps the bobbing out of step with the swing.
            Transform.Position = Center + new Vector3(MathF.Sin(side) * Radius, 0.5f * MathF.Sin(a * 1.7f), -MathF.Cos(side) * Radius);
        }
    }

    /// <summary>Switches a shot on from <see cref="Start"/> for <see cref="Hold"/> seconds in every period.</summary>
    private sealed class ShotCycle : Component
    {
        public SceneObject? Shot;
        public float Start = 6f, Hold = 4f, Period = 12f;

        protected override void OnTick()
        {
            if (Shot == null) return;
            // Start plus Hold should not exceed Period: the time wraps to zero there, which would
            // cut the hold short.
            float t = Time.Time % Period;
            bool on = t >= Start && t < Start + Hold;
            // The state is compared first, so SetActive is called only at the two changes in a
            // period and not on each tick.
            if (Shot.ActiveSelf != on) Shot.SetActive(on);
        }
    }

    /// <summary>Shakes the main shaker a little every <see cref="Interval"/> seconds.</summary>
    private sealed class ShakePulse : Component
    {
        public float Interval = 5f;
        /// <summary>
        /// The first shake comes after 3 s, whatever the interval; later ones follow at Interval.
        /// </summary>
        private float _wait = 3f;

        protected override void OnTick()
        {
            _wait -= Time.DeltaTime;
            if (_wait > 0f) return;
            _wait = Interval;
            // Without a main shaker the pulse is skipped, yet the wait has already been reset, so
            // it tries again only after another interval.
            CameraShaker.Main(World)?.ShakeOnce(1.2f, 10f, 0.1f, 0.9f);
        }
    }
}
