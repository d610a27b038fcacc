using System.Diagnostics;
using System.Numerics;
using Encore.App;
using Encore.Authoring.Demo;
using Encore.Authoring.Volumetric;
using Encore.Engine.Assets;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Platform;

namespace Encore.Bench;

/// <summary>
/// The Vellmoor track scene of the content project with the shipped data beside it, its performer placed by a
/// tap, on a host that steps game time by exactly one frame per step. Built on the headless back ends, or on a
/// window's (whose frames then draw, but are not paced: the caller paces them).
/// </summary>
internal sealed class PlacedScene : IDisposable
{
    private readonly HeadlessHost _host;

    private PlacedScene(Runtime runtime)
    {
        Runtime = runtime;
        _host = new HeadlessHost(runtime);
    }

    public Runtime Runtime { get; }

    /// <summary>A copy of the content project in <paramref name="folder"/>, its soundtrack <paramref name="soundtrackSeconds"/> long.</summary>
    public static string CopyProject(string folder, int soundtrackSeconds)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Demo", "Project");
        var project = Path.Combine(folder, "project");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(project, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Soundtrack.WriteWav(Path.Combine(project, "Audio", "vellmoor.ogg"), soundtrackSeconds);
        return project;
    }

    /// <param name="sequence">What the scene's sequence file holds; null leaves the file out (an empty sequence).</param>
    /// <param name="backends">The back ends to draw with; the headless ones when null.</param>
    public static PlacedScene Open(string folder, string project, string name, IMeshSequenceSource? sequence, HostBackends? backends = null)
    {
        var settings = new Settings(AppSettings.Catalog);
        var data = Path.Combine(folder, name);
        settings.Set(PlatformSettings.DataFolder, data);
        var scene = new PlacedScene(new Runtime(new RuntimeOptions { Settings = settings, Backends = backends ?? HostBackends.Headless }));
        var runtime = scene.Runtime;
        if (sequence is not null) FourDsWriter.Write(Path.Combine(runtime.AppInfo.AppDataFolder, "vellmoor.4ds"), sequence);
        runtime.Types.Include(AppComponents.Assembly);
        foreach (var source in new[] { new FolderSource(project), new FolderSource(ShippedData()) })
        {
            runtime.Scenes.AddSource(source);
            runtime.Assets.AddSource(source);
        }
        var load = runtime.Scenes.LoadSceneAsync("vellmoor");
        if (!scene._host.RunUntil(() => load.IsDone, 600) || !load.Succeeded) throw new InvalidOperationException("the vellmoor scene did not load: " + load.Error);
        runtime.Scenes.SetActiveScene(load.Scene!);
        var controller = runtime.Scenes.FindComponents<VellmoorController>().Single();
        if (!scene._host.RunUntil(() => controller.planeFound, 600)) throw new InvalidOperationException("no floor was found");
        scene._host.Step(2);
        // The tap comes from the benchmark, in the window too: injected input counts on top of the window's.
        runtime.Input.Simulated.Press(0, new Vector2(runtime.AppInfo.ScreenWidth / 2, runtime.AppInfo.ScreenHeight / 2));
        scene._host.Step();
        runtime.Input.Simulated.Release(0);
        scene._host.Step();
        if (!controller.placed) throw new InvalidOperationException("the tap did not place the performer");
        return scene;
    }

    /// <summary>Runs frames paced at 60 per second and returns each frame's own time in milliseconds.</summary>
    public double[] Run(int frames, Action? afterFrame = null)
    {
        var times = new double[frames];
        var pace = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var start = pace.Elapsed.TotalMilliseconds;
            _host.Step();
            times[i] = pace.Elapsed.TotalMilliseconds - start;
            afterFrame?.Invoke();
            var wait = (i + 1) * _host.FrameSeconds - pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return times;
    }

    public void Dispose() => Runtime.Dispose();

    private static string ShippedData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var data = Path.Combine(dir.FullName, "src", "Encore.Desktop", "Data");
            if (Directory.Exists(data)) return data;
        }
        throw new DirectoryNotFoundException("the desktop's shipped data (src/Encore.Desktop/Data) is not above " + AppContext.BaseDirectory);
    }
}
