// A level runs the same frames however it was reached: started directly (as --level does), from the main menu's
// level button, or after another scene built the engine's services in an order of its own (the dojo). Each run
// plays the same input from the frame the level's scene is in, and every phase's hook order and a few seconds of
// the player, the camera and the soldiers must come out the same.
using System.Globalization;
using System.Numerics;
using Mistblade.Content.Levels;
using Mistblade.Content.Menus;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Game.AI;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Tests.Levels;

public sealed class LaunchPathTests
{
    private const int Level = 1;
    private const int FramesToCompare = 200;

    // Skip the intro, close the mission card, then run up the level and strike.
    private const string Play =
        "10 click Skip\n17 click LET'S GO\n25 axis Vertical 1\n40 press Run\n90 press Attack\n91 release Attack\n" +
        "120 axis Horizontal 0.6\n150 press Jump\n151 release Jump\n180 axis Horizontal 0\n200 release Run\n";

    /// <summary>Plays <see cref="Play"/> counting its frames from the first frame the level's scene is loaded.</summary>
    private sealed class FromTheLevelsStart(World world, string scene) : IInputDevice
    {
        private readonly ScriptInputDevice _script = new(InputScript.Parse(Play, world.Input));
        public int Start = -1;

        public void Contribute(InputState input, int frame)
        {
            if (Start < 0 && world.Scenes.GetLoaded(scene) != null) Start = frame;
            if (Start >= 0) _script.Contribute(input, frame - Start);
        }
    }

    private sealed record Run(IReadOnlyList<string> Hooks, IReadOnlyList<string> Frames);

    private static Run Launch(string path)
    {
        string scene = LevelTable.LevelScene(Level)!;
        // One physics step a frame, so the fixed-step clock stands the same at the level's first frame whatever ran before.
        using var game = GameHost.Create(seed: 4, frameTime: 0.02f);
        var world = game.World;
        var input = new FromTheLevelsStart(world, scene);
        world.Input.AddDevice(input);
        switch (path)
        {
            case "directly":
                game.Preferences.SetInt(PreferenceKeys.Level, Level);
                game.Load(scene);
                break;
            case "from the menu":
                // The main menu's PLAY, the level's slot on the map, the skin screen's Play.
                game.Preferences.SetInt(PreferenceKeys.UnlockLevel, Level);
                game.Load(MainMenuScene.Name);
                foreach (var button in new[] { "PLAY", $"Level {Level + 1}", "Play" })
                    Assert.True(game.RunUntil(() => InterfaceSystem.Of(world).Click(button), 300), $"{button} could not be clicked");
                break;
            case "from the dojo":
                game.Load(DojoScene.Name);
                game.Run(30);
                game.Preferences.SetInt(PreferenceKeys.Level, Level);
                world.Scenes.LoadAsync(scene);
                break;
        }
        Assert.True(game.RunUntil(() => input.Start >= 0, 120), $"{path}: the level did not load");

        var frames = new List<string> { Describe(world) };
        while (frames.Count < FramesToCompare)
        {
            game.Run(1);
            frames.Add(Describe(world));
        }
        Assert.Empty(world.Log.Exceptions);
        var hooks = Enum.GetValues<FramePhase>().Select(p => $"{p}: {string.Join(" > ", world.FrameHookNames(p))}").ToList();
        return new Run(hooks, frames);
    }

    private static string Describe(World world)
    {
        static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R},{v.Y:R},{v.Z:R})");
        var player = GameManager.Instance?.Player;
        var camera = CameraSystem.Of(world).Current;
        var soldiers = new List<Enemy>();
        world.FindAll(soldiers);
        return $"player {(player == null ? "-" : V(player.Transform.Position) + " " + player.GetCurrentStateName(0))}; " +
            $"camera {(camera == null ? "-" : V(camera.Transform.Position))}; " +
            string.Join(" ", soldiers.Select(s => $"{s.Name} {V(s.Transform.Position)} {s.NPCCurrentState}"));
    }

    [Fact]
    public void TheLevelRunsTheSameFramesStartedDirectlyFromTheMenuAndFromTheDojo()
    {
        // The three launches play side by side, each world on a thread of its own.
        string[] paths = ["directly", "from the menu", "from the dojo"];
        var runs = paths.AsParallel().AsOrdered().Select(Launch).ToArray();
        var direct = runs[0];
        for (int r = 1; r < runs.Length; r++)
        {
            var (path, other) = (paths[r], runs[r]);
            Assert.Equal(direct.Hooks, other.Hooks);
            for (int i = 0; i < FramesToCompare; i++)
                Assert.True(direct.Frames[i] == other.Frames[i], $"{path}, frame {i} of the level:\n  directly: {direct.Frames[i]}\n  {path}: {other.Frames[i]}");
        }
    }
}
