/*
 * Checks that masking empties the value of access_token and leaves the rest of the URL as it was.
 */
using Encore.App.Download;

namespace Encore.App.Tests.Download;

public class MaskedUrlTests
{
    /// <summary>
    /// The value ends at the next &amp; or #, or at the end of the text. The name must match in
    /// full and in case, so my_access_token and Access_Token keep their values.
    /// </summary>
    [Theory]
    [InlineData("http://h/api/projects/1/3?access_token=secret", "http://h/api/projects/1/3?access_token=")]
    [InlineData("http://h/api/projects/1/3?access_token=secret&debug=true;", "http://h/api/projects/1/3?access_token=&debug=true;")]
    [InlineData("http://h/p?a=1&access_token=secret&b=2", "http://h/p?a=1&access_token=&b=2")]
    [InlineData("http://h/p?access_token=", "http://h/p?access_token=")]
    [InlineData("http://h/p?my_access_token=kept", "http://h/p?my_access_token=kept")]
    [InlineData("http://h/p?Access_Token=kept", "http://h/p?Access_Token=kept")]
    [InlineData("http://h/p?access_token=secret#part", "http://h/p?access_token=#part")]
    [InlineData("http://h/no/query/", "http://h/no/query/")]
    public void Leaves_out_the_token_value_only(string url, string masked)
    {
        Assert.Equal(masked, MaskedUrl.Of(url));
    }
}
