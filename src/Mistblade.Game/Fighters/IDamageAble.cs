// IDamageAble: anything that takes hits. Humanoid implements it; arrows, traps, fire and drowning call it directly.
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Game.Fighters;

public interface IDamageAble
{
    /// <summary>
    /// Takes a hit of <paramref name="Damage"/> health. <paramref name="RecoverTime"/> is how long (seconds of game
    /// time) further hits are ignored; <paramref name="Enemy"/> is the attacker's animation controller or null;
    /// <paramref name="HitPoint"/> is where the blow landed (world); <paramref name="comment"/> replaces the damage
    /// number in the floating text when given; <paramref name="stealth"/> marks a stealth kill.
    /// </summary>
    void Damage(float Damage, float RecoverTime, AnimationController? Enemy, Vector3 HitPoint, string? comment, bool stealth);
}
