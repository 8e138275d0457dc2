// GameManager: the controller of one played level. Only the members the fighter core and the locomotion use live
// here for now — the singleton, the alarm flag, the managers on its object, the player and the analytics route;
// the start-up chain (of which the first step, taking the managers, is here), rewards, purchases and scene changes come with the game-manager work, which extends this
// same file.
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Services;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Flow;

public class GameManager : Component
{
    // Class-wide registration: lives for the whole run; the manager it points at dies with the gameplay scene.
    private static readonly SingletonSlot<GameManager> Slot = new();

    /// <summary>The registered game manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static GameManager? Instance => Slot.Instance;

    /// <summary>Forgets the registration (tests that start a new world).</summary>
    internal static void ClearInstance() => Slot.Clear();

    /// <summary>The in-level interface on the same object.</summary>
    public UIManager? UIManager;

    /// <summary>The effect spawner on the same object.</summary>
    public ParticlesManager? ParticlesManager;

    /// <summary>The animation controller on the player's root object.</summary>
    public AnimationController? Player;

    /// <summary>Value of the alarm <see cref="Detect"/>.</summary>
    public bool detect;

    /// <summary>The alarm: some guard has spotted the player.</summary>
    public bool Detect
    {
        get => detect;
        set => detect = value;
    }

    protected override void OnCreated() => Slot.TryRegister(this);

    protected override void OnFirstTick() => GetOtherManagers();

    /// <summary>Takes the interface and the effect spawner on this object (keeping ones set by content when absent).</summary>
    public void GetOtherManagers()
    {
        UIManager = GetComponent<UIManager>() ?? UIManager;
        ParticlesManager = GetComponent<ParticlesManager>() ?? ParticlesManager;
    }

    /// <summary>Writes <paramref name="Msg"/> to the log and sends it to analytics as a screen name; a failure is logged.</summary>
    public void LogAnalytic(string Msg)
    {
        Log.Info(Msg);
        try
        {
            Analytics.Of(World).LogScreen(Msg);
        }
        catch (Exception)
        {
            Log.Warning("Analytic Error");
        }
    }
}
