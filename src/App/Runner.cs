using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.Input.Scripted;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Services.Desktop;

namespace Stagehand.App;

/// <summary>Start-up of the executable: configuration, folders, platform, first scene, frame loop.</summary>
static class Runner
{
    public static int Run(Options o)
    {
        // Bridge bindings and fonts get ready on another core while the main thread reads the configuration and opens the window.
        var warmUp = HostWarmUp.Begin();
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

        // The key check loads the crypto library; it runs on another core until just before the window opens.
        var keyCheck = Task.Run(() => config.CheckPublicKey(configPath));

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

        EngineApp.contentPath = content.TrimEnd('/');
        EngineApp.persistentDataPath = data.TrimEnd('/');
        HostStartup.Configure(config);
        string logPath = Path.Combine(data, "stagehand.log");
        Log.OpenFile(logPath);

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

        // While the window opens, other cores read the first scene files, start the demo's servers and
        // make the desktop services; the servers are up and the services installed before the first scene.
        _ = Scenes.PrefetchBuildScenes(2);
        var background = Task.Run(() => StartServersAndServices(o, config, data));
        // The sound card opens on another core too; in a window sound goes to it (or, where there is none,
        // is mixed and dropped).
        var audio = o.Headless ? Task.CompletedTask : Task.Run(Stagehand.Engine.Audio.AudioEngine.UseSoundCard);

        IPlatform platform;
        try
        {
            platform = Platforms.Create(new WindowSettings
            {
                Headless = o.Headless, Title = config.WindowTitle, Width = o.Size?.width ?? config.WindowWidth, Height = o.Size?.height ?? config.WindowHeight,
            });
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"stagehand: cannot open the window ({ex.Message}); use --headless to run without one");
            background.GetAwaiter().GetResult().devServers?.Dispose();
            audio.GetAwaiter().GetResult();
            Stagehand.Engine.Audio.AudioEngine.Close();
            return 6;
        }

        var (started, services) = background.GetAwaiter().GetResult();
        using var devServers = started;
        HotConfigPorts.Override = devServers == null ? o.DevPorts
            : o.DevPorts.HasValue ? (devServers.ContentPortInUse, devServers.GamePortInUse) : null;
        services.Install();

        using var loop = new GameLoop(platform);
        audio.GetAwaiter().GetResult();
        FirstFrames.Watch(loop);
        MemoryTrim.Watch(loop);
        if (input != null) input.Attach(loop, ((HeadlessPlatform)platform).InputSource);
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
            Stagehand.Engine.Audio.AudioEngine.Close();
            Log.CloseFile();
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
