/*
 * Runs the game from process start to exit status. Launcher.Run parses the options, takes the lock
 * on the data folder, opens the log and then calls RunGame, which opens the window, installs the
 * services, loads the first scene and runs the frames. Each stage needs the one before it, and
 * nested using blocks undo them in reverse order. A failure that is handled at any stage is
 * reported and becomes a returned status, so the cleanup still happens. If the game's data did not
 * load, ShowStartFailure takes the place of the normal run.
 */
using System.Globalization;
using System.Reflection;
using Lanehold.App;
using Lanehold.Engine.Raylib;

// The returned number becomes the exit status of the process. Top-level statements have to stand
// before the namespace declaration.
return Launcher.Run(args);

namespace Lanehold.App
{
    public static class Launcher
    {
        /// <summary>
        /// Returns 2 for a bad command line, 0 after printing the help, 1 when the data folder
        /// cannot be had, and otherwise what RunGame returns. Until the log file is open, messages
        /// can go only to the console.
        /// </summary>
        public static int Run(string[] args)
        {
            LaunchOptions options;
            try
            {
                options = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine($"lanehold: {e.Message}");
                Console.Error.WriteLine("Try 'lanehold --help' for the options.");
                return 2;
            }
            // Answered before the data folder is touched, so asking for help creates nothing and
            // works while another game is running.
            if (options.ShowHelp)
            {
                Console.Out.WriteLine(CommandLine.Help);
                return 0;
            }

            // Declared outside the try so that the catch can release it. It is still null there if
            // creating the folder or taking the lock threw, and held if opening the log threw.
            DataFolderLock? folderLock = null;
            FileLogSink fileLog;
            try
            {
                Directory.CreateDirectory(options.DataDir);
                // Taken before anything in the folder is opened: a second game on it must change nothing.
                folderLock = DataFolderLock.TryAcquire(options.DataDir);
                // Null means that the lock file exists but could not be opened. Returning before
                // FileLogSink.Open matters: opening the log renames the current one, which would
                // disturb the running game.
                if (folderLock is null)
                {
                    Console.Error.WriteLine($"lanehold: the data folder {options.DataDir} is in use by another running game.");
                    Console.Error.WriteLine("Close that game first, or name another folder with --data-dir DIR.");
                    return 1;
                }
                fileLog = FileLogSink.Open(options.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                folderLock?.Dispose();
                Console.Error.WriteLine($"lanehold: the data folder {options.DataDir} cannot be used: {e.Message}");
                Console.Error.WriteLine("Name a folder you can write to with --data-dir DIR.");
                return 1;
            }

            // The inner using ends first, so the log is closed before the lock lets another game
            // into the folder. The closing line is written while both are still held, after
            // RunGame has disposed of the window and services.
            using (folderLock)
            using (fileLog)
            {
                // The same two sinks serve this log and, through DesktopOptions, the host, so both
                // write to one stderr sink and one file.
                var stderr = new StderrLogSink();
                var log = new Log(stderr, fileLog);
                int status = RunGame(options, log, stderr, fileLog);
                log.Info($"Lanehold closed (exit status {status})");
                return status;
            }
        }

        private static int RunGame(LaunchOptions options, Log log, StderrLogSink stderr, FileLogSink fileLog)
        {
            {
                // The resolved language is for the log line and the widget scene. The game's
                // services get the raw option further down, where null says that the player named
                // no language.
                var language = options.Language ?? CommandLine.SystemLanguage(CultureInfo.CurrentUICulture);
                string version = typeof(Launcher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
                log.Info($"Lanehold {version}; data folder {options.DataDir}; language {language}");

                // Null means run until the window is closed. "--screenshot a.png" alone gives 60,
                // and "--frames 10 --screenshot a.png" gives 10. Any number also switches the host
                // to a fixed step of 1/60 s, so 60 frames advance the game by one second however
                // fast they are drawn.
                int? frames = options.Frames ?? (options.Screenshot is not null ? LaunchOptions.DefaultScreenshotFrames : null);
                DesktopHost host;
                try
                {
                    host = DesktopHost.Open(new DesktopOptions
                    {
                        Width = options.Width,
                        Height = options.Height,
                        Audio = !options.NoAudio,
                        FixedStep = frames is null ? null : 1f / 60f,
                        LogSinks = [stderr, fileLog],
                    });
                }
                catch (DisplayUnavailableException e)
                {
                    log.Error($"cannot open the game's window: {e.Message}");
                    return 1;
                }
                catch (Exception e) when (e is IOException or InvalidDataException)
                {
                    log.Error($"cannot start: {e.Message}");
                    return 1;
                }

                using (host)
                {
                    // Declared outside the try so that only the installation is covered by this
                    // catch, while the using below covers the device's whole life. The device is
                    // disposed before the host whose world it was installed in.
                    Lanehold.Engine.Platform.DevicePlatform device;
                    try
                    {
                        device = Game.Boot.InstallServices(host.World, new Game.BootOptions
                        {
                            DataFolder = options.DataDir,
                            Language = options.Language switch { GameLanguage.Russian => "ru", GameLanguage.English => "en", _ => null },
                        });
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        log.Error($"cannot start the game's services: {e.Message}");
                        return 1;
                    }
                    using (device)
                    {
                        try
                        {
                            // Set before any scene is registered or loaded, so code that runs
                            // during LoadNow already sees them.
                            Game.DeveloperSwitches.TutorialGroup1 = options.Tutorial;
                            Game.DeveloperSwitches.Cheats = options.Cheats;
                            // Either branch must end with the persistent services built and a
                            // scene loaded, since the check for a start failure comes right after.
                            // The widget branch calls the builders itself because it never loads
                            // the START scene.
                            if (options.Widgets)
                            {
                                // The persistent services (save, lives, adverts) live from the first scene on.
                                Game.Boot.BuildPersistentServices(host.World);
                                // Windows, input lock, sound, camera and tutorial; built before the scene so theirs is the event system.
                                Game.Scenes.PersistentServicesBuilder.Build(host.World, new Game.Scenes.PersistentServicesOptions { OwnCamera = false, Cheats = options.Cheats });
                                WidgetScene.Register(host.World, language);
                                host.World.Scenes.LoadNow(WidgetScene.Index);
                            }
                            else
                            {
                                // Scene 0 builds the persistent services.
                                Game.Scenes.GameScenes.Register(host.World);
                                host.World.Scenes.LoadNow(Game.Scenes.GameScenes.START);
                            }
                            // The save manager has loaded the game's data by now, or has said why it could not.
                            if (Game.SaveManager.Instance?.StartFailure is { } failure)
                                return ShowStartFailure(host, failure, fileLog.Path, frames, options.Screenshot);
                            bool ran = host.Run(frames, options.Screenshot);
                            // A change made in the very last frame would otherwise wait for a frame that never comes.
                            Game.SaveManager.Instance?.WritePending();
                            // Closing the window early is a normal end, status 0, unless a picture
                            // was asked for. A script waiting for that file must be told that it
                            // was not made.
                            if (!ran && options.Screenshot is not null)
                            {
                                log.Error($"the window was closed before frame {frames}; no picture was saved");
                                return 1;
                            }
                        }
                        catch (IOException e)
                        {
                            log.Error($"the picture could not be saved: {e.Message}");
                            return 1;
                        }
                    }
                }
                // Reached only after a run that did not fail; every failure above has already
                // returned 1.
                if (options.Screenshot is not null) log.Info($"saved a picture of the window to {options.Screenshot}");
                return 0;
            }
        }

        // The game's data did not load: the window says why (the log has said it already) until it is closed or the
        // scripted frames are over, and the run fails.
        private static int ShowStartFailure(DesktopHost host, string failure, string logFile, int? frames, string? screenshot)
        {
            // Registered only now, when the failure text is known, and loaded at once so that the
            // frames below show it.
            StartFailureScene.Register(host.World, failure, logFile);
            host.World.Scenes.LoadNow(StartFailureScene.Index);
            // The start scene put up the loading overlay; nothing is loading now.
            if (Game.GlobalMenuManager.Instance is { } menus) menus.Loading = false;
            // The result is ignored because the run has failed either way. The frame count and
            // screenshot path are still passed on, so a scripted run ends by itself and can
            // picture the message.
            host.Run(frames, screenshot);
            return 1;
        }
    }
}
