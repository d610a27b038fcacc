/*
 * Pins down the helper extensions that downloads rely on: lazy filtering of duplicates by key,
 * deletion that tolerates a missing file, and the mapping from a URL to a local file. The sources
 * are local iterators that record when they are started or disposed, which makes laziness and
 * cleanup visible.
 */
using Encore.App.Tests.Download.Support;

namespace Encore.App.Tests.Download;

public class ExtensionsTests
{
    [Fact]
    public void DistinctBy_keeps_the_first_of_each_key_and_starts_afresh_on_every_iteration()
    {
        var enumerations = 0;
        IEnumerable<(string Path, int Id)> Source()
        {
            enumerations++;
            yield return ("a", 1);
            yield return ("b", 2);
            yield return ("a", 3);
            yield return ("c", 4);
        }

        // Called by class name because LINQ has a DistinctBy of its own. Nothing is enumerated
        // until the result is iterated.
        var distinct = Extensions.DistinctBy(Source(), entry => entry.Path);
        Assert.Equal(0, enumerations);

        Assert.Equal(new[] { 1, 2, 4 }, distinct.Select(e => e.Id));
        // The second pass must give 1, 2, 4 again; a set of seen keys shared between iterations
        // would leave it empty.
        Assert.Equal(new[] { 1, 2, 4 }, distinct.Select(e => e.Id));
        Assert.Equal(2, enumerations);
    }

    [Fact]
    public void DistinctBy_compares_paths_ordinally_and_yields_nothing_for_an_empty_source()
    {
        Assert.Equal(new[] { "/x/A", "/x/a" }, Extensions.DistinctBy(new[] { "/x/A", "/x/a", "/x/A" }, p => p));
        Assert.Empty(Extensions.DistinctBy(Array.Empty<string>(), p => p));
    }

    [Fact]
    public void DistinctBy_releases_its_source_when_an_iteration_is_abandoned()
    {
        var released = false;
        IEnumerable<int> Source()
        {
            try
            {
                yield return 1;
                yield return 2;
            }
            finally
            {
                released = true;
            }
        }

        // First stops after one element and disposes the iterator, which must pass the disposal on
        // to Source so that its finally block runs.
        Assert.Equal(1, Extensions.DistinctBy(Source(), n => n).First());
        Assert.True(released);
    }

    [Fact]
    public void DeleteIfExists_deletes_a_present_file_and_ignores_a_missing_one()
    {
        var folder = Directory.CreateTempSubdirectory("encore-extensions-").FullName;
        try
        {
            var file = new FileInfo(Path.Combine(folder, "present.bin"));
            File.WriteAllBytes(file.FullName, [1, 2, 3]);
            file.DeleteIfExists();
            Assert.False(File.Exists(file.FullName));

            file.DeleteIfExists();
            // Here the parent folder is missing too, which must be ignored like a missing file.
            new FileInfo(Path.Combine(folder, "missing", "never.bin")).DeleteIfExists();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task ToLocalFile_joins_app_data_identifier_and_the_decoded_path_without_query()
    {
        await using var fixture = DownloadFixture.WithoutServer();
        var app = fixture.Runtime.AppInfo;

        var file = new Uri("http://storage.example.test/tracks/My%20Song%C3%A9/clip%2B1.mp4?v=2#t").ToLocalFile(app);

        // The path is decoded (%20 to a space, %C3%A9 to é, %2B to +), while the host, the query
        // and the fragment are dropped.
        Assert.Equal(app.AppDataFolder + Path.DirectorySeparatorChar + app.BundleIdentifier + "/tracks/My Songé/clip+1.mp4", file.FullName);
    }
}
