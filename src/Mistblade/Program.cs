// The executable: reads the command line, builds the world with the game's content, picks the window or the
// headless host, runs the frame loop and writes the run report. Exit codes: 0 done, 1 unhandled failure,
// 2 bad arguments, 130 / 143 stopped by SIGINT / SIGTERM (after the frame, the save and the report).
using Mistblade;
using Mistblade.Content;
using Mistblade.Content.Levels;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Raylib;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;

// Runs the game from arguments to exit code, which this statement hands back to the system.
// Launcher.Run first settles everything that can be refused: arguments, paths, start scene, input
// script and quality. Only then does it open the saved progress, prepare the world, choose a
// platform and enter the frame loop. A failure in the loop is caught, so the preferences are still
// flushed and the report is still attempted. The world and its preferences are shared by all these
// steps, so their order matters.
return Launcher.Run(args, Console.Out, Console.Error);

namespace Mistblade
{
    internal static class Launcher
    {
        /// <summary>
        /// The writers are passed in, so the messages written here go wherever the caller chooses.
        /// Every return through BadArguments comes before the progress folder is opened, so a
        /// refused command line leaves the saved preferences unchanged.
        /// </summary>
        public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
        {
            var options = CommandLine.Parse(args, out string? error);
            if (options == null) return BadArguments(stderr, error!);
            if (options.Help)
            {
                stdout.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (PathChecks.Check(options) is string pathProblem) return BadArguments(stderr, pathProblem);

            using var signals = new StopSignals();
            var world = new World(options.Seed);
            // Set before the content is installed, so warnings and errors logged during
            // installation reach stderr too. Info entries are dropped.
            world.Log.Sink = entry =>
            {
                if (entry.Level != LogLevel.Info) stderr.WriteLine($"[{entry.Level}] {entry.Text}");
            };
            GameContent.Install(world);

            // Has to follow the installation, which registers the names. It returns before the
            // progress folder is opened.
            if (options.ListScenes)
            {
                foreach (var name in world.Scenes.RegisteredNames) stdout.WriteLine(name);
                return 0;
            }
            if (options.ExportSounds != null)
            {
                // A failed export exits 1 rather than 2, since the arguments themselves were
                // valid.
                try
                {
                    int written = Content.Sounds.SoundBank.ExportWav(options.ExportSounds);
                    stdout.WriteLine($"{written} sounds written to {Path.GetFullPath(options.ExportSounds)}");
                    return 0;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"mistblade: cannot write the sounds to {options.ExportSounds}: {e.Message}");
                    return 1;
                }
            }

            // Parse lets at most one of --scene, --level and --boss through, so the two blocks
            // below never compete and only replace the default.
            string startScene = options.Scene ?? ContentScenes.StartScene;
            if (options.Level is int level)
            {
                var levelScene = LevelTable.LevelScene(level);
                if (levelScene == null) return BadArguments(stderr, $"there is no level {level}; the levels are 0 to {LevelTable.Levels.Count - 1}");
                startScene = levelScene;
            }
            if (options.Boss is int boss)
            {
                var fightScene = LevelTable.BossFightScene(boss);
                if (fightScene == null)
                    return BadArguments(stderr, $"there is no boss fight {boss}; the boss fights are 0 to {LevelTable.BossFights.Count - 1}");
                startScene = fightScene;
            }
            // Also covers a scene name that came from the level table or the default, not only one
            // typed by the user.
            if (!world.Scenes.IsRegistered(startScene))
                return BadArguments(stderr, $"unknown scene \"{startScene}\" (--list-scenes prints the scenes)");

            ScriptInputDevice? script = null;
            if (options.InputFile != null)
            {
                string text;
                // PathChecks has seen that the file exists, but it may be unreadable or have gone
                // since, so reading can still fail.
                try
                {
                    text = File.ReadAllText(options.InputFile);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return BadArguments(stderr, $"cannot read the input script {options.InputFile}: {e.Message}");
                }
                try
                {
                    script = new ScriptInputDevice(InputScript.Parse(text, world.Input), InputBindings.Of(world));
                }
                catch (InputScriptException e)
                {
                    return BadArguments(stderr, $"{options.InputFile}: {e.Message}");
                }
            }

            var display = Display.Of(world);
            // -1 stands for "not given" as well as "not found", so the test below also looks at
            // the option itself.
            int chosenQuality = options.Quality == null ? -1 : display.IndexOfQuality(options.Quality);
            if (options.Quality != null && chosenQuality < 0)
                return BadArguments(stderr, $"--quality needs a graphics level: {string.Join(", ", display.QualityLevels.Select(l => l.Name.ToLowerInvariant()))}");

            var preferences = ProgressFolder.Open(world, options.DataDir ?? PreferenceStore.DefaultDirectory(), out var folderLock);
            // An out variable cannot be declared with using, so this second name takes over its
            // disposal. The lock is then held until Run returns, after the last flush.
            using var heldFolder = folderLock;
            // The command line's window wins over the saved one for this run.
            var displaySettings = DisplaySettings.Of(world);
            displaySettings.WindowSizeFromCommandLine = options.WindowGiven;
            displaySettings.WindowModeFromCommandLine = options.Fullscreen;
            // The command line's graphics level is kept as the setting, as the menu would keep it.
            if (chosenQuality >= 0) preferences.SetInt(Display.QualitySettingKey, chosenQuality);
            // Comes after the quality and the window marks are stored, because it is handed the
            // preferences together with the method that applies the stored settings.
            Launch.Prepare(world, preferences, GameContent.ApplyStoredSettings, new LaunchOptions
            {
                Headless = options.Headless,
                Touch = options.Touch,
                Mute = options.Mute,
                PhysicsDebug = options.PhysicsDebug,
                NavigationDebug = options.NavigationDebug,
                Seed = options.Seed,
            }, script);
            // These values go into the saved preferences and outlast the run. Bosses is set to 0
            // because an earlier --boss run may have left it at 1. With --scene neither block runs
            // and the saved values stand.
            if (options.Level is int chosen)
            {
                preferences.SetInt("Level", chosen);
                preferences.SetInt(Game.Flow.PreferenceKeys.Bosses, 0);
            }
            if (options.Boss is int chosenBoss)
            {
                // As the level selection does: the chosen fight, then the boss-fight run.
                preferences.SetInt(Game.Flow.PreferenceKeys.SelectedBoss, chosenBoss);
                preferences.SetInt(Game.Flow.PreferenceKeys.Bosses, 1);
            }

            // The shared assets are built on worker threads while the first scene builds (started after the
            // preferences are read: started before, they slowed reading them several times over).
            GameContent.BuildSharedAssetsInBackground();
            // Width and height each follow the same order: --window, then the display's requested
            // size if it is not 0, then the 1280x720 defaults.
            IPlatform platform = options.Headless
                ? new HeadlessPlatform()
                : new RaylibPlatform(new RaylibPlatformOptions
                {
                    Width = options.WindowGiven || Display.Of(world).RequestedWidth == 0 ? options.WindowWidth : Display.Of(world).RequestedWidth,
                    Height = options.WindowGiven || Display.Of(world).RequestedHeight == 0 ? options.WindowHeight : Display.Of(world).RequestedHeight,
                    Fullscreen = options.Fullscreen,
                    TouchControls = options.Touch,
                    Mute = options.Mute,
                    FrameCap = !options.NoFrameCap,
                    Scripted = script != null,
                });
            // Without --screenshot-at the picture is taken on the last frame, so --frames 300
            // gives frame 299, or on frame 60 when the run has no set length.
            var settings = new LoopSettings
            {
                Frames = options.Frames,
                FixedDeltaTime = options.Dt ?? (options.Headless ? 1f / 60f : null),
                ScreenshotPath = options.Screenshot,
                ScreenshotAt = options.Screenshot == null ? null : options.ScreenshotAt ?? (options.Frames is int f ? f - 1 : 60),
                Stop = signals.Token,
            };

            // Assigned only when the loop returns, so it stays 0 in the messages and the report if
            // loading or the loop throws.
            int frames = 0;
            int exitCode = 0;
            var failures = new List<string>();
            // Loading is inside the try as well, so a scene that fails to build still leads to the
            // flush and the report.
            try
            {
                world.Scenes.LoadImmediately(startScene);
                frames = GameLoop.Run(world, platform, settings);
            }
            catch (Exception e)
            {
                exitCode = 1;
                // The report gets this short form; the log line below carries the whole exception
                // with its stack trace.
                failures.Add($"{e.GetType().Name}: {e.Message}");
                world.Log.Error($"Unhandled failure: {e}");
            }

            // A stopped run may never have reached the screenshot frame, so the missing picture is
            // reported only when no signal came.
            if (signals.ExitCode != 0) stderr.WriteLine($"mistblade: stopped by {(signals.ExitCode == 130 ? "SIGINT" : "SIGTERM")} after {frames} frames");
            else if (options.Screenshot != null && platform is RaylibPlatform window && window.ScreenshotsWritten == 0)
            {
                stderr.WriteLine($"mistblade: the screenshot {options.Screenshot} was not written (frame {settings.ScreenshotAt} of {frames} run)");
                if (exitCode == 0) exitCode = 1;
            }
            // Done before the report, and while the progress folder is still held.
            preferences.Flush();
            if (options.Report != null)
            {
                try
                {
                    RunReport.Write(options.Report, RunReport.Build(world, frames, preferences.All(), failures));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    stderr.WriteLine($"mistblade: cannot write the report {options.Report}: {e.Message}");
                    // Keeps an earlier failure code and only turns a success into 1.
                    exitCode = exitCode == 0 ? 1 : exitCode;
                }
            }
            // A failure outranks a signal: SIGINT after a clean run gives 130, but SIGINT with an
            // unwritable report gives 1.
            return exitCode == 0 ? signals.ExitCode : exitCode;
        }

        /// <summary>
        /// Both lines go to stderr, so output piped from stdout stays free of them.
        /// </summary>
        private static int BadArguments(TextWriter stderr, string error)
        {
            stderr.WriteLine($"mistblade: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
    }
}
