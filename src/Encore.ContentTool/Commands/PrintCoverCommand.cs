/*
 * Exports the album cover at a chosen physical size for printing. Run checks size and resolution
 * before CoverPrint starts any work, then waits for the PNG and PDF and prints their paths. The
 * encoder is built on the ffmpeg and ffprobe commands, given by bare name and so looked up on the
 * PATH.
 */
using System.CommandLine;
using System.Globalization;
using Encore.Authoring.Demo.Media;
using Encore.Authoring.Printing;
using Encore.Engine.Media;

namespace Encore.ContentTool.Commands;

/// <summary><c>print-cover</c>: writes the album cover at its physical size as a PNG and a PDF, to print and hold up to a webcam.</summary>
public sealed class PrintCoverCommand : Command
{
    private readonly Option<string> _out = new("--out") { Description = "The folder to write.", Required = true };
    private readonly Option<double> _size = new("--size-cm") { Description = "The printed side in centimetres (the tracked cover is 30).", DefaultValueFactory = _ => CoverPrint.DefaultCentimetres };
    private readonly Option<int> _dpi = new("--dpi") { Description = "Dots per inch of the PNG and the PDF's picture.", DefaultValueFactory = _ => CoverPrint.DefaultDpi };

    public PrintCoverCommand()
        : base("print-cover", "Writes the album cover at its physical size (PNG and PDF) to print and try the camera tracking with.")
    {
        Options.Add(_out);
        Options.Add(_size);
        Options.Add(_dpi);
        SetAction(Run);
    }

    private int Run(ParseResult parsed)
    {
        var size = parsed.GetValue(_size);
        var dpi = parsed.GetValue(_dpi);
        // Both limits are inclusive, so 5 and 100 are accepted.
        if (size is < 5 or > 100) throw new UsageException("--size-cm must be from 5 to 100");
        if (dpi is < 72 or > 600) throw new UsageException("--dpi must be from 72 to 600");
        // The action is synchronous, so it blocks here; GetResult rethrows the original exception
        // instead of wrapping it in an AggregateException.
        var (png, pdf) = CoverPrint.WriteAsync(new DemoEncoder(new MediaTools("ffmpeg", "ffprobe")), parsed.GetValue(_out)!, size, dpi).GetAwaiter().GetResult();
        // Invariant formatting prints 29.7 with a point in every locale.
        parsed.InvocationConfiguration.Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Wrote the album cover at {size:0.#} cm to {png} and {pdf}"));
        return 0;
    }
}
