// Project settings: the names of the physics layers, which layers collide, and the named inputs beyond the
// engine's own. Applied to every world at start-up, before any scene is built (collisions by the scenes that
// use physics).
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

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
    /// <summary>The foot volumes of footsteps: they meet only what a character stands on.</summary>
    public const int Feet = 17;
    /// <summary>The invisible walls round a play area: they stop everything and are walked on by nothing, and the
    /// navigation bake does not see them.</summary>
    public const int Boundary = 18;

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
        layers.Define(Feet, "Feet");
        layers.Define(Boundary, "Boundary");
        // The test level's crouch button (in levels crouching comes from stealth).
        world.Input.RegisterButton(CrouchButton);
        // The player's actions and their named inputs (rebindable on the settings screen).
        Engine.Input.InputBindings.Of(world);
        Menus.GraphicsLevels.Apply(world);
    }

    /// <summary>A named button the test level crouches with.</summary>
    public const string CrouchButton = Game.Player.CrouchButton.ButtonName;

    /// <summary>
    /// The layers a character can stand and walk on: open ground, and the floors of structures (bridges, decks,
    /// stairs, walks, tower floors), climbable walls' tops and props such as crates.
    /// </summary>
    public static LayerMask Walkable => LayerMask.Of(Default, Ground, Climb, Props);

    /// <summary>
    /// The layer collision matrix: hurt boxes and interface objects touch nothing (weapons find hurt boxes by
    /// queries); a hidden (invisible) player passes through the soldiers but not through walls, floors and props;
    /// feet touch only what can be walked on; projectiles pass through fighters and one another (their hit boxes
    /// find fighters; only scenery stops them); every other pair collides.
    /// </summary>
    public static void ApplyCollisions(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        for (int layer = 0; layer < Layers.Count; layer++)
        {
            physics.SetLayerCollision(HurtBox, layer, false);
            physics.SetLayerCollision(Interface, layer, false);
            physics.SetLayerCollision(Hidden, layer, layer is not (Enemy or Projectile or HurtBox or Interface or Feet));
            physics.SetLayerCollision(Feet, layer, Walkable.Contains(layer));
        }
        physics.SetLayerCollision(Projectile, Player, false);
        physics.SetLayerCollision(Projectile, Enemy, false);
        physics.SetLayerCollision(Projectile, Projectile, false);
    }
}
