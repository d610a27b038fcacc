/*
 * Fetches catalogues by application number and version, checking how the debug flag picks between
 * the two stored files and what an unknown path gives. Tests only read, so they can share one
 * server.
 */
using System.Net;

namespace Encore.ContentServer.Tests.Api;

public sealed class CatalogueTests(ApiFixture fixture) : IClassFixture<ApiFixture>
{
    [Theory]
    [InlineData("", ApiFixture.PublishedCatalogue)]
    [InlineData("&debug=true;", ApiFixture.DebugCatalogue)] // the app's own form of the flag
    [InlineData("&debug=true", ApiFixture.DebugCatalogue)]
    [InlineData("&debug=false", ApiFixture.PublishedCatalogue)]
    public async Task Debug_flag_selects_the_debug_catalogue(string flag, string expected)
    {
        // Application 12 has both 3.json and 3.debug.json, so the body tells which file was
        // chosen.
        var response = await fixture.Client.GetAsync($"/api/projects/12/3?access_token={fixture.Token}{flag}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Debug_flag_without_a_debug_catalogue_gets_the_published_one()
    {
        // Application 40 has only 3.json; the flag must fall back to it instead of giving 404.
        var response = await fixture.Client.GetAsync($"/api/projects/40/3?access_token={fixture.Token}&debug=true;");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(ApiFixture.OtherCatalogue, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/api/projects/77/3")]   // no such application
    [InlineData("/api/projects/12/4")]   // no catalogue for that version
    [InlineData("/api/projects/abc/3")]  // not an application number
    [InlineData("/api/projects/12/.hidden")]
    public async Task Unknown_application_is_404_and_logged(string path)
    {
        var response = await fixture.Client.GetAsync($"{path}?access_token={fixture.Token}");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The message ends right after "access_token=", which shows the value was dropped.
        // Including the path keeps one case from passing on another's log line.
        Assert.Contains(fixture.Logs, l => l.Level == "warning" && l.Message.EndsWith($"{path}?access_token="));
        Assert.DoesNotContain(fixture.Logs, l => l.Message.Contains(fixture.Token));
    }
}
