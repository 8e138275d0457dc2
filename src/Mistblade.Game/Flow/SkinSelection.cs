// SkinSelection: the controller of the skin screen, which the level selection opens before every level and boss
// fight. It shows the character models (each with its own camera), pages through a character's skins, buys skins
// with coins, chooses the character and skin to play with ("SelectedCharacter", "Skin") and then starts the level
// chosen earlier. Ownership lives in the preference store; paging and buying change only the preview, the balance
// and the ownership keys — the character and skin in use change only through Use.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Flow;

public sealed class SkinSelection : Component, IReportFields
{
    /// <summary>Frame rate asked for when the screen opens.</summary>
    public const int TargetFrameRate = 60;

    /// <summary>Coins paid by the reward button.</summary>
    public const int RewardCoinsAmount = 50;

    /// <summary>Scene name per level index.</summary>
    public List<string> LevelSceneName = new();

    /// <summary>The character models, by character index.</summary>
    public List<Skins> Characters = new();

    /// <summary>One camera per character index.</summary>
    public List<SceneObject> Cam = new();

    /// <summary>Caption: price or ownership state of the skin on show.</summary>
    public TextLabel? Skintxt;

    /// <summary>Coin counter.</summary>
    public TextLabel? Coinstxt;

    /// <summary>Previous and next skin.</summary>
    public Button? SkinLeftButton, SkinRightButton;

    /// <summary>Buy or use; its label is the first text label among its children.</summary>
    public Button? ActionButton;

    /// <summary>Starts the level.</summary>
    public Button? PlayButton;

    /// <summary>Lock shown over a skin not owned.</summary>
    public SceneObject? Lock;

    public Slider? LoadingSlider;
    public TextLabel? LoadingText;
    public SceneObject? Loading;

    /// <summary>Tint of the action button on an owned skin, on one too dear, and on one that can be bought.</summary>
    public Vector4 OwnedColor = new(0f, 1f, 0f, 1f), CantBuyColor = new(1f, 0f, 0f, 1f), BuyColor = Vector4.One;

    /// <summary>The save manager on the same object (taken at start).</summary>
    public SaveManager? saveManager;

    /// <summary>The running scene load, if any.</summary>
    public SceneLoadOperation? operation;

    /// <summary>Skin index on show.</summary>
    public int CurrentSkin;

    /// <summary>Price of the skin on show.</summary>
    public int Money;

    /// <summary>Character index on show.</summary>
    public int currentCharacter;

    protected override void OnFirstTick()
    {
        Display.Of(World).TargetFrameRate = TargetFrameRate;
        GetRefferences();
        Coins(0);
        AllCharacterUnlock();
        var prefs = SaveManager.Store(World);
        int storedSkin = prefs.GetInt(PreferenceKeys.Skin), storedCharacter = prefs.GetInt(PreferenceKeys.SelectedCharacter);
        CurrentSkin = storedSkin;
        CharacterSelect(storedCharacter, CurrentSkin);
        // A stored choice the screen does not have was shown as a valid one; that one is now the choice in use, so
        // the screen opens ready to play (as it does on every other start) and the level wears what was shown.
        if (currentCharacter != storedCharacter || CurrentSkin != storedSkin)
        {
            prefs.SetInt(PreferenceKeys.SelectedCharacter, currentCharacter);
            prefs.SetInt(PreferenceKeys.Skin, CurrentSkin);
        }
        ShowSkin(CurrentSkin);
        LogAnalytic("Character Selection");
    }

    /// <summary>Takes the save manager on this object.</summary>
    public void GetRefferences() => saveManager = GetComponent<SaveManager>() ?? saveManager;

    private SaveManager Save => saveManager.Alive() ? saveManager! : (saveManager = GetComponent<SaveManager>() ?? SceneObject.AddComponent<SaveManager>());

    /// <summary>Adds <paramref name="coins"/> to the balance and shows it.</summary>
    public void Coins(int coins)
    {
        var save = Save;
        save.Coins = coins;
        if (Coinstxt.Alive()) Coinstxt!.Text = save.Coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Every character of <see cref="Characters"/> is owned ("Character" + its name = 1).</summary>
    public void AllCharacterUnlock()
    {
        var prefs = SaveManager.Store(World);
        foreach (var ch in Characters)
            if (ch.Alive()) prefs.SetInt(PreferenceKeys.Character(ch.SceneObject.Name), 1);
    }

    /// <summary>Makes every character model active (what the player sees is chosen by the cameras).</summary>
    public void InitCharacter()
    {
        foreach (var ch in Characters)
            if (ch.Alive()) ch.SceneObject.SetActive(true);
    }

    /// <summary>Shows character <paramref name="c"/> from its skin 0, through its own camera.</summary>
    public void CharacterSelect(int c)
    {
        SelectCharacter(c);
        CurrentSkin = 0;
        ShowSkin(0);
    }

    /// <summary>Shows character <paramref name="c"/> with skin <paramref name="Skin"/> (<see cref="CurrentSkin"/> is left as it is).</summary>
    public void CharacterSelect(int c, int Skin)
    {
        SelectCharacter(c);
        ShowSkin(Skin);
    }

    // A stored character the screen does not have (a save from another version) falls back to character 0.
    private void SelectCharacter(int c)
    {
        if ((uint)c >= (uint)Characters.Count)
        {
            Log.Warning($"SkinSelection on '{Name}': character {c} is outside 0..{Characters.Count - 1}; character 0 is shown.");
            c = 0;
        }
        currentCharacter = c;
        InitCharacter();
        foreach (var cam in Cam)
            if (cam.Alive()) cam.SetActive(false);
        if (c < Cam.Count && Cam[c].Alive()) Cam[c].SetActive(true);
    }

    /// <summary>Next skin.</summary>
    public void Right()
    {
        CurrentSkin += 1;
        ShowSkin(CurrentSkin);
    }

    /// <summary>Previous skin.</summary>
    public void Left()
    {
        CurrentSkin -= 1;
        ShowSkin(CurrentSkin);
    }

    /// <summary>
    /// Shows skin <paramref name="Skin"/> of the current character: the arrows, the lock, the caption (price,
    /// "Owned" or "Using"), the action button (buy, use or the skin in use) and the play button. The one stored skin
    /// serves every character and characters have different numbers of skins: a skin this character does not have
    /// shows its skin 0 instead, with a warning.
    /// </summary>
    public void ShowSkin(int Skin)
    {
        if ((uint)currentCharacter >= (uint)Characters.Count || !Characters[currentCharacter].Alive())
        {
            Log.Warning($"SkinSelection on '{Name}': there is no character {currentCharacter} to show.");
            return;
        }
        var ch = Characters[currentCharacter];
        string name = ch.SceneObject.Name;
        int n = ch.SkinsTextures.Count;
        if ((uint)Skin >= (uint)n)
        {
            Log.Warning($"SkinSelection on '{Name}': {name} has no skin {Skin} (it has {n}); skin 0 is shown.");
            Skin = 0;
            CurrentSkin = 0;
        }
        var prefs = SaveManager.Store(World);

        MenuCalls.Show(SkinLeftButton, Skin > 0);
        MenuCalls.Show(SkinRightButton, Skin + 1 < n);

        bool characterOwned = prefs.GetInt(PreferenceKeys.Character(name)) == 1;
        if (Skin == 0 && characterOwned) prefs.SetInt(PreferenceKeys.UnlockSkin(name, 0), 1);
        bool owned = characterOwned && prefs.GetInt(PreferenceKeys.UnlockSkin(name, Skin)) == 1;

        if (owned)
        {
            bool inUse = prefs.GetInt(PreferenceKeys.Skin) == CurrentSkin && prefs.GetInt(PreferenceKeys.SelectedCharacter) == currentCharacter;
            if (inUse)
            {
                SetAction("Current", interactable: false, null);
                SetCaption("Using");
                MenuCalls.Show(PlayButton, true);
            }
            else
            {
                SetAction("Use", interactable: true, Use);
                SetCaption("Owned");
                MenuCalls.Show(PlayButton, false);
            }
            TintAction(OwnedColor);
            MenuCalls.Show(Lock, false);
        }
        else
        {
            Money = ch.Cost(Skin);
            SetCaption(Money.ToString(CultureInfo.InvariantCulture));
            if (Save.Coins < Money)
            {
                SetAction("Can't Buy", interactable: false, null);
                TintAction(CantBuyColor);
                MenuCalls.Show(PlayButton, false);
            }
            else
            {
                SetAction("Buy", interactable: true, BuyYes);
                TintAction(BuyColor);
            }
            MenuCalls.Show(Lock, true);
        }
        PreviewSkin(Skin);
        if (n == 1)
        {
            MenuCalls.Show(SkinLeftButton, false);
            MenuCalls.Show(SkinRightButton, false);
        }
    }

    /// <summary>Previews skin <paramref name="SkinPreview"/> on the current character's model.</summary>
    public void PreviewSkin(int SkinPreview)
    {
        if ((uint)currentCharacter < (uint)Characters.Count && Characters[currentCharacter].Alive())
            Characters[currentCharacter].Preview(SkinPreview);
    }

    /// <summary>Buys the skin on show (the button offers it only while the balance covers <see cref="Money"/>).</summary>
    public void BuyYes()
    {
        if ((uint)currentCharacter >= (uint)Characters.Count) return;
        // The button is wired only while the balance covers the price; checked again, so no other caller can overspend.
        if (Save.Coins < Money)
        {
            Log.Warning($"SkinSelection on '{Name}': {Save.Coins} coins do not cover {Money}; nothing is bought.");
            ShowSkin(CurrentSkin);
            return;
        }
        string name = Characters[currentCharacter].SceneObject.Name;
        var prefs = SaveManager.Store(World);
        prefs.SetInt(PreferenceKeys.Character(name), 1);
        prefs.SetInt(PreferenceKeys.UnlockSkin(name, CurrentSkin), 1);
        Coins(-Money);
        ShowSkin(CurrentSkin);
    }

    /// <summary>Plays with the character and skin on show from now on.</summary>
    public void Use()
    {
        var prefs = SaveManager.Store(World);
        prefs.SetInt(PreferenceKeys.SelectedCharacter, currentCharacter);
        prefs.SetInt(PreferenceKeys.Skin, CurrentSkin);
        ShowSkin(CurrentSkin);
    }

    /// <summary>
    /// Starts the run chosen on the level selection: "BossFights" when "Bosses" is 1, else the scene of the stored
    /// "Level". A stored level without a scene plays level 0 instead (stored as such, with a warning).
    /// </summary>
    public void SceneLoad()
    {
        var prefs = SaveManager.Store(World);
        string scene;
        if (prefs.GetInt(PreferenceKeys.Bosses) == 1) scene = GameManager.BossFightsScene;
        else
        {
            int level = Save.Level;
            if (!HasLevel(level))
            {
                Log.Warning($"SkinSelection on '{Name}': there is no level {level}; level 0 is played.");
                level = 0;
                Save.Level = 0;
            }
            scene = level < LevelSceneName.Count ? LevelSceneName[level] : "";
        }
        StartSequence(LoadingScene(scene));
    }

    /// <summary>Loads <paramref name="scene"/> (the back button).</summary>
    public void SceneLoad(string scene) => StartSequence(LoadingScene(scene));

    /// <summary>The loads of this screen: the bar and percentage show the progress / 0.9 each frame.</summary>
    public IEnumerator LoadingScene(string scene) =>
        MenuCalls.LoadingScene(this, scene, Loading, LoadingSlider, LoadingText, () => operation, op => operation = op);

    /// <summary>The reward button: <see cref="RewardCoinsAmount"/> coins, then the skin on show again (it may now be affordable).</summary>
    public void RewardCoins()
    {
        Coins(RewardCoinsAmount);
        ShowSkin(CurrentSkin);
    }

    /// <summary>Asks for a rewarded video; a failure logs "Ads Error".</summary>
    public void RewardedAdds() => MenuCalls.Rewarded(this, "Ads Error");

    /// <summary>Asks for an interstitial; a failure logs "Ads Error".</summary>
    public void Adds() => MenuCalls.Interstitial(this);

    /// <summary>The advertising facade's rating page.</summary>
    public void RateUS() => MenuCalls.RatingPage(this);

    /// <summary>Writes <paramref name="Msg"/> to the log and sends it to analytics; a failure logs "Analytic Error".</summary>
    public void LogAnalytic(string Msg) => MenuCalls.LogAnalytic(this, Msg);

    /// <summary>The run report: the character and skin on show and the price of the skin.</summary>
    public void WriteReportFields(System.Text.Json.Utf8JsonWriter writer)
    {
        writer.WriteNumber("currentCharacter", currentCharacter);
        writer.WriteNumber("currentSkin", CurrentSkin);
        writer.WriteNumber("money", Money);
    }

    private bool HasLevel(int level) =>
        (uint)level < (uint)LevelSceneName.Count && !string.IsNullOrWhiteSpace(LevelSceneName[level]) && World.Scenes.IsRegistered(LevelSceneName[level]);

    private void SetCaption(string text)
    {
        if (Skintxt.Alive()) Skintxt!.Text = text;
    }

    private void SetAction(string label, bool interactable, Action? onClick)
    {
        if (!ActionButton.Alive()) return;
        ActionButton!.Interactable = interactable;
        var caption = ActionButton.Label;
        if (caption != null) caption.Text = label;
        if (onClick != null)
        {
            ActionButton.OnClick.RemoveAllListeners();
            ActionButton.OnClick.AddListener(onClick);
        }
    }

    private void TintAction(Vector4 color)
    {
        if (!ActionButton.Alive()) return;
        var image = ActionButton!.TargetGraphic ?? ActionButton.GetComponent<Image>();
        if (image != null) image.Color = color;
    }
}
