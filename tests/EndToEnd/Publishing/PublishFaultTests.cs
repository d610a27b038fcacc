/*
 * Runs the content tool's publish as a child process against a local moto server, and checks its
 * exit code, its output and what the store holds after each fault. InitializeAsync starts moto and
 * writes four objects below the bucket's folder in a temporary content folder. A test starts the
 * tool with Publish and, to strike midway, polls moto's request log with Until before it stops the
 * server or kills the tool. RunningTool collects both output streams, so a failed wait or exit
 * code can report what the tool printed.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Encore.ContentTool.Publishing;
using Encore.EndToEnd.Support;
using Encore.TestKit;

namespace Encore.EndToEnd.Publishing;

/// <summary>
/// publish when things go wrong: a store that cannot be reached, a store that dies mid-run, and a publish killed
/// midway then run again. The store never holds a bundle manifest that names what is not there yet, and an
/// upload the killed run left unfinished is aborted by the next.
/// </summary>
public sealed class PublishFaultTests : IAsyncLifetime
{
    private const string Bucket = "encore-faults";
    /// <summary>
    /// Limits each wait on its own: every Until and WaitForExit starts a fresh three minutes, so a
    /// whole test may last longer.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(3);
    /// <summary>
    /// Keys are also paths below Tree, so one constant serves both to write the local file and to
    /// ask the store for the object.
    /// </summary>
    private const string Manifest = "builds/Android/Android";
    private const string BundleKey = "builds/Android/vellmoor";
    private const string SequenceKey = "vellmoor/main/vellmoor.4ds";

    private readonly MotoServer _moto = new();
    private readonly TempFolder _content = new("encore-publish-faults-");
    /// <summary>
    /// Set by the test that stops moto itself, so that DisposeAsync does not dispose the server a
    /// second time.
    /// </summary>
    private bool _motoStopped;

    private string Tree => Path.Combine(_content.Path, "buckets", Bucket);

    public async Task InitializeAsync()
    {
        await _moto.InitializeAsync();
        Write(Manifest, "manifest 1");
        Write(BundleKey, "bundle 1");
        Write("images/album.png", "png");
        // Eight parts: long enough to be caught midway.
        Write(SequenceKey, Random(64 << 20, seed: 1));
    }

    public async Task DisposeAsync()
    {
        if (!_motoStopped) await _moto.DisposeAsync();
        _content.Dispose();
    }

    [Fact]
    public void A_store_that_cannot_be_reached_ends_publish_with_exit_code_1_and_its_message_not_a_stack_trace()
    {
        // The test starts nothing on this port, so the tool's requests find no store to answer
        // them.
        using var publish = Publish($"http://127.0.0.1:{ContentServerProcess.FreePort()}");
        var code = publish.WaitForExit(Bound);

        Assert.True(code == 1, publish.Output);
        Assert.Contains(publish.Lines, l => l.StartsWith("publish failed: "));
        // .NET prints stack frames as lines beginning with "at ", and "Unhandled exception" when
        // nothing caught the error.
        Assert.DoesNotContain(publish.Lines, l => l.TrimStart().StartsWith("at ") || l.Contains("Unhandled exception"));
    }

    [Fact]
    public async Task A_store_that_dies_mid_run_ends_publish_with_exit_code_1_and_its_message()
    {
        using var publish = Publish(Endpoint);
        // A logged part request shows that the multipart upload is under way, so the server goes
        // down during the transfer and not before it.
        await Until(() => _moto.Requests.Any(r => r.Contains("partNumber=")), publish);
        // Set before the disposal, so the clean-up skips moto even if stopping it throws.
        _motoStopped = true;
        await _moto.DisposeAsync();
        var code = publish.WaitForExit(Bound);

        Assert.True(code == 1, publish.Output);
        Assert.Contains(publish.Lines, l => l.StartsWith("publish failed: "));
        Assert.DoesNotContain(publish.Lines, l => l.TrimStart().StartsWith("at ") || l.Contains("Unhandled exception"));
    }

    [Fact]
    public async Task A_republish_killed_midway_leaves_the_old_manifest_over_objects_already_new_and_the_rerun_aborts_what_it_left()
    {
        // This complete run puts the old manifest and bundle in the store, which the checks after
        // the kill compare against.
        using (var first = Publish(Endpoint)) Assert.True(first.WaitForExit(Bound) == 0, first.Output);
        // The new texts are as long as the old ones ("manifest 1" and "manifest 2" are 10 bytes
        // each), so a comparison by size alone would miss the change.
        Write(Manifest, "manifest 2");
        Write(BundleKey, "bundle 2");
        Write(SequenceKey, Random(64 << 20, seed: 2));

        // The first publish already logged one "?uploads" request for the sequence, so the count
        // reaches 2 when the second run begins its own upload.
        using (var killed = Publish(Endpoint))
        {
            // Killed once the second run has begun the sequence's upload, while its parts are on their way.
            await Until(() => _moto.Requests.Count(r => r.Contains($"{SequenceKey}?uploads ")) == 2, killed);
            killed.Kill();
        }
        using var s3 = Client();
        // Objects go up before what names them: the new bundle is there, the manifest is still the old one.
        Assert.Equal(Hash("bundle 2"), await StoredHash(s3, BundleKey));
        Assert.Equal(Hash("manifest 1"), await StoredHash(s3, Manifest));
        // Exactly one upload is left open, which gives the rerun something to abort; a null list
        // counts as empty.
        Assert.Single((await s3.ListMultipartUploadsAsync(new ListMultipartUploadsRequest { BucketName = Bucket })).MultipartUploads ?? []);

        using var rerun = Publish(Endpoint);
        Assert.True(rerun.WaitForExit(Bound) == 0, rerun.Output);
        Assert.Contains($"aborted an unfinished upload of {SequenceKey}", rerun.Lines);
        // The last "uploaded" line must be the manifest's, which shows that it went up after the
        // other objects of this run.
        Assert.Equal($"uploaded {Manifest} (10 bytes)", rerun.Lines.Last(l => l.StartsWith("uploaded ")));
        Assert.Empty((await s3.ListMultipartUploadsAsync(new ListMultipartUploadsRequest { BucketName = Bucket })).MultipartUploads ?? []);
        Assert.Equal(Hash("manifest 2"), await StoredHash(s3, Manifest));
        // The same seed gives the same bytes again, so the expected hash needs no kept copy of the
        // 64 MiB.
        Assert.Equal(Convert.ToHexString(SHA256.HashData(Random(64 << 20, seed: 2))).ToLowerInvariant(), await StoredHash(s3, SequenceKey));
        // Output that is not a terminal gets the object lines alone, no progress line.
        Assert.DoesNotContain('\r', rerun.Output);
    }

    private string Endpoint => $"http://127.0.0.1:{_moto.Port}";

    private RunningTool Publish(string endpoint) => RunningTool.Start(["publish", "--content", _content.Path, "--endpoint", endpoint, "--bucket", Bucket],
        new Dictionary<string, string> { ["AWS_ACCESS_KEY_ID"] = "moto", ["AWS_SECRET_ACCESS_KEY"] = "moto-secret", ["AWS_EC2_METADATA_DISABLED"] = "true" });

    /// <summary>
    /// Path style keeps the bucket in the URL's path, as a bucket name cannot be put before an IP
    /// address. The region is given for signing because the endpoint names none.
    /// </summary>
    private AmazonS3Client Client() => new(new BasicAWSCredentials("moto", "moto-secret"),
        new AmazonS3Config { ServiceURL = Endpoint, ForcePathStyle = true, AuthenticationRegion = "eu-west-1" });

    /// <summary>
    /// Reads the hash the publisher stored in the object's metadata, without downloading the
    /// content.
    /// </summary>
    private static async Task<string?> StoredHash(IAmazonS3 s3, string key) =>
        (await s3.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = Bucket, Key = key })).Metadata[BucketPublisher.HashKey];

    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text))).ToLowerInvariant();

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private void Write(string key, string text) => Write(key, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Overwrites an existing file, which is how a test changes an object between two publishes.
    /// </summary>
    private void Write(string key, byte[] content)
    {
        var path = Path.Combine(Tree, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    /// <summary>
    /// Polls every 10 ms and gives up as soon as the tool has exited, instead of waiting out the
    /// bound for a request that will not come.
    /// </summary>
    private static async Task Until(Func<bool> condition, RunningTool tool)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline || tool.HasExited) throw new TimeoutException("publish did not get that far; output:\n" + tool.Output);
            await Task.Delay(10);
        }
    }

    /// <summary>The content tool running as a child process, its output collected.</summary>
    private sealed class RunningTool : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Guarded by its own lock: the handlers of both streams append from other threads while a
        /// test reads.
        /// </summary>
        private readonly System.Text.StringBuilder _output = new();

        private RunningTool(Process process)
        {
            _process = process;
            // A null Data marks the end of the stream and is not a line.
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            // Reading begins only after the handlers are attached, so no early line is lost.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public static RunningTool Start(string[] args, IReadOnlyDictionary<string, string> environment)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Runs the tool's assembly from where this test process loaded it, as the first
            // argument to dotnet.
            start.ArgumentList.Add(typeof(Encore.ContentTool.Commands.ContentToolCli).Assembly.Location);
            foreach (var a in args) start.ArgumentList.Add(a);
            foreach (var (name, value) in environment) start.Environment[name] = value;
            return new RunningTool(Process.Start(start)!);
        }

        public bool HasExited => _process.HasExited;

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public int WaitForExit(TimeSpan bound)
        {
            if (!_process.WaitForExit(bound)) throw new TimeoutException("publish did not end; output:\n" + Output);
            // The wait with a limit can return before the redirected output is fully read; this
            // one also waits for the streams' end, so the last lines are there to check.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        /// <summary>Kills the tool at once (SIGKILL), as a power cut or a killed job would.</summary>
        public void Kill()
        {
            _process.Kill();
            // Kill only requests the end, so this waits until the process is gone before the store
            // is examined.
            _process.WaitForExit();
        }

        public void Dispose()
        {
            // A test that fails midway would otherwise leave the tool running.
            if (!_process.HasExited) _process.Kill();
            _process.Dispose();
        }
    }
}
