// WaterHandler: a water volume (a trigger placed by the level designer). While a swimmer is inside it he swims:
// entering switches swimming on and tells him whether this volume lies under the surface and which surface it
// belongs to; every physics step inside switches swimming on again if something switched it off, and then tells him
// this volume's depth and surface again, as an entry does; leaving the last volume he is in switches it off, and
// leaving one of several leaves the others to say where he is (under water unless one is a surface volume). Leaving
// the last volume, a surface one, marks him as under water, so a swimmer diving out of the surface layer is under
// water until the next volume says otherwise.
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Physics;

namespace Mistblade.Game.Abilities;

public class WaterHandler : Component, ITriggerListener
{
    /// <summary>Object tags of the colliders that swim in this volume.</summary>
    public List<string> TriggerTags = new() { "Player" };

    /// <summary>The volume lies below the surface.</summary>
    public bool UnderWater;

    /// <summary>The surface of this water; its height is the surface level.</summary>
    public Transform? Surface;

    /// <summary>Raised once per matching tag when a tagged collider enters.</summary>
    public EventList OnEnter = new();

    /// <summary>Raised once per matching tag when a tagged collider leaves.</summary>
    public EventList OnExit = new();

    public void OnTriggerEnter(Collider other)
    {
        if (!other.Alive()) return;
        foreach (var tag in TriggerTags)
        {
            if (!other.SceneObject.CompareTag(tag)) continue;
            var swimmer = other.SceneObject.GetComponent<SwimMechanics>();
            if (swimmer != null)
            {
                swimmer.EnterVolume(this);
                swimmer.SwimMode = true;
                swimmer.UnderWater = UnderWater;
                swimmer.SurfaceWater = Surface;
            }
            OnEnter.Invoke();
        }
    }

    public void OnTriggerStay(Collider other)
    {
        if (!other.Alive()) return;
        foreach (var tag in TriggerTags)
        {
            if (!other.SceneObject.CompareTag(tag)) continue;
            var swimmer = other.SceneObject.GetComponent<SwimMechanics>();
            if (swimmer == null) continue;
            swimmer.EnterVolume(this);
            if (swimmer.SwimMode) continue;
            // Switched off while in here (by a volume he was in that went away): the exit of a surface volume also
            // marked him as under water, which at the surface would have him drown. The volume he is in says again.
            swimmer.SwimMode = true;
            swimmer.UnderWater = UnderWater;
            swimmer.SurfaceWater = Surface;
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.Alive()) return;
        foreach (var tag in TriggerTags)
        {
            if (!other.SceneObject.CompareTag(tag)) continue;
            var swimmer = other.SceneObject.GetComponent<SwimMechanics>();
            if (swimmer != null)
            {
                if (swimmer.LeaveVolume(this))
                {
                    swimmer.SwimMode = false;
                    if (!UnderWater) swimmer.UnderWater = true;
                }
                else swimmer.FollowVolumes();
            }
            OnExit.Invoke();
        }
    }
}
