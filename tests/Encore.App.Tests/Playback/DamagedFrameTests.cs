using Encore.Engine.Logging;

namespace Encore.App.Tests.Playback;

/// <summary>A sequence whose frame bytes were damaged after writing: the player skips that frame and says so once.</summary>
public sealed class DamagedFrameTests : IDisposable
{
    private readonly PlaybackFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_damaged_frame_is_skipped_with_one_line_naming_it_however_often_it_comes_round()
    {
        var path = _fx.Files.Write("take.4ds", new TestSequence(frameCount: 24, textureSize: 16, frameRate: 30f));
        var bytes = File.ReadAllBytes(path);
        var (offset, size) = FourDsBytes.Record(bytes, 12);
        for (long i = offset + 12; i < offset + size; i += 7) bytes[i] ^= 0x5A;
        File.WriteAllBytes(path, bytes);

        var player = _fx.Player("take.4ds", autoPlay: true);
        var shown = new List<int>();
        player.OnNewModel += () => shown.Add(player._lastModelId);
        // Three times round the loop: the damaged frame comes due three times.
        Assert.True(_fx.Host.RunUntil(() => shown.Count(f => f == 0) >= 3 && shown[^1] > 0, maxFrames: 20000));

        Assert.DoesNotContain(12, shown);
        Assert.Contains(11, shown);
        Assert.Equal(new[] { $"Sequence {path}: frame 12 is damaged (its checksum does not match) and was skipped" },
            _fx.Log.Messages(LogLevel.Warning).Where(l => l.Contains("damaged", StringComparison.Ordinal)));
        Assert.Equal(0, Bridge4DS.VerifySequence(_fx.Files.Write("intact.4ds", new TestSequence(frameCount: 24, textureSize: 16))));
        Assert.Equal(1, Bridge4DS.VerifySequence(path));
    }
}
