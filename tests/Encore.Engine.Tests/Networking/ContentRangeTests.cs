/*
 * Checks which Content-Range header values parse into a start, end and total, and which are turned
 * down with false.
 */
using Encore.Engine.Networking.Handlers;

namespace Encore.Engine.Tests.Networking;

public class ContentRangeTests
{
    /// <summary>
    /// The end is inclusive, so 0-0/1 is one byte; an unknown total, *, reads as null.
    /// </summary>
    [Theory]
    [InlineData("bytes 1500000-2999999/3000000", 1_500_000L, 2_999_999L, 3_000_000L)]
    [InlineData("bytes 0-0/1", 0L, 0L, 1L)]
    [InlineData("BYTES 10-19/*", 10L, 19L, null)]
    public void A_single_range_reads_as_its_start_end_and_total(string text, long start, long end, long? total)
    {
        Assert.True(ContentRange.TryParse(text, out var range));
        Assert.Equal(new ContentRange(start, end, total), range);
    }

    /// <summary>
    /// In 0-9/9 the last byte, 9, lies outside a total of 9, whose highest index is 8.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("bytes */3000000")]
    [InlineData("items 0-9/10")]
    [InlineData("bytes 20-10/30")]
    [InlineData("bytes 0-9/9")]
    [InlineData("bytes -1-9/10")]
    [InlineData("bytes 0-9")]
    [InlineData("bytes a-9/10")]
    public void Anything_else_is_not_a_range_to_continue_from(string? text) => Assert.False(ContentRange.TryParse(text, out _));
}
