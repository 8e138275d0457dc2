// ParticleWorld: the effects service of a world. It steps every live particle system and samples every weapon
// trail once per frame (at FramePhase.Cameras, when all objects have their final pose), holds the collision
// world particles test against, and builds the frame's effect batches for a camera when the host asks.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Particles;

/// <summary>The eye that camera-facing quads turn to: a position and a rotation (+Z ahead, +X right, +Y up).</summary>
public readonly record struct BillboardView(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

public sealed class ParticleWorld
{
    private readonly World _world;
    private readonly List<ParticleSystem?> _systems = new(64);
    private readonly List<WeaponTrail?> _trails = new(16);
    private readonly EffectBatchSet _batches = new();
    private IParticleCollisionWorld? _colliders;
    private readonly DefaultParticleCollisionWorld _defaultColliders;
    private bool _stepping;

    public ParticleWorld(World world)
    {
        _world = world;
        _defaultColliders = new DefaultParticleCollisionWorld(world, ColliderSet);
        world.AddFrameHook(FramePhase.Cameras, FrameOrder.Particles, Step);
    }

    public static ParticleWorld Of(World world) => world.GetOrAddService(w => new ParticleWorld(w));

    internal ParticleColliderSet ColliderSet { get; } = new();

    /// <summary>
    /// Where particles find collision volumes: by default the active <see cref="ParticleCollider"/>s and the physics
    /// world's solid box, sphere and capsule colliders; set another source (null restores the default).
    /// </summary>
    public IParticleCollisionWorld Colliders
    {
        get => _colliders ?? _defaultColliders;
        set => _colliders = value;
    }

    /// <summary>The material of systems that have none: soft white dots, alpha blended.</summary>
    public Material DefaultMaterial { get; } = ParticleMaterials.Create("Default Particles", ParticleMaterials.SoftDot, BlendMode.Transparent);

    /// <summary>The material of trails that have none: additive white.</summary>
    public Material DefaultTrailMaterial { get; } = ParticleMaterials.Create("Default Trail", ParticleMaterials.Trail, BlendMode.Additive);

    /// <summary>Live particle systems (active and enabled).</summary>
    public int SystemCount
    {
        get
        {
            int n = 0;
            foreach (var s in _systems) if (s != null) n++;
            return n;
        }
    }

    /// <summary>Particles alive over all systems.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _systems) if (s != null) n += s.ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleSystem s)
    {
        if (s.Slot >= 0) return;
        s.Slot = _systems.Count;
        _systems.Add(s);
    }

    internal void Remove(ParticleSystem s)
    {
        int i = s.Slot;
        if (i < 0) return;
        s.Slot = -1;
        if (_stepping)
        {
            _systems[i] = null; // compacted after the step
            return;
        }
        RemoveAt(_systems, i);
    }

    internal void Add(WeaponTrail t)
    {
        if (t.Slot >= 0) return;
        t.Slot = _trails.Count;
        _trails.Add(t);
    }

    // Fills the hole with the last entry. When the hole is the last entry itself nothing moves: giving the removed
    // entry its old slot back would leave it looking listed, so it would never be stepped again once switched back on.
    private static void RemoveAt<T>(List<T?> list, int i) where T : class
    {
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            if (moved is ParticleSystem ms) ms.Slot = i;
            else if (moved is WeaponTrail mt) mt.Slot = i;
        }
        list.RemoveAt(last);
    }

    /// <summary>Steps every system and samples every trail by this frame's time (the frame hook; tests may call it).</summary>
    public void Step()
    {
        var time = _world.Time;
        _stepping = true;
        try
        {
            for (int i = 0; i < _systems.Count; i++)
            {
                var s = _systems[i];
                if (s == null) continue;
                try
                {
                    s.Simulate(s.UseRealTime ? time.UnscaledDeltaTime : time.DeltaTime);
                }
                catch (Exception e)
                {
                    _world.Log.Exception($"{s.Name}: particle system", e);
                }
            }
            for (int i = 0; i < _trails.Count; i++)
            {
                var t = _trails[i];
                if (t == null) continue;
                if (!t.Sample())
                {
                    t.Slot = -1;
                    _trails[i] = null;
                }
            }
        }
        finally
        {
            _stepping = false;
        }
        Compact(_systems);
        Compact(_trails);
    }

    private void Compact<T>(List<T?> list) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] == null) RemoveAt(list, i);
    }

    /// <summary>The frame's batches at the display's quality level (its particle density and trails).</summary>
    public EffectBatchSet BuildBatches(in BillboardView view)
    {
        var quality = Rendering.Display.Of(_world).Quality;
        return BuildBatches(view, quality.ParticleDensity, quality.WeaponTrails);
    }

    /// <summary>
    /// Fills and returns the frame's batches: the live particles and trails as quads facing <paramref name="view"/>.
    /// A quality level may thin the particles out (<paramref name="density"/>, 0..1) and leave the trails out; every
    /// particle is simulated and every trail sampled either way, so effects play the same at every level (a level
    /// raised mid-swing shows the swing).
    /// </summary>
    public EffectBatchSet BuildBatches(in BillboardView view, float density, bool trails = true)
    {
        _batches.Clear();
        for (int i = 0; i < _systems.Count; i++) _systems[i]?.BuildQuads(view, _batches, DefaultMaterial, density);
        if (trails)
            for (int i = 0; i < _trails.Count; i++) _trails[i]?.BuildQuads(_batches, DefaultTrailMaterial);
        return _batches;
    }

    /// <summary>The batches of the last <see cref="BuildBatches(in BillboardView)"/>.</summary>
    public EffectBatchSet Batches => _batches;
}
