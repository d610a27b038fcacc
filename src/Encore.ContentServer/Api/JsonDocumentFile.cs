using Microsoft.AspNetCore.Http;

namespace Encore.ContentServer.Api;

/// <summary>Sends a stored JSON document exactly as the content folder holds it.</summary>
internal static class JsonDocumentFile
{
    public static async Task<IResult> SendAsync(string path, CancellationToken cancellationToken)
    {
        var bytes = await File.ReadAllBytesAsync(path, cancellationToken);
        return Results.Bytes(bytes, "application/json; charset=utf-8");
    }
}
