// The names of every sound in the bank, in one place, so game content and code refer to sounds by a constant
// rather than a string typed twice. Groups list the variants that are played at random.
namespace Mistblade.Content.Sounds;

/// <summary>Names of the sounds that <see cref="SoundBank"/> makes.</summary>
public static class SoundNames
{
    // Combat
    public const string SwordSwing1 = "SwordSwing1";
    /// <summary>
    /// The value, not the identifier, is the key SoundBank looks up, compared by ordinal so case
    /// counts. ExportWav appends ".wav" to it, so it must also work as a file name. Constants are
    /// compiled into the assemblies that use them, so rebuild those after changing a value.
    /// </summary>
    public const string SwordSwing2 = "SwordSwing2";
    public const string SwordSwing3 = "SwordSwing3";
    public const string HitFlesh = "HitFlesh";
    public const string HitArmour = "HitArmour";
    public const string HurtGrunt1 = "HurtGrunt1";
    public const string HurtGrunt2 = "HurtGrunt2";
    public const string HurtGrunt3 = "HurtGrunt3";
    public const string DeathCry1 = "DeathCry1";
    public const string DeathCry2 = "DeathCry2";
    public const string StealthKill = "StealthKill";
    public const string ArrowRelease = "ArrowRelease";
    public const string ArrowImpact = "ArrowImpact";
    public const string BowDraw = "BowDraw";

    // Moving about
    public const string FootstepGrass1 = "FootstepGrass1";
    /// <summary>
    /// The grass variants share one recipe and differ by what it draws from its Rng: the thud's
    /// starting pitch, the toe's delay of 0.035 to 0.06 s and the crackle.
    /// </summary>
    public const string FootstepGrass2 = "FootstepGrass2";
    public const string FootstepGrass3 = "FootstepGrass3";
    public const string FootstepStone1 = "FootstepStone1";
    public const string FootstepStone2 = "FootstepStone2";
    public const string FootstepStone3 = "FootstepStone3";
    public const string FootstepWater1 = "FootstepWater1";
    /// <summary>
    /// The number of bubbles varies too: a draw of 0.5 gives 3 + (int)1.5, so 4.
    /// </summary>
    public const string FootstepWater2 = "FootstepWater2";
    public const string FootstepWater3 = "FootstepWater3";
    public const string FootstepSand1 = "FootstepSand1";
    public const string FootstepSand2 = "FootstepSand2";
    public const string FootstepSand3 = "FootstepSand3";
    public const string FootstepSnow1 = "FootstepSnow1";
    public const string FootstepSnow2 = "FootstepSnow2";
    public const string FootstepSnow3 = "FootstepSnow3";
    public const string FootstepWood1 = "FootstepWood1";
    public const string FootstepWood2 = "FootstepWood2";
    public const string FootstepWood3 = "FootstepWood3";
    /// <summary>
    /// Bubbles crowd towards the start because each draw is raised to 1.6: a draw of 0.5 lands at
    /// about 0.38 s, where the fade leaves 0.7 of the gain.
    /// </summary>
    public const string Splash = "Splash";
    public const string Jump = "Jump";
    public const string Land = "Land";
    /// <summary>
    /// The second bell starts at 0.07 s and would ring for 1.76 s, but the 0.55 s buffer stops it
    /// after 0.48 s; Bell's 10 ms end ramp keeps that cut from clicking.
    /// </summary>
    public const string CoinPickup = "CoinPickup";
    public const string BushRustle = "BushRustle";
    public const string Bubbles = "Bubbles";
    public const string ClimbGrip = "ClimbGrip";

    // Scripted moments: a heavy stone scraping on, timber straining, a temple bell, the dialogue box's page turn
    public const string StoneGrind = "StoneGrind";
    public const string WoodStrain = "WoodStrain";
    public const string TempleBell = "TempleBell";
    public const string DialogueNext = "DialogueNext";

    // Spells
    public const string SpellSlow = "SpellSlow";
    public const string SpellFast = "SpellFast";
    public const string SpellInvisibility = "SpellInvisibility";

    // Interface and stings
    public const string AlarmSting = "AlarmSting";
    public const string InterfaceClick = "InterfaceClick";
    public const string CompletionSting = "CompletionSting";
    public const string FailureSting = "FailureSting";

    // Music loops
    public const string MusicExploration = "MusicExploration";
    /// <summary>
    /// CombatMusic mixes 32 s and keeps the last 16, so building it costs twice its playing length.
    /// </summary>
    public const string MusicCombat = "MusicCombat";
    /// <summary>
    /// BossMusic likewise mixes 40 s for a 20 s loop.
    /// </summary>
    public const string MusicBoss = "MusicBoss";

    /// <summary>Variants played at random.</summary>
    public static readonly IReadOnlyList<string> SwordSwings = [SwordSwing1, SwordSwing2, SwordSwing3];
    /// <summary>
    /// Names in a group must also be in All, since SoundBank fills its table from All alone and
    /// GetList throws on a name it lacks.
    /// </summary>
    public static readonly IReadOnlyList<string> HurtGrunts = [HurtGrunt1, HurtGrunt2, HurtGrunt3];
    /// <summary>
    /// Two variants here, not three, so pick by Count.
    /// </summary>
    public static readonly IReadOnlyList<string> DeathCries = [DeathCry1, DeathCry2];
    /// <summary>
    /// GetList keeps this order, and a repeated name would give the same cached clip twice.
    /// </summary>
    public static readonly IReadOnlyList<string> FootstepsGrass = [FootstepGrass1, FootstepGrass2, FootstepGrass3];
    public static readonly IReadOnlyList<string> FootstepsStone = [FootstepStone1, FootstepStone2, FootstepStone3];
    public static readonly IReadOnlyList<string> FootstepsWater = [FootstepWater1, FootstepWater2, FootstepWater3];
    public static readonly IReadOnlyList<string> FootstepsSand = [FootstepSand1, FootstepSand2, FootstepSand3];
    public static readonly IReadOnlyList<string> FootstepsSnow = [FootstepSnow1, FootstepSnow2, FootstepSnow3];
    /// <summary>
    /// A further variant needs its constant, a place here and in All, and a recipe that
    /// SoundRecipes.Build finds by that name. If Build throws, the Lazy keeps the exception and
    /// throws it again on later requests.
    /// </summary>
    public static readonly IReadOnlyList<string> FootstepsWood = [FootstepWood1, FootstepWood2, FootstepWood3];

    /// <summary>The music loops (play them looped on the music bus).</summary>
    public static readonly IReadOnlyList<string> Music = [MusicExploration, MusicCombat, MusicBoss];

    /// <summary>Every sound of the bank.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        SwordSwing1, SwordSwing2, SwordSwing3, HitFlesh, HitArmour, HurtGrunt1, HurtGrunt2, HurtGrunt3, DeathCry1, DeathCry2,
        StealthKill, ArrowRelease, ArrowImpact, BowDraw,
        FootstepGrass1, FootstepGrass2, FootstepGrass3, FootstepStone1, FootstepStone2, FootstepStone3,
        FootstepWater1, FootstepWater2, FootstepWater3, FootstepSand1, FootstepSand2, FootstepSand3,
        FootstepSnow1, FootstepSnow2, FootstepSnow3, FootstepWood1, FootstepWood2, FootstepWood3, Splash, Jump, Land, CoinPickup, BushRustle, Bubbles, ClimbGrip,
        StoneGrind, WoodStrain, TempleBell, DialogueNext,
        SpellSlow, SpellFast, SpellInvisibility,
        AlarmSting, InterfaceClick, CompletionSting, FailureSting,
        MusicExploration, MusicCombat, MusicBoss,
    ];
}
