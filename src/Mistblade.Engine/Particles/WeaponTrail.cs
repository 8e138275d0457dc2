// WeaponTrail: a ribbon swept by a blade. While its object is active it records the world positions of two
// points on the object (the blade's base and tip) each frame; each recorded edge fades out over Lifetime seconds,
// so a swing leaves a short bright arc that vanishes soon after the blade stops or the object is switched off.
// Curved between samples (Catmull-Rom) so fast swings stay round at low frame rates. Drawn by the host as part
// of the effect batches.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Particles;

public sealed class WeaponTrail : Component
{
    /// <summary>The blade's base, in this object's local space (metres).</summary>
    public Vector3 BaseOffset = Vector3.Zero;

    /// <summary>The blade's tip, in this object's local space (metres).</summary>
    public Vector3 TipOffset = new(0f, 0f, 1f);

    /// <summary>Seconds an edge of the ribbon takes to fade out.</summary>
    public float Lifetime = 0.15f;

    /// <summary>Colour at the blade (RGBA 0..1); it fades towards <see cref="EndColor"/> with age.</summary>
    public Vector4 Color = new(1f, 1f, 1f, 0.8f);

    public Vector4 EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>The ribbon's material (texture and blend); null draws it additive white.</summary>
    public Material? Material;

    /// <summary>The tip must move this far (metres) before a new edge is recorded.</summary>
    public float MinSampleDistance = 0.02f;

    /// <summary>Curved pieces drawn between two recorded edges.</summary>
    public int Subdivisions = 3;

    /// <summary>Fade in real time instead of game time.</summary>
    public bool UseRealTime;

    private struct Edge
    {
        public Vector3 Base;
        public Vector3 Tip;
        public double Time;
    }

    private const int Capacity = 64;
    private readonly Edge[] _edges = new Edge[Capacity];
    private int _start, _count;
    private bool _sampling;
    internal int Slot = -1;

    /// <summary>Recorded edges still visible.</summary>
    public int EdgeCount => _count;

    /// <summary>True while the ribbon shows anything.</summary>
    public bool IsVisible => _count >= 2;

    protected internal override void OnActivated()
    {
        // A fresh swing: never bridge to where the blade was when the trail was last shown.
        _start = _count = 0;
        _sampling = true;
        ParticleWorld.Of(World).Add(this);
    }

    protected internal override void OnDeactivated() => _sampling = false;

    private double Now => UseRealTime ? World.Time.RealTimeAsDouble : World.Time.TimeAsDouble;

    private ref Edge At(int i) => ref _edges[(_start + i) % Capacity];

    /// <summary>Drops aged edges and records the blade now; false once the trail is off and empty (the world lets it go).</summary>
    internal bool Sample()
    {
        if (IsDestroyed && !_sampling) return false;
        double now = Now;
        float life = MathF.Max(1e-3f, Lifetime);
        while (_count > 0 && now - At(0).Time >= life)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }
        if (_sampling && !IsDestroyed)
        {
            var t = Transform;
            var edge = new Edge { Base = t.TransformPoint(BaseOffset), Tip = t.TransformPoint(TipOffset), Time = now };
            if (_count >= 2 && Vector3.DistanceSquared(At(_count - 2).Tip, edge.Tip) < MinSampleDistance * MinSampleDistance)
                At(_count - 1) = edge; // barely moved: slide the newest edge instead of crowding the ribbon
            else
            {
                if (_count == Capacity)
                {
                    _start = (_start + 1) % Capacity;
                    _count--;
                }
                At(_count++) = edge;
            }
        }
        return _sampling || _count > 0;
    }

    internal void BuildQuads(EffectBatchSet batches, Material fallback)
    {
        if (_count < 2) return;
        var batch = batches.For(Material ?? fallback);
        double now = Now;
        float life = MathF.Max(1e-3f, Lifetime);
        int pieces = Math.Max(1, Subdivisions);
        Vector3 prevBase = At(0).Base, prevTip = At(0).Tip;
        float prevAge = (float)(now - At(0).Time) / life;
        for (int i = 0; i + 1 < _count; i++)
        {
            ref readonly var e0 = ref At(Math.Max(0, i - 1));
            ref readonly var e1 = ref At(i);
            ref readonly var e2 = ref At(i + 1);
            ref readonly var e3 = ref At(Math.Min(_count - 1, i + 2));
            float age1 = (float)(now - e1.Time) / life;
            float age2 = (float)(now - e2.Time) / life;
            for (int k = 1; k <= pieces; k++)
            {
                float s = (float)k / pieces;
                var b = CatmullRom(e0.Base, e1.Base, e2.Base, e3.Base, s);
                var tip = CatmullRom(e0.Tip, e1.Tip, e2.Tip, e3.Tip, s);
                float age = age1 + (age2 - age1) * s;
                uint cPrev = EffectBatch.Pack(Vector4.Lerp(Color, EndColor, MathUtil.Clamp01(prevAge)));
                uint cNext = EffectBatch.Pack(Vector4.Lerp(Color, EndColor, MathUtil.Clamp01(age)));
                float uPrev = MathUtil.Clamp01(prevAge), uNext = MathUtil.Clamp01(age);
                batch.AddQuad(prevBase, b, tip, prevTip,
                    new Vector2(uPrev, 1f), new Vector2(uNext, 1f), new Vector2(uNext, 0f), new Vector2(uPrev, 0f),
                    cPrev, cNext, cNext, cPrev);
                prevBase = b;
                prevTip = tip;
                prevAge = age;
            }
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
