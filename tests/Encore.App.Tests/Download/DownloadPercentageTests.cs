using Encore.App.Download;

namespace Encore.App.Tests.Download;

public class DownloadPercentageTests
{
    [Theory]
    [InlineData(0UL, 1024L, 0)]
    [InlineData(512UL, 1024L, 50)]
    [InlineData(1023UL, 1024L, 99)]
    [InlineData(1024UL, 1024L, 100)]
    // Both counts become single precision before dividing: 99,999,999 is 100,000,000 as a float.
    [InlineData(99_999_999UL, 100_000_000L, 100)]
    [InlineData(99_999_990UL, 100_000_000L, 99)]
    // 0.29f is 0.2899999916...; taken to seven digits it is 0.29, so 29 and not 28.
    [InlineData(29UL, 100L, 29)]
    [InlineData(1UL, 3L, 33)]
    // Not capped when more arrives than the sizing said.
    [InlineData(2048UL, 1024L, 200)]
    // ... but saturated where a body far longer than its size would overflow a whole number.
    [InlineData(21_474_837UL, 1L, int.MaxValue)]
    [InlineData(ulong.MaxValue, 1L, int.MaxValue)]
    public void Single_precision_quotient_to_seven_digits_times_100_rounded_down(ulong downloaded, long total, int expected)
    {
        Assert.Equal(expected, DownloadPercentage.Of(downloaded, total));
    }

    [Fact]
    public void A_total_of_zero_has_no_percentage()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DownloadPercentage.Of(1, 0));
    }
}
