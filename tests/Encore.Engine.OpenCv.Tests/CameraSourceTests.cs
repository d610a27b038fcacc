/*
 * Checks how CameraSource.Parse turns a setting into a webcam, a picture folder or a video file. A
 * refused value gives null and a reason through the out parameter, and an accepted webcam leaves
 * that reason null.
 */
using Encore.Engine.Vision.Sources;
using Encore.TestKit;

namespace Encore.Engine.Vision.Tests;

public sealed class CameraSourceTests
{
    /// <summary>
    /// Case and surrounding spaces are ignored, and a missing number means device 0.
    /// </summary>
    [Theory]
    [InlineData("webcam", CameraSourceKind.Device, 0)]
    [InlineData(" WebCam ", CameraSourceKind.Device, 0)]
    [InlineData("webcam:2", CameraSourceKind.Device, 2)]
    public void Webcams_are_named_by_device_number(string value, CameraSourceKind kind, int index)
    {
        var source = CameraSource.Parse(value, out var error);
        Assert.Null(error);
        Assert.Equal((kind, index), (source!.Kind, source.DeviceIndex));
    }

    [Fact]
    public void A_folder_is_a_picture_sequence_and_a_file_a_video()
    {
        using var folder = new TempFolder();
        var video = folder.File("cover.mp4");
        // A single byte is enough, since parsing does not need a playable video.
        File.WriteAllBytes(video, [0]);
        Assert.Equal(CameraSourceKind.PictureFolder, CameraSource.Parse(folder.Path, out _)!.Kind);
        Assert.Equal((CameraSourceKind.VideoFile, video), (CameraSource.Parse(video, out _)!.Kind, CameraSource.Parse(video, out _)!.Path));
    }

    /// <summary>
    /// An empty, negative or non-numeric device is refused as a malformed webcam, and a path that
    /// does not exist gets a different reason.
    /// </summary>
    [Theory]
    [InlineData("webcam:", "is not webcam:N")]
    [InlineData("webcam:-1", "is not webcam:N")]
    [InlineData("webcam:one", "is not webcam:N")]
    [InlineData("/no/such/video.mp4", "is neither webcam")]
    public void Anything_else_is_refused_with_the_reason(string value, string reason)
    {
        Assert.Null(CameraSource.Parse(value, out var error));
        Assert.Contains(reason, error);
    }
}
