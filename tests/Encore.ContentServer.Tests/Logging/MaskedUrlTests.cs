/*
 * Checks that access token values are cut out of a query string while all other text stays as it
 * was sent. Names match whole, in any case and after decoding: access%5Ftoken counts,
 * my_access_token does not.
 */
using Encore.ContentServer.Logging;

namespace Encore.ContentServer.Tests.Logging;

public sealed class MaskedUrlTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("?app_version=3&access_token=abc", "?app_version=3&access_token=")]
    [InlineData("?access_token=abc&debug=true;", "?access_token=&debug=true;")]
    [InlineData("?access_token=", "?access_token=")]
    [InlineData("?ACCESS_TOKEN=abc&access%5Ftoken=def", "?ACCESS_TOKEN=&access%5Ftoken=")]
    [InlineData("?access_token=a&access_token=b", "?access_token=&access_token=")]
    [InlineData("?my_access_token=keep", "?my_access_token=keep")]
    public void Token_values_are_left_out(string query, string expected)
    {
        Assert.Equal(expected, MaskedUrl.Mask(query));
    }
}
