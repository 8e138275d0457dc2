// The colours of a level, in one place: ground, foliage, building materials, cloth, water and light. Each level
// starts from one of the authored palettes below and may change single colours. Colours only; the materials that
// use them are in Looks.cs.
using System.Numerics;

namespace Mistblade.Content.Levels.Kit;

/// <summary>Colours the kit's builders paint with (RGBA 0..1).</summary>
public sealed record LevelPalette
{
    // ---- ground ----
    public Vector4 Grass { get; init; } = Rgb(0.42f, 0.6f, 0.3f);
    /// <summary>Second grass tone, blended in by large-scale noise.</summary>
    public Vector4 GrassDark { get; init; } = Rgb(0.32f, 0.5f, 0.26f);
    /// <summary>Grass high up the hills.</summary>
    public Vector4 GrassHigh { get; init; } = Rgb(0.55f, 0.62f, 0.34f);
    public Vector4 Path { get; init; } = Rgb(0.62f, 0.5f, 0.36f);
    /// <summary>The worn edge of a path, between path and grass.</summary>
    public Vector4 PathEdge { get; init; } = Rgb(0.52f, 0.52f, 0.32f);
    public Vector4 Rock { get; init; } = Rgb(0.5f, 0.49f, 0.47f);
    public Vector4 RockDark { get; init; } = Rgb(0.38f, 0.37f, 0.36f);
    public Vector4 Shore { get; init; } = Rgb(0.7f, 0.64f, 0.48f);
    /// <summary>Ground under water.</summary>
    public Vector4 RiverBed { get; init; } = Rgb(0.36f, 0.4f, 0.3f);
    /// <summary>Paving of yards and floors.</summary>
    public Vector4 Paving { get; init; } = Rgb(0.58f, 0.56f, 0.52f);

    // ---- foliage ----
    public Vector4 Trunk { get; init; } = Rgb(0.4f, 0.28f, 0.18f);
    public Vector4 Pine { get; init; } = Rgb(0.2f, 0.42f, 0.28f);
    public Vector4 PineDark { get; init; } = Rgb(0.14f, 0.32f, 0.22f);
    public Vector4 Leaves { get; init; } = Rgb(0.36f, 0.56f, 0.26f);
    public Vector4 LeavesDark { get; init; } = Rgb(0.26f, 0.44f, 0.2f);
    /// <summary>Third crown colour, mixed into broadleaf trees now and then (blossom, autumn).</summary>
    public Vector4 LeavesAccent { get; init; } = Rgb(0.5f, 0.62f, 0.28f);
    public Vector4 Bush { get; init; } = Rgb(0.3f, 0.5f, 0.24f);
    public Vector4 GrassTuft { get; init; } = Rgb(0.46f, 0.66f, 0.3f);
    public Vector4[] Flowers { get; init; } = [Rgb(0.95f, 0.9f, 0.5f), Rgb(0.92f, 0.55f, 0.65f), Rgb(0.85f, 0.85f, 0.95f)];

    // ---- building materials ----
    public Vector4 Wood { get; init; } = Rgb(0.55f, 0.4f, 0.26f);
    public Vector4 WoodDark { get; init; } = Rgb(0.36f, 0.25f, 0.16f);
    public Vector4 WoodLight { get; init; } = Rgb(0.7f, 0.56f, 0.38f);
    public Vector4 Stone { get; init; } = Rgb(0.6f, 0.58f, 0.54f);
    public Vector4 StoneDark { get; init; } = Rgb(0.44f, 0.43f, 0.41f);
    public Vector4 Plaster { get; init; } = Rgb(0.86f, 0.82f, 0.72f);
    public Vector4 Roof { get; init; } = Rgb(0.3f, 0.32f, 0.38f);
    public Vector4 RoofAccent { get; init; } = Rgb(0.62f, 0.24f, 0.18f);
    /// <summary>Lacquered red of gates, shrine posts and banners.</summary>
    public Vector4 Lacquer { get; init; } = Rgb(0.72f, 0.16f, 0.12f);
    public Vector4 Metal { get; init; } = Rgb(0.32f, 0.32f, 0.34f);
    public Vector4 Rope { get; init; } = Rgb(0.72f, 0.64f, 0.46f);
    /// <summary>Cloth of tents and awnings, picked in turn.</summary>
    public Vector4[] Cloth { get; init; } = [Rgb(0.82f, 0.76f, 0.62f), Rgb(0.66f, 0.6f, 0.48f), Rgb(0.55f, 0.3f, 0.24f)];
    public Vector4 Banner { get; init; } = Rgb(0.7f, 0.15f, 0.14f);
    /// <summary>Dark openings: doors, windows, tent entrances.</summary>
    public Vector4 Opening { get; init; } = Rgb(0.12f, 0.1f, 0.09f);

    // ---- light sources and water ----
    /// <summary>Lantern paper and fire glow (emission colour, RGB; may exceed 1 in sum with the lit colour).</summary>
    public Vector3 LanternGlow { get; init; } = new(1f, 0.62f, 0.25f);
    public Vector4 LanternPaper { get; init; } = Rgb(1f, 0.86f, 0.6f);
    /// <summary>Smoke of campfires (RGBA; alpha is its opacity at the thickest).</summary>
    public Vector4 Smoke { get; init; } = new(0.78f, 0.78f, 0.8f, 0.4f);
    /// <summary>Water colour; alpha is its opacity.</summary>
    public Vector4 Water { get; init; } = new(0.22f, 0.45f, 0.55f, 0.78f);
    public Vector4 WaterShallow { get; init; } = new(0.35f, 0.6f, 0.62f, 0.7f);

    public static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>A dewy green forest in the morning.</summary>
    public static LevelPalette MorningForest => new();

    /// <summary>Dry golden grass and warm stone under an afternoon sun, autumn leaves on the round trees.</summary>
    public static LevelPalette GoldenValley => new()
    {
        Grass = Rgb(0.62f, 0.62f, 0.3f),
        GrassDark = Rgb(0.5f, 0.55f, 0.27f),
        GrassHigh = Rgb(0.74f, 0.64f, 0.34f),
        Path = Rgb(0.7f, 0.56f, 0.38f),
        PathEdge = Rgb(0.66f, 0.6f, 0.36f),
        Rock = Rgb(0.62f, 0.56f, 0.48f),
        RockDark = Rgb(0.48f, 0.43f, 0.38f),
        Shore = Rgb(0.76f, 0.68f, 0.5f),
        RiverBed = Rgb(0.42f, 0.44f, 0.32f),
        Pine = Rgb(0.24f, 0.4f, 0.26f),
        PineDark = Rgb(0.18f, 0.32f, 0.22f),
        Leaves = Rgb(0.82f, 0.5f, 0.18f),
        LeavesDark = Rgb(0.7f, 0.34f, 0.14f),
        LeavesAccent = Rgb(0.86f, 0.7f, 0.26f),
        Bush = Rgb(0.46f, 0.52f, 0.22f),
        GrassTuft = Rgb(0.72f, 0.68f, 0.34f),
        Flowers = [Rgb(0.95f, 0.85f, 0.4f), Rgb(0.9f, 0.45f, 0.3f), Rgb(0.95f, 0.95f, 0.85f)],
        Water = new(0.2f, 0.42f, 0.5f, 0.8f),
        WaterShallow = new(0.36f, 0.56f, 0.56f, 0.72f),
    };

    /// <summary>Grey stone, dark timber and muted grass at dusk, lit by lanterns.</summary>
    public static LevelPalette DuskFortress => new()
    {
        Grass = Rgb(0.36f, 0.46f, 0.3f),
        GrassDark = Rgb(0.28f, 0.38f, 0.26f),
        GrassHigh = Rgb(0.42f, 0.46f, 0.32f),
        Path = Rgb(0.52f, 0.46f, 0.38f),
        PathEdge = Rgb(0.44f, 0.44f, 0.34f),
        Rock = Rgb(0.5f, 0.48f, 0.48f),
        RockDark = Rgb(0.38f, 0.36f, 0.37f),
        Paving = Rgb(0.56f, 0.54f, 0.52f),
        Pine = Rgb(0.18f, 0.34f, 0.26f),
        PineDark = Rgb(0.13f, 0.26f, 0.2f),
        Leaves = Rgb(0.3f, 0.44f, 0.26f),
        LeavesDark = Rgb(0.22f, 0.36f, 0.22f),
        LeavesAccent = Rgb(0.7f, 0.42f, 0.5f),
        Bush = Rgb(0.24f, 0.4f, 0.24f),
        GrassTuft = Rgb(0.38f, 0.5f, 0.3f),
        Stone = Rgb(0.62f, 0.6f, 0.58f),
        StoneDark = Rgb(0.46f, 0.45f, 0.45f),
        Plaster = Rgb(0.86f, 0.84f, 0.78f),
        Roof = Rgb(0.24f, 0.26f, 0.32f),
        Wood = Rgb(0.46f, 0.32f, 0.22f),
        WoodDark = Rgb(0.3f, 0.2f, 0.14f),
        Banner = Rgb(0.62f, 0.12f, 0.14f),
    };

    /// <summary>Snow on the ground and on the pines, blue-grey rock and pale timber under a cold mountain sky.</summary>
    public static LevelPalette SnowyMountains => new()
    {
        Grass = Rgb(0.88f, 0.9f, 0.94f),
        GrassDark = Rgb(0.76f, 0.8f, 0.88f),
        GrassHigh = Rgb(0.95f, 0.96f, 0.99f),
        Path = Rgb(0.6f, 0.56f, 0.54f),
        PathEdge = Rgb(0.78f, 0.78f, 0.82f),
        Rock = Rgb(0.5f, 0.53f, 0.6f),
        RockDark = Rgb(0.36f, 0.39f, 0.46f),
        Shore = Rgb(0.7f, 0.72f, 0.76f),
        Pine = Rgb(0.17f, 0.32f, 0.3f),
        PineDark = Rgb(0.11f, 0.23f, 0.22f),
        Leaves = Rgb(0.74f, 0.8f, 0.8f),
        LeavesDark = Rgb(0.56f, 0.64f, 0.66f),
        LeavesAccent = Rgb(0.86f, 0.9f, 0.92f),
        Bush = Rgb(0.28f, 0.4f, 0.36f),
        GrassTuft = Rgb(0.72f, 0.76f, 0.7f),
        Flowers = [Rgb(0.96f, 0.97f, 1f), Rgb(0.8f, 0.86f, 0.96f), Rgb(0.92f, 0.6f, 0.64f)],
        Paving = Rgb(0.6f, 0.62f, 0.66f),
        Stone = Rgb(0.62f, 0.64f, 0.68f),
        StoneDark = Rgb(0.44f, 0.46f, 0.5f),
        Roof = Rgb(0.26f, 0.28f, 0.34f),
        Wood = Rgb(0.5f, 0.38f, 0.28f),
        WoodDark = Rgb(0.32f, 0.24f, 0.18f),
        Banner = Rgb(0.2f, 0.3f, 0.6f),
    };

    /// <summary>A temple by night: moonlit grey stone and dark lacquer, black pines, paper lanterns glowing warm.</summary>
    public static LevelPalette NightTemple => new()
    {
        Grass = Rgb(0.2f, 0.28f, 0.26f),
        GrassDark = Rgb(0.15f, 0.22f, 0.21f),
        GrassHigh = Rgb(0.24f, 0.3f, 0.28f),
        Path = Rgb(0.4f, 0.4f, 0.44f),
        PathEdge = Rgb(0.3f, 0.34f, 0.34f),
        Rock = Rgb(0.4f, 0.42f, 0.48f),
        RockDark = Rgb(0.28f, 0.3f, 0.36f),
        Paving = Rgb(0.46f, 0.47f, 0.52f),
        Pine = Rgb(0.1f, 0.2f, 0.2f),
        PineDark = Rgb(0.07f, 0.14f, 0.15f),
        Leaves = Rgb(0.18f, 0.28f, 0.26f),
        LeavesDark = Rgb(0.13f, 0.2f, 0.2f),
        LeavesAccent = Rgb(0.5f, 0.32f, 0.46f),
        Bush = Rgb(0.14f, 0.26f, 0.22f),
        GrassTuft = Rgb(0.22f, 0.32f, 0.28f),
        Stone = Rgb(0.56f, 0.57f, 0.62f),
        StoneDark = Rgb(0.38f, 0.39f, 0.44f),
        Plaster = Rgb(0.74f, 0.74f, 0.78f),
        Roof = Rgb(0.14f, 0.16f, 0.22f),
        RoofAccent = Rgb(0.5f, 0.14f, 0.12f),
        Lacquer = Rgb(0.6f, 0.12f, 0.1f),
        Wood = Rgb(0.36f, 0.24f, 0.18f),
        WoodDark = Rgb(0.22f, 0.15f, 0.12f),
        Banner = Rgb(0.56f, 0.1f, 0.12f),
        LanternGlow = new(1f, 0.66f, 0.3f),
    };
}
