// Cutscene: the cutscenes a level asks the timeline manager for, by name. The number of each value is its index in
// the manager's timeline list (Custscens), so the numbers are fixed; there is no seventh level value (7 is EpisodeEnd).
namespace Mistblade.Game.Cutscenes;

/// <summary>Index of a cutscene in <see cref="TimelineManager.Custscens"/>. Stored as an int; the values are fixed.</summary>
public enum Cutscene
{
    Level1 = 0,
    Level2 = 1,
    Level3 = 2,
    Level4 = 3,
    Level5 = 4,
    Level6 = 5,
    WrongKingDied = 6,
    EpisodeEnd = 7,
    Level8 = 8,
    SamuraiBoss = 9,
    DragonAppear = 10,
    DragonRun = 11,
    TheEnd = 12,
}
