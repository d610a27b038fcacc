/*
 * Run starts the probe for a named scene, waits for it and turns the file it leaves into an
 * immutable capture; tests then ask At for single pixels. The file holds width and height as
 * 32-bit integers, followed by four bytes per pixel. A timeout throws, and a non-zero exit code
 * fails the test with the probe's output.
 */
using System.Diagnostics;
using Encore.TestKit;

namespace Encore.EndToEnd.Rendering;

/// <summary>
/// Runs the window probe in its own process (one window per process) under xvfb-run when there is no
/// display, and reads the screen capture it wrote.
/// </summary>
public sealed class ProbeCapture
{
    private readonly byte[] _rgba;

    private ProbeCapture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static ProbeCapture Run(string scene)
    {
        using var folder = new TempFolder("encore-probe-test-");
        // Only a base path: the probe receives it without an extension, and the capture is read
        // from it with ".rgba" added.
        var output = folder.File(scene);
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            start.FileName = "dotnet";
        }
        else
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"));
        start.ArgumentList.Add(scene);
        start.ArgumentList.Add(output);
        using var process = Process.Start(start)!;
        // Reading starts before the wait so that a full pipe cannot stall the probe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the window probe '{scene}' did not finish within 60 s");
        }
        Assert.True(process.ExitCode == 0, $"window probe '{scene}' exited with {process.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        // The whole file is loaded now because the temporary folder is disposed on return.
        var bytes = File.ReadAllBytes(output + ".rgba");
        return new ProbeCapture(BitConverter.ToInt32(bytes, 0), BitConverter.ToInt32(bytes, 4), bytes[8..]);
    }

    /// <summary>The colour at a screen pixel (origin top-left); the capture's rows are bottom-up.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        // In an 800x480 capture, (300, 100) lies in stored row 379, at byte (379 * 800 + 300) * 4
        // = 1214000. Callers must keep x below Width and y below Height; the fourth byte, alpha,
        // is left out.
        var at = ((Height - 1 - y) * Width + x) * 4;
        return (_rgba[at], _rgba[at + 1], _rgba[at + 2]);
    }
}
