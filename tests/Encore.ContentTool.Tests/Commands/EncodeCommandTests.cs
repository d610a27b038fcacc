/*
 * Tests the encode command from a folder of captured OBJ frames to the finished 4DS file. Captures
 * writes a four-frame take, and ToolProcess runs the tool on it, once on a pseudo-terminal to see
 * the progress bar. The tests read the sequence's header, the soundtrack placed in the project,
 * and what remains of an earlier file when a later encode fails.
 */
using System.Buffers.Binary;
using Encore.TestKit;
using Encore.TestKit.Captures;

namespace Encore.ContentTool.Tests.Commands;

public sealed class EncodeCommandTests : IDisposable
{
    private readonly TempFolder _temp = new("encore-encode-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The files are numbered from 001 while the encoder's messages count frames from 0. All four
    /// share one material and one 32 x 32 picture.
    /// </summary>
    private string Captures()
    {
        var folder = Directory.CreateDirectory(_temp.File("captures")).FullName;
        for (int frame = 1; frame <= 4; frame++) CaptureFiles.Obj(Path.Combine(folder, $"take_{frame:000}.obj"), frame);
        CaptureFiles.Material(folder);
        CaptureFiles.Picture(Path.Combine(folder, "skin.png"), 32, 32);
        return folder;
    }

    [Fact]
    public void Encode_writes_the_sequence_and_puts_the_soundtrack_into_the_project()
    {
        var wav = _temp.File("song.wav");
        Encore.Authoring.Demo.Soundtrack.WriteWav(wav, 0.5f);
        var project = _temp.File("project");
        var sequence = _temp.File("out/dancer.4ds");

        var (code, output, error) = ToolProcess.Run("encode", Captures(), "--out", sequence, "--fps", "24", "--soundtrack", wav, "--project", project);

        Assert.True(code == 0, output + error);
        Assert.Contains("4 frames at 24 fps", output);
        // Positions are quantised to 16 bits over the box: within half a step, far under a thousandth of it.
        Assert.Matches(@"Quality: vertex error at most 0\.00\d\d % of the bounding box \(mean 0\.00\d\d %\); texture PSNR \d+\.\d dB", output);
        // Not a terminal: no bar is drawn, neither live nor as plain lines.
        Assert.DoesNotContain("\u001b[", output + error);
        Assert.DoesNotContain("Encoding frames", output + error);
        var file = File.ReadAllBytes(sequence);
        Assert.Equal("E4DS"u8.ToArray(), file[..4]);
        // The header must repeat what went in: 4 frames, 24 a second, textures of 32 pixels.
        Assert.Equal(4u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8)));
        Assert.Equal(24f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(12)));
        Assert.Equal(32u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(28)));
        // The WAV arrives as Ogg, and takes its name from the sequence dancer.4ds, not from
        // song.wav.
        Assert.Equal("OggS"u8.ToArray(), File.ReadAllBytes(Path.Combine(project, "Audio", "dancer.ogg"))[..4]);
        Assert.Contains("\"file\": \"Audio/dancer.ogg\"", File.ReadAllText(Path.Combine(project, "Audio", "dancer.clip.json")));
    }

    [Fact]
    public void On_a_terminal_encode_draws_progress_with_the_time_left()
    {
        var (code, transcript) = ToolProcess.RunOnTerminal("encode", Captures(), "--out", _temp.File("t.4ds"));
        Assert.True(code == 0, transcript);
        Assert.Contains("Encoding frames", transcript);
        Assert.Contains("100%", transcript);
        // The escape sequence shows that the bar is drawn with terminal control codes; the piped
        // run above must have none.
        Assert.Contains("\u001b[", transcript);
    }

    [Fact]
    public void A_broken_frame_fails_with_exit_1_naming_it_and_keeps_an_earlier_file()
    {
        var folder = Captures();
        var sequence = _temp.File("kept.4ds");
        // A good encode comes first, so that there is a file to lose.
        Assert.Equal(0, ToolProcess.Run("encode", folder, "--out", sequence).Code);
        var before = File.ReadAllBytes(sequence);
        File.WriteAllText(Path.Combine(folder, "take_003.obj"), "v 0 0 0\nf 1 2 3\n");

        var (code, _, error) = ToolProcess.Run("encode", folder, "--out", sequence);

        Assert.Equal(1, code);
        // take_003.obj is the third file, hence frame 2 counted from 0.
        Assert.Contains("encode failed: frame 2 (", error);
        Assert.Contains("take_003.obj:2: face vertex index 2 is out of range (1 defined)", error);
        // Comparing all bytes shows that the failed run neither replaced nor cut short the earlier
        // file.
        Assert.Equal(before, File.ReadAllBytes(sequence));
    }
}
