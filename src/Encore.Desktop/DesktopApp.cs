using Encore.App;
using Encore.ContentServer.Hosting;
using Encore.Engine.Assets;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Platform;

namespace Encore.Desktop;

/// <summary>Boots the app: settings, log, the embedded content server, the runtime and its start scene, and a host.</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitBootFailed = 1;
    public const int ExitUsage = 2;

    public static async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        var console = new ConsoleLogSink();
        var log = new Log(console);
        DesktopOptions options;
        Settings settings;
        try
        {
            var commandLine = SettingsCommandLine.Parse(args);
            options = DesktopOptions.Parse(commandLine.OtherArguments);
            if (options.DataFolder is not null)
                commandLine = commandLine with { Overrides = [.. commandLine.Overrides, new(SettingKeys.AppDataFolder, Path.GetFullPath(options.DataFolder))] };
            settings = Settings.Load(commandLine, Settings.CurrentEnvironment());
        }
        catch (Exception ex) when (ex is FormatException or SettingsException)
        {
            log.Error(ex.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }

        using var runtime = new Runtime(new RuntimeOptions { Settings = settings, Log = log });
        // Owned by the runtime, so the file stays open while the scenes shut down (their disabled hooks log).
        var fileSink = runtime.Own(new FileLogSink(options.LogFile ?? Path.Combine(runtime.AppInfo.AppDataFolder, "encore.log")));
        log.AddSink(fileSink);
        log.Info($"Encore starting: data folder {runtime.AppInfo.AppDataFolder}, {(options.Headless ? "headless" : "window")}");

        RunningContentServer? server = null;
        try
        {
            if (settings.GetBool(SettingKeys.ServerEmbedded))
                server = await EmbeddedContentServer.StartAsync(settings, runtime.AppInfo.AppDataFolder, log);
            foreach (var line in settings.Describe()) log.Info("Settings: " + line);
            return Run(runtime, options);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            log.Error("Boot failed: " + ex.Message);
            return ExitBootFailed;
        }
        finally
        {
            if (server is not null) await server.StopAsync();
        }
    }

    private static int Run(Runtime runtime, DesktopOptions options)
    {
        runtime.Types.Include(AppComponents.Assembly);
        // The recording service starts with the app, as a platform package would; components only hear its result.
        runtime.Recorder.Initialize();
        var shipped = new FolderSource(runtime.AppInfo.ShippedDataFolder);
        runtime.Scenes.AddSource(shipped);
        runtime.Assets.AddSource(shipped);
        var until = options.Until is { } text ? new LogWatch(text) : null;
        if (until is not null) runtime.Log.AddSink(until);
        var start = runtime.Scenes.LoadSceneAsync(options.StartScene);

        bool Stop() =>
            (start.IsDone && !start.Succeeded)
            || (until?.Seen ?? false)
            || (options.Frames is { } frames && runtime.Clock.FrameCount >= frames)
            || (options.Seconds is { } seconds && runtime.Clock.Time >= seconds);

        if (options.Headless)
        {
            new HeadlessHost(runtime).RunRealTime(Stop);
        }
        else
        {
            using var window = new WindowHost(runtime, new WindowOptions());
            foreach (var (path, frame) in options.Screenshots) window.RequestScreenshot(frame, path);
            window.Run(Stop);
        }

        if (start.IsDone && !start.Succeeded)
        {
            runtime.Log.Error($"Boot failed: the start scene '{options.StartScene}' did not load");
            return ExitBootFailed;
        }
        runtime.Log.Info($"Encore stopped after {runtime.Clock.FrameCount} frames");
        return ExitOk;
    }
}
