// The parameters of a navigation-mesh bake: the agent's size and climbing ability and the voxel resolution.
// It validates them; it does not bake.
namespace Mistblade.Engine.Navigation;

/// <summary>
/// How a navigation mesh is baked. Lengths are metres, angles degrees. The floor is kept where an agent of
/// <see cref="AgentRadius"/> and <see cref="AgentHeight"/> fits; walkable floor is at most <see cref="MaxSlope"/>
/// steep, and neighbouring floor joins when it is at most <see cref="StepHeight"/> higher or lower.
/// </summary>
public readonly record struct NavigationBakeSettings
{
    public NavigationBakeSettings() { }

    /// <summary>The agent's radius: floor closer than this to a wall or drop is removed. Metres, 0 or more.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>The headroom an agent needs. Metres, above 0.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>The steepest walkable surface, degrees from the horizontal (0..89).</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>The highest step between neighbouring floor that an agent walks up or down. Metres, 0 or more.</summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>Horizontal size of a voxel column. Metres, above 0; smaller is more exact and slower to bake.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>Vertical size of a voxel. Metres, above 0.</summary>
    public float CellHeight { get; init; } = 0.1f;

    /// <summary>The default settings.</summary>
    public static NavigationBakeSettings Default => new();

    /// <summary>Throws an <see cref="ArgumentException"/> naming the first value that is out of range.</summary>
    public void Validate()
    {
        Check(AgentRadius >= 0f && float.IsFinite(AgentRadius), nameof(AgentRadius), AgentRadius, "finite and 0 or more");
        Check(AgentHeight > 0f && float.IsFinite(AgentHeight), nameof(AgentHeight), AgentHeight, "finite and above 0");
        Check(MaxSlope >= 0f && MaxSlope < 90f, nameof(MaxSlope), MaxSlope, "0 or more and below 90 degrees");
        Check(StepHeight >= 0f && float.IsFinite(StepHeight), nameof(StepHeight), StepHeight, "finite and 0 or more");
        Check(CellSize >= 0.01f && CellSize <= 10f, nameof(CellSize), CellSize, "0.01..10 m");
        Check(CellHeight >= 0.005f && CellHeight <= 10f, nameof(CellHeight), CellHeight, "0.005..10 m");
    }

    private static void Check(bool ok, string name, float value, string range)
    {
        if (!ok) throw new ArgumentException($"{name} must be {range}, got {value}.", name);
    }
}
