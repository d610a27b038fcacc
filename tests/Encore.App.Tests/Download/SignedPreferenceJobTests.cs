/*
 * Checks the signing of SignedPreferenceJob at three levels: the helpers that build the date, the
 * text to sign and the signature; the headers that reach a raw HTTP server; and the job's behavior
 * in a batch that is not verified beforehand. The constants form a chain: Date and Bucket go into
 * the signed text, and Secret keys the HMAC-SHA1 that yields ExpectedSignature. Changing one of
 * these three means working out the signature anew.
 */
using System.Globalization;
using System.Text;
using Encore.App.Tests.Download.Support;
using Encore.Engine.Logging;

using Encore.TestKit;

namespace Encore.App.Tests.Download;

public class SignedPreferenceJobTests
{
    /// <summary>
    /// Appears in the Authorization header but not in the signed text, so it has no influence on
    /// the signature.
    /// </summary>
    private const string KeyId = "AKIDEXAMPLE";
    private const string Secret = "wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY";
    private const string Bucket = "encore-sequences";
    private const string Date = "Tue, 05 Mar 2024 14:03:09 GMT";

    // Worked out with: printf 'GET\n\n\n\nx-amz-date:Tue, 05 Mar 2024 14:03:09 GMT\n/encore-sequences/'
    //   | openssl dgst -sha1 -hmac 'wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY' -binary | base64
    private const string ExpectedSignature = "eTNGoTaWbMfwmOdOzHqKcDW+tc8=";

    [Fact]
    public void Signs_the_bucket_root_with_only_the_date_header()
    {
        var toSign = SignedPreferenceJob.StringToSign(Date, Bucket);

        Assert.Equal("GET\n\n\n\nx-amz-date:Tue, 05 Mar 2024 14:03:09 GMT\n/encore-sequences/", toSign);
        Assert.Equal(ExpectedSignature, SignedPreferenceJob.Signature(toSign, Secret));
    }

    /// <summary>
    /// Each culture would spoil a date formatted with the current one: German and French have their
    /// own day and month names, and ar-SA also uses another calendar, which changes the year.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("fr-FR")]
    public void The_date_is_english_rfc_1123_in_utc_whatever_the_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // 15:03:09 at an offset of one hour is 14:03:09 in UTC, so a missing conversion shows
            // up as a wrong hour.
            Assert.Equal(Date, SignedPreferenceJob.DateText(new DateTimeOffset(2024, 3, 5, 15, 3, 9, TimeSpan.FromHours(1))));
        }
        finally
        {
            // Restored even when the assertion fails, so the culture does not leak into code that
            // runs later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public async Task Every_request_carries_the_same_signature_and_the_construction_date_in_header_order()
    {
        await using var server = new RawHttpServer((request, stream, stop) =>
            RawHttpServer.WriteAnswerAsync(stream, 200, "OK", Encoding.UTF8.GetBytes("<ListBucketResult/>"), false, stop));
        await using var fixture = DownloadFixture.WithoutServer();
        var clock = new SettableClock(new DateTimeOffset(2024, 3, 5, 14, 3, 9, TimeSpan.Zero));
        // The two URLs differ in path and query, yet share a signature because the signed text
        // names just the bucket root.
        var job = new SignedPreferenceJob(fixture.Manager, [server.Uri("a.4ds"), server.Uri("folder/b.4ds?x=1")],
            KeyId, Secret, Bucket, (_, _) => { }, (_, _) => { }, clock);
        // Moved to 17:03:09 after construction: a job that read the clock when sending would
        // produce another date and signature.
        clock.Now = clock.Now.AddHours(3);

        var probe = new BatchProbe().Run(fixture, verified: true, job);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        Assert.Equal(2, server.Requests.Count);
        foreach (var request in server.Requests)
        {
            // Compares sequences, so the order of the headers counts too. Host and Connection are
            // left out because they belong to the connection, not to the job.
            Assert.Equal(
                new[]
                {
                    ("Cache-Control", "max-age=0, no-cache, no-store"), ("Pragma", "no-cache"), ("Accept", "application/json"),
                    ("Authorization", "AWS " + KeyId + ":" + ExpectedSignature), ("x-amz-date", Date),
                },
                request.Headers.Where(h => h.Key is not ("Host" or "Connection")).Select(h => (h.Key, h.Value)));
        }
        Assert.Contains("Job requires no files to be downloaded SignedPreferenceJob", fixture.Lines(LogLevel.Info));
        Assert.DoesNotContain(fixture.Captured.Lines, line => line.Message.Contains(Secret) || line.Message.Contains(ExpectedSignature));
    }

    [Fact]
    public async Task In_a_batch_that_asks_for_permission_it_finishes_without_sending_anything()
    {
        await using var server = new RawHttpServer((request, stream, stop) =>
            RawHttpServer.WriteAnswerAsync(stream, 200, "OK", [], false, stop));
        await using var fixture = DownloadFixture.WithoutServer();
        var job = fixture.Manager.CreateSignedPreferenceJob([server.Uri("")], KeyId, Secret, Bucket, null, null);

        var probe = new BatchProbe().Run(fixture, verified: false, job);
        // A fixed five frames are enough because the batch waits for no network answer.
        fixture.Host.Step(5);

        Assert.Equal((true, false), probe.Outcome);
        Assert.Empty(probe.Questions);
        Assert.Contains("Verifying job that has no pending requests.", fixture.Lines(LogLevel.Warning));
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Time stands still until a test sets Now, which makes the signed date predictable.
    /// </summary>
    private sealed class SettableClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
