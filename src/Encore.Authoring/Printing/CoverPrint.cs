using System.Globalization;
using Encore.Authoring.Demo.Art;
using Encore.Authoring.Demo.Media;

namespace Encore.Authoring.Printing;

/// <summary>
/// The album cover at its physical size, for trying the camera tracking with a printed cover: a PNG that records
/// its resolution (so a printer keeps the size) and a one-page PDF of exactly the cover's size.
/// </summary>
public static class CoverPrint
{
    /// <summary>The cover's printed side: the tracked reference image is 0.3 m square.</summary>
    public const double DefaultCentimetres = 30;

    public const int DefaultDpi = 300;

    /// <summary>Writes <c>album-cover-NNcm.png</c> and <c>.pdf</c> into <paramref name="folder"/>; returns their paths.</summary>
    public static async Task<(string Png, string Pdf)> WriteAsync(DemoEncoder encoder, string folder, double centimetres = DefaultCentimetres, int dpi = DefaultDpi)
    {
        Directory.CreateDirectory(folder);
        var side = (int)Math.Round(centimetres / 2.54 * dpi);
        var name = $"album-cover-{centimetres.ToString("0.#", CultureInfo.InvariantCulture)}cm";
        var work = Directory.CreateTempSubdirectory("encore-cover-print-").FullName;
        try
        {
            var art = Path.Combine(work, "album.png");
            await CoverArt.WriteAlbumAsync(encoder, art);
            var png = Path.Combine(folder, name + ".png");
            await encoder.PrintPngAsync(art, png, side, dpi);
            var jpeg = Path.Combine(work, "album.jpg");
            await encoder.PrintJpegAsync(art, jpeg, side);
            var pdf = Path.Combine(folder, name + ".pdf");
            SinglePicturePdf.Write(jpeg, side, side, centimetres, centimetres, pdf);
            return (png, pdf);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
