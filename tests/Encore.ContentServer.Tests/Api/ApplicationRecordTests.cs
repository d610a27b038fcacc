/*
 * Requests application records by Base64 bundle identifier and checks which identifiers find a
 * record, which give 404 and which 400. GetAsync puts the identifier into the path exactly as
 * given, so each case controls its own escaping.
 */
using System.Net;

namespace Encore.ContentServer.Tests.Api;

public sealed class ApplicationRecordTests(ApiFixture fixture) : IClassFixture<ApiFixture>
{
    [Fact]
    public async Task Record_is_served_as_stored()
    {
        var response = await GetAsync(ApiFixture.Base64Of(ApiFixture.DesktopBundleId));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Compared as text rather than parsed, so a record that was reformatted on its way out
        // would fail.
        Assert.Equal(ApiFixture.DesktopRecord, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("aW9+ZGU/dg==")]     // as the app sends it: raw "+", "/" and padding
    [InlineData("aW9%2BZGU%2Fdg%3D%3D")] // the same, fully escaped by a careful client
    public async Task Base64_identifier_with_padding_plus_and_slash_is_found(string encoded)
    {
        // Ties the literals above to the fixture: if the awkward identifier changes, this fails
        // before the request does.
        Assert.Equal("aW9+ZGU/dg==", ApiFixture.Base64Of(ApiFixture.AwkwardBundleId));

        var response = await GetAsync(encoded);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("Awkward", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("Y29tLmVuY29yZS51bmtub3du")]         // com.encore.unknown
    [InlineData("Li4vc2VjcmV0")]                     // ../secret
    [InlineData("Li4=")]                             // ..
    [InlineData("//79")]                             // bytes outside ASCII
    public async Task Unknown_or_unusable_identifier_is_404_and_logged(string encoded)
    {
        var response = await GetAsync(encoded);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The fixture's secret.json lies one level above apps/, just where "../secret" would lead.
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
        // The log names the identifier in its encoded form, as it was requested.
        Assert.Contains(fixture.Logs, l => l.Level == "warning" && l.Message.Contains($"Unknown bundle identifier {encoded}"));
        Assert.DoesNotContain(fixture.Logs, l => l.Message.Contains(fixture.Token));
    }

    [Fact]
    public async Task Text_that_is_not_Base64_is_a_bad_request()
    {
        // "*" is not in the Base64 alphabet, so decoding itself fails, unlike the cases above.
        var response = await GetAsync("not*base64");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    private Task<HttpResponseMessage> GetAsync(string encodedId) =>
        fixture.Client.GetAsync($"/api/apps/{encodedId}?app_version=3&access_token={fixture.Token}");
}
