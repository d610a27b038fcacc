using System.Text;
using Encore.ContentServer.Content;
using Encore.ContentServer.Logging;
using Microsoft.AspNetCore.Http;

namespace Encore.ContentServer.Api;

/// <summary>
/// GET <c>/api/apps/{Base64 bundle id}</c>: the application record stored for that bundle identifier.
/// The identifier arrives as standard Base64 with padding, unescaped, so it may hold "+" and "/".
/// </summary>
public sealed class ApplicationRecordHandler(ContentLayout layout, ServerLog log)
{
    public async Task<IResult> GetAsync(string encodedId, HttpRequest request, CancellationToken cancellationToken)
    {
        // Kestrel decodes the path but keeps an escaped "/" as "%2F"; a Base64 "/" may come either way.
        var base64 = encodedId.Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);
        var buffer = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, buffer, out var length))
        {
            log.Warning($"Refused application record request {MaskedUrl.Of(request)}: the identifier is not Base64");
            return ApiErrors.BadRequest("The bundle identifier is not Base64.");
        }

        var bundleId = Ascii.IsValid(buffer.AsSpan(0, length)) ? Encoding.ASCII.GetString(buffer, 0, length) : "";
        var path = Path.Combine(layout.AppsFolder, bundleId + ".json");
        if (!FileNames.IsSafeSegment(bundleId) || !File.Exists(path))
        {
            log.Warning($"Unknown bundle identifier {base64} in {MaskedUrl.Of(request)}");
            return ApiErrors.NotFound("Unknown bundle identifier.");
        }

        log.Info($"Application record of {bundleId} (app version {request.Query["app_version"]})");
        return await JsonDocumentFile.SendAsync(path, cancellationToken);
    }
}
