using System.Buffers.Binary;

namespace Encore.App.Tests.Playback;

public sealed class DecoderRefusesBadFilesTests : IDisposable
{
    private readonly SequenceFiles _files = new();
    /// <summary>
    /// Stays unmodified, so it also serves as the source of original bytes after a clone has been
    /// overwritten.
    /// </summary>
    private readonly byte[] _good;

    public DecoderRefusesBadFilesTests() => _good = File.ReadAllBytes(_files.Write("good.4ds", new TestSequence(frameCount: 4)));

    public void Dispose() => _files.Dispose();

    public static TheoryData<string> Cases => ["missing", "empty", "truncated header", "truncated frame index", "truncated frame", "garbage", "wrong magic", "wrong version", "a folder"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Create_sequence_returns_zero(string kind)
    {
        string path = Path.Combine(_files.Folder, "bad.4ds");
        byte[] bytes = (byte[])_good.Clone();
        switch (kind)
        {
            case "missing": path = Path.Combine(_files.Folder, "none.4ds"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "truncated header": File.WriteAllBytes(path, bytes[..40]); break;
            case "truncated frame index": File.WriteAllBytes(path, bytes[..(FourDsBytes.Entry(2) + 5)]); break;
            case "truncated frame": File.WriteAllBytes(path, bytes[..^7]); break;
            case "garbage": File.WriteAllBytes(path, bytes.Select((_, i) => (byte)(i * 131 + 7)).ToArray()); break;
            case "wrong magic": bytes[1] = (byte)'X'; File.WriteAllBytes(path, bytes); break;
            case "wrong version": bytes[4] = 9; File.WriteAllBytes(path, bytes); break;
            case "a folder": path = _files.Folder; break;
        }
        Assert.Equal(0, Bridge4DS.CreateSequence(0, path, 0, -1, 0));
    }

    // Header fields the decoder cannot honour: a texture encoding it does not write (an ASTC or PVRTC code once made
    // it write BC1 bytes past the player's smaller texture array), capacities above the limits (a player once
    // reserved gigabytes for them) and capacities no frame of the file could reach.
    [Theory]
    [InlineData(24, 164u, "texture encoding 164 with edge 16 is not one this decoder writes")]
    [InlineData(24, 8u, "texture encoding 8 with edge 16 is not one this decoder writes")]
    [InlineData(24, 4u, "texture encoding 4 with edge 16 is not one this decoder writes")]
    [InlineData(24, 0u, "texture encoding 0 with edge 16 is not one this decoder writes")]
    [InlineData(28, 18u, "with edge 18 is not one this decoder writes")] // BC1 blocks are 4 texels wide
    [InlineData(16, 1u << 26, "declares 67108864 vertices")]
    [InlineData(20, (1u << 21) + 1, "triangles, above the limits of 1048576 and 2097152")]
    [InlineData(16, 1u << 20, "more than its largest frame")]
    [InlineData(28, 8192u, "more than its largest frame")]
    public void Header_fields_the_decoder_cannot_honour_are_refused_with_the_reason(int offset, uint value, string reason)
    {
        byte[] bytes = (byte[])_good.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset), value);
        string path = Path.Combine(_files.Folder, "bad.4ds");
        File.WriteAllBytes(path, FourDsBytes.Reseal(bytes));
        Assert.Equal(0, Bridge4DS.CreateSequence(0, path, 0, -1, 0));
        Assert.Contains(reason, Bridge4DS.GetOpenError());
    }

    [Fact]
    public void A_file_that_cannot_be_read_leaves_no_reason_and_an_opened_one_reports_its_texture_bytes()
    {
        Assert.Equal(0, Bridge4DS.CreateSequence(0, Path.Combine(_files.Folder, "none.4ds"), 0, -1, 0));
        Assert.Equal("", Bridge4DS.GetOpenError());
        using var session = DecoderSession.Open(_files.Write("textured.4ds", new TestSequence(frameCount: 2, textureSize: 32)));
        Assert.Equal("", Bridge4DS.GetOpenError());
        // BC1 stores 8 bytes per 4 × 4 block, half a byte per pixel, so edge 32 gives 512.
        Assert.Equal(32 * 32 / 2, Bridge4DS.GetTextureByteSize(session.Key));
    }

    // Swapped index entries make each record name another frame than its position, which could fake a loop point.
    [Fact]
    public void A_record_that_names_another_frame_than_its_index_position_is_skipped()
    {
        byte[] bytes = (byte[])_good.Clone();
        // Offset, size and checksum swap; each entry keeps its reference.
        bytes.AsSpan(FourDsBytes.Entry(1), 16).CopyTo(bytes.AsSpan(FourDsBytes.Entry(2)));
        _good.AsSpan(FourDsBytes.Entry(2), 16).CopyTo(bytes.AsSpan(FourDsBytes.Entry(1)));
        string path = Path.Combine(_files.Folder, "swapped.4ds");
        File.WriteAllBytes(path, FourDsBytes.Reseal(bytes));
        using var session = DecoderSession.Open(path);
        Assert.Equal(-1, Bridge4DS.BenchDecodeAll(session.Key));
        Assert.Equal(0, session.Next());
        // Frames 1 and 2 name each other: a seek to 1 skips both and lands on the next frame that decodes.
        Bridge4DS.GotoFrame(session.Key, 1);
        Assert.Equal(3, session.Next());
        Bridge4DS.GotoFrame(session.Key, 2);
        session.LastModelId = -1;
        Assert.Equal(3, session.Next());
    }

    /// <summary>
    /// DXT1 at edge 16 holds 16 × 16 / 2 = 128 bytes, so 64 is refused as too few. ASTC 8x8 at that
    /// edge holds four blocks of 16 bytes, 64 in all, so 128 is too many.
    /// </summary>
    [Theory]
    [InlineData(FrameTextureFormat.DXT1, 16, 128, true)]
    [InlineData(FrameTextureFormat.ETC_RGB4, 0, 0, true)]
    [InlineData(FrameTextureFormat.ASTC_RGBA_8x8, 16, 128, false)]
    [InlineData(FrameTextureFormat.PVRTC_RGB2, 1024, 524288, false)]
    [InlineData(FrameTextureFormat.DXT1, 16, 64, false)]
    public void A_player_takes_only_texture_bytes_that_fill_its_array_exactly(FrameTextureFormat format, int size, int written, bool taken)
    {
        // A null result means the sizes agree; otherwise it is the message to report.
        var mismatch = DataSource4DS.TextureMismatch(format, size, written);
        Assert.Equal(taken, mismatch is null);
        if (!taken) Assert.Contains($"writes {written} texture bytes per frame, where a {format} texture of edge {size} holds", mismatch);
    }

    [Fact]
    public void A_null_path_returns_zero()
    {
        Assert.Equal(0, Bridge4DS.CreateSequence(0, null, 0, -1, 0));
    }

    // Damaged bytes (checksums that do not match) and corrupt ones (checksums made to match, so the decoder meets them).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Corrupt_frame_data_is_skipped_without_harm(bool resealed)
    {
        byte[] bytes = (byte[])_good.Clone();
        for (int i = bytes.Length / 2; i < bytes.Length; i += 11) bytes[i] ^= 0x5A;
        string path = Path.Combine(_files.Folder, "corrupt.4ds");
        File.WriteAllBytes(path, resealed ? FourDsBytes.Reseal(bytes) : bytes);
        // The frames wholly before the damage still play; a decoder that hands out nothing at all fails here.
        var intact = Enumerable.Range(0, 4).Where(f => FourDsBytes.Record(bytes, f) is var (offset, size) && offset + size <= bytes.Length / 2).ToList();
        Assert.NotEmpty(intact);
        using var session = DecoderSession.Open(path);
        Assert.Equal(-1, Bridge4DS.BenchDecodeAll(session.Key));
        Bridge4DS.SetSpeed(session.Key, 8f);
        Bridge4DS.Play(session.Key, true);
        var seen = new HashSet<int>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!seen.IsSupersetOf(intact) && watch.Elapsed.TotalSeconds < 10) seen.UnionWith(session.Collect(0.1));
        Assert.Superset(intact.ToHashSet(), seen);
        Assert.All(seen, id => Assert.InRange(id, 0, 3));
    }

    [Fact]
    public void Calls_with_an_unknown_key_do_nothing()
    {
        // No session was opened under this key. The getter answers 0, and the two calls after it
        // must return without throwing.
        Assert.Equal(0, Bridge4DS.GetSequenceNbFrames(987654));
        Bridge4DS.Play(987654, true);
        Bridge4DS.DestroySequence(987654);
    }
}
