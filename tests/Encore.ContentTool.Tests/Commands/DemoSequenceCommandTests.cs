/*
 * Tests demo-sequence by reading the bytes of the files it writes, and the tool's help and usage
 * errors by its output and exit codes. Run passes the arguments to ToolProcess, so each call
 * starts the real tool as a process. The bad command lines come from the UsageErrors table, which
 * also covers publish and an unknown command.
 */
using System.Buffers.Binary;
using Encore.TestKit;

namespace Encore.ContentTool.Tests.Commands;

public sealed class DemoSequenceCommandTests : IDisposable
{
    private readonly TempFolder _temp = new("encore-demo-");

    private readonly string _folder;

    // Not made beforehand: the command makes its output folder.
    public DemoSequenceCommandTests() => _folder = _temp.File("out");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Writes_the_sequence_and_a_matching_soundtrack()
    {
        var (code, output, _) = Run("demo-sequence", "--out", _folder, "--name", "dancer", "--frames", "45", "--texture", "128");
        Assert.Equal(0, code);
        Assert.Contains("dancer.4ds", output);

        byte[] sequence = File.ReadAllBytes(Path.Combine(_folder, "dancer.4ds"));
        Assert.Equal("E4DS"u8.ToArray(), sequence[..4]);
        // The header fields are little-endian: frame count at byte 8, frame rate at 12, texture
        // size at 28.
        Assert.Equal(45u, BinaryPrimitives.ReadUInt32LittleEndian(sequence.AsSpan(8)));
        // No rate is given on the command line, so 30 is what the command uses by itself.
        Assert.Equal(30f, BinaryPrimitives.ReadSingleLittleEndian(sequence.AsSpan(12)));
        Assert.Equal(128u, BinaryPrimitives.ReadUInt32LittleEndian(sequence.AsSpan(28)));

        byte[] wav = File.ReadAllBytes(Path.Combine(_folder, "dancer.wav"));
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        // These offsets hold for the plain 44-byte WAV header: sample rate at 24, length of the
        // data at 40, samples from 44.
        int rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        // 45 frames at 30 a second last 1.5 s. Dividing by 2 turns bytes into samples, which holds
        // for 16-bit mono.
        Assert.Equal(1.5, dataBytes / 2.0 / rate, 2);
        // One non-zero sample among the first 2000 is enough to show that the soundtrack is not
        // silent there.
        Assert.Contains(Enumerable.Range(0, 2000), i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)) != 0);
    }

    /// <summary>
    /// Each row holds the arguments and a part of the expected message, so the text around that
    /// part may change freely. Rows cover errors in the command line's form as well as values that
    /// are refused. In the row with a valid http address the missing bucket must be what is
    /// reported, not a failed connection.
    /// </summary>
    public static TheoryData<string[], string> UsageErrors => new()
    {
        { [], "Required command was not provided" },
        { ["pack-everything"], "Unrecognized command or argument 'pack-everything'" },
        { ["demo-sequence", "--name", "x"], "Option '--out' is required" },
        { ["demo-sequence", "--out", "o", "--name", "x", "--frames", "zero"], "Option --frames must be from 1 to 100000, got \"zero\"" },
        { ["demo-sequence", "--out", "o", "--name", "x", "--frames", "0"], "Option --frames must be from 1 to 100000, got \"0\"" },
        { ["demo-sequence", "--out", "o", "--name", "x", "--texture", "100"], "multiple of 16" },
        { ["demo-sequence", "--out", "o", "--name", "../x"], "plain file name" },
        { ["demo-sequence", "--out", "o", "--name", "x", "--colour", "red"], "Unrecognized command or argument '--colour'" },
        { ["publish", "--content", "o", "--endpoint", "ftp://127.0.0.1", "--bucket", "b"], "is not an http or https URL" },
        { ["publish", "--content", "o", "--endpoint", "http://127.0.0.1:9", "--bucket", "b"], "the content folder has no bucket \"b\"" },
        { ["publish", "--content", "o", "--bucket", "b"], "Option '--endpoint' is required" },
    };

    [Fact]
    public void Help_lists_every_command_and_a_command_its_options()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        // Only these four names are looked for; further commands in the list do not break the
        // test.
        Assert.All(new[] { "pack", "publish", "demo-content", "demo-sequence" }, name => Assert.Contains(name, output));
        (code, output, _) = Run("demo-sequence", "--help");
        Assert.Equal(0, code);
        Assert.Contains("--frames", output);
        Assert.Contains("[default: 150]", output);
    }

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void Bad_command_lines_exit_with_2_and_say_why(string[] args, string message)
    {
        var (code, _, error) = Run(args);
        // 2 stands for a refused command line, as opposed to the 1 of a command that ran and
        // failed.
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.False(Directory.Exists(_folder));
    }

    private static (int Code, string Output, string Error) Run(params string[] args) => ToolProcess.Run(args);
}
