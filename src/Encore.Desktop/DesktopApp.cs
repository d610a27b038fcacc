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

/// <summary>Boots the app (settings, log, the embedded content server, then a <see cref="DesktopSession"/>), runs it and turns how it ended into the exit code.</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitBootFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitScriptFailed = 3;
    public const int ExitStoppedByError = 4;

    // Not swallowed: whatever ends the run is written whole to the log file, which closes after this.
    private static int StoppedByError(Log log, Exception ex)
    {
        log.Error($"Encore stopped on an unexpected error: {ex.GetType().Name}: {ex.Message}", ex);
        return ExitStoppedByError;
    }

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
                commandLine = commandLine with { Overrides = [.. commandLine.Overrides, new(PlatformSettings.DataFolder, Path.GetFullPath(options.DataFolder))] };
            settings = Settings.Load(DesktopSettings.Catalog, commandLine, Settings.CurrentEnvironment());
        }
        catch (Exception ex) when (ex is FormatException or SettingsException)
        {
            log.Error(ex.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        // Every value is checked before anything reads one, so a bad one stops the boot here, not a routine later.
        var unusable = settings.FindUnusable();
        if (unusable.Count > 0)
        {
            foreach (var message in unusable) log.Error("Boot failed: " + message);
            return ExitBootFailed;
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

        var dataFolder = AppDataLocation.Resolve(settings.GetString(PlatformSettings.DataFolder), settings.Environment);
        FileLogSink fileSink;
        try
        {
            AppDataLocation.Create(dataFolder);
            fileSink = new FileLogSink(options.LogFile ?? Path.Combine(dataFolder, "encore.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("Boot failed: " + ex.Message);
            return ExitBootFailed;
        }
        // Disposed after the runtime, so the file stays open while the scenes shut down (their disabled hooks log).
        using var _ = fileSink;
        log.AddSink(fileSink);
        log.Info($"Encore starting: data folder {dataFolder}, {(options.Headless ? "headless" : "window")}");
        using var signals = new ShutdownSignals(log);

        var serverStart = Task.FromResult<RunningContentServer?>(null);
        try
        {
            DesktopSession session;
            try
            {
                // The embedded server starts while the window opens (neither needs the other); the runtime, which
                // reads the settings the server sets, is built once both are done.
                if (settings.GetBool(DesktopSettings.ServerEmbedded))
                    serverStart = Task.Run<RunningContentServer?>(async () => await EmbeddedContentServer.StartAsync(settings, dataFolder, log));
                session = DesktopSession.Boot(settings, log, options, script, signals, serverStart);
            }
            catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException or InvalidOperationException or FormatException or SettingsException)
            {
                log.Error("Boot failed: " + ex.Message, ex);
                return ExitBootFailed;
            }
            using (session)
            {
                try
                {
                    return session.Run();
                }
                // Written before the session shuts down, so an error of its shutdown comes second and hides nothing.
                catch (Exception ex)
                {
                    return StoppedByError(log, ex);
                }
            }
        }
        catch (Exception ex)
        {
            return StoppedByError(log, ex);
        }
        finally
        {
            // The boot waited for the server's start, so it has ended here, well or not.
            if (serverStart is { IsCompletedSuccessfully: true, Result: { } server }) await server.StopAsync();
        }
    }
}
