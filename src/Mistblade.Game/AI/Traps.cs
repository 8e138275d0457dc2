// Traps: a hazard volume (a trigger) that hurts every fighter whose tag it lists while the fighter stays inside:
// a hit of Damage with a one-second recovery, so about once a second. Colliders of other tags, and colliders of a
// listed tag that are no fighter, are left alone. When it fires (always, or in a cycle) is the business of whatever
// switches it on and off.
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.AI;

public sealed class Traps : Component, ITriggerListener
{
    /// <summary>Seconds a fighter ignores further hits after a trap's hit.</summary>
    public const float RecoverTime = 1f;

    /// <summary>Health one hit takes.</summary>
    public float Damage = 5f;

    /// <summary>Object tags the trap hurts.</summary>
    public List<string> TriggerTags = new() { Tags.Player };

    /// <summary>Hits given so far (diagnostics).</summary>
    [NotCopied] public int Hits;

    /// <summary>Whether <paramref name="other"/>'s object tag is <paramref name="tag"/>.</summary>
    public bool CheckTags(Collider other, string tag) => other.Alive() && other.CompareTag(tag);

    /// <summary>Each physics step a collider stays inside: a fighter of a listed tag takes a hit.</summary>
    public void OnTriggerStay(Collider other)
    {
        if (!Enabled || !other.Alive()) return;
        foreach (var tag in TriggerTags)
        {
            if (!CheckTags(other, tag)) continue;
            var fighter = other.SceneObject.GetComponent<Humanoid>();
            if (fighter == null) continue;
            if (!fighter.Damaged && !fighter.isDead) Hits++;
            fighter.Damage(Damage, RecoverTime, null, other.Transform.Position, null, false);
        }
    }
}
