// Campaign: the story of the whole game as data — who the ninja is, what each of the fifteen levels (three
// episodes of five) and the three boss fights are about, why each place matters, whom the ninja meets there, the
// scripted moment inside it and what its victory shows, and who waits at the end. Level builders take their
// titles, intros and victory lines from here; writers of new levels follow it. Levels not built yet are written
// down as they are meant to be.
namespace Mistblade.Content.Story;

/// <summary>One episode: its title and what it is about.</summary>
public sealed record EpisodeStory(int Number, string Title, string Arc);

/// <summary>
/// One level's story. <see cref="Moment"/> is the scripted moment inside the level (a volume that starts a talk, a
/// countdown, an action button or a tap challenge); <see cref="VictoryLine"/> is what its victory cutscene says.
/// </summary>
public sealed record LevelStory(int Number, int Episode, string Title, string Place, string WhyItMatters, string Meets,
    string Intro, string Moment, string Victory, string VictoryLine);

/// <summary>One boss fight: the foe, where he waits and why he stands in the ninja's way.</summary>
public sealed record BossStory(int Number, string Title, string Foe, string Place, string Story, string UnlockedBy);

/// <summary>
/// Holds the story as immutable text: single passages are constants, and the lists are built once
/// when the type is initialised, then shared by every caller. The records' positional properties
/// are init-only, so a changed line needs an edit here or a copy made with `with`. Level finds its
/// entry by position, not by searching for Number. Its unsigned casts fold both bounds into one
/// comparison: level 1 gives index 0 and level 15 gives 14, while level 0 gives -1, which wraps to
/// 4294967295 and throws just as 16 does. The upper bound comes from Levels.Count, so the check and
/// its message follow the list when it grows.
/// </summary>
public static class Campaign
{
    /// <summary>The game's title and its one-line premise.</summary>
    public const string Premise =
        "The Mist School is ashes and its master is a prisoner: its last student follows the Iron Crow's trail from the " +
        "burnt forest to the warlord's citadel to bring Master Oboro home and keep the Mistblade out of the warlord's hand.";

    /// <summary>Who the ninja is.</summary>
    public const string Hero =
        "The player's ninja — Kage, Hana or Tetsu, whichever the player chooses — is the last student of the Mist School, a " +
        "hidden school of ninja in the cedar forest under Mount Kiri that has kept the valley villages safe for three " +
        "generations. Away on the spring pilgrimage when the school burned, the ninja comes home to ashes, and alone of " +
        "its students is free to follow the soldiers who did it. Quiet, patient, sure of the sword; speaks little and always " +
        "to the point. Every line of the ninja is written to fit any of the three.";

    /// <summary>The one behind it all.</summary>
    public const string Villain =
        "Lord Gendo Kurogane of the Iron Crow clan, a warlord of the northern plains, wants the Mistblade: the sword of " +
        "star-iron the school was founded to hide, said to cut through any armour and to command the old dragon of the " +
        "peaks. He burned the school to take Master Oboro, the only one who knows where it lies and the words that calm " +
        "the dragon that sleeps over it. He hides behind doubles, champions and a butcher, and is met face to face only at the very end.";

    /// <summary>Who waits at the end.</summary>
    public const string Ending =
        "At the top of the Iron Citadel Kurogane waits with the Mistblade in his hand and Master Oboro in chains beside " +
        "the throne. When the warlord falls, Oboro takes the sword from the floor and gives it to the ninja: the school " +
        "lives on in its last student, who carries the blade home to Mount Kiri where Ren, Sayo and the villagers are " +
        "already raising the new gate. The last cutscene (TheEnd) is the first lesson in the rebuilt yard.";

    /// <summary>The people the ninja meets, in the order he meets them.</summary>
    public static readonly IReadOnlyList<(string Name, string Who)> People =
    [
        ("Ren", "the woodcutter's son from the village below the school, who swept its yard for lessons; he saw the soldiers take the master and knows every path of the forest."),
        ("Sayo", "keeper of the Valley Shrine, the school's old friend; she reads the mist-ink of the master's scroll."),
        ("Kiyo", "the ferrywoman of the river crossing, whose ferry the Iron Crow took; she shows the ninja the way over for the price of a story."),
        ("Hayato", "the old priest of the night temple, held in his own hall, who repays his freedom with the way into the ice caves."),
        ("Jubei", "a hermit of the mountain pass, once Oboro's fellow student, who keeps the way station under the snow line."),
        ("Master Oboro", "the school's old master, Kurogane's prisoner from the first level to the last."),
        ("Captain Goro", "commander of the forest camp, the first of the Iron Crow's officers to fall."),
        ("Raizen the Red Blade", "Kurogane's champion, a samurai who fights for honour and the first boss."),
        ("Hoshiryu", "the old dragon of the peaks, driven mad by Kurogane's chains; the second boss."),
        ("Onikubo the Butcher", "keeper of the citadel's pits, who commands the cursed skulls of those he killed; the third boss."),
    ];

    /// <summary>
    /// The entries stand in Number order, so episode n is at index n - 1. A level points to its
    /// episode through LevelStory.Episode, a plain number that nothing here checks against this
    /// list, so renumbering an episode means changing its levels as well. Each episode covers five
    /// consecutive levels, which makes the episode of a level (level - 1) / 5 + 1 in integer
    /// division: level 5 gives 1, level 6 gives 2 and level 15 gives 3. The Arc texts retell turns
    /// that the levels also tell, such as the double at the cliff keep, so a plot change has to be
    /// made in both.
    /// </summary>
    public static readonly IReadOnlyList<EpisodeStory> Episodes =
    [
        new(1, "Ashes of the Mist School",
            "From the burnt school to the warlord's river fortress: the ninja learns who took Master Oboro and why, and ends the " +
            "episode by cutting down Lord Kurogane on the cliff keep — only to find he was a double. The real lord has gone north with the master."),
        new(2, "The Road North",
            "Up through the burning foothills, the snowy pass and the ice caves to the Dragon's Cradle on the peak, where " +
            "Kurogane forces Oboro to wake the dragon. He takes the Mistblade from its sleep; the dragon wakes in rage and the lord escapes in the chaos."),
        new(3, "The Iron Citadel",
            "Across the ash plains to Kurogane's own citadel: its docks, its walls, the butcher's pits under it and the throne " +
            "hall at its top, where the lord waits with the Mistblade and the master in chains."),
    ];

    /// <summary>
    /// Order matters here: Level returns Levels[level - 1] without looking at Number, so entry n
    /// must stand in position n. Inserting or moving an entry shifts the result for every later
    /// level unless the numbers are changed to match. After the two numbers come eight strings in a
    /// row, from Title to VictoryLine, and two swapped ones would still compile, so check them
    /// against the record's parameter order. Victory describes the outcome and VictoryLine is the
    /// short spoken form; in level 11 the two are the same. A level without a scripted moment says
    /// so in words beginning "None scripted", not with null, and cutscene names in brackets are
    /// ordinary text within the string.
    /// </summary>
    public static readonly IReadOnlyList<LevelStory> Levels =
    [
        // ---- episode 1 ----
        new(1, 1, "The Forest Camp", "a soldiers' camp in a pine clearing below the burnt school, on a misty morning",
            "The soldiers who burned the school camp here; their captain carries the orders that say where the master was taken.",
            "Ren, hiding at the forest's edge.",
            "At the start Ren tells the ninja what he saw: the school burning at dawn, the soldiers taking Master Oboro, their camp in the clearing.",
            "A volume on the south path where the camp comes into view: the ninja looks at the palisade and the towers and speaks his plan.",
            "Captain Goro falls; his orders name the Valley Shrine, where a priestess is to read the master's scroll.",
            "The orders: the master is being taken to the Valley Shrine."),
        new(2, 1, "The Valley Shrine", "a long autumn valley with a stream, a pond, an arched bridge and a shrine on its mound",
            "The shrine keeps the master's scroll, written in mist-ink that only Sayo can read; whoever reads it learns where the master is going.",
            "Sayo, the shrine keeper, driven out by the soldiers and waiting at the valley's mouth.",
            "Sayo asks the ninja to free her shrine and tells of the scroll; the soldiers wait for their lord's scribe to come and read it.",
            "An action button at the abandoned hut by the pond: the ninja finds the master's prayer beads, dropped there on purpose — he passed this way.",
            "The ninja reaches the shrine; Sayo reads the scroll: the master is held in Kurogane's fortress on the river, for one night only.",
            "The scroll: one night in the river fortress, then north."),
        new(3, 1, "The Fortress at Dusk", "Kurogane's river fortress at dusk, lanterns lit on its walls",
            "The master is held here for one night; seven swordsmen guard the courtyard while archers watch from the walls.",
            "Ren again, who has followed the ninja down the valley.",
            "Ren offers to ring the bell of the river town below, so the archers on the walls look the other way.",
            "A countdown with its timer on screen: when it ends the town bell tolls and the archers on the walls turn to look.",
            "The courtyard is won but the cell is empty: the master was taken to the cliff keep at first light, where the lord himself awaits him.",
            "The cell is empty: the cliff keep, at first light."),
        new(4, 1, "The River Crossing", "a misty forest river with a broken bridge, a patrolled road along each bank and the Iron Crow's ferry post on the north shore",
            "The only way to the cliff keep that avoids the road; the crossing's four captains, at the guard camp and the ferry post, hold it and must not raise the alarm.",
            "Kiyo the ferrywoman.",
            "Kiyo, whose ferry the Iron Crow took for its post, tells the ninja the bridge is broken and watched from both ends; the way over is a swim.",
            "A volume on the south shore by the reeds: Kiyo's last advice before the ninja swims the river under the post's watch.",
            "The ferry post's captains fall; the cliff keep stands on its crag above the far shore.",
            "The crossing is taken: the keep on the cliffs above."),
        new(5, 1, "The Cliff Keep", "a walled keep of the Iron Crow on a plateau above sheer cliffs, reached by climbing, in the last light of the evening",
            "Lord Kurogane is said to wait here to question the master himself.",
            "No friend: only the master's voice, heard through a window of the lord's hall.",
            "The ninja climbs the west cliff at dusk; through a window of the hall he hears the master refuse to speak.",
            "A tap challenge at the postern in the keep's west wall: the ninja lifts its bar from the outside with his blade.",
            "The ninja cuts down Lord Kurogane in his hall — and the dying man's mask falls: a double. The wrong lord died (WrongKingDied); the real one went north with the master (EpisodeEnd).",
            "A double. The real lord has gone north."),
        // ---- episode 2 ----
        new(6, 2, "The Archery Gorge", "a snowbound pass at the mountains' foot, cut by a sheer gorge, the Iron Crow's archery range on its far rim",
            "The lord's rear guard holds the road north from across the gorge; while its archers stand, no one climbs to the mountains.",
            "No friend: the archers' jeers across the gorge, and a lookout of two swordsmen on the near rim.",
            "The ninja reaches the south rim: no bridge, and four archers at their targets across the gap. He strings his bow.",
            "None scripted: a duel of bows across the gorge, the archers shooting back at anyone on the south rim.",
            "The last archer falls from the far rim; above the pines the lanterns of a temple show on the mountain's shoulder.",
            "The gorge is quiet. On to the temple."),
        new(7, 2, "The Night Temple", "a mountain temple by moonlight, its great court walked by the Iron Crow's crossing rounds",
            "The temple's old priest, Hayato, knows the way into the ice caves above the pass; the lord's men hold him in his own hall.",
            "Hayato, the temple's priest, and the monks who leave an offering for travellers at the wayside shrine.",
            "Before the outer gate the ninja finds the monks' offering: three charms that hide their bearer from every eye.",
            "None scripted: the court's rounds cross so close that only an unseen ninja reaches the hall, whose doors shut at the first alarm.",
            "The ninja slips into the hall unseen; Hayato tells of the pass and of a hermit who keeps its way station.",
            "Hayato: take the pass, find the hermit."),
        new(8, 2, "The Mountain Pass", "a narrow snowy pass between cliffs, its way station at the snow line, Iron Crow sentries on the climb",
            "Kurogane's column crossed the pass two days ago with the master, making for the Dragon's Cradle on the peak.",
            "Jubei the hermit, Oboro's fellow student in their youth, at the way station.",
            "At the foot of the pass the ninja sees the column's tracks in the snow and the sentries above.",
            "Halfway up, Jubei tells of the lord's column and of the Dragon's Cradle, and warns that the lord's men rolled a boulder into the pass behind them; " +
            "the ninja and Jubei push it over the ledge in a tap challenge, opening the way on.",
            "The ninja reaches the pass's top gate; the Iron Crow banners fly on the peak above the clouds.",
            "The banners on the peak: the Dragon's Cradle."),
        new(9, 2, "The Frozen Waterfall", "ice caves behind a frozen waterfall, full of the lord's traps",
            "The caves are the back way to the Dragon's Cradle; the lord's engineers have filled them with spikes and blades.",
            "Hayato's directions, and the frozen dead of earlier climbers.",
            "The ninja reads Hayato's marks on the cave wall and sees the first of the traps.",
            "A countdown as the ice cracks under a trapped bridge.",
            "The ninja comes out under the Cradle; the dragon's breath steams from the rocks.",
            "Out of the ice, under the Cradle."),
        new(10, 2, "The Dragon's Cradle", "the peak's crater where the old dragon sleeps on the Mistblade",
            "Kurogane forces the master to speak the words that wake the dragon and free the sword.",
            "Master Oboro at last, in chains.",
            "From the crater's rim the ninja sees the master on his knees before the sleeping dragon (DragonAppear).",
            "A dialogue with the master across the chains before the soldiers come.",
            "The dragon wakes in rage; in the chaos Kurogane takes the Mistblade and flees with the master (DragonRun).",
            "The dragon wakes; the lord flees with the blade."),
        // ---- episode 3 ----
        new(11, 3, "The Ash Plains", "the grey plains of the north under the smoke of the Iron Citadel's forges",
            "The march to the citadel; its scouts ride the plains.", "Ren and Sayo, who have come north with the villagers' help.",
            "Ren and Sayo bring horses and news: the lord shut himself in his citadel with the blade.",
            "A volume at the burnt watchtower where Sayo reads the smoke signals of the scouts.",
            "The citadel's docks are in sight.", "The citadel's docks are in sight."),
        new(12, 3, "The River Docks", "the citadel's docks on a black river, ships of iron ore", "The docks are the citadel's soft side.",
            "Kiyo, who has poled her boat up the black river.", "Kiyo hides the ninja under her nets.",
            "A tap challenge: hauling the chain that opens the water gate.", "The water gate opens under the citadel's walls.",
            "The water gate is open."),
        new(13, 3, "The Citadel Walls", "the citadel's outer walls and towers", "The walls keep the way to the pits and the inner keep.",
            "No friend: the walls' own garrison.", "The ninja climbs out of the water onto the walls at night.",
            "A countdown before the wall's signal fire is lit.", "The walls are taken; the way down leads to the pits.",
            "Down, into the pits."),
        new(14, 3, "The Butcher's Halls", "the pits and halls under the citadel, where the butcher keeps the lord's prisoners",
            "The only way up to the throne hall runs through the pits.", "The prisoners, freed cell by cell.",
            "A freed prisoner tells of the butcher and his skulls.", "An action button at each cell door.",
            "The butcher's halls are emptied; the stair to the throne hall is open.", "The stair to the throne hall is open."),
        new(15, 3, "The Throne of Iron", "the throne hall at the top of the Iron Citadel", "Kurogane waits here with the Mistblade and the master.",
            "Master Oboro and Lord Kurogane.", "Kurogane taunts the ninja from the throne, the blade across his knees.",
            "A dialogue with the master as the chains fall.", "Kurogane falls; the master gives the ninja the Mistblade (TheEnd).",
            "The blade goes home to Mount Kiri."),
    ];

    /// <summary>
    /// Boss numbers count separately from level numbers, and the entries stand in Number order, so
    /// boss n is at index n - 1; unlike the levels, they have no range-checked lookup here.
    /// UnlockedBy is prose for a reader, not a key that code could compare with a level. The first
    /// two fights follow the ends of episodes 1 and 2, after levels 5 and 10, but the third follows
    /// the fourth level of episode 3, which is (3 - 1) * 5 + 4 = 14, so it falls before the finale
    /// in level 15. The foes also appear in People with their own descriptions, so a renamed boss
    /// must be changed there too.
    /// </summary>
    public static readonly IReadOnlyList<BossStory> Bosses =
    [
        new(1, "The Red Blade", "Raizen the Red Blade, a samurai", "the rope bridge below the cliff keep",
            "Kurogane's champion fights for honour, not for the lord; he waits for the ninja on the bridge the double crossed and, beaten, tells him the lord went north.",
            "the end of episode 1"),
        new(2, "The Wrath of Hoshiryu", "Hoshiryu the old dragon", "the Dragon's Cradle after the lord's flight",
            "Maddened by the lord's chains, the dragon burns the peak; only beaten down can it be calmed by the master's words.",
            "the end of episode 2"),
        new(3, "The Butcher's Pit", "Onikubo the Butcher and his cursed skulls", "the great pit under the Iron Citadel",
            "The lord's executioner and the flying skulls of those he killed guard the last stair.",
            "the fourth level of episode 3"),
    ];

    /// <summary>The story of level <paramref name="level"/> (1..15).</summary>
    public static LevelStory Level(int level) =>
        (uint)(level - 1) < (uint)Levels.Count ? Levels[level - 1] : throw new ArgumentOutOfRangeException(nameof(level), level, $"The campaign has levels 1..{Levels.Count}.");
}
