// Footsteps: a StepsManager on a character and a StepTrigger on each of its feet, on a small trigger volume that
// meets the ground at each footfall. A footfall plays one of the step sounds on the foot's own audio source and,
// unless the foot still stands in its last print, stamps a footprint on the ground under the foot (aligned with
// the ground and the foot's heading) and puffs dust there. A foot ignores contacts for a short time after each step,
// so one footfall makes one step. What the ground is made of picks the sounds, the print and the dust: a
// GroundSurface on the ground's collider, or on a zone volume the foot stands in (water), chooses one of the
// manager's surfaces; without one the manager's own clips, prints and dust are used.
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Presentation;

/// <summary>Flat or positional step sounds; the number is the audio source's spatial blend.</summary>
public enum AudioType
{
    TwoDimensional = 0,
    ThreeDimensional = 1,
}

/// <summary>What a piece of ground is made of, for the steps on it.</summary>
public enum GroundKind
{
    Grass,
    Stone,
    Sand,
    Snow,
    Water,
    Wood,
}

/// <summary>
/// Marks a collider's object as ground of one kind. On a solid collider it is the ground under the feet; on a
/// trigger volume (a pool, a stream) it is a zone whose kind wins while a foot is inside it.
/// </summary>
public sealed class GroundSurface : Component
{
    public GroundKind Kind = GroundKind.Grass;

    /// <summary>Marks of steps inside this zone go on its top (a water surface), not on the ground below it.</summary>
    public bool MarksAtTop;

    /// <summary>How far below the zone volume's top its surface lies, metres (a water volume reaches above the water).</summary>
    public float TopInset;
}

/// <summary>How steps on one kind of ground look and sound.</summary>
public sealed class StepSurface : IAuthoredData
{
    public GroundKind Kind;

    /// <summary>Step sounds (empty: the manager's own clips).</summary>
    public List<AudioClip> clips = new();

    /// <summary>Footprint particles (none: no prints on this ground).</summary>
    public ParticleSystem? Tracks;

    /// <summary>Dust particles (none: no dust on this ground).</summary>
    public ParticleSystem? Dust;
}

public class StepsManager : Component, IReportFields
{
    /// <summary>Layers that count as ground for prints and dust.</summary>
    public LayerMask GroundLayer = LayerMask.Everything;

    /// <summary>Footprint particles; replaced at the first step by a live copy under this object.</summary>
    public ParticleSystem? Tracks;

    /// <summary>Dust particles; replaced likewise.</summary>
    public ParticleSystem? Dust;

    /// <summary>Volume of every foot's audio source.</summary>
    public float StepsVolume = 0.2f;

    /// <summary>Dust particles emitted per step.</summary>
    public int DustParticles = 30;

    /// <summary>Local scale given to the live copies of the particle systems.</summary>
    public Vector3 Scale = Vector3.One;

    /// <summary>Step sounds.</summary>
    public List<AudioClip> clips = new();

    /// <summary>Height above the ground hit at which prints and dust are placed (just above the surface).</summary>
    public float trackOffset = 0.0085f;

    /// <summary>Steps make sound, prints and dust only while true.</summary>
    public bool active = true;

    /// <summary>Looks and sounds of the grounds this character knows (the first entry of a kind counts).</summary>
    public List<StepSurface> Surfaces = new();

    /// <summary>Layers of the zone volumes (water) whose ground kind wins while a foot is inside them.</summary>
    public LayerMask SurfaceZones = LayerMask.Nothing;

    /// <summary>Steps made so far, whatever they left (tests and the run report).</summary>
    [NotCopied] public int StepCount;

    /// <summary>Length of the ground ray below a foot, metres.</summary>
    public const float GroundRayLength = 1f;

    private readonly Collider[] _zones = new Collider[8];

    // The steps draw their clips from a stream of their own: taking them from the world's would change what every
    // other user of it (the soldiers' patrols and dodges) draws, with each step the player takes.
    private GameRandom? _random;
    private GameRandom Random => _random ??= new GameRandom(unchecked(World.Seed * 31337 + 101));

    /// <summary>Prints lying on the ground now, of every ground.</summary>
    public int PrintCount
    {
        get
        {
            int n = Tracks.Alive() && !Tracks!.SceneObject.IsTemplate ? Tracks.ParticleCount : 0;
            foreach (var s in Surfaces)
                if (s.Tracks.Alive() && s.Tracks != Tracks && !s.Tracks!.SceneObject.IsTemplate) n += s.Tracks.ParticleCount;
            return n;
        }
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteNumber("steps", StepCount);
        writer.WriteNumber("footprints", PrintCount);
    }

    /// <summary>Sets <see cref="active"/> (for authored events and animations).</summary>
    public void EnableSteps(bool value) => active = value;

    /// <summary>One footfall of <paramref name="foot"/>.</summary>
    public void EnterStep(StepTrigger foot)
    {
        ArgumentNullException.ThrowIfNull(foot);
        Tracks = LiveCopy(Tracks);
        Dust = LiveCopy(Dust);
        foreach (var s in Surfaces)
        {
            s.Tracks = LiveCopy(s.Tracks);
            s.Dust = LiveCopy(s.Dust);
        }
        if (!active) return;
        StepCount++;

        var physics = PhysicsWorld.Of(World);
        var from = foot.Transform.Position;
        var down = -Transform.Up;
        bool grounded = physics.Raycast(from, down, out var hit, GroundRayLength, GroundLayer, QueryTriggers.Ignore);
        var zone = ZoneAt(physics, from);
        var surface = SurfaceOf(zone ?? (grounded ? hit.Collider.GetComponentInParent<GroundSurface>() : null));

        var list = surface is { clips.Count: > 0 } ? surface.clips : clips;
        var audio = foot.StepAudio;
        if (audio.Alive() && list.Count > 0)
        {
            audio!.Clip = list[Random.Index(list.Count)];
            audio.Play();
        }
        if (foot.HasTrack) return;
        if (!grounded && zone is not { MarksAtTop: true }) return;

        // The ground pose: on the ground (or a zone's top) under the foot, facing the way the foot points.
        float height = zone is { MarksAtTop: true } && ZoneTop(zone, out float top) ? top : hit.Point.Y;
        var normal = grounded && zone is not { MarksAtTop: true } ? hit.Normal : Vector3.UnitY;
        var position = new Vector3(from.X, height + trackOffset, from.Z);
        var rotation = GroundRotation(foot.Transform.Forward, normal);

        var tracks = surface != null ? surface.Tracks : Tracks;
        var dust = surface != null ? surface.Dust : Dust;
        if (tracks.Alive())
            tracks!.Emit(new EmitParams { Position = position, Rotation3D = rotation }, 1);
        if (dust.Alive())
        {
            dust!.Transform.SetPositionAndRotation(position, rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
            dust.Emit(DustParticles);
        }
    }

    /// <summary>
    /// The rotation of a print on ground with <paramref name="normal"/>: its up is the normal, its forward the foot's
    /// heading along the ground (the character's when the foot points straight along the normal).
    /// </summary>
    public Quaternion GroundRotation(Vector3 footForward, Vector3 normal)
    {
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var heading = footForward - n * Vector3.Dot(footForward, n);
        if (heading.LengthSquared() < 1e-6f)
        {
            var body = Transform.Forward;
            heading = body - n * Vector3.Dot(body, n);
        }
        return RotationMath.LookRotation(heading, n);
    }

    private StepSurface? SurfaceOf(GroundSurface? ground)
    {
        if (ground == null) return null;
        foreach (var s in Surfaces)
            if (s.Kind == ground.Kind) return s;
        return null;
    }

    private GroundSurface? ZoneAt(PhysicsWorld physics, Vector3 at)
    {
        if (SurfaceZones.Bits == 0) return null;
        int n = physics.OverlapSphere(at, 0.05f, _zones, SurfaceZones, QueryTriggers.Include);
        GroundSurface? found = null;
        for (int i = 0; i < n; i++)
        {
            var c = _zones[i];
            _zones[i] = null!;
            if (found == null && c.IsTrigger) found = c.GetComponentInParent<GroundSurface>();
        }
        return found;
    }

    private static bool ZoneTop(GroundSurface zone, out float top)
    {
        var collider = zone.GetComponent<Collider>();
        top = collider != null ? collider.Bounds.Max.Y - zone.TopInset : 0f;
        return collider != null;
    }

    // A template or switched-off particle system is copied under this object, at its own local place, once.
    private ParticleSystem? LiveCopy(ParticleSystem? system)
    {
        if (!system.Alive() || (system!.SceneObject.ActiveInHierarchy && !system.SceneObject.IsTemplate)) return system;
        var copy = World.Instantiate(system, parent: Transform);
        copy.SceneObject.SetActive(true);
        copy.Transform.LocalScale = Scale;
        return copy;
    }
}

public class StepTrigger : Component, ITriggerListener
{
    /// <summary>The first StepsManager on this object or above it (found on creation).</summary>
    [NotCopied] public StepsManager? _StepsManager;

    /// <summary>Flat or positional step sound.</summary>
    public AudioType SoundDimension = AudioType.TwoDimensional;

    /// <summary>Seconds after a step during which the foot ignores contacts.</summary>
    public float WaitNextStep = 0.2f;

    /// <summary>Plays this foot's steps (found or added on creation).</summary>
    [NotCopied] public AudioSource? StepAudio;

    [NotCopied] private bool hastrack;

    // The end of the ignore window, in game time. A time rather than a timed sequence: a walking character steps
    // twice a second, and a sequence per step would be garbage made every step of steady play.
    [NotCopied] private double _waitUntil = double.NegativeInfinity;

    /// <summary>The foot stands in the print of its last step (until its volume leaves the ground).</summary>
    public bool HasTrack
    {
        get => hastrack;
        set => hastrack = value;
    }

    /// <summary>The foot ignores contacts (just after a step).</summary>
    public bool Waiting => Time.TimeAsDouble < _waitUntil;

    /// <summary>Steps this foot has made (tests and tools).</summary>
    [NotCopied] public int Steps;

    protected override void OnCreated()
    {
        _StepsManager = GetComponentInParent<StepsManager>();
        StepAudio = GetComponent<AudioSource>();
        if (StepAudio == null) StepAudio = SceneObject.AddComponent(new AudioSource { PlayOnAwake = false });
        StepAudio.SpatialBlend = (int)SoundDimension;
        if (_StepsManager != null) StepAudio.Volume = _StepsManager.StepsVolume;
    }

    // A foot switched off stands in no print and waits for nothing when it comes back.
    protected override void OnDeactivated()
    {
        _waitUntil = double.NegativeInfinity;
        hastrack = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Waiting) return;
        if (!_StepsManager.Alive()) return;
        WaitForStep(WaitNextStep);
        Steps++;
        _StepsManager!.EnterStep(this);
        hastrack = true;
    }

    public void OnTriggerExit(Collider other) => hastrack = false;

    /// <summary>The ignore window: no steps for <paramref name="seconds"/> of game time from now.</summary>
    public void WaitForStep(float seconds) => _waitUntil = Time.TimeAsDouble + (float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f);
}
