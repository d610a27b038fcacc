/*
 * Checks that a download time written as text reads back unchanged under any of the listed
 * cultures, and that text in other forms is refused with false and no exception.
 */
using System.Globalization;
using Encore.App.Download;

namespace Encore.App.Tests.Download;

public class DownloadTimestampTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    [InlineData("fa-IR")]
    public void Round_trips_whatever_the_culture_of_the_writer_and_the_reader(string culture)
    {
        // 123 ms are 1,230,000 ticks; 4,567 more make the seven decimals .1234567, so a loss of
        // precision would show.
        var time = new DateTimeOffset(2026, 12, 23, 8, 2, 53, 123, TimeSpan.FromHours(1)).AddTicks(4567);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var text = DownloadTimestamp.ToText(time);
            Assert.Equal("2026-12-23T08:02:53.1234567+01:00", text);

            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ja-JP");
            Assert.True(DownloadTimestamp.TryParse(text, out var read));
            Assert.Equal(time, read);
            // DateTimeOffset equality compares the instant only, so a changed offset would pass
            // the line above.
            Assert.Equal(time.Offset, read.Offset);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("12/23/2026 08:02:53")]
    [InlineData("23.12.2026 08:02:53")]
    public void Text_in_another_form_is_not_read(string? text)
    {
        Assert.False(DownloadTimestamp.TryParse(text, out _));
    }
}
