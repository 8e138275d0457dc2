// GraphicsQuality: the graphics levels the player chooses from (low, medium, high by default; content may give
// its own) and the one in force, saved as the "Graphics" setting. A level sets how the window host draws:
// multisampling, the scale of the 3D image, shadows, particle density, draw distance and weapon trails. None of
// it changes the simulation: a run plays the same at every level. While nothing is saved the level is the
// machine's default, which the window host picks once it knows the GL (software GL: a level without
// multisampling at full scale).
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Rendering;

/// <summary>What one graphics level draws.</summary>
public sealed record QualityLevel
{
    /// <summary>The level's name, as the command line and the menus give it ("low", "medium", "high").</summary>
    public required string Name { get; init; }

    /// <summary>Samples per pixel of the window (0 or 1: none; 4: four). Applied when the window opens.</summary>
    public int Multisampling { get; init; }

    /// <summary>Size of the 3D image as a share of the window in each direction, 0.25..1 (the interface is always sharp).</summary>
    public float RenderScale { get; init; } = 1f;

    /// <summary>Whether characters cast their soft round shadows.</summary>
    public bool Shadows { get; init; } = true;

    /// <summary>Metres from the camera within which shadows are drawn.</summary>
    public float ShadowDistance { get; init; } = 60f;

    /// <summary>Share of the particles drawn, 0..1, each a little larger when fewer (all are simulated: effects play the same).</summary>
    public float ParticleDensity { get; init; } = 1f;

    /// <summary>Multiplies how far away detail is drawn (props, foliage, ground details), 0.25..1.5.</summary>
    public float DrawDistance { get; init; } = 1f;

    /// <summary>Whether weapon trails are drawn.</summary>
    public bool Trails { get; init; } = true;
}

public sealed class GraphicsQuality
{
    /// <summary>The preference key of the chosen level (an index into <see cref="Levels"/>).</summary>
    public const string SettingKey = "Graphics";

    /// <summary>The levels used when content gives none.</summary>
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels =
    [
        new QualityLevel { Name = "low", ShadowDistance = 30f, ParticleDensity = 0.5f, DrawDistance = 0.7f, Trails = false },
        new QualityLevel { Name = "medium", ShadowDistance = 50f, ParticleDensity = 1f, DrawDistance = 1f },
        new QualityLevel { Name = "high", Multisampling = 4, ShadowDistance = 80f, ParticleDensity = 1f, DrawDistance = 1.25f },
    ];

    private readonly IntSetting _setting;
    private IReadOnlyList<QualityLevel> _levels = DefaultLevels;

    private GraphicsQuality(World world)
    {
        _setting = Settings.Of(world).Int(SettingKey, 1, 0, _levels.Count - 1);
    }

    public static GraphicsQuality Of(World world) => world.GetOrAddService(w => new GraphicsQuality(w));

    /// <summary>The levels, lowest first. Setting them keeps the chosen index within range.</summary>
    public IReadOnlyList<QualityLevel> Levels
    {
        get => _levels;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count == 0) throw new ArgumentException("At least one graphics level is needed.", nameof(value));
            _levels = value;
            _setting.Max = value.Count - 1;
        }
    }

    /// <summary>The index of the level in force: the saved choice, else <see cref="DefaultLevel"/>. Setting it saves it.</summary>
    public int Level
    {
        get => _setting.Value;
        set => _setting.Value = value;
    }

    /// <summary>The level used while the player has chosen none (the window host sets it for the machine).</summary>
    public int DefaultLevel
    {
        get => _setting.Default;
        set => _setting.Default = value;
    }

    /// <summary>True once the player (or the command line) has chosen a level.</summary>
    public bool IsChosen => _setting.IsSaved;

    /// <summary>The settings of the level in force.</summary>
    public QualityLevel Current => _levels[Level];

    /// <summary>The index of the level with that name (any case), or −1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _levels.Count; i++)
            if (string.Equals(_levels[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// The default level for a machine: the best level without multisampling when the GL is a software
    /// rasteriser (multisampling costs it about twice the frame), else the highest level.
    /// </summary>
    public int DefaultFor(bool softwareRenderer)
    {
        if (!softwareRenderer) return _levels.Count - 1;
        for (int i = _levels.Count - 1; i >= 0; i--)
            if (_levels[i].Multisampling <= 1) return i;
        return 0;
    }
}
