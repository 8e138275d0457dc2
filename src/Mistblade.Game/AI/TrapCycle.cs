// TrapCycle: the clock of a trap that fires now and then — spikes that spring up, a vent that spouts fire. For
// FiredTime seconds of every Period (shifted by Offset, so neighbouring traps take turns) its hazard volume is on and
// its effect plays; otherwise the volume is off and the trap is safe to cross. It also moves the trap's visible part
// between its rest and fired places. The harm itself is the volume's Traps.
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.AI;

public sealed class TrapCycle : Component, IReportFields
{
    /// <summary>The trap's hazard volume, on only while the trap fires.</summary>
    public Collider? Volume;

    /// <summary>Seconds of game time from one firing to the next.</summary>
    public float Period = 4f;

    /// <summary>Seconds each firing lasts.</summary>
    public float FiredTime = 1.5f;

    /// <summary>Seconds by which this trap's cycle is shifted.</summary>
    public float Offset;

    /// <summary>The visible part that moves when the trap fires (spikes), if any.</summary>
    public Transform? Moving;

    /// <summary>Local positions of <see cref="Moving"/> at rest and fired.</summary>
    public Vector3 RestPosition, FiredPosition;

    /// <summary>Metres per second at which <see cref="Moving"/> goes between them.</summary>
    public float MoveSpeed = 6f;

    /// <summary>Played while the trap fires, if set (a spout of fire).</summary>
    public ParticleSystem? Effect;

    /// <summary>True while the trap fires.</summary>
    [NotCopied] public bool Fired;

    /// <summary>Firings so far (diagnostics).</summary>
    [NotCopied] public int Firings;

    protected override void OnFirstTick()
    {
        if (Moving.Alive()) Moving!.LocalPosition = RestPosition;
        Set(false);
        Step();
    }

    protected override void OnTick() => Step();

    private void Step()
    {
        float period = MathF.Max(Period, 0.01f);
        float phase = (float)((Time.TimeAsDouble + Offset) % period);
        if (phase < 0f) phase += period;
        bool fired = phase < FiredTime;
        if (fired != Fired)
        {
            Set(fired);
            if (fired) Firings++;
        }
        if (Moving.Alive())
        {
            var to = Fired ? FiredPosition : RestPosition;
            Moving!.LocalPosition = MathUtil.MoveTowards(Moving.LocalPosition, to, MoveSpeed * Time.DeltaTime);
        }
    }

    private void Set(bool fired)
    {
        Fired = fired;
        if (Volume.Alive()) Volume!.Enabled = fired;
        if (!Effect.Alive()) return;
        if (fired) Effect!.Play();
        else Effect!.Stop();
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteBoolean("fired", Fired);
        writer.WriteNumber("firings", Firings);
    }
}
