// KillPlane: the height below which a level has no floor. Content places one in each playable scene, a few metres
// under its lowest ground; a fighter's FallGuard compares itself with it. Several may be active (a level and a yard
// loaded together): the highest one counts, as the one that is closest under the floor.
using System.Text.Json;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Flow;

public class KillPlane : Component, IReportFields
{
    /// <summary>World height, metres: anything below it has fallen out of the level.</summary>
    public float Height = -30f;

    /// <summary>Players put back on safe ground since the level started.</summary>
    [NotCopied] public int Respawns;

    /// <summary>Fighters removed after falling out.</summary>
    [NotCopied] public int Removed;

    protected override void OnActivated() => Planes.Of(World).Active.Add(this);

    protected override void OnDeactivated() => Planes.Of(World).Active.Remove(this);

    /// <summary>The kill plane that counts in <paramref name="world"/>, or null when no scene has one.</summary>
    public static KillPlane? Of(World world)
    {
        var active = world.TryGetService<Planes>()?.Active;
        if (active == null || active.Count == 0) return null;
        var highest = active[0];
        for (int i = 1; i < active.Count; i++) if (active[i].Height > highest.Height) highest = active[i];
        return highest;
    }

    /// <summary>The run report shows the height and what fell.</summary>
    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteNumber("killHeight", Height);
        writer.WriteNumber("respawns", Respawns);
        writer.WriteNumber("removed", Removed);
    }

    // The active planes of one world (a world service, so parallel worlds never see each other's).
    private sealed class Planes
    {
        public readonly List<KillPlane> Active = new(2);

        public static Planes Of(World world) => world.GetOrAddService(_ => new Planes());
    }
}
