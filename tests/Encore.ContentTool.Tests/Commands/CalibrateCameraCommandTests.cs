/*
 * Tests calibrate-camera from end to end against a camera whose values are known. Views draws a
 * chessboard, renders it through the Truth camera from varied placements and saves the pictures to
 * a folder, which the command is then given in place of a camera. One test compares the written
 * calibration with Truth, the other gives too few views and expects an error and no file.
 */
using System.Numerics;
using System.Text.Json;
using Encore.Engine.AR.Cameras;
using Encore.Engine.Vision;
using Encore.Engine.Vision.Synthetic;
using Encore.TestKit;
using OpenCvSharp;

namespace Encore.ContentTool.Tests.Commands;

public sealed class CalibrateCameraCommandTests : IDisposable
{
    // A made-up camera the views are seen through: the calibration must find it again.
    private static readonly CameraIntrinsics Truth = CameraIntrinsics.FromHorizontalFieldOfView(640, 480, 62);

    private readonly TempFolder _temp = new("encore-calibrate-");

    public void Dispose() => _temp.Dispose();

    // A board of 10 x 7 squares of 25 mm (9 x 6 inner corners) on white, seen from 16 places and slants.
    private string Views(int count)
    {
        // Pixels per square of the drawn board.
        const int square = 40;
        // Mat takes rows before columns. 9 x 12 squares leave a white margin one square wide
        // around the 7 x 10 board.
        using var board = new Mat(9 * square, 12 * square, MatType.CV_8UC3, Scalar.All(255));
        for (var y = 0; y < 7; y++)
            for (var x = 0; x < 10; x++)
                if ((x + y) % 2 == 0) Cv2.Rectangle(board, new Rect((x + 1) * square, (y + 1) * square, square, square), Scalar.All(0), -1);
        // The size in metres includes the margin: 12 x 25 mm = 0.3 and 9 x 25 mm = 0.225. It must
        // change together with the square counts.
        using var video = new CoverVideo(board, new Vector2(0.3f, 0.225f), Truth);
        // A fixed seed repeats the same views in each run. The numbers are drawn when a placement
        // is asked for, so the order of those calls matters too.
        var random = new Random(3);
        // The offsets range over ±0.08 and ±0.06, the value given to DistanceFor over 0.45 to
        // 0.75, and the last three values over ±35, ±35 and ±15.
        var shots = Enumerable.Range(0, count).Select(i => new Shot($"view{i}", 1, i, _ => new PicturePlacement(
            random.NextDouble() * 0.16 - 0.08, random.NextDouble() * 0.12 - 0.06, video.DistanceFor(0.45 + 0.3 * random.NextDouble()),
            random.NextDouble() * 70 - 35, random.NextDouble() * 70 - 35, random.NextDouble() * 30 - 15)));
        var folder = Directory.CreateDirectory(_temp.File("views")).FullName;
        // Each frame is disposed once it is saved. Two-digit names keep the files in view order.
        foreach (var frame in video.Frames(shots))
            using (frame)
                Cv2.ImWrite(Path.Combine(folder, $"{frame.Index:D2}.png"), frame.Image);
        return folder;
    }

    [Fact]
    public void Finds_the_lens_of_the_camera_the_board_was_seen_through_and_writes_the_file_the_setting_reads()
    {
        var output = _temp.File("calibration.json");
        // 16 views are offered but 10 asked for, so the command has some to spare.
        var (code, text, error) = ToolProcess.Run("calibrate-camera", "--camera", Views(16), "--out", output, "--views", "10");
        Assert.True(code == 0, error + text);
        Assert.Contains("View 10 of 10", text);
        Assert.Contains("Calibrated from 10 views at 640x480", text);
        Assert.Contains($"--set ar.cameraCalibration={output}", text);

        var found = CameraCalibration.Load(output);
        Assert.Equal((640, 480), (found.Width, found.Height));
        // The result is an estimate from pictures: the focal lengths may be off by 2 %, the centre
        // by 8 pixels.
        Assert.Equal(Truth.Fx, found.Fx, Truth.Fx * 0.02);
        Assert.Equal(Truth.Fy, found.Fy, Truth.Fy * 0.02);
        Assert.Equal(Truth.Cx, found.Cx, 8.0);
        Assert.Equal(Truth.Cy, found.Cy, 8.0);
        Assert.InRange(found.RmsPixels, 0, 1);
        Assert.Equal(5, JsonDocument.Parse(File.ReadAllText(output)).RootElement.GetProperty("distortion").GetArrayLength());
    }

    [Fact]
    public void Too_few_views_of_the_board_write_nothing_and_say_how_many_were_found()
    {
        var output = _temp.File("calibration.json");
        var (code, _, error) = ToolProcess.Run("calibrate-camera", "--camera", Views(3), "--out", output);
        // Exit code 1 means the command ran and failed; a refused command line gives 2.
        Assert.Equal(1, code);
        Assert.Contains("calibrate-camera failed: the board (9 x 6 inner corners) was found in 3 different views; 5 or more are needed", error);
        Assert.False(File.Exists(output));
    }
}
