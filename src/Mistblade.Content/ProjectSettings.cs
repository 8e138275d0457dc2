// Project settings: the names of the physics layers and which layers collide. Applied to every world at
// start-up, before any scene is built.
using Mistblade.Engine.Core;

namespace Mistblade.Content;

public static class ProjectSettings
{
    public const int Default = 0;
    /// <summary>Objects on this layer are out of sight and out of reach (a hidden player).</summary>
    public const int Hidden = 2;
    public const int Water = 4;
    public const int Interface = 5;
    public const int Ground = 8;
    /// <summary>The player's normal layer.</summary>
    public const int Player = 9;
    public const int Enemy = 10;
    public const int HurtBox = 11;
    public const int Bushes = 12;
    public const int Climb = 13;
    public const int Projectile = 14;
    public const int Trigger = 15;
    public const int Props = 16;

    public static void Apply(World world)
    {
        var layers = world.Layers;
        layers.Define(Hidden, "Hidden");
        layers.Define(Water, "Water");
        layers.Define(Interface, "Interface");
        layers.Define(Ground, "Ground");
        layers.Define(Player, "Player");
        layers.Define(Enemy, "Enemy");
        layers.Define(HurtBox, "HurtBox");
        layers.Define(Bushes, "Bushes");
        layers.Define(Climb, "Climb");
        layers.Define(Projectile, "Projectile");
        layers.Define(Trigger, "Trigger");
        layers.Define(Props, "Props");
    }
}
