using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.Input.Scripted;
using Stagehand.Engine.Platform.Headless;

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
        try { config = BuildConfig.Load(configPath); }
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

        EngineApp.contentPath = content.TrimEnd('/');
        EngineApp.persistentDataPath = data.TrimEnd('/');
        HostStartup.Configure(config);
        string logPath = Path.Combine(data, "stagehand.log");
        Log.OpenFile(logPath);
        string devRoot = Path.Combine(AppContext.BaseDirectory, DevServersHost.Folder);
        using var devServers = o.NoDevServers ? null
            : o.DevPorts is var (cp, gp) ? DevServersHost.Start(devRoot, cp, gp) : DevServersHost.Start(devRoot);
        HotConfigPorts.Override = devServers == null ? o.DevPorts
            : o.DevPorts.HasValue ? (devServers.ContentPortInUse, devServers.GamePortInUse) : null;
        // Without a collector of its own, the demo sends its events to the dev content server's.
        if (string.IsNullOrEmpty(config.CollectorUrl) && devServers?.ContentRunning == true)
            config.CollectorUrl = $"http://127.0.0.1:{devServers.ContentPortInUse}{Stagehand.DevServers.EventCollector.Path}";
        HostStartup.UseDesktopServices(config, data);

        try { Scenes.LoadBuildList(content); }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            Console.Error.WriteLine($"stagehand: {ex.Message}");
            return 5;
        }

        IPlatform platform;
        try
        {
            platform = Platforms.Create(new WindowSettings
            {
                Headless = o.Headless, Title = config.WindowTitle, Width = config.WindowWidth, Height = config.WindowHeight,
            });
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"stagehand: cannot open the window ({ex.Message}); use --headless to run without one");
            return 6;
        }

        using var loop = new GameLoop(platform);
        FirstFrames.Watch(loop);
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
            StartFailure.Reported -= onStartFailure;
            Log.CloseFile();
        }
        return 0;
    }
}
