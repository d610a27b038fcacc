using Encore.App;
using Encore.Desktop.Scripting;
using Encore.ContentServer.Hosting;
using Encore.Engine.Assets;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Input;
using Encore.Engine.Logging;
using Encore.Engine.Platform;

namespace Encore.Desktop;

/// <summary>Boots the app: settings, log, the embedded content server, the runtime and its start scene, and a host.</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitBootFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitScriptFailed = 3;

    public static async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        var console = new ConsoleLogSink();
        var log = new Log(console);
        DesktopOptions options;
        Settings settings;
        IReadOnlyList<ScriptStep>? script = null;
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
        if (options.Script is { } scriptPath)
        {
            try
            {
                script = ScriptParser.Parse(File.ReadAllText(scriptPath));
            }
            catch (Exception ex) when (ex is ScriptFormatException or IOException or UnauthorizedAccessException)
            {
                log.Error($"Script {scriptPath}: {ex.Message}");
                return ExitUsage;
            }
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
            return Run(runtime, options, script);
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

    private static int Run(Runtime runtime, DesktopOptions options, IReadOnlyList<ScriptStep>? script)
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
        ScriptRunner? runner = null;

        // The hosts ask before every frame, so the script's steps run there.
        bool Stop()
        {
            runner?.BeforeFrame();
            return (start.IsDone && !start.Succeeded)
                || runner?.Outcome is ScriptOutcome.Quit or ScriptOutcome.Failed
                || (until?.Seen ?? false)
                || (options.Frames is { } frames && runtime.Clock.FrameCount >= frames)
                || (options.Seconds is { } seconds && runtime.Clock.Time >= seconds);
        }

        if (options.Headless)
        {
            if (script is not null) runner = new ScriptRunner(script, runtime, requestScreenshot: null);
            new HeadlessHost(runtime).RunRealTime(Stop);
        }
        else
        {
            using var window = new WindowHost(runtime, new WindowOptions());
            foreach (var (path, frame) in options.Screenshots) window.RequestScreenshot(frame, path);
            if (script is not null)
            {
                // The script's taps and keys come on top of the window's own mouse and keyboard.
                runtime.Input.Source = new CombinedInputSource(runtime.Input.Source, runtime.Input.Simulated);
                runner = new ScriptRunner(script, runtime, path => window.RequestScreenshot(runtime.Clock.FrameCount + 1, path));
            }
            window.Run(Stop);
        }

        if (start.IsDone && !start.Succeeded)
        {
            runtime.Log.Error($"Boot failed: the start scene '{options.StartScene}' did not load");
            return ExitBootFailed;
        }
        runtime.Log.Info($"Encore stopped after {runtime.Clock.FrameCount} frames");
        return runner?.Outcome == ScriptOutcome.Failed ? ExitScriptFailed : ExitOk;
    }
}
