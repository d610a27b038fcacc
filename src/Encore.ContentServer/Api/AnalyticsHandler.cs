using System.Text.Json;
using Encore.ContentServer.Content;
using Encore.ContentServer.Logging;
using Microsoft.AspNetCore.Http;

namespace Encore.ContentServer.Api;

/// <summary>
/// POST <c>/api/analytics</c>: a JSON Lines body of analytics events, appended to the analytics log.
/// Either every line is JSON and all are appended, or the request is refused and nothing is.
/// </summary>
public sealed class AnalyticsHandler(AppendOnlyLog analytics, ServerLog log)
{
    public async Task<IResult> PostAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        string body;
        try
        {
            using var reader = new StreamReader(request.Body);
            body = await reader.ReadToEndAsync(cancellationToken);
        }
        // A malformed chunked body or one cut short (Kestrel's BadHttpRequestException is an IOException): the client's fault.
        catch (IOException e)
        {
            log.Warning($"Refused analytics post: {e.Message}");
            return ApiErrors.BadRequest("The body could not be read.");
        }
        var lines = body.Split('\n').Select(l => l.Trim()).ToList();

        var events = new List<string>();
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }

            if (!IsJson(lines[i]))
            {
                log.Warning($"Refused analytics post: line {i + 1} is not JSON");
                return ApiErrors.BadRequest($"Line {i + 1} is not JSON.");
            }

            events.Add(lines[i]);
        }

        if (events.Count == 0)
        {
            log.Warning("Refused analytics post: no events");
            return ApiErrors.BadRequest("The body holds no events.");
        }

        try
        {
            await analytics.AppendAsync(events, cancellationToken);
        }
        catch (IOException e)
        {
            log.Error($"Could not record {events.Count} analytics events: {e.Message}");
            return ApiErrors.StorageFailed("The events could not be recorded.");
        }

        log.Info($"Recorded {events.Count} analytics events");
        return Results.Ok();
    }

    private static bool IsJson(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
