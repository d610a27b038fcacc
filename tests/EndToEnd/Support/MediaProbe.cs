using System.Diagnostics;
using System.Globalization;

namespace Encore.EndToEnd.Support;

/// <summary>Looks into media files with ffprobe and ffmpeg.</summary>
public static class MediaProbe
{
    /// <summary>Runs a program to its end; its standard output and then its standard error.</summary>
    public static string Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return stdout.Result + stderr.Result;
    }

    /// <summary>The mean volume of the file's sound in dB (silence reads about -91), or null when it has no sound.</summary>
    public static double? MeanVolume(string file)
    {
        var volume = Run("ffmpeg", "-hide_banner", "-nostdin", "-i", file, "-map", "0:a", "-af", "volumedetect", "-f", "null", "-");
        var mean = volume.Split('\n').FirstOrDefault(l => l.Contains("mean_volume:"));
        if (mean is null) return null;
        return double.Parse(mean[(mean.IndexOf("mean_volume:", StringComparison.Ordinal) + 12)..].Replace("dB", "").Trim(), CultureInfo.InvariantCulture);
    }
}
