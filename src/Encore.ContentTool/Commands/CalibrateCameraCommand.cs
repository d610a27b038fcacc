/*
 * Collects views of a printed chessboard from a camera, video or picture folder, solves the lens
 * from them and saves the result. The constructor registers the options and hands Run to the
 * command line as the action. Run checks the numbers first, then feeds frames one by one to a
 * single ChessboardCalibration, which gathers the views until enough are held or the frames end.
 * Solving and saving come only after that loop, so a failed reading writes no calibration.
 */
using System.CommandLine;
using System.Globalization;
using Encore.Engine.Vision;
using Encore.Engine.Vision.Calibration;
using Encore.Engine.Vision.Sources;

namespace Encore.ContentTool.Commands;

/// <summary>
/// <c>calibrate-camera</c>: measures a camera's lens from views of a printed chessboard and writes the file the
/// <c>ar.cameraCalibration</c> setting reads.
/// </summary>
public sealed class CalibrateCameraCommand : Command
{
    private readonly Option<string> _camera = new("--camera") { Description = "webcam, webcam:N, a video file or a folder of pictures.", DefaultValueFactory = _ => "webcam" };
    private readonly Option<string> _out = new("--out") { Description = "The calibration file to write.", Required = true };
    private readonly Option<int> _columns = new("--columns") { Description = "Inner corners along the board's rows (10 x 7 squares: 9).", DefaultValueFactory = _ => 9 };
    private readonly Option<int> _rows = new("--rows") { Description = "Inner corners along the board's columns (10 x 7 squares: 6).", DefaultValueFactory = _ => 6 };
    private readonly Option<double> _square = new("--square-mm") { Description = "The side of one printed square, measured on the print.", DefaultValueFactory = _ => 25 };
    private readonly Option<int> _views = new("--views") { Description = "Different views of the board to collect.", DefaultValueFactory = _ => 15 };
    private readonly Option<int> _frames = new("--frames") { Description = "Frames to look through at most (a camera gives 30 a second).", DefaultValueFactory = _ => 1800 };

    public CalibrateCameraCommand()
        : base("calibrate-camera", "Measures a camera's lens from views of a printed chessboard, for the ar.cameraCalibration setting.")
    {
        foreach (var option in new Option[] { _camera, _out, _columns, _rows, _square, _views, _frames }) Options.Add(option);
        SetAction(Run);
    }

    private int Run(ParseResult parsed)
    {
        var (columns, rows, square, wanted) = (parsed.GetValue(_columns), parsed.GetValue(_rows), parsed.GetValue(_square), parsed.GetValue(_views));
        // These checks run before the source is opened, and a UsageException ends the tool with
        // exit code 2, while the IOException and InvalidDataException below end it with 1.
        if (columns < 3 || rows < 3) throw new UsageException("--columns and --rows must be 3 or more inner corners");
        if (square <= 0) throw new UsageException("--square-mm must be above 0");
        if (wanted < 5) throw new UsageException("--views must be 5 or more");
        var output = parsed.InvocationConfiguration.Output;
        // The option is in millimetres and the division turns it into metres: the default 25
        // becomes 0.025.
        var calibration = new ChessboardCalibration(columns, rows, square / 1000);
        var source = parsed.GetValue(_camera)!;
        output.WriteLine($"Hold the board in front of {source}, still for a moment in each of {wanted} different places and slants.");
        // The callback's result decides whether reading goes on: it turns false once the wanted
        // number of views is held, so --frames is only the upper limit. A false result from
        // ReadEach itself means failure, with the reason in error.
        if (!CameraFrames.ReadEach(source, parsed.GetValue(_frames), frame =>
            {
                if (calibration.Offer(frame)) output.WriteLine($"View {calibration.Views} of {wanted}");
                return calibration.Views < wanted;
            }, out var error))
            throw new IOException(error);
        // Running out of frames before --views is reached is accepted as long as 5 views were
        // found: with 15 wanted and 7 found, the calibration is solved from 7. This floor matches
        // the smallest --views allowed above, so change both together.
        if (calibration.Views < 5)
            throw new InvalidDataException($"the board ({columns} x {rows} inner corners) was found in {calibration.Views} different views; 5 or more are needed");
        var result = calibration.Solve();
        var path = parsed.GetValue(_out)!;
        result.Save(path);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Calibrated from {calibration.Views} views at {result.Width}x{result.Height}: fx {result.Fx:0.0}, fy {result.Fy:0.0}, cx {result.Cx:0.0}, cy {result.Cy:0.0}, error {result.RmsPixels:0.00} px. Wrote {Path.GetFullPath(path)}; use it with --set {VisionSettings.Calibration}={Path.GetFullPath(path)}"));
        return 0;
    }
}
