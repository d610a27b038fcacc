/*
 * Tests what inspect reports about a 4DS file, whole or damaged. Sequence writes a short valid
 * file with FourDsWriter. One test matches the printed summary, the other spoils the bytes on disk
 * and expects exit code 1 with the cause named.
 */
using Encore.Authoring.Volumetric;
using Encore.TestKit;

namespace Encore.ContentTool.Tests.Commands;

public sealed class InspectCommandTests : IDisposable
{
    private readonly TempFolder _temp = new("encore-inspect-");

    public void Dispose() => _temp.Dispose();

    private string Sequence()
    {
        var path = _temp.File("d.4ds");
        // 12 frames at 24 a second give the 0.50 s that inspect prints; 32 is the texture size.
        FourDsWriter.Write(path, new Encore.Authoring.Demo.PerformerSequence(12, 24, 32, 600));
        return path;
    }

    [Fact]
    public void Inspect_prints_the_header_rate_bitrate_shared_sections_and_frame_sizes_and_verify_decodes_every_frame()
    {
        var (code, output, error) = ToolProcess.Run("inspect", Sequence(), "--verify");
        Assert.True(code == 0, output + error);
        Assert.Contains("4DS version 3, 12 frames at 24 fps (0.50 s)", output);
        Assert.Contains("texture 32x32 BC1", output);
        Assert.Contains("Mbit/s", output);
        // The pattern asks for at least one shared section, as zero would not match [1-9].
        Assert.Matches(@"shared sections [1-9]\d* \(\d+ bytes\); keyframes 2", output);
        Assert.Matches(@"frame sizes min \d+, median \d+, max \d+ bytes", output);
        Assert.Contains("Verified: all 12 frames match their checksums and decode", output);
    }

    [Fact]
    public void A_damaged_frame_or_file_exits_1_naming_what_is_wrong()
    {
        var path = Sequence();
        var bytes = File.ReadAllBytes(path);
        // Ten bytes before the end lie in the last frame, number 11 counted from 0. XOR with 0xFF
        // always changes the byte.
        bytes[^10] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        var (code, output, _) = ToolProcess.Run("inspect", path, "--verify");
        Assert.Equal(1, code);
        Assert.Contains("Damaged: frame 11 fails its checksum", output);

        // 40 bytes are less than the header. This is found without --verify.
        File.WriteAllBytes(path, bytes[..40]);
        var (truncated, _, error) = ToolProcess.Run("inspect", path);
        Assert.Equal(1, truncated);
        Assert.Contains("is truncated: it ends inside its header", error);
    }
}
