/*
 * Turns the two route values into a file path under the projects folder and sends that file
 * unchanged. Both values are checked before a path is built from them. A debug request falls back
 * to the published catalogue, and 404 is the answer when that is missing too.
 */
using System.Globalization;
using Encore.ContentServer.Content;
using Encore.ContentServer.Logging;
using Microsoft.AspNetCore.Http;

namespace Encore.ContentServer.Api;

/// <summary>
/// GET <c>/api/projects/{app id}/{version}</c>: the project catalogue of one application and app version.
/// The debug flag (<c>debug=true</c>, as the app sends it also with a trailing ";") selects the debug
/// catalogue when the folder has one.
/// </summary>
public sealed class CatalogueHandler(ContentLayout layout, ServerLog log)
{
    public async Task<IResult> GetAsync(string appId, string version, HttpRequest request,
        CancellationToken cancellationToken)
    {
        // NumberStyles.None accepts digits only, so "-7", "+7" and " 7" are refused.
        if (!int.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || !FileNames.IsSafeSegment(version))
        {
            log.Warning($"Unknown application in {MaskedUrl.Of(request)}");
            return ApiErrors.NotFound("Unknown application.");
        }

        // The folder name comes from the parsed number, not the request text: "007" leads to
        // folder "7".
        var folder = Path.Combine(layout.ProjectsFolder, id.ToString(CultureInfo.InvariantCulture));
        var published = Path.Combine(folder, version + ".json");
        var debug = Path.Combine(folder, version + ".debug.json");
        // A missing parameter becomes an empty string, which counts as no debug.
        var wantsDebug = IsDebug(request.Query["debug"].ToString());

        if (wantsDebug && File.Exists(debug))
        {
            log.Info($"Debug catalogue of application {id}, version {version}");
            return await JsonDocumentFile.SendAsync(debug, cancellationToken);
        }

        if (!File.Exists(published))
        {
            log.Warning($"Unknown application {id} (version {version}) in {MaskedUrl.Of(request)}");
            return ApiErrors.NotFound("Unknown application.");
        }

        log.Info(wantsDebug
            ? $"Catalogue of application {id}, version {version} (no debug catalogue, serving the published one)"
            : $"Catalogue of application {id}, version {version}");
        return await JsonDocumentFile.SendAsync(published, cancellationToken);
    }

    /// <summary>
    /// Semicolons go first, then white space: "true;" and "1 ;;" both match, but "true; " does not,
    /// because its last character is a space when the semicolons are trimmed.
    /// </summary>
    private static bool IsDebug(string value) => value.TrimEnd(';').Trim() is var flag
        && (flag.Equals("true", StringComparison.OrdinalIgnoreCase) || flag == "1");
}
