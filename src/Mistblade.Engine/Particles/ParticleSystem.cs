// ParticleSystem: a CPU particle emitter on a scene object. It births particles from a shape (by a rate, in
// bursts, or on request), moves them under gravity and drag, bounces them off the ground, tests them against
// collision volumes and reports those hits, and writes camera-facing quads for the host to draw. It runs in game
// time (frozen at time scale 0) unless told to use real time. The particles live in one preallocated array, so a
// playing system allocates nothing per frame. Drawing is the host's; the ParticleWorld steps every live system.
using System.Numerics;
using System.Runtime.CompilerServices;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Particles;

/// <summary>Whether particles stay where they were born (world) or move with the emitter (local).</summary>
public enum ParticleSimulationSpace { World, Local }

/// <summary>How each particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square facing the camera, turned by the particle's rotation.</summary>
    Billboard,
    /// <summary>A streak along the particle's velocity, facing the camera as far as it can (sparks, rain).</summary>
    Stretched,
    /// <summary>A square lying flat (facing up), turned about Y by the particle's rotation (ripples, marks).</summary>
    Horizontal,
    /// <summary>A square in the X-Z plane of the particle's own 3D rotation (footprints aligned with the ground).</summary>
    Oriented,
}

/// <summary>What happens to the object when the system has stopped and its last particle died.</summary>
public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles already alive.</summary>
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>Overrides for particles emitted by <see cref="ParticleSystem.Emit(in EmitParams, int)"/>; unset values come from the system.</summary>
public struct EmitParams
{
    /// <summary>World position of the particle (replaces the shape's position).</summary>
    public Vector3? Position;

    /// <summary>3D rotation of the particle, used by <see cref="ParticleRenderMode.Oriented"/>.</summary>
    public Quaternion? Rotation3D;

    /// <summary>World velocity in metres per second (replaces shape direction × start speed).</summary>
    public Vector3? Velocity;

    public float? StartSize;
    public float? StartLifetime;
    public Vector4? StartColor;
}

/// <summary>One live particle as drawn: world position, 3D rotation, size, colour (curves applied), age and lifetime in seconds.</summary>
public readonly record struct ParticleView(Vector3 Position, Quaternion Rotation, float Size, Vector4 Color, float Age, float Lifetime);

public sealed class ParticleSystem : Component
{
    // ---- main settings ----

    /// <summary>Seconds of one cycle (bursts are timed within it).</summary>
    public float Duration = 5f;

    /// <summary>Start a new cycle when one ends; otherwise stop emitting at the end of the first.</summary>
    public bool Looping = true;

    /// <summary>Play when the object becomes active.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Seconds a particle lives.</summary>
    public FloatRange StartLifetime = new(1f);

    /// <summary>Metres per second along the shape's direction.</summary>
    public FloatRange StartSpeed = new(5f);

    /// <summary>Width of a particle in metres.</summary>
    public FloatRange StartSize = new(0.2f);

    /// <summary>Turn about the view axis at birth, in degrees.</summary>
    public FloatRange StartRotation = new(0f);

    /// <summary>Degrees per second of turn about the view axis.</summary>
    public FloatRange AngularVelocity = new(0f);

    /// <summary>Start colour (RGBA 0..1); each particle draws a colour between this and <see cref="StartColorTo"/>.</summary>
    public Vector4 StartColor = Vector4.One;

    public Vector4 StartColorTo = Vector4.One;

    /// <summary>Multiple of standard gravity (9.81 m/s² down); negative values rise like smoke.</summary>
    public float GravityModifier;

    /// <summary>Fraction of speed lost per second (linear drag coefficient).</summary>
    public float Drag;

    /// <summary>Most particles alive at once; births beyond it are dropped.</summary>
    public int MaxParticles = 1000;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.World;

    /// <summary>Step in real time (interface effects) instead of game time.</summary>
    public bool UseRealTime;

    public ParticleStopAction StopAction = ParticleStopAction.None;

    // ---- modules ----

    public ParticleEmission Emission = new();
    public ParticleShape Shape = new();
    public ParticleCollision Collision = new();

    /// <summary>Multiplies the start size over normalised life (null = constant).</summary>
    public FloatCurve? SizeOverLifetime;

    /// <summary>Multiplies the start colour over normalised life (null = constant).</summary>
    public ColorGradient? ColorOverLifetime;

    // ---- drawing ----

    /// <summary>The material of the particles (texture, blend); systems sharing a material are drawn in one call.</summary>
    public Material? Material;

    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;

    /// <summary>Stretched mode: streak length = size × LengthScale + speed × SpeedScale (metres).</summary>
    public float LengthScale = 1f;

    public float SpeedScale = 0.05f;

    // ---- state ----

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float AngularVelocity;
        public Vector4 Color;
        public Quaternion Orientation;
        /// <summary>Scrambled birth number: decides whether a thinned-out drawing shows the particle (for its whole life).</summary>
        public uint Key;
    }

    private uint _births;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private double _rateCarry;
    private bool _playing, _emitting, _playedOnce, _stopActionDone;
    private Vector3 _lastEmitterPosition;
    private bool _hasLastEmitterPosition;
    private GameRandom? _random;
    private ParticleCollisionEvent[] _events = Array.Empty<ParticleCollisionEvent>();
    private int _eventCount;
    private readonly List<SceneObject> _hitObjects = new();
    private readonly List<ParticleCollisionVolume> _volumes = new();
    private readonly List<IParticleCollisionHandler> _handlers = new();
    private int _handlerComponentCount = -1;
    private List<ParticleSystem>? _family;
    internal int Slot = -1;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> (or the end of a non-looping cycle and its particles).</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while rate and bursts produce particles.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while playing or while any particle is alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>
    /// Particle <paramref name="index"/> (0..<see cref="ParticleCount"/>−1) as it is drawn now: world position, 3D
    /// rotation, size and colour with their over-lifetime curves applied, and its age. For tools and tests.
    /// </summary>
    public ParticleView GetParticle(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_count} particles.");
        ref readonly var p = ref _particles[index];
        float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var position = local ? Vector3.Transform(p.Position, Transform.LocalToWorldMatrix) : p.Position;
        var rotation = local ? Transform.Rotation * p.Orientation : p.Orientation;
        float size = SizeOverLifetime == null ? p.Size : p.Size * SizeOverLifetime.Evaluate(t);
        var color = ColorOverLifetime == null ? p.Color : p.Color * ColorOverLifetime.Evaluate(t);
        return new ParticleView(position, rotation, size, color, p.Age, p.Lifetime);
    }

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _time;

    private GameRandom Random => _random ??= new GameRandom(StableSeeds.For(this, salt: 7919));

    // ---- control ----

    /// <summary>Starts (or resumes) emitting; a stopped system starts a new cycle. Plays the systems below too unless told not to.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) { foreach (var s in Family()) s.PlaySelf(); }
        else PlaySelf();
    }

    /// <summary>Stops emitting; the particles alive finish their lives unless <paramref name="behavior"/> clears them.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (withChildren) { foreach (var s in Family()) s.StopSelf(behavior); }
        else StopSelf(behavior);
    }

    /// <summary>Removes every live particle (the system keeps playing if it was).</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) { foreach (var s in Family()) s.ClearSelf(); }
        else ClearSelf();
    }

    /// <summary>Emits <paramref name="count"/> particles now from the shape at the emitter's current pose. Ignored while the object is inactive.</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "Particle count cannot be negative.");
        if (!IsActiveAndEnabled) return;
        EnsureStorage();
        var frame = EmitterFrame();
        for (int i = 0; i < count; i++) Spawn(frame, 1f, 0f, default, hasOverrides: false);
    }

    /// <summary>Emits <paramref name="count"/> particles now with the given overrides (position, rotation, velocity...).</summary>
    public void Emit(in EmitParams overrides, int count = 1)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "Particle count cannot be negative.");
        if (!IsActiveAndEnabled) return;
        EnsureStorage();
        var frame = EmitterFrame();
        for (int i = 0; i < count; i++) Spawn(frame, 1f, 0f, overrides, hasOverrides: true);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with this frame's hits of particles on <paramref name="other"/>
    /// (or on objects below it) and returns their number.
    /// </summary>
    public int GetCollisionEvents(SceneObject other, List<ParticleCollisionEvent> results)
    {
        ArgumentNullException.ThrowIfNull(other);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < _eventCount; i++)
        {
            var e = _events[i];
            if (e.Other == other || e.Other.Transform.IsChildOf(other.Transform)) results.Add(e);
        }
        return results.Count;
    }

    /// <summary>Number of particle hits recorded this frame, over all objects.</summary>
    public int CollisionEventCount => _eventCount;

    private void PlaySelf()
    {
        if (!_playing)
        {
            _time = 0f;
            _rateCarry = 0;
            _hasLastEmitterPosition = false;
        }
        _playing = true;
        _emitting = true;
        _playedOnce = true;
        _stopActionDone = false;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        _emitting = false;
        _playing = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) ClearSelf();
    }

    private void ClearSelf() => _count = 0;

    private List<ParticleSystem> Family()
    {
        _family ??= new List<ParticleSystem>(4);
        _family.Clear();
        SceneObject.GetComponentsInChildren(_family, includeInactive: true);
        return _family;
    }

    // ---- lifecycle ----

    protected internal override void OnActivated()
    {
        ParticleWorld.Of(World).Add(this);
        _handlerComponentCount = -1;
        if (PlayOnAwake) PlaySelf();
    }

    protected internal override void OnDeactivated()
    {
        ParticleWorld.Of(World).Remove(this);
        _playing = _emitting = false;
        _count = 0;
        _eventCount = 0;
    }

    private void EnsureStorage()
    {
        int max = Math.Max(1, MaxParticles);
        if (_particles.Length == max) return;
        var next = new Particle[max];
        int keep = Math.Min(_count, max);
        Array.Copy(_particles, next, keep);
        _particles = next;
        _count = keep;
    }

    // ---- simulation ----

    private readonly struct Frame(Matrix4x4 shapeToSim, Quaternion shapeRotation, Vector3 previous, Vector3 current)
    {
        /// <summary>From shape space into simulation space.</summary>
        public readonly Matrix4x4 ShapeToSim = shapeToSim;
        public readonly Quaternion ShapeRotation = shapeRotation;
        public readonly Vector3 PreviousOrigin = previous;
        public readonly Vector3 CurrentOrigin = current;
    }

    private Frame EmitterFrame()
    {
        var t = Transform;
        var shapeLocal = Matrix4x4.CreateFromQuaternion(EulerAngles.ToQuaternion(Shape.Rotation)) * Matrix4x4.CreateTranslation(Shape.Position);
        Matrix4x4 toSim;
        Quaternion rot;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            toSim = shapeLocal * t.LocalToWorldMatrix;
            rot = t.Rotation * EulerAngles.ToQuaternion(Shape.Rotation);
        }
        else
        {
            toSim = shapeLocal;
            rot = EulerAngles.ToQuaternion(Shape.Rotation);
        }
        var current = Vector3.Transform(Vector3.Zero, toSim);
        var previous = _hasLastEmitterPosition && SimulationSpace == ParticleSimulationSpace.World ? _lastEmitterPosition : current;
        return new Frame(toSim, rot, previous, current);
    }

    /// <summary>Steps the system by <paramref name="dt"/> seconds (the world does this each frame; tools and tests may call it).</summary>
    public void Simulate(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A time step must be finite and not negative.");
        _eventCount = 0;
        if (_count == 0 && !_playing)
        {
            CheckStopAction();
            return;
        }
        EnsureStorage();
        if (dt > 0f) Integrate(dt);
        if (_playing && dt > 0f) Advance(dt);
        if (_eventCount > 0) DispatchCollisions();
        CheckStopAction();
    }

    private void Integrate(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == ParticleSimulationSpace.Local)
            gravity = Vector3.Transform(gravity, Quaternion.Conjugate(Transform.Rotation));
        float dragFactor = Drag > 0f ? 1f / (1f + Drag * dt) : 1f;

        var col = Collision;
        bool ground = col.Ground != ParticleGround.None && SimulationSpace == ParticleSimulationSpace.World;
        float groundY = col.PlaneHeight;
        if (col.Ground == ParticleGround.BelowEmitter && ground)
        {
            var probe = RenderRegistry.Of(World).Ground;
            var from = Transform.Position + new Vector3(0f, 0.5f, 0f);
            groundY = probe != null && probe.TryGetGround(from, 50f, out var gp, out _) ? gp.Y : 0f;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float maxSize = 0f;
        var ps = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * dragFactor;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (ground && p.Position.Y < groundY && p.Velocity.Y < 0f)
            {
                p.Position.Y = groundY;
                p.Velocity = new Vector3(p.Velocity.X * col.Friction, -p.Velocity.Y * col.Bounce, p.Velocity.Z * col.Friction);
                p.Age += col.LifetimeLossOnGround * p.Lifetime;
            }
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            if (p.Size > maxSize) maxSize = p.Size;
        }
        if (col.Objects && _count > 0) CollideWithObjects(min, max, maxSize * col.RadiusScale);
    }

    private void CollideWithObjects(Vector3 min, Vector3 max, float maxRadius)
    {
        var col = Collision;
        var source = ParticleWorld.Of(World).Colliders;
        _volumes.Clear();
        if (SimulationSpace == ParticleSimulationSpace.Local)
        {
            // Bounds of the local box in world space: its centre and a radius that covers it.
            var m = Transform.LocalToWorldMatrix;
            var c = Vector3.Transform((min + max) * 0.5f, m);
            var s = Transform.LossyScale;
            float r = ((max - min) * 0.5f * Vector3.Abs(s)).Length();
            min = c - new Vector3(r);
            max = c + new Vector3(r);
        }
        var pad = new Vector3(maxRadius);
        source.GatherVolumes(min - pad, max + pad, col.Layers, _volumes);
        for (int v = _volumes.Count - 1; v >= 0; v--)
            if (!Accepts(_volumes[v].Owner)) _volumes.RemoveAt(v);
        if (_volumes.Count == 0) return;

        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var ps = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref ps[i];
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float radius = p.Size * col.RadiusScale;
            for (int v = 0; v < _volumes.Count; v++)
            {
                var volume = _volumes[v];
                if (!volume.Touches(pos, radius, out var point, out var normal)) continue;
                var velocity = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                RecordEvent(new ParticleCollisionEvent(volume.Owner, point, normal, velocity));
                p.Age += col.LifetimeLossOnHit * p.Lifetime;
                if (p.Age < p.Lifetime && !local)
                {
                    // Survivors bounce off the volume.
                    float into = Vector3.Dot(p.Velocity, normal);
                    if (into < 0f) p.Velocity -= (1f + col.Bounce) * into * normal;
                }
                break;
            }
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count];
                i--;
            }
        }
    }

    private bool Accepts(SceneObject owner)
    {
        if (owner == SceneObject || owner.Transform.IsChildOf(Transform)) return false;
        var col = Collision;
        if (col.Tags.Length > 0)
        {
            bool tagged = false;
            for (var t = owner.Transform; t != null && !tagged; t = t.Parent)
                foreach (string tag in col.Tags)
                    if (t.SceneObject.CompareTag(tag)) { tagged = true; break; }
            if (!tagged) return false;
        }
        if (col.Targets.Count > 0)
        {
            bool listed = false;
            foreach (var target in col.Targets)
                if (target.Alive() && (owner == target || owner.Transform.IsChildOf(target.Transform))) { listed = true; break; }
            if (!listed) return false;
        }
        return true;
    }

    private void RecordEvent(in ParticleCollisionEvent e)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, Math.Max(16, _events.Length * 2));
        _events[_eventCount++] = e;
    }

    private void DispatchCollisions()
    {
        _hitObjects.Clear();
        for (int i = 0; i < _eventCount; i++)
        {
            var other = _events[i].Other;
            if (!_hitObjects.Contains(other)) _hitObjects.Add(other);
        }
        RefreshHandlers();
        if (_handlers.Count == 0) return;
        for (int h = 0; h < _hitObjects.Count; h++)
        {
            for (int i = 0; i < _handlers.Count; i++)
            {
                var handler = _handlers[i];
                if (handler is Component { IsActiveAndEnabled: false }) continue;
                try
                {
                    handler.OnParticleCollision(this, _hitObjects[h]);
                }
                catch (Exception e)
                {
                    Log.Exception($"{Name}: {handler.GetType().Name}.OnParticleCollision", e);
                }
            }
        }
    }

    private void RefreshHandlers()
    {
        var comps = SceneObject.Components;
        if (comps.Count == _handlerComponentCount) return;
        _handlerComponentCount = comps.Count;
        _handlers.Clear();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IParticleCollisionHandler h) _handlers.Add(h);
    }

    private void Advance(float dt)
    {
        var frame = EmitterFrame();
        float duration = MathF.Max(0.01f, Duration);
        float t = _time;
        float remaining = dt;
        float consumed = 0f;
        // Walk the step through cycle ends so that the bursts of every cycle crossed fire.
        while (_emitting && remaining > 0f)
        {
            float span = MathF.Min(remaining, duration - t);
            if (Emission.Enabled) EmitOver(frame, t, t + span, dt, consumed, span);
            t += span;
            remaining -= span;
            consumed += span;
            if (t < duration - 1e-6f) continue;
            if (Looping) t = 0f;
            else
            {
                t = duration;
                _emitting = false;
            }
        }
        _time = t;
        _lastEmitterPosition = frame.CurrentOrigin;
        _hasLastEmitterPosition = true;
        if (!_emitting && _count == 0) _playing = false;
    }

    // Emits for the part of the step from cycle time `from` to `to`, which began `offset` seconds into a step of `dt`.
    private void EmitOver(in Frame frame, float from, float to, float dt, float offset, float span)
    {
        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            for (int c = 0; c < cycles; c++)
            {
                float at = burst.Time + c * MathF.Max(0f, burst.Interval);
                if (at < from || at >= to) continue;
                float age = to - at;
                for (int k = 0; k < burst.Count; k++) Spawn(frame, (offset + (at - from)) / MathF.Max(dt, 1e-6f), age, default, false);
            }
        }
        float rate = Emission.RateOverTime;
        if (rate > 0f && span > 0f)
        {
            _rateCarry += rate * (double)span;
            int n = (int)(_rateCarry + 1e-4); // float steps that add up to a whole particle count as one
            _rateCarry -= n;
            for (int k = 0; k < n; k++)
            {
                // Spread the births over the span so a moving emitter leaves an even trail.
                float within = span * (k + 1f) / n;
                float fraction = (offset + within) / MathF.Max(dt, 1e-6f);
                Spawn(frame, fraction, span - within, default, false);
            }
        }
    }

    private void Spawn(in Frame frame, float fraction, float age, in EmitParams overrides, bool hasOverrides)
    {
        if (_count >= _particles.Length) return;
        var rng = Random;
        ShapeSample(rng, out var localPos, out var localDir);
        var pos = Vector3.Transform(localPos, frame.ShapeToSim);
        // Births late in the step sit nearer the emitter's current position.
        pos += (frame.CurrentOrigin - frame.PreviousOrigin) * (MathUtil.Clamp01(fraction) - 1f);
        var dir = RotationMath.SafeNormalize(Vector3.Transform(localDir, frame.ShapeRotation));

        ref var p = ref _particles[_count++];
        p.Lifetime = MathF.Max(1e-3f, StartLifetime.Draw(rng));
        p.Velocity = dir * StartSpeed.Draw(rng);
        p.Size = StartSize.Draw(rng);
        p.Rotation = StartRotation.Draw(rng);
        p.AngularVelocity = AngularVelocity.Draw(rng);
        p.Color = StartColor == StartColorTo ? StartColor : Vector4.Lerp(StartColor, StartColorTo, rng.Value01);
        p.Orientation = SimulationSpace == ParticleSimulationSpace.World ? Transform.Rotation : Quaternion.Identity;
        p.Position = pos;
        p.Age = 0f;
        p.Key = Scramble(++_births);
        if (hasOverrides)
        {
            bool local = SimulationSpace == ParticleSimulationSpace.Local;
            if (overrides.Position is { } wp) p.Position = local ? Transform.InverseTransformPoint(wp) : wp;
            if (overrides.Velocity is { } wv) p.Velocity = local ? Transform.InverseTransformDirection(wv) : wv;
            if (overrides.Rotation3D is { } q) p.Orientation = local ? Quaternion.Conjugate(Transform.Rotation) * q : q;
            if (overrides.StartSize is { } s) p.Size = s;
            if (overrides.StartLifetime is { } l) p.Lifetime = MathF.Max(1e-3f, l);
            if (overrides.StartColor is { } c) p.Color = c;
        }
        if (age > 0f)
        {
            p.Age = age;
            p.Position += p.Velocity * age;
        }
    }

    // A start position and direction in shape space.
    private void ShapeSample(GameRandom rng, out Vector3 position, out Vector3 direction)
    {
        var shape = Shape;
        switch (shape.Kind)
        {
            case EmitterShape.Point:
                position = Vector3.Zero;
                direction = rng.OnUnitSphere();
                break;
            case EmitterShape.Sphere:
            case EmitterShape.Hemisphere:
            {
                var n = rng.OnUnitSphere();
                if (shape.Kind == EmitterShape.Hemisphere) n.Y = MathF.Abs(n.Y);
                float inner = 1f - MathUtil.Clamp01(shape.RadiusThickness);
                float r = shape.Radius * MathF.Cbrt(inner * inner * inner + (1f - inner * inner * inner) * rng.Value01);
                position = n * r;
                direction = n;
                break;
            }
            case EmitterShape.Box:
                var h = shape.BoxSize * 0.5f;
                position = new Vector3(rng.Range(-h.X, h.X), rng.Range(-h.Y, h.Y), rng.Range(-h.Z, h.Z));
                direction = Vector3.UnitZ;
                break;
            default:
            {
                // Cone along +Z: a point on the base disc, heading out along the slant through it.
                var disc = rng.InsideUnitCircle();
                float inner = 1f - MathUtil.Clamp01(shape.RadiusThickness);
                float len = disc.Length();
                if (inner > 0f && len > 1e-6f) disc *= (inner + (1f - inner) * len) / len;
                position = new Vector3(disc.X * shape.Radius, disc.Y * shape.Radius, 0f);
                float spread = MathF.Tan(Math.Clamp(shape.Angle, 0f, 89.9f) * MathUtil.Deg2Rad);
                direction = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }
        }
        if (shape.RandomizeDirection > 0f)
            direction = Vector3.Lerp(direction, rng.OnUnitSphere(), MathUtil.Clamp01(shape.RandomizeDirection));
    }

    private void CheckStopAction()
    {
        if (!_playedOnce || _stopActionDone || _playing || _count > 0 || StopAction == ParticleStopAction.None) return;
        _stopActionDone = true;
        if (StopAction == ParticleStopAction.Disable) SceneObject.SetActive(false);
        else World.Destroy(SceneObject);
    }

    // ---- drawing ----

    // An integer hash (from the murmur finaliser), so consecutive births spread evenly over the thinning threshold.
    private static uint Scramble(uint x)
    {
        x ^= x >> 16;
        x *= 0x85ebca6bu;
        x ^= x >> 13;
        x *= 0xc2b2ae35u;
        return x ^ (x >> 16);
    }

    /// <summary>
    /// Writes this system's quads, facing the camera at <paramref name="view"/>, into the batch of its material; only
    /// a share <paramref name="density"/> (0..1) of the particles, the same ones for their whole life.
    /// </summary>
    internal void BuildQuads(in BillboardView view, EffectBatchSet batches, Material fallback, float density = 1f)
    {
        if (_count == 0) return;
        // Fewer particles, each a little larger, keep an effect's coverage close to the full one.
        uint threshold = density >= 1f ? uint.MaxValue : (uint)(Math.Clamp(density, 0f, 1f) * uint.MaxValue);
        float grow = density >= 1f ? 1f : 1f / MathF.Sqrt(MathF.Max(density, 0.05f));
        var batch = batches.For(Material ?? fallback);
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var worldRotation = local ? Transform.Rotation : Quaternion.Identity;
        var sizeCurve = SizeOverLifetime;
        var gradient = ColorOverLifetime;
        var mode = RenderMode;
        var camRight = view.Right;
        var camUp = view.Up;
        var ps = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref ps[i];
            if (p.Key > threshold) continue;
            float t = p.Age / p.Lifetime;
            float size = (sizeCurve == null ? p.Size : p.Size * sizeCurve.Evaluate(t)) * grow;
            if (size <= 0f) continue;
            var color = gradient == null ? p.Color : p.Color * gradient.Evaluate(t);
            if (color.W <= 0.002f) continue;
            uint packed = EffectBatch.Pack(color);
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float h = size * 0.5f;
            switch (mode)
            {
                case ParticleRenderMode.Stretched:
                {
                    var vel = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                    float speed = vel.Length();
                    var axis = speed > 1e-4f ? vel / speed : camUp;
                    var side = Vector3.Cross(axis, view.Position - pos);
                    float sideLength = side.Length();
                    side = sideLength > 1e-5f ? side / sideLength : camRight;
                    float length = size * LengthScale + speed * SpeedScale;
                    var tail = pos - axis * length;
                    batch.AddQuad(tail - side * h, tail + side * h, pos + side * h, pos - side * h, packed);
                    break;
                }
                case ParticleRenderMode.Horizontal:
                {
                    Rotate(Vector3.UnitX, Vector3.UnitZ, p.Rotation, out var r, out var u);
                    if (local) { r = Vector3.Transform(r, worldRotation); u = Vector3.Transform(u, worldRotation); }
                    r *= h; u *= h;
                    batch.AddQuad(pos - r - u, pos + r - u, pos + r + u, pos - r + u, packed);
                    break;
                }
                case ParticleRenderMode.Oriented:
                {
                    var q = local ? worldRotation * p.Orientation : p.Orientation;
                    var r = Vector3.Transform(Vector3.UnitX, q) * h;
                    var u = Vector3.Transform(Vector3.UnitZ, q) * h;
                    batch.AddQuad(pos - r - u, pos + r - u, pos + r + u, pos - r + u, packed);
                    break;
                }
                default:
                {
                    Vector3 r, u;
                    if (p.Rotation == 0f) { r = camRight; u = camUp; }
                    else Rotate(camRight, camUp, p.Rotation, out r, out u);
                    r *= h; u *= h;
                    batch.AddQuad(pos - r - u, pos + r - u, pos + r + u, pos - r + u, packed);
                    break;
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Rotate(Vector3 right, Vector3 up, float degrees, out Vector3 r, out Vector3 u)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathUtil.Deg2Rad);
        r = right * cos + up * sin;
        u = up * cos - right * sin;
    }
}
