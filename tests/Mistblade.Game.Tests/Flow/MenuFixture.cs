// A world for the menu screens: preferences in memory, a running scene to build a screen in, stand-in scenes that
// build nothing (so loads by name can be watched), and small builders for the screens' buttons.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;

namespace Mistblade.Game.Tests.Flow;

internal sealed class MenuFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly World World = new(seed: 3);
    public readonly PreferenceStore Prefs = new(null);
    public readonly Scene Scene;

    /// <param name="scenes">Scenes registered (building nothing) so that loads of them can be seen.</param>
    public MenuFixture(params string[] scenes)
    {
        ProjectSettings.Apply(World);
        World.AddService(Prefs);
        foreach (var name in scenes) World.Scenes.Register(name, _ => { });
        Scene = World.CreateRunningScene("Menu");
        Canvas = InterfaceBuilder.CreateCanvas(Scene, "Canvas").Transform;
    }

    public readonly Transform Canvas;

    public void Run(float seconds = Dt)
    {
        for (int i = 0, n = Math.Max(1, (int)MathF.Round(seconds / Dt)); i < n; i++) World.RunFrame(Dt);
    }

    public IEnumerable<string> Loaded => World.Scenes.Loaded.Select(s => s.Name);

    public bool Logged(string text) => World.Log.Entries.Any(e => e.Text == text);

    public bool Warned(string start) => World.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.StartsWith(start, StringComparison.Ordinal));

    /// <summary>A button whose first child is a padlock (hidden).</summary>
    public Button LockedButton(string name, Transform? parent = null)
    {
        var button = InterfaceBuilder.CreateButton(parent ?? Canvas, name, "", Vector4.One);
        Scene.CreateObject("Lock", button.Transform).SetActive(false);
        return button;
    }

    /// <summary>A button on a plate (its parent image), as the level selection tints them.</summary>
    public Button PlatedButton(string name, bool withLock = false)
    {
        var plate = InterfaceBuilder.CreateImage(Canvas, name + " Plate", Vector4.One);
        return withLock ? LockedButton(name, plate.Transform) : InterfaceBuilder.CreateButton(plate.Transform, name, "", Vector4.One);
    }

    public static Image Plate(Button b) => b.Transform.Parent!.SceneObject.GetComponent<Image>()!;

    public static bool LockShown(Button b) => b.Transform.GetChild(0).SceneObject.ActiveSelf;

    public void Dispose()
    {
        World.Shutdown();
    }
}
