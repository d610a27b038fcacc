/*
 * Checks the content type, reads the form, requires a numeric projectid and then appends the form
 * as a single log line. The order matters: nothing is written until the form has passed, and
 * success is reported only after the append has finished. Client mistakes give 400 and a failed
 * write gives 500.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Encore.ContentServer.Content;
using Encore.ContentServer.Logging;
using Microsoft.AspNetCore.Http;

namespace Encore.ContentServer.Api;

/// <summary>
/// POST <c>/api/projects/hit</c>: records one download hit (the URL-encoded form of the app's report)
/// as a JSON line in the hits log: <c>{"received_at": UTC time, "fields": {form field: value}}</c>.
/// </summary>
public sealed class DownloadHitHandler(AppendOnlyLog hits, ServerLog log)
{
    public async Task<IResult> PostAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // Must come before the read: ReadFormAsync throws InvalidOperationException for other
        // content types, which the catch below does not handle.
        if (!request.HasFormContentType)
        {
            log.Warning("Refused download hit: the body is not a form");
            return ApiErrors.BadRequest("A download hit is a URL-encoded form.");
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(cancellationToken);
        }
        // A malformed form, or a multipart body cut short ("Unexpected end of Stream"): the client's fault, not ours.
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            log.Warning($"Refused download hit: {e.Message}");
            return ApiErrors.BadRequest("The form could not be read.");
        }

        // A missing field fails to parse, and so does a repeated one, because its values are
        // joined with a comma ("3,4"). The number is used only in the server's log messages; the
        // hit record keeps the text as sent.
        if (!int.TryParse(form["projectid"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture,
                out var projectId))
        {
            log.Warning("Refused download hit: no numeric projectid");
            return ApiErrors.BadRequest("The form needs a numeric projectid.");
        }

        try
        {
            await hits.AppendAsync([ToJsonLine(form)], cancellationToken);
        }
        catch (IOException e)
        {
            log.Error($"Could not record the download hit of project {projectId}: {e.Message}");
            return ApiErrors.StorageFailed("The hit could not be recorded.");
        }

        log.Info($"Download hit for project {projectId}");
        return Results.Ok();
    }

    private static string ToJsonLine(IFormCollection form)
    {
        using var buffer = new MemoryStream();
        // The inner using must close before the buffer is read, since disposing the writer flushes
        // its last bytes into the stream. The writer does not indent by default and escapes line
        // breaks in values, which keeps a hit on one line.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("received_at", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'",
                CultureInfo.InvariantCulture));
            json.WriteStartObject("fields");
            foreach (var (name, values) in form)
            {
                // A field sent once is written as a string and a repeated one as an array:
                // a=1&b=2&b=3 gives "a":"1","b":["2","3"]. Readers of the log must expect both
                // shapes.
                if (values.Count == 1)
                {
                    json.WriteString(name, values[0]);
                }
                else
                {
                    json.WriteStartArray(name);
                    foreach (var value in values)
                    {
                        json.WriteStringValue(value);
                    }

                    json.WriteEndArray();
                }
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
