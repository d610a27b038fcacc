namespace Encore.App.Tests.Playback;

public sealed class DecoderRefusesBadFilesTests : IDisposable
{
    private readonly SequenceFiles _files = new();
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
            case "truncated frame index": File.WriteAllBytes(path, bytes[..(64 + 12 * 2 + 5)]); break;
            case "truncated frame": File.WriteAllBytes(path, bytes[..^7]); break;
            case "garbage": File.WriteAllBytes(path, bytes.Select((_, i) => (byte)(i * 131 + 7)).ToArray()); break;
            case "wrong magic": bytes[1] = (byte)'X'; File.WriteAllBytes(path, bytes); break;
            case "wrong version": bytes[4] = 9; File.WriteAllBytes(path, bytes); break;
            case "a folder": path = _files.Folder; break;
        }
        Assert.Equal(0, Bridge4DS.CreateSequence(0, path, 0, -1, 0));
    }

    [Fact]
    public void A_null_path_returns_zero()
    {
        Assert.Equal(0, Bridge4DS.CreateSequence(0, null, 0, -1, 0));
    }

    [Fact]
    public void Corrupt_frame_data_is_skipped_without_harm()
    {
        byte[] bytes = (byte[])_good.Clone();
        for (int i = bytes.Length / 2; i < bytes.Length; i += 11) bytes[i] ^= 0x5A;
        string path = Path.Combine(_files.Folder, "corrupt.4ds");
        File.WriteAllBytes(path, bytes);
        using var session = DecoderSession.Open(path);
        Assert.Equal(-1, Bridge4DS.BenchDecodeAll(session.Key));
        Bridge4DS.SetSpeed(session.Key, 8f);
        Bridge4DS.Play(session.Key, true);
        Assert.All(session.Collect(0.3), id => Assert.InRange(id, 0, 3));
    }

    [Fact]
    public void Calls_with_an_unknown_key_do_nothing()
    {
        Assert.Equal(0, Bridge4DS.GetSequenceNbFrames(987654));
        Bridge4DS.Play(987654, true);
        Bridge4DS.DestroySequence(987654);
    }
}
