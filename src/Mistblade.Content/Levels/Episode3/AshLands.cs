// The ash lands of the third episode: the volcanic north under the Iron Citadel's forges — dark basalt and grey ash
// underfoot, charred trees, red-orange light under a smoke-brown sky, ash falling and embers rising round the player
// wherever he goes. What the five levels share: the palette, the light (one setting, varied by the hour), the
// weather and the shape of their ground (a valley between basalt slopes winding along z).
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Levels.Episode3;

public static class AshLands
{
    /// <summary>The episode's colours: basalt, ash, charred timber, red lacquer gone dark, glowing embers.</summary>
    public static LevelPalette Palette => new()
    {
        Grass = LevelPalette.Rgb(0.36f, 0.34f, 0.33f),
        GrassDark = LevelPalette.Rgb(0.27f, 0.25f, 0.25f),
        GrassHigh = LevelPalette.Rgb(0.46f, 0.44f, 0.42f),
        Path = LevelPalette.Rgb(0.5f, 0.42f, 0.36f),
        PathEdge = LevelPalette.Rgb(0.42f, 0.37f, 0.34f),
        Rock = LevelPalette.Rgb(0.22f, 0.21f, 0.22f),
        RockDark = LevelPalette.Rgb(0.14f, 0.13f, 0.14f),
        Shore = LevelPalette.Rgb(0.62f, 0.56f, 0.4f),
        RiverBed = LevelPalette.Rgb(0.4f, 0.36f, 0.22f),
        Paving = LevelPalette.Rgb(0.34f, 0.32f, 0.32f),
        Trunk = LevelPalette.Rgb(0.14f, 0.12f, 0.11f),
        Pine = LevelPalette.Rgb(0.2f, 0.19f, 0.18f),
        PineDark = LevelPalette.Rgb(0.13f, 0.12f, 0.12f),
        Leaves = LevelPalette.Rgb(0.32f, 0.27f, 0.22f),
        LeavesDark = LevelPalette.Rgb(0.24f, 0.2f, 0.17f),
        LeavesAccent = LevelPalette.Rgb(0.55f, 0.24f, 0.12f),
        Bush = LevelPalette.Rgb(0.3f, 0.28f, 0.22f),
        GrassTuft = LevelPalette.Rgb(0.44f, 0.4f, 0.3f),
        Flowers = [LevelPalette.Rgb(0.95f, 0.45f, 0.15f), LevelPalette.Rgb(0.7f, 0.66f, 0.6f)],
        Wood = LevelPalette.Rgb(0.3f, 0.22f, 0.17f),
        WoodDark = LevelPalette.Rgb(0.16f, 0.12f, 0.1f),
        WoodLight = LevelPalette.Rgb(0.42f, 0.32f, 0.24f),
        Stone = LevelPalette.Rgb(0.4f, 0.37f, 0.36f),
        StoneDark = LevelPalette.Rgb(0.24f, 0.22f, 0.22f),
        Plaster = LevelPalette.Rgb(0.52f, 0.47f, 0.43f),
        Roof = LevelPalette.Rgb(0.16f, 0.15f, 0.16f),
        RoofAccent = LevelPalette.Rgb(0.42f, 0.14f, 0.1f),
        Lacquer = LevelPalette.Rgb(0.5f, 0.1f, 0.08f),
        Metal = LevelPalette.Rgb(0.26f, 0.25f, 0.26f),
        Cloth = [LevelPalette.Rgb(0.45f, 0.4f, 0.34f), LevelPalette.Rgb(0.3f, 0.26f, 0.24f), LevelPalette.Rgb(0.42f, 0.16f, 0.12f)],
        Banner = LevelPalette.Rgb(0.08f, 0.08f, 0.09f),
        LanternGlow = new Vector3(1f, 0.42f, 0.12f),
        Smoke = new Vector4(0.3f, 0.28f, 0.27f, 0.5f),
        Water = new Vector4(0.42f, 0.5f, 0.36f, 0.82f),
        WaterShallow = new Vector4(0.56f, 0.6f, 0.42f, 0.74f),
    };

    /// <summary>
    /// The episode's light: a low red sun through smoke, warm bounce from the glowing ground, brown fog.
    /// <paramref name="dusk"/> 0 is the smoky day, 1 the night of the crater.
    /// </summary>
    public static RenderSettings Light(float dusk, float fogEnd = 130f)
    {
        float d = Math.Clamp(dusk, 0f, 1f);
        return new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.45f + 0.15f * d, 0.55f)),
            SunColor = Vector3.Lerp(new Vector3(1f, 0.62f, 0.4f), new Vector3(1f, 0.42f, 0.24f), d),
            SunIntensity = 0.85f - 0.3f * d,
            AmbientSky = Vector3.Lerp(new Vector3(0.46f, 0.38f, 0.36f), new Vector3(0.3f, 0.22f, 0.24f), d),
            AmbientGround = Vector3.Lerp(new Vector3(0.34f, 0.2f, 0.14f), new Vector3(0.36f, 0.16f, 0.1f), d),
            FogColor = Vector3.Lerp(new Vector3(0.5f, 0.38f, 0.32f), new Vector3(0.32f, 0.18f, 0.15f), d),
            FogStart = 22f,
            FogEnd = fogEnd,
            SkyTop = Vector3.Lerp(new Vector3(0.3f, 0.24f, 0.24f), new Vector3(0.12f, 0.08f, 0.1f), d),
            SkyHorizon = Vector3.Lerp(new Vector3(0.78f, 0.46f, 0.3f), new Vector3(0.62f, 0.24f, 0.14f), d),
            ShadowStrength = 0.45f,
        };
    }

    /// <summary>
    /// The weather round the player: ash drifting down and embers rising, carried along over the camera so it falls
    /// wherever he goes (the flakes themselves stay where they fell). <paramref name="ash"/> and
    /// <paramref name="embers"/> are flakes and sparks per second.
    /// </summary>
    public static void Weather(Scene scene, float ash = 90f, float embers = 14f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var fall = scene.CreateObject("Ash Fall");
        fall.AddComponent(new StayOverCamera { Offset = new Vector3(0f, 9f, 0f) });
        fall.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Ash", ParticleMaterials.SoftDot, BlendMode.Transparent),
            StartLifetime = new FloatRange(5f, 7f),
            StartSpeed = new FloatRange(0.6f, 1.2f),
            StartSize = new FloatRange(0.05f, 0.11f),
            StartColor = new Vector4(0.72f, 0.7f, 0.68f, 0.75f),
            StartColorTo = new Vector4(0.5f, 0.48f, 0.47f, 0.6f),
            GravityModifier = 0.02f,
            Drag = 0.4f,
            MaxParticles = (int)(ash * 7.5f) + 16,
            Emission = { RateOverTime = ash },
            Shape = { Kind = EmitterShape.Box, BoxSize = new Vector3(36f, 1f, 36f), Rotation = new Vector3(90f, 0f, 0f) },
            ColorOverLifetime = ColorGradient.FadeInOut(0.1f, 0.8f),
        });

        var rise = scene.CreateObject("Embers");
        rise.AddComponent(new StayOverCamera { Offset = new Vector3(0f, -1.5f, 0f) });
        rise.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Ember", ParticleMaterials.Spark, BlendMode.Additive),
            StartLifetime = new FloatRange(2.5f, 4f),
            StartSpeed = new FloatRange(0.8f, 1.8f),
            StartSize = new FloatRange(0.04f, 0.08f),
            StartColor = new Vector4(1f, 0.62f, 0.22f, 1f),
            StartColorTo = new Vector4(1f, 0.3f, 0.08f, 0.9f),
            GravityModifier = -0.03f,
            Drag = 0.2f,
            MaxParticles = (int)(embers * 4.5f) + 8,
            Emission = { RateOverTime = embers },
            Shape = { Kind = EmitterShape.Box, BoxSize = new Vector3(28f, 1f, 28f), Rotation = new Vector3(-90f, 0f, 0f) },
            ColorOverLifetime = ColorGradient.FadeInOut(0.15f, 0.6f),
        });
    }

    /// <summary>Steam rising off a hot pool of about <paramref name="radius"/> metres at <paramref name="surface"/>.</summary>
    public static void Steam(Scene scene, Vector3 surface, float radius)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var steam = scene.CreateObject("Steam");
        steam.Transform.Position = surface;
        steam.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Steam", ParticleMaterials.Smoke, BlendMode.Transparent),
            StartLifetime = new FloatRange(3f, 5f),
            StartSpeed = new FloatRange(0.4f, 0.9f),
            StartSize = new FloatRange(1.2f, 2f),
            StartRotation = new FloatRange(0f, 360f),
            AngularVelocity = new FloatRange(-10f, 10f),
            StartColor = new Vector4(0.9f, 0.88f, 0.8f, 0.3f),
            StartColorTo = new Vector4(0.8f, 0.8f, 0.7f, 0.22f),
            GravityModifier = -0.02f,
            Drag = 0.3f,
            MaxParticles = 40,
            Emission = { RateOverTime = 7f },
            Shape = { Kind = EmitterShape.Box, BoxSize = new Vector3(radius * 1.4f, radius * 1.4f, 0.2f), Rotation = new Vector3(-90f, 0f, 0f) },
            SizeOverLifetime = FloatCurve.Linear(1f, 2.6f),
            ColorOverLifetime = ColorGradient.FadeInOut(0.2f, 0.5f),
        });
    }

    /// <summary>
    /// Ground of a valley winding along z: its floor (half <paramref name="halfWidth"/> wide, rolling a little) follows
    /// <paramref name="centre"/>, and basalt slopes rise <paramref name="slope"/> metres on both sides, rough and
    /// broken, climbing on to the terrain's edge.
    /// </summary>
    public static float Valley(float x, float z, Func<float, float> centre, float halfWidth, float slope = 16f, float roll = 1.2f)
    {
        float across = MathF.Abs(x - centre(z));
        float floor = (Noise.Perlin(x * 0.04f + 3.1f, z * 0.04f + 7.7f) - 0.5f) * roll;
        float side = MathUtil.SmoothStep(0f, 1f, (across - halfWidth) / 7f) * slope + MathF.Max(0f, across - halfWidth - 7f) * 0.8f;
        float rough = (Noise.Perlin(x * 0.09f, z * 0.09f) - 0.5f) * 2.2f * MathUtil.SmoothStep(0f, 1f, (across - halfWidth + 1f) / 5f);
        return floor + side + rough;
    }

    /// <summary>Charred, leafless trees along the valley's slopes, kept off its floor.</summary>
    public static void DeadWood(LevelBuilder level, ScatterArea area, int count, Func<Vector2, bool> where)
    {
        ArgumentNullException.ThrowIfNull(level);
        level.Forest(area, count, spacing: 6f, kinds: [TreeKind.Cypress, TreeKind.Pine], minHeight: 4f, maxHeight: 8f, pathMargin: 3f, where: where);
    }

    /// <summary>A heap of glowing embers and smoke where something burned (a burnt house, a forge's spill).</summary>
    public static void Smoulder(LevelBuilder level, Vector2 at, float radius = 0.9f)
    {
        ArgumentNullException.ThrowIfNull(level);
        level.Campfire(at, radius);
    }
}
