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
using Encore.Engine.Windowing.Hosting;
using Encore.Engine.Windowing.Images;

namespace Encore.Desktop;

/// <summary>Boots the app: settings, log, the embedded content server, then the window (or none), the runtime with its back ends and its start scene, and a host.</summary>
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

        var dataFolder = AppDataLocation.Resolve(settings.GetString(SettingKeys.AppDataFolder), settings.Environment);
        // Disposed after the runtime, so the file stays open while the scenes shut down (their disabled hooks log).
        using var fileSink = new FileLogSink(options.LogFile ?? Path.Combine(dataFolder, "encore.log"));
        log.AddSink(fileSink);
        log.Info($"Encore starting: data folder {dataFolder}, {(options.Headless ? "headless" : "window")}");

        RunningContentServer? server = null;
        try
        {
            if (settings.GetBool(SettingKeys.ServerEmbedded))
                server = await EmbeddedContentServer.StartAsync(settings, dataFolder, log);
            foreach (var line in settings.Describe()) log.Info("Settings: " + line);
            return options.Headless ? RunHeadless(settings, log, options, script) : RunInWindow(settings, log, options, script);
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

    private static int RunHeadless(Settings settings, Log log, DesktopOptions options, IReadOnlyList<ScriptStep>? script)
    {
        // Sprites decode their pictures without a window too.
        using var runtime = Build(settings, log, HostBackends.Headless with { Images = new RaylibImageDecoder() });
        var host = new HeadlessHost(runtime);
        var runner = script is null ? null : new ScriptRunner(script, runtime, requestScreenshot: null);
        return Run(runtime, options, runner, host.RunRealTime);
    }

    private static int RunInWindow(Settings settings, Log log, DesktopOptions options, IReadOnlyList<ScriptStep>? script)
    {
        using var window = RaylibWindow.Open(new WindowOptions(), log);
        using var runtime = Build(settings, log, window.Backends);
        var host = new WindowHost(runtime, window);
        foreach (var (path, frame) in options.Screenshots) host.RequestScreenshot(frame, path);
        ScriptRunner? runner = null;
        if (script is not null)
        {
            // The script's taps and keys come on top of the window's own mouse and keyboard.
            runtime.Input.Source = new CombinedInputSource(runtime.Input.Source, runtime.Input.Simulated);
            runner = new ScriptRunner(script, runtime, path => host.RequestScreenshot(runtime.Clock.FrameCount + 1, path));
        }
        return Run(runtime, options, runner, host.Run);
    }

    private static Runtime Build(Settings settings, Log log, HostBackends backends) =>
        new(new RuntimeOptions { Settings = settings, Log = log, Backends = backends });

    private static int Run(Runtime runtime, DesktopOptions options, ScriptRunner? runner, Action<Func<bool>> runFrames)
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

        runFrames(Stop);

        if (start.IsDone && !start.Succeeded)
        {
            runtime.Log.Error($"Boot failed: the start scene '{options.StartScene}' did not load");
            return ExitBootFailed;
        }
        runtime.Log.Info($"Encore stopped after {runtime.Clock.FrameCount} frames");
        return runner?.Outcome == ScriptOutcome.Failed ? ExitScriptFailed : ExitOk;
    }
}
