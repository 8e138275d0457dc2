// CharacterManager: puts the chosen character model under the player at level start — a copy of the model template
// named by the saved "SelectedCharacter", whose rig the player's animation controller takes — then sets the player
// up and reports the character and skin to analytics. It does not build models (content does) nor choose them
// (the skin screen does).
using System.Globalization;
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Player;

public class CharacterManager : Component
{
    // Class-wide registration, held per world: lives for the whole run; the manager it points at dies with its scene.
    private static readonly SingletonSlot<CharacterManager> _Instance = new();

    /// <summary>The registered character manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static CharacterManager? Instance => _Instance.Instance;


    /// <summary>The character model templates, indexed by the saved "SelectedCharacter".</summary>
    public List<AnimationController> Characters = new();

    /// <summary>The game manager (taken by <see cref="Init"/>).</summary>
    [NotCopied] public GameManager? gameManager;

    /// <summary>The model copied in by the last <see cref="CharacterSelect"/>, if any.</summary>
    [NotCopied] public SceneObject? CurrentCharacter;

    protected override void OnCreated() => _Instance.TryRegister(this);

    /// <summary>Takes the game manager and selects the character (called by the game manager's start-up).</summary>
    public void Init()
    {
        gameManager = GameManager.Instance;
        CharacterSelect();
    }

    /// <summary>
    /// Copies the saved character's model under the player, gives its rig to the player's animation controller, sets
    /// the player up and logs "&lt;model name&gt;with Skin &lt;skin&gt;1" to analytics. A saved index outside the list
    /// falls back to character 0 (with a warning) rather than failing the level.
    /// </summary>
    public void CharacterSelect()
    {
        var game = gameManager ?? GameManager.Instance;
        var animator = game?.Player;
        if (!animator.Alive())
        {
            Log.Warning($"CharacterManager on '{Name}': the game manager has no player; no character is selected.");
            return;
        }
        var prefs = SaveManager.Store(World);
        int i = prefs.GetInt(PreferenceKeys.SelectedCharacter);
        if ((uint)i >= (uint)Characters.Count || !Characters[i].Alive())
        {
            if (Characters.Count == 0 || !Characters[0].Alive())
            {
                Log.Warning($"CharacterManager on '{Name}': no character models; the player is set up without one.");
                InitPlayer(animator!);
                return;
            }
            Log.Warning($"CharacterManager on '{Name}': saved character {i} is outside 0..{Characters.Count - 1}; character 0 is used.");
            i = 0;
        }

        var copy = World.Instantiate(Characters[i].SceneObject, parent: animator!.Transform);
        CurrentCharacter = copy;
        var rig = copy.GetComponent<Skeleton>() ?? copy.GetComponentInChildren<Skeleton>();
        if (rig != null) animator.Skeleton = rig;
        // The model sits on the player's root: no offset, no turn of its own (so it faces where the player faces).
        copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        InitPlayer(animator);
        int skin = prefs.GetInt(PreferenceKeys.Skin);
        var text = copy.Name + "with Skin " + skin.ToString(CultureInfo.InvariantCulture) + "1";
        if (game != null) game.LogAnalytic(text);
    }

    private static void InitPlayer(AnimationController animator)
    {
        var player = animator.GetComponent<Player>();
        player?.Init();
    }
}
