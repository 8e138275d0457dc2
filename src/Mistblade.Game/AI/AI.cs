// AI: the base of the computer-controlled fighters. Only what the fighter core needs lives here for now — the
// behaviour state that an attack holds at Attacking; the patrols, behaviour loop, navigation and kill reward come
// with the enemy AI work, which extends this same file.
using Mistblade.Game.Fighters;

namespace Mistblade.Game.AI;

/// <summary>Behaviour state of an AI (stored as a 32-bit int; shared by the fighter classes).</summary>
public enum CurrentStates
{
    Idle = 0,
    Patrolling = 1,
    Chasing = 2,
    Attacking = 3,
    Battle = 4,
    Dead = 5,
}

public class AI : Humanoid
{
    /// <summary>Current behaviour state.</summary>
    public CurrentStates currentStates = CurrentStates.Idle;
}
