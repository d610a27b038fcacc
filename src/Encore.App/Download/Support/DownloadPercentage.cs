namespace Encore.App.Download;

/// <summary>Whole download percentages as jobs and batches report them.</summary>
public static class DownloadPercentage
{
    /// <summary>
    /// The percentage of <paramref name="downloaded"/> in <paramref name="total"/>. Both counts are turned into
    /// single precision before dividing, so 99,999,999 of 100,000,000 already gives 100; the quotient is then
    /// taken to seven significant digits (what a decimal conversion of a float keeps), times 100, rounded down.
    /// Values above 100 are not capped, but they saturate at <see cref="int.MaxValue"/> (a body far longer than its
    /// announced size must not overflow the routines that report it).
    /// </summary>
    /// <param name="total">A byte count greater than 0.</param>
    public static int Of(ulong downloaded, long total)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(total);
        var quotient = (float)downloaded / (float)total;
        return (int)Math.Min(decimal.Floor((decimal)quotient * 100m), int.MaxValue);
    }
}
