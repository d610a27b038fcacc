/*
 * Checks that UrlLoader reads archive entries through jar URLs, and plain files by file URL or
 * path, and that failures come back as an error text. The constructor builds a small archive and a
 * text file in a temporary folder, and Finish starts a load and waits for it to end.
 */
using System.IO.Compression;
using Encore.Engine.Platform;

namespace Encore.Engine.Tests.Platform;

public sealed class UrlLoaderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("encore-url-").FullName;
    private readonly string _archive;

    public UrlLoaderTests()
    {
        _archive = Path.Combine(_folder, "app.apk");
        using var zip = ZipFile.Open(_archive, ZipArchiveMode.Create);
        // The writer has its own block because an archive in create mode allows one entry open at
        // a time, so this one must be closed before the next is made.
        using (var writer = new StreamWriter(zip.CreateEntry("assets/Sequences/take.4ds", CompressionLevel.Optimal).Open()))
            writer.Write(new string('x', 5000) + "end");
        // An entry that is created but never opened is stored with a length of zero.
        zip.CreateEntry("assets/empty.bin");
        File.WriteAllText(Path.Combine(_folder, "plain.txt"), "plain");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static UrlLoaderOperation Finish(string url)
    {
        var load = UrlLoader.Load(url);
        // The wait gives up after 10 seconds; the assertion below then turns a load that hangs
        // into a failed test.
        SpinWait.SpinUntil(() => load.IsDone, TimeSpan.FromSeconds(10));
        Assert.True(load.IsDone);
        return load;
    }

    [Fact]
    public void A_jar_url_reads_one_entry_of_the_archive()
    {
        var load = Finish($"jar:file:{_archive}!/assets/Sequences/take.4ds");
        Assert.Null(load.Error);
        // 5000 times "x" plus the three letters of "end". The entry is stored compressed, so this
        // also shows that the bytes are unpacked.
        Assert.Equal(5003, load.Bytes.Length);
        Assert.EndsWith("end", System.Text.Encoding.ASCII.GetString(load.Bytes));
    }

    [Fact]
    public void An_empty_entry_reads_as_no_bytes()
    {
        var load = Finish($"jar:file:{_archive}!/assets/empty.bin");
        Assert.Null(load.Error);
        Assert.Empty(load.Bytes);
    }

    [Theory]
    [InlineData("file://{0}/plain.txt")]
    [InlineData("{0}/plain.txt")]
    public void File_urls_and_plain_paths_read_the_file(string form)
    {
        var load = Finish(string.Format(form, _folder));
        Assert.Equal("plain", System.Text.Encoding.ASCII.GetString(load.Bytes));
    }

    /// <summary>
    /// Each form has {0} replaced by the temporary folder, and the fragment must occur somewhere in
    /// the error text.
    /// </summary>
    [Theory]
    [InlineData("jar:file:{0}/app.apk!/assets/missing.4ds", "No entry 'assets/missing.4ds'")]
    [InlineData("jar:file:{0}/nothing.apk!/assets/take.4ds", "nothing.apk")]
    [InlineData("jar:file:{0}/app.apk", "names no entry")]
    [InlineData("jar:file:{0}/plain.txt!/a", "")]
    [InlineData("{0}/absent.txt", "absent.txt")]
    public void Failures_end_with_an_error_text_and_no_bytes(string form, string fragment)
    {
        var load = Finish(string.Format(form, _folder));
        Assert.NotNull(load.Error);
        Assert.Contains(fragment, load.Error);
        Assert.Empty(load.Bytes);
    }
}
