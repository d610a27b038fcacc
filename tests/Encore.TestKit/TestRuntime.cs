using Encore.Engine;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Platform;

namespace Encore.TestKit;

/// <summary>
/// A headless runtime for tests: a temporary folder holding its app data folder (<c>data/</c>, made at once, unless
/// another is given), a capturing log and a headless host on the manual time source. Disposing it disposes the runtime,
/// then removes the folder.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    /// <param name="configure">Sets further settings; it gets the test's temporary folder for paths of its own.</param>
    /// <param name="folder">The test's temporary folder, handed over (a fixture that fills it first); a new one when null.</param>
    /// <param name="dataFolder">The app data folder, left for the runtime to make; <c>data/</c> in the temporary folder when null.</param>
    /// <param name="urlOpener">How URLs are handed to the desktop; the desktop's opener when null.</param>
    /// <param name="catalog">The settings the runtime knows; the engine's when null (the app's tests pass the app's).</param>
    /// <param name="backends">The back ends; the headless ones when null.</param>
    public TestRuntime(Action<Settings, TempFolder>? configure = null, TempFolder? folder = null, string? dataFolder = null,
        IUrlOpener? urlOpener = null, SettingCatalog? catalog = null, HostBackends? backends = null)
    {
        Folder = folder ?? new TempFolder();
        DataFolder = dataFolder ?? Directory.CreateDirectory(Folder.File("data")).FullName;
        var settings = new Settings(catalog ?? EngineSettings.Catalog);
        settings.Set(PlatformSettings.DataFolder, DataFolder);
        configure?.Invoke(settings, Folder);
        Runtime = new Runtime(new RuntimeOptions
        {
            Log = new Log(Captured), Settings = settings, UrlOpener = urlOpener, Time = new ManualTimeSource(), Backends = backends ?? HostBackends.Headless,
        });
        Host = new HeadlessHost(Runtime);
    }

    /// <summary>The test's own folder, removed with the runtime.</summary>
    public TempFolder Folder { get; }

    /// <summary>The runtime's app data folder.</summary>
    public string DataFolder { get; }

    public CapturingLogSink Captured { get; } = new();

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    /// <summary>Runs frames until <paramref name="condition"/> holds; throws, with the log, when it has not after <paramref name="maxFrames"/>.</summary>
    /// <exception cref="TimeoutException">The condition did not hold in time.</exception>
    public void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        if (!Host.RunUntil(condition, maxFrames))
            throw new TimeoutException($"The condition did not hold within {maxFrames} frames. The log:\n{Dump()}");
    }

    /// <summary>The log so far, one "[Level] message" line each.</summary>
    public string Dump() => string.Join("\n", Captured.Lines.Select(l => $"[{l.Level}] {l.Message}"));

    public void Dispose()
    {
        Runtime.Dispose();
        Folder.Dispose();
    }
}
