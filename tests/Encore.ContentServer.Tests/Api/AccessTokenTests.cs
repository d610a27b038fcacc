/*
 * Sends requests with a missing, empty, wrong, repeated or right access token and checks the
 * status, the body and the log. Refusals all pass through AssertRefusedAsync, while WithToken
 * builds the targets. One server is shared by the whole class, so its logs and files carry over
 * from test to test.
 */
using System.Net;

namespace Encore.ContentServer.Tests.Api;

public sealed class AccessTokenTests(ApiFixture fixture) : IClassFixture<ApiFixture>
{
    private const string WrongToken = "0123456789abcdef0123456789abcdef";

    public static TheoryData<string, string> Requests => new()
    {
        { "GET", "/api/apps/Y29tLmVuY29yZS5kZXNrdG9w?app_version=3" },
        { "GET", "/api/projects/12/3" },
        { "GET", "/api/projects/12/3?debug=true;" },
        { "POST", "/api/projects/hit" },
        { "POST", "/api/analytics" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Missing_token_is_refused_without_content(string method, string target)
    {
        await AssertRefusedAsync(method, target);
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Wrong_token_is_refused_without_content(string method, string target)
    {
        await AssertRefusedAsync(method, WithToken(target, WrongToken));
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Empty_or_repeated_token_is_refused(string method, string target)
    {
        await AssertRefusedAsync(method, WithToken(target, ""));
        // The right token comes first and a wrong one second, so a server that read only the first
        // value would let this through.
        await AssertRefusedAsync(method, WithToken(WithToken(target, fixture.Token), WrongToken));
    }

    [Fact]
    public async Task Right_token_is_let_through()
    {
        var response = await fixture.Client.GetAsync(WithToken("/api/projects/12/3", fixture.Token));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Refusals_are_logged_with_the_token_value_masked()
    {
        var target = WithToken("/api/projects/12/3", WrongToken);

        await fixture.Client.GetAsync(target);

        Assert.Contains(fixture.Logs, l => l.Level == "warning"
            && l.Message.Contains("/api/projects/12/3?access_token=: wrong access token"));
        Assert.DoesNotContain(fixture.Logs, l => l.Message.Contains(WrongToken) || l.Message.Contains(fixture.Token));
    }

    private async Task AssertRefusedAsync(string method, string target)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), target);
        if (method == "POST")
        {
            // A numeric project id makes the hit well formed, so only the token can be the cause
            // of the refusal.
            request.Content = new FormUrlEncodedContent([new("projectid", "175")]);
        }

        var response = await fixture.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        // Holds only while no test of this class posts a hit with the right token, because the
        // content folder is shared.
        Assert.False(File.Exists(fixture.Content.PathOf("hits.log")));
        Assert.DoesNotContain(fixture.Logs, l => l.Message.Contains(WrongToken) || l.Message.Contains(fixture.Token));
    }

    /// <summary>
    /// Targets with a query get "&amp;", the others "?": "/api/projects/12/3?debug=true;" becomes
    /// "/api/projects/12/3?debug=true;&amp;access_token=...".
    /// </summary>
    private static string WithToken(string target, string token) =>
        target + (target.Contains('?') ? "&" : "?") + "access_token=" + token;
}
