// The gameplay managers every game fixture starts from, built in code in a headless host with the project's
// settings: the managers' object (game manager, interface with a canvas and the pop-up template, particles, sounds
// with named silent clips, and the save manager where one is asked for) and a gameplay camera with its camera
// manager. The fight and progress fixtures add their fighters, player and widgets to it.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;
using Mistblade.Testing;

namespace Mistblade.Game.Tests;

internal abstract class GameplayFixture : IDisposable
{
    public const float Dt = 0.02f;

    public readonly TestHost Host;
    public readonly Scene Scene;
    public readonly SceneObject Managers;
    public readonly GameManager Game;
    public readonly UIManager Ui;
    public readonly ParticlesManager Particles;
    public readonly SoundManager Sounds;
    public readonly Camera Camera;

    /// <summary>Names of the clips the sound manager played, in order.</summary>
    public readonly List<string> Played = new();

    /// <param name="host">The host the fixture's world runs in.</param>
    /// <param name="sceneName">Name of the running scene the fixture is built in.</param>
    /// <param name="managersName">Name of the managers' object.</param>
    /// <param name="game">The game manager, with the fields the fixture authors.</param>
    /// <param name="sounds">The sound manager, with its clips.</param>
    /// <param name="save">Also a save manager on the managers' object.</param>
    protected GameplayFixture(TestHost host, string sceneName, string managersName, GameManager game, SoundManager sounds, bool save)
    {
        Host = host;
        Scene = host.CreateScene(sceneName);
        Managers = Scene.CreateObject(managersName);
        Game = Managers.AddComponent(game);
        Ui = Managers.AddComponent<UIManager>();
        Particles = Managers.AddComponent(new ParticlesManager { BloodParticle = World.CreateTemplate("Blood"), Hit = World.CreateTemplate("Hit") });
        if (save) Managers.AddComponent<SaveManager>();
        Sounds = Managers.AddComponent(sounds);
        Sounds.Played += clip => Played.Add(clip.Name);

        var canvas = InterfaceBuilder.CreateCanvas(Scene, "Canvas");
        Ui.MainCanvas = canvas.SceneObject;
        Ui.PopUpText = FighterKit.PopUpTextTemplate(World);

        var cameraObject = Scene.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 2f, -8f);
        Camera = cameraObject.AddComponent<Camera>();
    }

    /// <summary>A headless host with the project's settings and the preferences in memory, or in <paramref name="prefsFolder"/>.</summary>
    protected static TestHost NewHost(int seed, string? prefsFolder = null) =>
        new(seed, ProjectSettings.Apply, inMemoryPreferences: prefsFolder == null, dataDirectory: prefsFolder);

    public World World => Host.World;

    public static AudioClip Clip(string name) => AudioClip.Silence(name, 0.05f);

    /// <summary>Runs frames of <paramref name="dt"/> seconds, each with a fresh input snapshot.</summary>
    public void Run(int frames, float dt = Dt) => Host.Run(frames, dt);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds, float dt = Dt) => Host.RunSeconds(seconds, dt);

    /// <summary>The texts of the pop-ups shown under the canvas.</summary>
    public List<string> PopUps()
    {
        var texts = new List<FloatingText>();
        Ui.MainCanvas!.GetComponentsInChildren(texts);
        return texts.Where(t => !t.SceneObject.IsDestroyed && t.Shown).Select(t => t.FloatText!.Text).ToList();
    }

    public bool Logged(string text) => World.Log.Entries.Any(e => e.Text == text);

    public void Dispose() => Host.Dispose();
}
