/*
 * Checks SequenceFigures.Read on hand-made headers and on a file from the test content writer. The
 * theory builds each header field by field and expects either the first record's offset with the
 * duration, or null when the sequence cannot stream from its start. The second test covers a
 * complete file, zeroed bytes and a cut-off header.
 */
using System.Buffers.Binary;
using Encore.App.Tests.Playback;

namespace Encore.App.Tests.Sequences;

/// <summary>What a sequence's first bytes say about playing it while it downloads.</summary>
public sealed class SequenceFiguresTests
{
    /// <summary>
    /// An index entry takes 20 bytes, so 300 frames from offset 96 end at 6096. A 512-byte table
    /// there moves the first record to 6608. A gap before the table is accepted: one at 40,000,000
    /// gives 40,000,512. Zero frames, a zero rate, or a version 3 index starting at 80 give null.
    /// </summary>
    [Theory]
    // version, frames, rate, index offset, shared offset, shared size, first record (-1: cannot stream from its start)
    [InlineData(3, 300, 30f, 96, 0, 0, 96 + 300 * 20)]
    [InlineData(3, 300, 30f, 96, 96 + 300 * 20, 512, 96 + 300 * 20 + 512)]
    [InlineData(3, 300, 30f, 96, 40_000_000, 512, 40_000_512)]
    [InlineData(3, 300, 30f, 96, 1000, 512, -1)]   // the table overlaps the index
    [InlineData(2, 300, 30f, 80, 90_000, 512, -1)] // the table after the records
    [InlineData(3, 300, 0f, 96, 0, 0, -1)]
    [InlineData(3, 0, 30f, 96, 0, 0, -1)]
    [InlineData(3, 300, 30f, 80, 0, 0, -1)]
    public void The_first_record_follows_the_header_the_index_and_the_table(int version, int frames, float rate, int index, long shared, int sharedSize, long first)
    {
        var header = Header(version, frames, rate, index, shared, sharedSize);

        var figures = SequenceFigures.Read(header);

        if (first < 0)
        {
            Assert.Null(figures);
            return;
        }
        Assert.NotNull(figures);
        Assert.Equal(first, figures.FirstRecordOffset);
        Assert.Equal(frames / (double)rate, figures.DurationSeconds, 6);
    }

    [Fact]
    public void A_file_of_the_content_tool_streams_and_bytes_that_are_no_sequence_do_not()
    {
        using var files = new SequenceFiles();
        var bytes = File.ReadAllBytes(files.Write("take.4ds", new TestSequence(90, textureSize: 16, 30f)));

        // 90 frames at 30 per second make 3 seconds.
        Assert.Equal(3.0, SequenceFigures.Read(bytes)!.DurationSeconds, 6);
        Assert.Null(SequenceFigures.Read(new byte[200]));
        // 95 bytes stop one short of offset 96, where the index starts in the valid rows above.
        Assert.Null(SequenceFigures.Read(bytes.AsSpan(0, 95)));
    }

    /// <summary>
    /// Fields are little-endian at fixed offsets; bytes not written here stay zero.
    /// </summary>
    private static byte[] Header(int version, int frames, float rate, int index, long shared, int sharedSize)
    {
        var header = new byte[SequenceFigures.HeaderBytes];
        "E4DS"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)version);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)frames);
        BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(12), rate);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(56), (ulong)index);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(64), (ulong)shared);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(72), (uint)sharedSize);
        return header;
    }
}
