/*
 * Runs a recording on a small disk that is filled up midway, and checks that it ends as failed
 * with its files removed while the host keeps stepping. It then frees the space and records again
 * with the same recorder.
 */
using Encore.Engine.Logging;
using Encore.Engine.Recording;
using Encore.Engine.Storage;
using Encore.TestKit;

namespace Encore.Engine.Tests.Recording;

public sealed class RecordingOnAFullDiskTests
{
    [SmallDiskFact]
    public void A_recording_the_disk_cannot_take_stops_as_failed_removes_its_parts_and_the_frames_go_on()
    {
        using var disk = new SmallDisk(kilobytes: 8192);
        using var f = new RecorderFixture(dataFolder: Path.Combine(disk.Folder, "data"));
        f.Recorder.StartRecording(microphone: false);
        Assert.True(f.Recorder.IsRecording);
        f.Host.Step(5);

        // Filled only after recording has started and taken frames, so that the failure comes from
        // writing and not from the start.
        disk.Fill();
        var failed = f.Host.RunUntil(() => f.States.Any(s => s.State == RecordingState.Failed), maxFrames: 5000);

        Assert.True(failed, string.Join('\n', f.States));
        var (_, message) = f.States.Single(s => s.State == RecordingState.Failed);
        Assert.True(DiskFull.Mentioned(message), message);
        Assert.False(f.Recorder.IsRecording);
        Assert.False(f.Recorder.IsPreviewAvailable);
        Assert.Empty(Directory.GetFiles(f.Recorder.RecordingsFolder));
        Assert.Contains(f.Captured.Messages(LogLevel.Error), m => m == "Screen recording failed: " + message);

        // The frames went on and go on; once there is space, recording works again.
        f.Host.Step(10);
        disk.Free();
        // RecordFrames stops waiting at any Available or Failed state in the list, so the old
        // failure would end its wait at once.
        f.States.Clear();
        Assert.True(File.Exists(f.RecordFrames(20)));
    }
}
