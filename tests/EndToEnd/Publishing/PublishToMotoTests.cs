namespace Encore.EndToEnd.Publishing;

/// <summary>
/// The content tool's publish against moto (a real S3 implementation): the demo content goes up, nothing goes up
/// again unchanged, a changed sequence (large enough to go up in parts) goes up alone; then the app starts online
/// with its bucket on moto and downloads a track from there.
/// </summary>
public sealed class PublishToMotoTests : MotoContent
{
    [Fact]
    public async Task Publishes_only_what_changed_and_the_app_downloads_a_track_from_the_store()
    {
        var keys = Directory.GetFiles(Path.Combine(Content, "buckets", Bucket), "*", SearchOption.AllDirectories).Length
            + Directory.GetDirectories(Path.Combine(Content, "buckets", Bucket), "*", SearchOption.AllDirectories).Length;

        var first = Publish();
        Assert.Contains($"{keys} uploaded", first.Summary);
        Assert.Contains("created bucket encore-demo in eu-west-1", first.Lines);
        Assert.Contains("uploaded vellmoor/preview/ (0 bytes)", first.Lines);
        Assert.Equal(keys, first.Lines.Count(l => l.StartsWith("uploaded ")));

        var again = Publish();
        Assert.Contains($"0 uploaded (0 bytes), {keys} unchanged", again.Summary);

        // A new take of one sequence, over the part size: it alone goes up, in parts; then it is unchanged too,
        // though a multipart ETag is no hash of its content.
        var sequence = Path.Combine(Content, "buckets", Bucket, "vellmoor", "main", "vellmoor.4ds");
        var take = new byte[17 << 20];
        new Random(3).NextBytes(take);
        File.WriteAllBytes(sequence, take);
        var changed = Publish();
        Assert.Equal(new[] { $"uploaded vellmoor/main/vellmoor.4ds ({take.Length} bytes, multipart)" }, changed.Lines.Where(l => l.StartsWith("uploaded ")));
        Assert.Contains($"1 uploaded ({take.Length} bytes), {keys - 1} unchanged", changed.Summary);
        Assert.Contains($"0 uploaded (0 bytes), {keys} unchanged", Publish().Summary);

        // Anyone may read the objects, with their types, by the bucket's virtual-hosted name.
        foreach (var (key, type) in new[] { ("images/album.png", "image/png"), ("album/solvane2d/video/clip1.mp4", "video/mp4"), ("vellmoor/main/vellmoor.4ds", "application/octet-stream") })
        {
            using var head = new HttpRequestMessage(HttpMethod.Head, "/" + key);
            head.Headers.Host = $"{Bucket}.s3-eu-west-1.amazonaws.com";
            using var answer = await Moto.Client.SendAsync(head);
            Assert.True(answer.IsSuccessStatusCode, $"{key}: {answer.StatusCode}");
            Assert.Equal(type, answer.Content.Headers.ContentType?.MediaType);
        }

        var run = App.Run(window: false, Timeout, "--headless", "--scene", "ProjectDemo", "--set", "demo.project=175",
            "--set", $"bucket.endpoint=http://127.0.0.1:{Moto.Port}", "--seconds", "60", "--until", "Scene unloaded vellmoor");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[info] Downloading Vellmoor", run.Lines);
        Assert.Contains("[info] Scene unloaded vellmoor", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[error]"));
        Assert.Contains(Moto.Requests, r => r.Contains("\"GET /builds/Android/Android HTTP/1.1\" 200"));
        Assert.Contains(Moto.Requests, r => r.Contains("\"GET /builds/Android/vellmoor HTTP/1.1\" 200"));
        Assert.Single(Directory.GetFiles(Path.Combine(App.DataFolder, "bundles", "vellmoor")));
    }

    private (string[] Lines, string Summary) Publish()
    {
        var result = Tool("publish", "--content", Content, "--endpoint", $"http://127.0.0.1:{Moto.Port}", "--bucket", Bucket);
        Assert.DoesNotContain("moto-secret-never-logged", result.Output + result.Error);
        // Not a terminal: no progress bar is drawn, so no escape sequence reaches the streams.
        Assert.DoesNotContain("\u001b[", result.Output + result.Error);
        return (result.Lines, result.Lines[^1]);
    }
}
