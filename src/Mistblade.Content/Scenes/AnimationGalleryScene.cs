// AnimationGallery: the cast in a row on a lit ground, each cycling through its clips in place, with name labels —
// the place to look at poses, skins and the controllers' states. Registered by name for --scene AnimationGallery.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Scenes;

public static class AnimationGalleryScene
{
    public const string Name = "AnimationGallery";

    public static void Register(SceneLoader scenes) => scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, -0.55f)),
            FogStart = 40f,
            FogEnd = 140f,
            ShadowStrength = 0.5f,
        });

        // Ground
        var ground = scene.CreateObject("Ground");
        ground.Layer = ProjectSettings.Ground;
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        ground.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(new Vector3(60, 0.5f, 40)), SharedMaterial = new Material { Color = new Vector4(0.46f, 0.58f, 0.38f, 1) }, IsStatic = true });
        var stage = scene.CreateObject("Stage");
        stage.Transform.Position = new Vector3(0, 0.005f, 0);
        stage.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(new Vector3(22, 0.01f, 4)), SharedMaterial = new Material { Color = new Vector4(0.7f, 0.62f, 0.48f, 1) }, IsStatic = true });

        // The cast: fighters in front, locomotion, skins and reactions behind, the dragon at the back.
        var front = new (CharacterDefinition Who, int Skin, string Show, float Yaw)[]
        {
            (Cast.Kage, 0, "Attack1 Attack2 Attack3 Battle", 160f),
            (Cast.Hana, 0, "Attack2 Attack3 Attack1", 200f),
            (Cast.Tetsu, 0, "Attack3 Attack1 Battle", 170f),
            (Cast.Soldier, 0, "Attack1 Attack2 Battle", 190f),
            (Cast.ArcherSoldier, 0, "Shoot", 165f),
            (Cast.Samurai, 0, "Charge_Release Charge_Idle Attack3", 200f),
            (Cast.Butcher, 0, "Attack1 Attack2", 170f),
            (Cast.FlyingSkull, 0, "Attack Grounded Damage", 190f),
        };
        Row(scene, front, z: -0.6f, spacing: 1.7f, startTime: 0.3f, offsetX: 0.4f);
        var back = new (CharacterDefinition Who, int Skin, string Show, float Yaw)[]
        {
            (Cast.Kage, 1, "Grounded:Forward=0.5 Grounded:Forward=1 Grounded:Forward=0.25", 120f),
            (Cast.Hana, 2, "Grounded:Forward=1 Crouching:Forward=0.5 Airborne:OnGround=0,Jump=6,JumpLeg=1", 120f),
            (Cast.Tetsu, 3, "Battle:Turn=0.5 Battle:Forward=-0.5 Battle:Forward=0.5", 150f),
            (Cast.Kage, 3, "DamageRightFront DamageLeftFront DamageLow Damage DamageFallBack", 200f),
            (Cast.Soldier, 1, "Death StealthKilled", 180f),
            (Cast.Hana, 1, "Victory Crouching Airborne:OnGround=0,Jump=-6 Grounded", 180f),
            (Cast.Soldier, 2, "DodgeLeft DodgeBack DodgeRight", 180f),
        };
        Row(scene, back, z: 3.0f, spacing: 1.75f, startTime: 0.2f, offsetX: -2.6f);
        var dragon = Cast.Dragon.Spawn(scene, new Vector3(4.6f, 0, 6.6f), yawDegrees: 205f, name: "Dragon");
        dragon.GetComponent<AnimationController>()!.ApplyRootMotion = false;
        dragon.AddComponent(new ClipShowcase { Show = "Fire Attack Roar Grounded:Forward=0.6", StartTime = 0.25f, SecondsPerState = 3.5f });
        dragon.AddComponent(new NameLabel { Text = "Dragon", Height = 3.3f });

        // Camera
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0.6f, 4.4f, -10.6f);
        camera.Transform.LookAt(new Vector3(0.6f, 1.15f, 1.9f));
        camera.AddComponent(new Camera { FieldOfView = 41f });
    }

    internal static void Row(Scene scene, (CharacterDefinition Who, int Skin, string Show, float Yaw)[] row, float z, float spacing, float startTime, float offsetX = 0f)
    {
        for (int i = 0; i < row.Length; i++)
        {
            var (who, skin, show, yaw) = row[i];
            float x = (i - (row.Length - 1) / 2f) * spacing + offsetX;
            var character = who.Spawn(scene, new Vector3(x, 0, z), yawDegrees: yaw, skin: skin, name: $"{who.Name} {who.Skins[skin].Name}");
            character.GetComponent<AnimationController>()!.ApplyRootMotion = false;
            character.AddComponent(new ClipShowcase { Show = show, StartTime = startTime + 0.07f * i });
            character.AddComponent(new NameLabel { Text = who.Name, Height = (i % 2 == 0 ? 2.0f : 2.25f) * who.Scale });
        }
    }

    /// <summary>
    /// Plays its states one after another on the character's controller, a few seconds each. <see cref="Show"/> lists
    /// them separated by spaces; "State:Param=value,Param=value" also sets parameters (floats, ints, or bools as 0/1) so the
    /// state's tree blends and its exits stay shut (walk, run, strafe, crouch, fall).
    /// </summary>
    public sealed class ClipShowcase : Component
    {
        public string Show = "";
        public float SecondsPerState = 3f;

        /// <summary>Normalised time the first state starts at (so a screenshot catches a swing).</summary>
        public float StartTime;

        private AnimationController _controller = null!;
        private (string State, (string Name, float Value)[] Parameters)[] _steps = [];
        private int _index;
        private float _timer;

        protected override void OnFirstTick()
        {
            _controller = GetComponent<AnimationController>()!;
            _steps = Show.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();
            if (_steps.Length == 0) return;
            Apply(_steps[0]);
            _controller.Play(_steps[0].State, -1, StartTime);
        }

        private static (string, (string, float)[]) Parse(string step)
        {
            int colon = step.IndexOf(':');
            if (colon < 0) return (step, []);
            var assignments = step[(colon + 1)..].Split(',').Select(a =>
            {
                var kv = a.Split('=');
                return (kv[0], float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            }).ToArray();
            return (step[..colon], assignments);
        }

        private void Apply((string State, (string Name, float Value)[] Parameters) step)
        {
            Reset("Forward", 0f);
            Reset("Turn", 0f);
            Reset("OnGround", 1f);
            Reset("Crouch", step.State == "Crouching" ? 1f : 0f);
            Reset("BattleMode", step.State.StartsWith("Battle", StringComparison.Ordinal) ? 1f : 0f);
            Reset("Action", step.State == "Talk" ? 1f : 0f);
            foreach (var (name, value) in step.Parameters) Reset(name, value);
        }

        /// <summary>Sets a float, or a bool from 0/1, when the controller has it (the beasts lack some).</summary>
        private void Reset(string name, float value)
        {
            var definition = _controller.Definition!;
            int p = definition.IndexOfParameter(name);
            if (p < 0) return;
            var kind = definition.ParameterKindAt(p);
            if (kind == ParameterKind.Bool) _controller.SetBool(name, value != 0f);
            else if (kind == ParameterKind.Int) _controller.SetInt(name, (int)value);
            else _controller.SetFloat(name, value);
        }

        protected override void OnTick()
        {
            if (_steps.Length == 0) return;
            _timer += Time.DeltaTime;
            if (_timer >= SecondsPerState)
            {
                _timer = 0f;
                _index = (_index + 1) % _steps.Length;
                Apply(_steps[_index]);
                _controller.CrossFadeInFixedTime(_steps[_index].State, 0.2f);
                return;
            }
            // A state that ended by itself (an attack, a reaction) is played again for the rest of its turn.
            // (Not right after a request: the controller takes requests at its next evaluation.)
            var step = _steps[_index];
            if (_timer > 0.25f && !_controller.IsInTransition(0) && _controller.GetCurrentStateName(0) != step.State && _controller.HasState(step.State, 0))
                _controller.CrossFadeInFixedTime(step.State, 0.15f);
        }
    }

    /// <summary>Writes a name above its object's head and the state its controller plays.</summary>
    public sealed class NameLabel : Component
    {
        public string Text = "";
        public float Height = 2.1f;
        private AnimationController? _controller;

        protected override void OnLateTick()
        {
            var camera = Camera.Main(World);
            if (camera == null) return;
            var p = camera.WorldToScreenPoint(Transform.Position + new Vector3(0, Height, 0));
            if (p.Z <= 0) return;
            _controller ??= GetComponent<AnimationController>();
            var overlay = Overlay.Of(World);
            overlay.Text(Text, new Vector4(p.X - 70, p.Y - 14, 140, 16), 14, new Vector4(1, 1, 1, 1), TextAlign.Center, TextEffect.Shadow);
            if (_controller != null)
                overlay.Text(_controller.GetCurrentStateName(0), new Vector4(p.X - 70, p.Y + 2, 140, 12), 11, new Vector4(1, 0.9f, 0.55f, 1), TextAlign.Center, TextEffect.Shadow);
        }
    }
}
