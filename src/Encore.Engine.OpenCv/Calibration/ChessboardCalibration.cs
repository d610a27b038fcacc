using OpenCvSharp;

namespace Encore.Engine.Vision.Calibration;

/// <summary>
/// Measures a camera's lens from views of a printed chessboard: each frame offered is searched for the board's
/// inner corners (sharpened to a fraction of a pixel); a view that differs enough from every view kept so far is
/// kept; <see cref="Solve"/> fits the pinhole model and its distortion to all of them.
/// </summary>
public sealed class ChessboardCalibration
{
    private readonly Size _pattern;
    private readonly Point3f[] _board;
    private readonly List<Point2f[]> _views = new();
    private Size _frame;

    /// <param name="columns">Inner corners along the board's rows (a board of 10 x 7 squares has 9 x 6).</param>
    /// <param name="rows">Inner corners along its columns.</param>
    /// <param name="squareMetres">The side of one printed square.</param>
    public ChessboardCalibration(int columns, int rows, double squareMetres)
    {
        _pattern = new Size(columns, rows);
        _board = Enumerable.Range(0, rows).SelectMany(y => Enumerable.Range(0, columns).Select(x => new Point3f((float)(x * squareMetres), (float)(y * squareMetres), 0))).ToArray();
    }

    /// <summary>Views kept so far.</summary>
    public int Views => _views.Count;

    /// <summary>Looks for the board in a frame (8-bit BGR); true when the view was kept.</summary>
    public bool Offer(Mat frame)
    {
        if (_views.Count > 0 && frame.Size() != _frame) throw new ArgumentException($"A calibration needs frames of one size: {_frame.Width}x{_frame.Height}, not {frame.Width}x{frame.Height}.");
        using var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        if (!Cv2.FindChessboardCorners(grey, _pattern, out var corners, ChessboardFlags.AdaptiveThresh | ChessboardFlags.NormalizeImage | ChessboardFlags.FastCheck))
            return false;
        Cv2.CornerSubPix(grey, corners, new Size(11, 11), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.MaxIter, 30, 0.01));
        // A new view: its corners lie on average a twentieth of the frame's diagonal away from those of every kept one.
        var diagonal = Math.Sqrt(frame.Width * frame.Width + frame.Height * frame.Height);
        if (_views.Any(kept => kept.Zip(corners, (a, b) => a.DistanceTo(b)).Average() < diagonal / 20)) return false;
        _frame = frame.Size();
        _views.Add(corners);
        return true;
    }

    /// <summary>The lens fitted to the kept views, with the root mean square reprojection error in pixels.</summary>
    /// <exception cref="InvalidOperationException">Fewer than 5 views were kept.</exception>
    public CameraCalibration Solve()
    {
        if (_views.Count < 5) throw new InvalidOperationException($"A calibration needs 5 views of the board or more; {_views.Count} were found.");
        var matrix = new double[3, 3];
        var distortion = new double[5];
        var rms = Cv2.CalibrateCamera(_views.Select(_ => (IEnumerable<Point3f>)_board), _views, _frame, matrix, distortion, out _, out _, CalibrationFlags.None, null);
        return new CameraCalibration(_frame.Width, _frame.Height, matrix[0, 0], matrix[1, 1], matrix[0, 2], matrix[1, 2], distortion, rms);
    }
}
