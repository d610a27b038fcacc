using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Encore.App;
using Encore.Authoring.Demo;
using Encore.Authoring.Volumetric;
using Encore.Engine.Assets;
using Encore.Engine.Audio;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Platform;

namespace Encore.Bench;

/// <summary>
/// The Vellmoor track scene of the content project in a headless runtime paced at 60 frames per second: the
/// performer placed on the floor, playing with its soundtrack in step and the screen recorder on. Measures the
/// main thread's time per frame against the same scene whose sequence is empty (no file to play), in one run,
/// then plays a 60 s sequence and reports the largest gap between the soundtrack's time and the sequence's that
/// the synchroniser let through (its precision is 0.1 s).
/// </summary>
public sealed class ExperienceBenchmark : IBenchmark
{
    private const int DefaultFrames = 600;
    private const int WarmUpFrames = 90;
    private const int DriftSeconds = 60;

    public string Name => "experience";

    public string Description => $"placed performer scene (playing, audio in step, recording): frame time vs. an empty sequence, and the audio drift over {DriftSeconds} s [frames, default {DefaultFrames}]";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        int frames = arguments.Count > 0 ? int.Parse(arguments[0], CultureInfo.InvariantCulture) : DefaultFrames;
        var folder = Directory.CreateTempSubdirectory("encore-bench-experience-").FullName;
        try
        {
            var project = PlacedScene.CopyProject(folder, DriftSeconds + 5);
            // Long enough that the end panel (which stops the recording) does not come within the measured frames.
            var playing = FrameTimes(folder, project, "playing", new PerformerSequence((WarmUpFrames + frames) / 2 + 90, 30f, 1024, 60_000), frames);
            var empty = FrameTimes(folder, project, "empty", null, frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame time over {frames} frames, placed performer playing with audio in step and recording: mean {playing.Mean:0.00} ms, 95th percentile {playing.P95:0.00} ms, worst {playing.Worst:0.00} ms ({playing.Models} models uploaded, recording {(playing.Recording ? "on" : "OFF")})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the same scene with an empty sequence: mean {empty.Mean:0.00} ms, 95th percentile {empty.P95:0.00} ms ({empty.Models} models, recording {(empty.Recording ? "on" : "OFF")}); ratio of means {playing.Mean / empty.Mean:0.00}, the performer's share {playing.Mean - empty.Mean:0.00} ms of the {1000.0 / 60:0.0} ms frame"));
            var drift = Drift(folder, project);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"audio against frames over {DriftSeconds} s: largest |audio time - frame time| {drift.Largest * 1000:0.0} ms (precision 100 ms), {drift.Samples} frames compared, {drift.Corrections} corrections"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// The times are in milliseconds. Models counts those raised during the measured frames, and
    /// Recording is the recorder's state at their end.
    /// </summary>
    private sealed record Times(double Mean, double P95, double Worst, int Models, bool Recording);

    private static Times FrameTimes(string folder, string project, string name, PerformerSequence? sequence, int frames)
    {
        using var scene = PlacedScene.Open(folder, project, name, sequence);
        // Single makes the run fail at once if the scene holds no player or more than one, instead
        // of measuring the wrong thing.
        var player = scene.Runtime.Scenes.FindComponents<Plugin4DS>().Single();
        var models = 0;
        player.OnNewModel += () => models++;
        scene.Runtime.Recorder.StartRecording(false);
        scene.Run(WarmUpFrames);
        // The handler shares this variable, so resetting it drops the models of the warm-up from
        // the count.
        models = 0;
        var times = scene.Run(frames);
        // Must be read before StopRecording; a recording that ended during the measured frames
        // then shows as OFF in the report.
        var recording = scene.Runtime.Recorder.IsRecording;
        scene.Runtime.Recorder.StopRecording();
        // Sorting in place turns positions into ranks: of 600 times, index 570 is the 95th
        // percentile and the last is the worst. The order of the frames is lost, which the figures
        // below do not need.
        Array.Sort(times);
        return new Times(times.Average(), times[(int)(times.Length * 0.95)], times[^1], models, recording);
    }

    private static (double Largest, int Samples, int Corrections) Drift(string folder, string project)
    {
        // 60 s at 30 frames per second need 1,800 frames; the 60 extra give 2 s to spare, so the
        // sequence does not run out while it is compared.
        using var scene = PlacedScene.Open(folder, project, "drift", new PerformerSequence(DriftSeconds * 30 + 60, 30f, 64, 1500));
        var player = scene.Runtime.Scenes.FindComponents<Plugin4DS>().Single();
        var audio = player.GetComponent<AudioSource>()!;
        double largest = 0;
        var samples = 0;
        // Counts audio positions that differ by more than 0.05 s from the 1/60 s of normal
        // playing. At 48,000 Hz a frame explains 800 samples and the tolerance is 2,400, so an
        // advance of 3,300 counts and one of 3,000 does not.
        var corrections = 0;
        var lastPosition = audio.TimeSamples;
        scene.Run(DriftSeconds * 60, afterFrame: () =>
        {
            var frame = player.CurrentFrame;
            // Frames where the sequence has not passed frame 0 or the audio is not playing have
            // nothing to compare and stay out of the sample count.
            if (frame <= 0 || !audio.IsPlaying) return;
            var frameTime = frame / player.Framerate;
            // The cast avoids an integer division that would cut the time to whole seconds. At
            // 48,000 Hz, 96,000 samples are 2 s, which matches frame 60 at 30 frames per second.
            var audioTime = (double)audio.TimeSamples / audio.clip!.Frequency;
            largest = Math.Max(largest, Math.Abs(audioTime - frameTime));
            samples++;
            // A jump the audio's own playing does not explain is the synchroniser's correction.
            if (Math.Abs(audio.TimeSamples - lastPosition - audio.clip.Frequency / 60.0) > audio.clip.Frequency * 0.05) corrections++;
            lastPosition = audio.TimeSamples;
        });
        return (largest, samples, corrections);
    }
}
