using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Encore.App.Download;

/// <summary>
/// A preference job whose requests carry Amazon S3 REST authentication (signature version 2) for the root of
/// one bucket. The credentials are used at construction only and are neither kept nor logged.
/// </summary>
public sealed class SignedPreferenceJob : Job
{
    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-US");

    /// <param name="clock">Where the signing time comes from; the system clock when null.</param>
    public SignedPreferenceJob(
        DownloadManager manager, IEnumerable<Uri> urilist, string aws_access_key, string aws_secret, string bucketName,
        Action<Job, bool> result, Action<Job, int> progress, TimeProvider? clock = null)
        : base(manager, result, progress)
    {
        // One date for the whole job: every request is signed at construction, however late it is sent.
        var date = DateText((clock ?? TimeProvider.System).GetUtcNow());
        var authorization = "AWS " + aws_access_key + ":" + Signature(StringToSign(date, bucketName), aws_secret);
        foreach (var uri in urilist)
        {
            var request = manager.Runtime.Http.Get(uri.AbsoluteUri);
            DownloadHeaders.SetPreference(request);
            request.SetRequestHeader("Authorization", authorization);
            request.SetRequestHeader("x-amz-date", date);
            m_ContentRequests.Add(request);
        }
    }

    /// <summary>The RFC 1123 form of <paramref name="time"/> in UTC, e.g. "Tue, 05 Mar 2024 14:03:09 GMT".</summary>
    public static string DateText(DateTimeOffset time) =>
        time.UtcDateTime.ToString("ddd, dd MMM yyyy HH:mm:ss ", DateCulture) + "GMT";

    /// <summary>
    /// The string to sign for a GET of the bucket root with only the <c>x-amz-date</c> header signed: no content
    /// MD5, no content type, an empty date line.
    /// </summary>
    public static string StringToSign(string date, string bucketName) =>
        "GET" + "\n\n\n\n" + "x-amz-date:" + date + "\n" + "/" + bucketName + "/";

    /// <summary>HMAC-SHA1 of the UTF-8 string, keyed with the UTF-8 secret, in padded standard Base64.</summary>
    public static string Signature(string stringToSign, string secret) =>
        Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(stringToSign)));

    protected override void dispathContent() => StartPreferenceTransfers();
}
