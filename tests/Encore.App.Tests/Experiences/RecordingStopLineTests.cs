/*
 * Records onto a small volume, fills it during the recording, and checks that the clock shows the
 * stop message, returns to the idle face and later clears the text.
 */
using Encore.App.Tests.Sequences;
using Encore.Engine.Assets;
using Encore.Engine.Recording;
using Encore.Engine.UI.Graphics;
using Encore.TestKit;

namespace Encore.App.Tests.Experiences;

/// <summary>A recording the disk cannot take: the record button's clock says so in the app's words, and the experience goes on.</summary>
public sealed class RecordingStopLineTests
{
    [SmallDiskFact]
    public void A_recording_the_full_disk_stops_leaves_the_dutch_stop_line_under_the_record_button_for_a_while()
    {
        using var disk = new SmallDisk(kilobytes: 8192);
        // The data folder lies on the small disk, so recordings are written there. Declared after
        // the disk, the fixture is disposed first, while its folder still exists.
        using var fx = new ExperienceFixture(Path.Combine(disk.Folder, "data"));
        fx.Runtime.Assets.AddSource(new FolderSource(SequenceFixture.ShippedData));
        var controls = fx.Create("Record Controls");
        var idle = fx.Create("Record", controls.Transform);
        var busy = fx.Create("Stop", controls.Transform, active: false);
        var elapsed = fx.Create("Elapsed", controls.Transform).AddComponent<Text>();
        var clock = controls.AddComponent<RecordingClock>();
        (clock.idle, clock.recording, clock.elapsed) = (idle, busy, elapsed);
        fx.Host.Step();
        fx.Runtime.Recorder.StartRecording(microphone: false);
        Assert.True(fx.Host.RunUntil(() => busy.ActiveSelf, maxFrames: 30));

        // Filled only once the busy face shows, so the failure hits a running recording and not
        // its start.
        disk.Fill();
        Assert.True(fx.Host.RunUntil(() => !fx.Runtime.Recorder.IsRecording, maxFrames: 5000));
        fx.Host.Step();

        Assert.Equal("Opname gestopt: de schijf is vol", elapsed.text);
        Assert.True(elapsed.SceneObject.ActiveSelf);
        Assert.True(idle.ActiveSelf);
        // The interrupted recording leaves no partial file behind.
        Assert.Empty(Directory.GetFiles(fx.Runtime.Recorder.RecordingsFolder));
        // Half a second beyond messageSeconds, so the message has had its full time.
        fx.Host.StepSeconds(clock.messageSeconds + 0.5);
        Assert.False(elapsed.SceneObject.ActiveSelf);
    }
}
