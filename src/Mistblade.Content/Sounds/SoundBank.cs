// SoundBank: every sound of the game, synthesised in code on first request and cached for the run. The same
// name always gives the same samples. It also writes the whole bank as WAV files for listening and checking.
// It does not decide which sound plays when: game content hands the clips to sources.
using Mistblade.Engine.Audio;

namespace Mistblade.Content.Sounds;

/// <summary>The game's synthesised sounds by name (see <see cref="SoundNames"/>).</summary>
public sealed class SoundBank
{
    // The one bank of the process. Clips are immutable, so sharing them across worlds and threads is safe;
    // each is built once, on first use.
    private static readonly Lazy<SoundBank> SharedBank = new(() => new SoundBank());

    private readonly Dictionary<string, Lazy<AudioClip>> _clips = new(StringComparer.Ordinal);

    public SoundBank()
    {
        foreach (string name in SoundNames.All)
            _clips[name] = new Lazy<AudioClip>(() => SoundRecipes.Build(name), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The bank shared by the whole run.</summary>
    public static SoundBank Shared => SharedBank.Value;

    /// <summary>The clip called <paramref name="name"/> (built now if it was not yet). Unknown names throw <see cref="ArgumentException"/>.</summary>
    public AudioClip Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_clips.TryGetValue(name, out var clip))
            throw new ArgumentException($"The sound bank has no sound '{name}'; see SoundNames for the names.", nameof(name));
        return clip.Value;
    }

    public bool TryGet(string name, out AudioClip? clip)
    {
        clip = name != null && _clips.TryGetValue(name, out var lazy) ? lazy.Value : null;
        return clip != null;
    }

    /// <summary>The clips of several names, in order (for the clip lists that are played at random).</summary>
    public List<AudioClip> GetList(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        return names.Select(Get).ToList();
    }

    /// <summary>Builds every clip now, in parallel (to move the cost to a loading screen).</summary>
    public void BuildAll()
    {
        // One task per clip, the long music loops first, so they do not queue behind each other on one worker.
        var order = SoundNames.Music.Concat(SoundNames.All.Except(SoundNames.Music));
        Task.WaitAll(order.Select(name => Task.Run(() => Get(name))).ToArray());
    }

    /// <summary>Writes every clip of the shared bank as a 16-bit WAV file named after it into <paramref name="directory"/> (created if needed). Returns the number of files.</summary>
    public static int ExportWav(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory.CreateDirectory(directory);
        var bank = Shared;
        bank.BuildAll();
        foreach (string name in SoundNames.All) WavFile.Write16(Path.Combine(directory, name + ".wav"), bank.Get(name));
        return SoundNames.All.Count;
    }
}
