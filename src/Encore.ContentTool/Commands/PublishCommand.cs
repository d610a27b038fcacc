using System.CommandLine;
using Encore.ContentTool.Progress;
using Encore.ContentTool.Publishing;

namespace Encore.ContentTool.Commands;

/// <summary>
/// <c>publish</c>: uploads the bucket tree of a content folder (buckets/NAME) to an S3-compatible store, only what
/// changed. Credentials come from the AWS SDK's usual chain (environment, profile); none is taken on the command line.
/// </summary>
public sealed class PublishCommand : Command
{
    private readonly Option<string> _content = new("--content") { Description = "The content folder; its buckets/NAME tree is published.", Required = true };
    private readonly Option<string> _endpoint = new("--endpoint") { Description = "The store's http or https URL.", Required = true };
    private readonly Option<string> _bucket = new("--bucket") { Description = "The bucket name.", Required = true };
    private readonly Option<string> _region = new("--region") { Description = "The store's region.", DefaultValueFactory = _ => "eu-west-1" };

    public PublishCommand()
        : base("publish", "Uploads a content folder's bucket tree to an S3-compatible store, only what changed (credentials from the AWS SDK's usual chain).")
    {
        Options.Add(_content);
        Options.Add(_endpoint);
        Options.Add(_bucket);
        Options.Add(_region);
        SetAction(Run);
    }

    private int Run(ParseResult parsed)
    {
        var output = parsed.InvocationConfiguration.Output;
        var (endpoint, bucket, region) = (parsed.GetValue(_endpoint)!, parsed.GetValue(_bucket)!, parsed.GetValue(_region)!);
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"--endpoint \"{endpoint}\" is not an http or https URL.");
        var tree = Path.Combine(parsed.GetValue(_content)!, "buckets", bucket);
        if (!Directory.Exists(tree)) throw new UsageException($"{Path.GetFullPath(tree)} does not exist: the content folder has no bucket \"{bucket}\".");

        using var s3 = BucketPublisher.Client(endpoint, region);
        // Behind bars the per-file lines would tear the display; the bar and the summary say enough.
        var summary = ConsoleProgress.Run(progress =>
            new BucketPublisher(s3, bucket, region, ConsoleProgress.IsShown ? TextWriter.Null : output).PublishAsync(tree, progress).GetAwaiter().GetResult());
        output.WriteLine($"Published {bucket} to {endpoint}: {summary.Uploaded} uploaded ({summary.UploadedBytes} bytes), {summary.Unchanged} unchanged");
        return 0;
    }
}
