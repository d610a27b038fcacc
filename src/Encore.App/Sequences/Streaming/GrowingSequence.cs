using System.Diagnostics;

/// <summary>
/// One sequence file a download is writing, watched for the moment it can play while the rest arrives: its figures
/// are read from its first bytes, and the link is measured by how fast the file grows from the first look that sees
/// bytes in it. It may start once about <see cref="SecondsOnDisk"/> of the sequence is in and the link carries at
/// least <see cref="RequiredLinkRatio"/> times the sequence's bitrate (bytes over duration), measured over the growth
/// until then.
/// </summary>
public sealed class GrowingSequence
{
    /// <summary>How much faster than the sequence plays the link must carry it.</summary>
    public const double RequiredLinkRatio = 1.2;

    /// <summary>Seconds of the sequence on disk before it starts.</summary>
    public const double SecondsOnDisk = 2.0;

    /// <summary>The shortest span of growth the link is measured over.</summary>
    public static readonly TimeSpan MeasuredSpan = TimeSpan.FromSeconds(0.5);

    /// <summary>What a look at the file found.</summary>
    public enum Verdict
    {
        /// <summary>Not enough is known or on disk yet.</summary>
        Wait,

        /// <summary>Enough is on disk and the link keeps ahead: play it now.</summary>
        Start,

        /// <summary>The file cannot play from its first bytes, or the link is too slow: wait for the whole download.</summary>
        Never,
    }

    private long _startLength = -1;
    private long _startTimestamp;
    private SequenceFigures? _figures;

    /// <param name="finalPath">The file's name once complete.</param>
    /// <param name="stagingPath">The file the download appends to until then.</param>
    /// <param name="finalLength">The bytes it will hold, from the bucket listing.</param>
    public GrowingSequence(string finalPath, string stagingPath, long finalLength)
    {
        FinalPath = Path.GetFullPath(finalPath);
        StagingPath = stagingPath;
        FinalLength = finalLength;
    }

    public string FinalPath { get; }

    public string StagingPath { get; }

    public long FinalLength { get; }

    /// <summary>The link's rate over the sequence's bitrate as last measured; 0 until measured.</summary>
    public double LinkRatio { get; private set; }

    /// <summary>
    /// Looks at the file once; never waits for it. The caller looks once the file has the link to itself (the rest of
    /// its batch is in), so the growth measured is what the link carries of it alone.
    /// </summary>
    public Verdict Look()
    {
        var length = LengthOf(StagingPath);
        if (length <= 0) return Verdict.Wait;
        // Measured from the first bytes seen (a resumed file's kept ones are not the link's): a link that comes in
        // bursts reads right over the whole span from there, not between two of its bursts.
        if (_startLength < 0)
        {
            _startLength = length;
            _startTimestamp = Stopwatch.GetTimestamp();
        }
        if (_figures is null)
        {
            if (length < SequenceFigures.HeaderBytes) return Verdict.Wait;
            _figures = ReadFigures();
            if (_figures is null) return Verdict.Never;
        }

        var bitrate = FinalLength / _figures.DurationSeconds;
        var elapsed = Stopwatch.GetElapsedTime(_startTimestamp);
        if (elapsed < MeasuredSpan) return Verdict.Wait;
        LinkRatio = (length - _startLength) / elapsed.TotalSeconds / bitrate;
        // Decided once the seconds are in, over all the growth seen until then.
        if (length < Math.Min(FinalLength, _figures.FirstRecordOffset + (long)(SecondsOnDisk * bitrate))) return Verdict.Wait;
        return LinkRatio >= RequiredLinkRatio ? Verdict.Start : Verdict.Never;
    }

    private SequenceFigures? ReadFigures()
    {
        Span<byte> header = stackalloc byte[SequenceFigures.HeaderBytes];
        try
        {
            using var file = new FileStream(StagingPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            file.ReadExactly(header);
            return SequenceFigures.Read(header);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static long LengthOf(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? file.Length : 0;
    }
}
