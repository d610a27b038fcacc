using Encore.ContentTool.Publishing;

namespace Encore.ContentTool.Commands;

/// <summary>
/// <c>publish</c>: uploads the bucket tree of a content folder (buckets/NAME) to an S3-compatible store, only what
/// changed. Credentials come from the AWS SDK's usual chain (environment, profile); none is taken on the command line.
/// </summary>
public sealed class PublishCommand : ICommand
{
    /// <inheritdoc />
    public string Name => "publish";

    /// <inheritdoc />
    public string Usage => "publish --content CONTENT_DIR --endpoint URL --bucket NAME [--region eu-west-1]";

    /// <inheritdoc />
    public int Run(CommandOptions options, TextWriter output)
    {
        var content = options.Text("content");
        var endpoint = options.Text("endpoint");
        var bucket = options.Text("bucket");
        var region = options.Optional("region") ?? "eu-west-1";
        options.RejectUnknown();
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"--endpoint \"{endpoint}\" is not an http or https URL.");
        var tree = Path.Combine(content, "buckets", bucket);
        if (!Directory.Exists(tree)) throw new UsageException($"{Path.GetFullPath(tree)} does not exist: the content folder has no bucket \"{bucket}\".");

        using var s3 = BucketPublisher.Client(endpoint, region);
        var summary = new BucketPublisher(s3, bucket, region, output).PublishAsync(tree).GetAwaiter().GetResult();
        output.WriteLine($"Published {bucket} to {endpoint}: {summary.Uploaded} uploaded ({summary.UploadedBytes} bytes), {summary.Unchanged} unchanged");
        return 0;
    }
}
