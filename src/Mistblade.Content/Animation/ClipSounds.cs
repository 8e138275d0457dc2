// ClipSounds: the sound names that the shared clips pass to "PlaySound" (a character's list of animation sounds
// maps each name to its clip): foot strikes, sword swings, landings, a hand taking hold of a wall, bubbles and a
// bowstring let go.
namespace Mistblade.Content.Animation;

public static class ClipSounds
{
    /// <summary>The operation the clips' sound events call.</summary>
    public const string Operation = "PlaySound";

    public const string StepRight = "StepRight";
    public const string StepLeft = "StepLeft";
    public const string Swing1 = "Swing1";
    public const string Swing2 = "Swing2";
    public const string Swing3 = "Swing3";
    public const string Land = "Land";
    public const string Grip = "Grip";
    public const string Bubbles = "Bubbles";
    public const string BowRelease = "BowRelease";

    /// <summary>Every name, in the order above.</summary>
    public static readonly IReadOnlyList<string> All = [StepRight, StepLeft, Swing1, Swing2, Swing3, Land, Grip, Bubbles, BowRelease];
}
