/*
 * Builds the whole document in memory as five numbered objects, followed by the cross-reference
 * table that locates them. Begin notes the byte offset at which each object starts, and the table
 * is written from those offsets once the last object is complete.
 */
using System.Globalization;
using System.Text;

namespace Encore.Authoring.Printing;

/// <summary>A one-page PDF that is one JPEG picture at a given physical size, edge to edge, for printing at 100 %.</summary>
public static class SinglePicturePdf
{
    private const double PointsPerCentimetre = 72 / 2.54;

    /// <summary>Writes the page; the JPEG is embedded as it is (DCT), so nothing is re-encoded.</summary>
    public static void Write(string jpeg, int widthPixels, int heightPixels, double widthCentimetres, double heightCentimetres, string output)
    {
        var picture = File.ReadAllBytes(jpeg);
        string w = Points(widthCentimetres), h = Points(heightCentimetres);
        // The matrix stretches the image's unit square to w by h points, which fills the page's
        // MediaBox.
        var content = Encoding.ASCII.GetBytes($"q {w} 0 0 {h} 0 0 cm /Picture Do Q\n");
        using var pdf = new MemoryStream();
        var offsets = new List<long>();
        void Text(string text) => pdf.Write(Encoding.ASCII.GetBytes(text));
        // An object's number is its place in offsets, so the order of the Begin calls must match
        // the references written as literals, such as 4 0 R for the picture.
        void Begin() { offsets.Add(pdf.Position); Text($"{offsets.Count} 0 obj\n"); }

        Text("%PDF-1.4\n%\u00e2\u00e3\n");
        Begin(); Text("<< /Type /Catalog /Pages 2 0 R >>\nendobj\n");
        Begin(); Text("<< /Type /Pages /Kids [3 0 R] /Count 1 >>\nendobj\n");
        Begin(); Text($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {w} {h}] /Resources << /XObject << /Picture 4 0 R >> >> /Contents 5 0 R >>\nendobj\n");
        Begin(); Text($"<< /Type /XObject /Subtype /Image /Width {widthPixels} /Height {heightPixels} /ColorSpace /DeviceRGB /BitsPerComponent 8 /Filter /DCTDecode /Length {picture.Length} >>\nstream\n");
        pdf.Write(picture);
        Text("\nendstream\nendobj\n");
        Begin(); Text($"<< /Length {content.Length} >>\nstream\n");
        pdf.Write(content);
        Text("endstream\nendobj\n");
        var xref = pdf.Position;
        Text($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        // Table entries must be exactly 20 bytes, hence the ten-digit offset and the space before
        // the newline.
        foreach (var offset in offsets) Text($"{offset:D10} 00000 n \n");
        Text($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");

        var temporary = output + ".tmp";
        File.WriteAllBytes(temporary, pdf.ToArray());
        File.Move(temporary, output, overwrite: true);
    }

    /// <summary>
    /// 30 cm gives 850.39; the invariant culture keeps the decimal point that PDF numbers need.
    /// </summary>
    private static string Points(double centimetres) => (centimetres * PointsPerCentimetre).ToString("0.##", CultureInfo.InvariantCulture);
}
