/*
 * Parses arguments in two passes: first it collects option and value pairs, then it checks and
 * converts them. Exactly one of Options and Error is set in what Parse returns.
 */
using System.Globalization;

namespace Encore.ContentServer.Hosting;

/// <summary>Reads the server's command line into options, or into an error text.</summary>
public sealed record CommandLine(ContentServerOptions? Options, string? Error)
{
    public const string Usage = "usage: Encore.ContentServer --content DIR --token T [--port N] [--bucket NAME]";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is not ("--content" or "--port" or "--token" or "--bucket"))
            {
                return Fail($"unknown argument: {args[i]}");
            }

            if (i + 1 == args.Count)
            {
                return Fail($"{args[i]} needs a value");
            }

            // Steps over the value, so the loop next sees an option name. A repeated option keeps
            // its last value.
            values[args[i]] = args[++i];
        }

        if (!values.TryGetValue("--content", out var content))
        {
            return Fail("--content is required");
        }

        if (!values.TryGetValue("--token", out var token))
        {
            return Fail("--token is required");
        }

        var port = 0;
        // NumberStyles.None takes digits only, so "-1" or " 80" fails here. "70000" parses and is
        // refused later by ContentServerHost.Validate. Without the option, port stays 0 and a free
        // one is picked.
        if (values.TryGetValue("--port", out var portText)
            && !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port))
        {
            return Fail($"--port must be a number, not {portText}");
        }

        // A missing --bucket leaves BucketName null, which serves every bucket folder.
        return new CommandLine(new ContentServerOptions
        {
            ContentFolder = content,
            Port = port,
            AccessToken = token,
            BucketName = values.GetValueOrDefault("--bucket"),
            Log = (level, message) => Console.Error.WriteLine($"[{level}] {message}"),
        }, null);
    }

    private static CommandLine Fail(string error) => new(null, error);
}
