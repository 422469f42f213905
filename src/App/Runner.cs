using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.Input.Scripted;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Services.Desktop;

namespace Stagehand.App;

/// <summary>Start-up of the executable: configuration, folders, platform (a window opening beside the rest), first scene, frame loop.</summary>
static class Runner
{
    public static int Run(Options o)
    {
        // Bridge bindings and fonts get ready on another core while the main thread reads the configuration and the first scene.
        var warmUp = HostWarmUp.Begin();
        // A window starts opening at once (display check, native library) on another thread; it opens when
        // the configuration has given its size and title, while the main thread goes on to the first scene.
        var windowSettings = new TaskCompletionSource<WindowSettings>(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = new Started { Platform = o.Headless ? null : Platforms.Begin(windowSettings.Task) };
        // What start-up compiles is compiled ahead on other cores from the last start's record.
        JitProfile.Start();
        try { return Start(o, windowSettings, started, warmUp); }
        catch (WindowOpenFailedException ex)
        {
            Console.Error.WriteLine($"stagehand: cannot open the window ({ex.Message}); use --headless to run without one");
            return 6;
        }
        finally
        {
            windowSettings.TrySetCanceled();
            started.Dispose();
        }
    }

    /// <summary>What start-up made that the end of the run closes: the platform, or the frame loop that took it.</summary>
    sealed class Started : IDisposable
    {
        public IPlatform Platform;
        public GameLoop Loop;

        public void Dispose()
        {
            try { if (Loop != null) Loop.Dispose(); else Platform?.Dispose(); }
            catch (WindowOpenFailedException) { }
        }
    }

    static int Start(Options o, TaskCompletionSource<WindowSettings> windowSettings, Started started, Task warmUp)
    {
        string configPath = o.Config ?? Path.Combine(AppContext.BaseDirectory, "stagehand.json");
        BuildConfig config;
        try { config = BuildConfig.Read(configPath); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"stagehand: {ex.Message}");
            return 3;
        }

        InputScript input = null;
        if (o.Input != null)
        {
            try { input = InputScript.Parse(File.ReadAllText(o.Input)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"stagehand: --input {o.Input}: {ex.Message}");
                return 2;
            }
        }

        string content = Path.GetFullPath(o.Content ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"stagehand: content folder not found: {content}");
            return 4;
        }
        string data = Path.GetFullPath(o.Data ?? HostStartup.DefaultDataRoot(config.Game));
        try { Directory.CreateDirectory(data); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"stagehand: cannot create the write folder {data}: {ex.Message}");
            return 4;
        }

        var settings = new WindowSettings
        {
            Headless = o.Headless, Title = config.WindowTitle, Width = o.Size?.width ?? config.WindowWidth, Height = o.Size?.height ?? config.WindowHeight,
        };
        if (o.Headless) started.Platform = Platforms.Create(settings);
        else windowSettings.TrySetResult(settings);
        return Run(o, config, configPath, content, data, input, warmUp, started);
    }

    static int Run(Options o, BuildConfig config, string configPath, string content, string data, InputScript input, Task warmUp,
        Started started)
    {
        var platform = started.Platform;
        // The key check loads the crypto library; it runs on another core until just before the first scene.
        var keyCheck = Task.Run(() => config.CheckPublicKey(configPath));

        EngineApp.contentPath = content.TrimEnd('/');
        EngineApp.persistentDataPath = data.TrimEnd('/');
        HostStartup.Configure(config);
        string logPath = Path.Combine(data, "stagehand.log");
        Log.OpenFile(logPath);
        try
        {
            try { Scenes.LoadBuildList(content); }
            catch (Exception ex) when (ex is IOException or InvalidDataException)
            {
                Console.Error.WriteLine($"stagehand: {ex.Message}");
                return 5;
            }

            try { keyCheck.GetAwaiter().GetResult(); }
            catch (InvalidDataException ex)
            {
                Console.Error.WriteLine($"stagehand: {ex.Message}");
                return 3;
            }

            // Other cores read the first scene files, start the demo's servers and make the desktop
            // services; the servers are up and the services installed before the first scene.
            _ = Scenes.PrefetchBuildScenes(2);
            var background = Task.Run(() => StartServersAndServices(o, config, data));
            // The sound card opens on another core too; in a window sound goes to it (or, where there is none,
            // is mixed and dropped).
            var audio = o.Headless ? Task.CompletedTask : Task.Run(Stagehand.Engine.Audio.AudioEngine.UseSoundCard);

            var (servers, services) = background.GetAwaiter().GetResult();
            using var devServers = servers;
            HotConfigPorts.Override = devServers == null ? o.DevPorts
                : o.DevPorts.HasValue ? (devServers.ContentPortInUse, devServers.GamePortInUse) : null;
            services.Install();

            audio.GetAwaiter().GetResult();
            var loop = started.Loop = new GameLoop(platform);
            FirstFrames.Watch(loop);
            MemoryTrim.Watch(loop);
            if (input != null) input.Attach(loop, ((HeadlessPlatform)platform).InputSource);
            return RunScenes(o, loop, platform, warmUp, logPath);
        }
        finally
        {
            Stagehand.Engine.Audio.AudioEngine.Close();
            Log.CloseFile();
        }
    }

    static int RunScenes(Options o, GameLoop loop, IPlatform platform, Task warmUp, string logPath)
    {
        // Headless, a game that cannot start ends the run; a window shows why until it is closed.
        Action<string> onStartFailure = _ =>
        {
            if (o.Headless) loop.RequestQuit();
            else StartErrorScreen.Show(StartFailure.What, StartFailure.Reason, logPath);
        };
        StartFailure.Reported += onStartFailure;
        try
        {
            if (Scenes.sceneCountInBuildSettings == 0) throw new InvalidDataException("the scene list is empty");
            warmUp.Wait();
            Scenes.LoadScene(0);
            loop.Run(o.Frames, o.Seconds);
            if (o.Screenshot != null && !platform.Renderer.SaveLastFrame(Path.GetFullPath(o.Screenshot)))
            {
                Console.Error.WriteLine($"stagehand: could not write the screenshot {o.Screenshot}");
                return 7;
            }
            if (StartFailure.Message != null)
            {
                Console.Error.WriteLine($"stagehand: {StartFailure.Message}");
                Console.Error.WriteLine($"stagehand: details are in the log {logPath}");
                return 8;
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException)
        {
            Log.Error($"start-up failed: {ex.Message}");
            return 5;
        }
        finally
        {
            if (o.ScriptUse != null) WriteScriptUse(o.ScriptUse);
            StartFailure.Reported -= onStartFailure;
        }
        return 0;
    }

    static void WriteScriptUse(string path)
    {
        try { File.WriteAllLines(Path.GetFullPath(path), Stagehand.Scripting.ScriptUsage.Members); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"stagehand: could not write {path}: {ex.Message}");
        }
    }

    static (DevServersHost devServers, DesktopServices services) StartServersAndServices(Options o, BuildConfig config, string data)
    {
        string devRoot = Path.Combine(AppContext.BaseDirectory, DevServersHost.Folder);
        var devServers = o.NoDevServers ? null
            : o.DevPorts is var (cp, gp) ? DevServersHost.Start(devRoot, cp, gp) : DevServersHost.Start(devRoot);
        // Without a collector of its own, the demo sends its events to the dev content server's.
        if (string.IsNullOrEmpty(config.CollectorUrl) && devServers?.ContentRunning == true)
            config.CollectorUrl = $"http://127.0.0.1:{devServers.ContentPortInUse}{Stagehand.DevServers.EventCollector.Path}";
        return (devServers, HostStartup.CreateDesktopServices(config, data));
    }
}
