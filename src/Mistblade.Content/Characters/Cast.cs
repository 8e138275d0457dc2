// The cast: every character definition of the game in one place, for scenes, menus and the gallery.
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Characters;

public static class Cast
{
    public static CharacterDefinition Kage => Ninjas.Kage;
    public static CharacterDefinition Hana => Ninjas.Hana;
    public static CharacterDefinition Tetsu => Ninjas.Tetsu;

    /// <summary>The player's characters, indexed by the saved "SelectedCharacter".</summary>
    public static IReadOnlyList<CharacterDefinition> PlayerCharacters => Ninjas.All;

    public static CharacterDefinition Soldier => Enemies.Soldier;
    public static CharacterDefinition ArcherSoldier => Enemies.ArcherSoldier;
    public static CharacterDefinition Samurai => Enemies.Samurai;
    public static CharacterDefinition Butcher => Enemies.Butcher;
    public static CharacterDefinition FlyingSkull => Characters.FlyingSkull.Definition;
    public static CharacterDefinition Dragon => Characters.Dragon.Definition;

    /// <summary>Everyone, players first.</summary>
    public static IReadOnlyList<CharacterDefinition> All =>
        [Kage, Hana, Tetsu, Soldier, ArcherSoldier, Samurai, Butcher, FlyingSkull, Dragon];

    /// <summary>A controller with one state per clip, named after the clip (tools and previews).</summary>
    public static ControllerDefinition ClipBrowser(string name, IEnumerable<AnimationClip> clips)
    {
        var c = new ControllerBuilder(name);
        var layer = c.Layer("Base");
        foreach (var clip in clips) layer.State(clip.Name, clip);
        return c.Build();
    }
}
