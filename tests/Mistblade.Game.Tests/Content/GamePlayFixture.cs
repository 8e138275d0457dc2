// The real gameplay scene, loaded alone in a headless game, with a window size, preferences in memory and a hand-fed
// input device, for the tests of the in-level interface and what it opens (the pause card, the settings over it).
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;
using Mistblade.Game.Flow;
using Mistblade.Testing;

namespace Mistblade.Game.Tests.Content;

internal sealed class GamePlay : IDisposable
{
    private sealed class Hand : IInputDevice
    {
        public Action<InputState>? Next;
        public void Contribute(InputState input, int frame)
        {
            Next?.Invoke(input);
            Next = null;
        }
    }

    private readonly Hand _hand = new();
    private readonly TestHost _host;

    public readonly UIManager Ui;
    public readonly GameManager Game;

    /// <param name="touch">The touch controls are shown.</param>
    /// <param name="prepare">Writes the progress the level starts from (before the gameplay scene loads).</param>
    public GamePlay(bool touch = false, Action<PreferenceStore>? prepare = null)
    {
        _host = new TestHost(seed: 9, GameContent.Install, touch: touch, inMemoryPreferences: true);
        var display = Display.Of(World);
        display.WindowWidth = 1920;
        display.WindowHeight = 1080;
        World.Input.ScreenSize = new Vector2(1920, 1080);
        World.Input.AddDevice(_hand);
        prepare?.Invoke(Prefs);
        _host.Load(GamePlayScene.Name);
        Ui = UIManager.Instance!;
        Game = GameManager.Instance!;
        Frame();
    }

    /// <summary>A frame in which the keyboard, mouse or pad holds what <paramref name="press"/> sets, through the bindings.</summary>
    public void FrameDevices(Action<RawDeviceState> press)
    {
        var raw = new RawDeviceState();
        press(raw);
        Frame(i => InputBindings.Of(World).Apply(raw, i));
    }

    public void Frame(Action<InputState>? feed = null)
    {
        _hand.Next = feed;
        _host.Run(1);
    }

    public T Find<T>(string name) where T : Component
    {
        foreach (var scene in World.Scenes.Loaded)
            foreach (var root in scene.Roots)
            {
                var found = new List<T>();
                root.GetComponentsInChildren(found);
                var match = found.FirstOrDefault(c => c.Name == name);
                if (match != null) return match;
            }
        throw new InvalidOperationException($"no {typeof(T).Name} named {name}");
    }

    public SceneObject Object(string name) => Find<RectLayout>(name).SceneObject;

    public bool Click(string text) => InterfaceSystem.Of(World).Click(text);

    public World World => _host.World;
    public PreferenceStore Prefs => _host.Preferences;

    public void Dispose() => _host.Dispose();
}
