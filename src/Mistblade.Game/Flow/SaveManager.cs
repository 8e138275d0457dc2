// SaveManager: the typed front of the saved progress — the level being played, the highest unlocked level, boss
// fight and episode, and the coin balance — plus the table of every preference key of the game. It keeps nothing
// of its own: every read and write goes straight to the world's preference store, which keeps each write by itself
// (atomically, with a backup). It does not decide what is unlocked or paid; the callers do.
using System.Globalization;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;

namespace Mistblade.Game.Flow;

/// <summary>Every preference key of the game. Composite keys are plain concatenations without separators.</summary>
public static class PreferenceKeys
{
    /// <summary>int: index of the level being played, into the level-scene table.</summary>
    public const string Level = "Level";
    /// <summary>int: highest unlocked level index.</summary>
    public const string UnlockLevel = "UnlockLevel";
    /// <summary>int: highest unlocked boss-fight index.</summary>
    public const string BossUnlockLevel = "BossUnlockLevel";
    /// <summary>int: highest unlocked episode index.</summary>
    public const string Episode = "Episode";
    /// <summary>int: coin balance.</summary>
    public const string Coins = "Coins";
    /// <summary>int flag: the boss-fights episode is open.</summary>
    public const string BossFights = "BossFights";
    /// <summary>int flag (tested for 0): the boss-fights announcement has been shown.</summary>
    public const string BFirstTime = "BFirstTime";
    /// <summary>int flag: the current run is a boss fight.</summary>
    public const string Bosses = "Bosses";
    /// <summary>int: index of the chosen boss fight.</summary>
    public const string SelectedBoss = "SelectedBoss";
    /// <summary>int: index of the character model in use.</summary>
    public const string SelectedCharacter = "SelectedCharacter";
    /// <summary>int: index of the skin in use.</summary>
    public const string Skin = "Skin";
    /// <summary>int: chosen graphics quality level.</summary>
    public const string Graphics = Engine.Rendering.Display.QualitySettingKey;
    /// <summary>int flag (tested for 0): the native screen size has been recorded.</summary>
    public const string GetRes = "GetRes";
    /// <summary>float: native screen width in pixels.</summary>
    public const string SW = "SW";
    /// <summary>float: native screen height in pixels.</summary>
    public const string SH = "SH";
    /// <summary>int flag (tested for 0): the one-time starting spell charge has been given.</summary>
    public const string FirstSpell = "FirstSpell";
    /// <summary>int flag: the main menu has been left at least once (banner removal on scene changes).</summary>
    public const string POP = "POP";

    /// <summary>int flag: the character whose object is named <paramref name="characterName"/> is owned.</summary>
    public static string Character(string characterName) => "Character" + characterName;

    /// <summary>int flag: skin <paramref name="skin"/> of that character is owned.</summary>
    public static string UnlockSkin(string characterName, int skin) =>
        "UnlockSkin" + characterName + skin.ToString(CultureInfo.InvariantCulture);

    /// <summary>int: charges held of a spell (the spell value's name is the key: "SlowMotion", "FastMotion", "Invisible").</summary>
    public static string SpellCharges(Abilities.Spell spell) => spell.ToString();
}

/// <summary>
/// Typed access to the saved progress. Stateless: any number may exist and all see the same values. Setting
/// <see cref="Coins"/> ADDS to the balance (a negative value spends) — write <c>saveManager.Coins = -100</c>, never
/// <c>Coins += -100</c>, which would add the balance to itself.
/// </summary>
public class SaveManager : Component
{
    // Class-wide registration, held per world: lives for the whole run; the component it points at dies with its scene.
    private static readonly SingletonSlot<SaveManager> Slot = new();

    /// <summary>Colour of the refusal pop-up.</summary>
    public static readonly Vector4 RefusalColor = new(1f, 0f, 0f, 1f);

    /// <summary>The registered save manager, or null. Reading it never searches the scenes.</summary>
    public static SaveManager? Instance => Slot.Registered;


    protected override void OnCreated() => Slot.TryRegister(this);

    /// <summary>
    /// The preference store of <paramref name="world"/> (the one the executable registers). A world without one
    /// gets a store kept in memory, with a warning: progress then lasts only for this run.
    /// </summary>
    public static PreferenceStore Store(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var store = world.TryGetService<PreferenceStore>();
        if (store != null) return store;
        world.Log.WarningOnce("prefs-in-memory", "No preference store is registered; progress is kept in memory for this run only.");
        store = new PreferenceStore(null);
        world.AddService(store);
        return store;
    }

    private PreferenceStore Prefs => Store(World);

    /// <summary>
    /// Sets the range every read of the progress keys keeps to, so that a save from elsewhere (edited by hand, written
    /// by a build with boss fights) cannot leave a menu with nothing to press: counts and indexes are never negative,
    /// and "Bosses" reads 0 when the game has no boss-fight scene. ("Level" past the level table is met where a level
    /// is loaded: the first level is played.)
    /// </summary>
    public static void LimitStoredValues(PreferenceStore store, bool hasBossFights)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var key in NeverNegative) store.LimitInt(key, 0, int.MaxValue);
        foreach (var spell in Enum.GetValues<Abilities.Spell>()) store.LimitInt(PreferenceKeys.SpellCharges(spell), 0, int.MaxValue);
        if (!hasBossFights) store.LimitInt(PreferenceKeys.Bosses, 0, 0);
    }

    private static readonly string[] NeverNegative =
    [
        PreferenceKeys.UnlockLevel, PreferenceKeys.BossUnlockLevel, PreferenceKeys.Episode, PreferenceKeys.Coins,
        PreferenceKeys.SelectedBoss, PreferenceKeys.SelectedCharacter, PreferenceKeys.Skin,
    ];

    /// <summary>Index of the level being played ("Level").</summary>
    public int Level
    {
        get => Prefs.GetInt(PreferenceKeys.Level);
        set => Prefs.SetInt(PreferenceKeys.Level, value);
    }

    /// <summary>
    /// Highest unlocked level ("UnlockLevel"). Setting stores the value only while <see cref="Level"/> equals the
    /// stored value (finishing the highest unlocked level unlocks the next; replaying an earlier one changes nothing).
    /// </summary>
    public int UnlockLevel
    {
        get => Prefs.GetInt(PreferenceKeys.UnlockLevel);
        set
        {
            var prefs = Prefs;
            if (prefs.GetInt(PreferenceKeys.Level) == prefs.GetInt(PreferenceKeys.UnlockLevel)) prefs.SetInt(PreferenceKeys.UnlockLevel, value);
        }
    }

    /// <summary>Highest unlocked boss fight ("BossUnlockLevel").</summary>
    public int BossUnlockLevel
    {
        get => Prefs.GetInt(PreferenceKeys.BossUnlockLevel);
        set => Prefs.SetInt(PreferenceKeys.BossUnlockLevel, value);
    }

    /// <summary>Highest unlocked episode ("Episode").</summary>
    public int Episode
    {
        get => Prefs.GetInt(PreferenceKeys.Episode);
        set => Prefs.SetInt(PreferenceKeys.Episode, value);
    }

    /// <summary>
    /// The coin balance ("Coins"). Setting ADDS the value to the stored balance (negative spends; there is no lower
    /// bound, callers check with <see cref="HasCoins"/> first; the sum saturates at the int range instead of wrapping)
    /// and then shows the new balance on the in-level coin counter when a game manager is loaded.
    /// </summary>
    public int Coins
    {
        get => Prefs.GetInt(PreferenceKeys.Coins);
        set => AddCoins(World, value);
    }

    /// <summary>Adds <paramref name="amount"/> to the balance of <paramref name="world"/> and refreshes the coin counter. Returns the new balance.</summary>
    public static int AddCoins(World world, int amount)
    {
        var prefs = Store(world);
        long sum = (long)prefs.GetInt(PreferenceKeys.Coins) + amount;
        int balance = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        prefs.SetInt(PreferenceKeys.Coins, balance);
        var counter = GameManager.Instance?.Ui?.Coinstxt;
        if (counter.Alive()) counter!.Text = balance.ToString(CultureInfo.InvariantCulture);
        return balance;
    }

    /// <summary>
    /// Whether the balance covers <paramref name="coins"/>. Nothing is spent. When it does not, "Not Enough Coins"
    /// pops up in red one unit above the player.
    /// </summary>
    public bool HasCoins(int coins)
    {
        int balance = Coins;
        if (balance >= coins) return true;
        Log.Info($"Not Enough Coins: {balance} for a price of {coins}");
        var game = GameManager.Instance;
        var ui = game?.Ui;
        var player = game?.Player;
        if (ui.Alive() && player.Alive())
            ui!.POP_Text("Not Enough Coins", player!.Transform.Position + Vector3.UnitY, RefusalColor, null);
        return false;
    }
}
