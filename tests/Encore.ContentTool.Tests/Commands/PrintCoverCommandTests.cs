/*
 * Tests print-cover by taking apart the PNG and PDF it writes, so that both print at the size
 * asked for. The PNG is checked by its pixel size and recorded resolution, the PDF by its page
 * box, its picture and the offsets in its cross-reference table. A second test gives sizes out of
 * range and expects a refusal before the output folder is made.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;
using Encore.TestKit;

namespace Encore.ContentTool.Tests.Commands;

public sealed class PrintCoverCommandTests : IDisposable
{
    private readonly TempFolder _temp = new("encore-print-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Writes_the_cover_as_a_png_that_prints_at_its_size_and_a_pdf_page_of_that_size()
    {
        var folder = _temp.File("print");
        var (code, output, error) = ToolProcess.Run("print-cover", "--out", folder, "--size-cm", "10", "--dpi", "150");
        Assert.True(code == 0, error);
        var png = Path.Combine(folder, "album-cover-10cm.png");
        var pdf = Path.Combine(folder, "album-cover-10cm.pdf");
        Assert.Contains($"Wrote the album cover at 10 cm to {png} and {pdf}", output);

        // 10 cm at 150 dpi is 591 pixels a side, and the file says 150 dpi (in pixels per metre).
        var bytes = File.ReadAllBytes(png);
        // After the 8-byte signature and the 8 bytes of length and type, the PNG header holds
        // width at 16 and height at 20, big-endian. 10 / 2.54 * 150 = 590.6, rounded to 591.
        Assert.Equal((591, 591), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
        var phys = bytes.AsSpan().IndexOf("pHYs"u8);
        Assert.True(phys > 0, "no resolution recorded");
        // The value follows the four letters of the chunk type. 150 dpi is about 5906 pixels per
        // metre, and times 0.0254 that is 150 again.
        Assert.Equal(150, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(phys + 4)) * 0.0254, 0);
        // Unit 1 means metres; with 0 the numbers would give only a ratio.
        Assert.Equal(1, bytes[phys + 12]);

        // One page of 10 x 10 cm (283.46 points) holding the picture, and a cross-reference table that finds each object.
        var document = File.ReadAllBytes(pdf);
        // Latin-1 turns each byte into one character, so the PDF's byte offsets can index the
        // string below.
        var text = Encoding.Latin1.GetString(document);
        Assert.StartsWith("%PDF-1.4", text);
        Assert.Contains("/MediaBox [0 0 283.46 283.46]", text);
        Assert.Contains("/Width 591 /Height 591 /ColorSpace /DeviceRGB /BitsPerComponent 8 /Filter /DCTDecode", text);
        var xref = int.Parse(Regex.Match(text, @"startxref\n(\d+)\n%%EOF\n$").Groups[1].Value);
        // Only entries in use end in "00000 n", so the table's free first entry is left out. Entry
        // i then belongs to object i + 1.
        var offsets = Regex.Matches(text[xref..], @"(\d{10}) 00000 n ").Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        Assert.Equal(5, offsets.Length);
        for (var i = 0; i < offsets.Length; i++) Assert.StartsWith($"{i + 1} 0 obj", text[offsets[i]..]);
    }

    [Theory]
    [InlineData("--size-cm", "2", "--size-cm must be from 5 to 100")]
    [InlineData("--dpi", "5000", "--dpi must be from 72 to 600")]
    public void Sizes_no_printer_makes_are_refused(string option, string value, string message)
    {
        var (code, _, error) = ToolProcess.Run("print-cover", "--out", _temp.File("print"), option, value);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.False(Directory.Exists(_temp.File("print")));
    }
}
