/*
 * Checks how the server's JSON documents become application, project and expansion file objects,
 * and how those objects derive file locations and compare addresses. The application document is
 * mapped once as a new object and once with a catalogue laid over it, which is how a record and
 * its catalogue end up in one instance. The remaining tests build a project or a UriWrapper
 * directly. The offline fixture is there to supply the application's data folder.
 */
using ApiManagement;
using Encore.Engine.Mapping;

namespace Encore.App.Tests.Startup;

public class ContentRecordsTests : IAsyncLifetime
{
    private const string ApplicationDocument = """
        { "id": 7, "name": "Vellmoor", "bucketname": "storage.encore.test/storage", "infotext": "info",
          "content": { "id": 3, "versionnumber": 12, "folder": "builds/v12/", "app_id": 7,
                       "created_at": "2026-01-02", "updated_at": "2026-01-03", "changelog": "first" },
          "projects": [ { "id": 1, "name": "Old" } ] }
        """;

    private readonly StartupFixture _f = StartupFixture.Offline();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public void The_application_document_maps_by_exact_member_name_and_ignores_unknown_ones()
    {
        // Adds a differently cased Infotext and an unknown member in front of the real one. The
        // result must still be "info": a mapper that ignored case could mix up the two spellings.
        var app = JsonMapper.FromJson<ApiManagement.App>(ApplicationDocument.Replace("\"infotext\"", "\"Infotext\": \"other\", \"unknown\": 1, \"infotext\""));

        Assert.Equal((7, "Vellmoor", "storage.encore.test/storage", "info"), (app.id, app.name, app.bucketname, app.infotext));
        Assert.Equal((3, 12, "builds/v12/", 7, "2026-01-02", "2026-01-03", "first"),
            (app.content.id, app.content.versionnumber, app.content.folder, app.content.app_id,
             app.content.created_at, app.content.updated_at, app.content.changelog));
        Assert.Equal("Old", Assert.Single(app.projects).name);
    }

    [Fact]
    public void A_catalogue_applied_over_the_record_keeps_what_it_does_not_carry_and_replaces_the_projects()
    {
        var app = JsonMapper.FromJson<ApiManagement.App>(ApplicationDocument);
        var content = app.content;

        // Overwriting changes the members present in the JSON and leaves the others alone, down to
        // the same content instance. The projects list is replaced and not appended to: Old
        // disappears, and Night and Day remain.
        JsonMapper.FromJsonOverwrite("""{ "projects": [ { "id": 175, "name": "Night" }, { "id": 176, "name": "Day" } ] }""", app);

        Assert.Equal((7, "Vellmoor", "storage.encore.test/storage"), (app.id, app.name, app.bucketname));
        Assert.Same(content, app.content);
        Assert.Equal(new[] { "Night", "Day" }, app.projects.Select(p => p.name));
    }

    [Fact]
    public void A_project_without_expansion_files_or_image_reads_as_empty()
    {
        // The document has no expansionfiles member at all, yet the list must be empty and not
        // null, so callers can enumerate it without a check.
        var project = JsonMapper.FromJson<Project>("""{ "id": 175, "name": "Night", "image_url": "" }""");

        Assert.Empty(project.expansionfiles);
        Assert.Empty(project.getExpansionFilesForType("Video"));
        Assert.Equal("", project.image_url);
        Assert.Null(project.getTexture());
    }

    [Fact]
    public void Expansion_files_are_picked_by_exact_type_lazily_over_the_live_list()
    {
        var project = JsonMapper.FromJson<Project>("""
            { "expansionfiles": [ { "name": "a.mp4", "filetype": "Video" }, { "name": "b.dat", "filetype": "Data" },
                                  { "name": "c.mp4", "filetype": "Video" } ] }
            """);
        // The query is taken before d.mp4 is added and enumerated afterwards. The new file appears
        // in the result, so callers hold a live view and need to copy it if they want a fixed
        // list.
        var videos = project.getExpansionFilesForType("Video");

        project.expansionfiles.Add(new Expansionfile { name = "d.mp4", filetype = "Video" });

        Assert.Equal(new[] { "a.mp4", "c.mp4", "d.mp4" }, videos.Select(f => f.name));
        Assert.Empty(project.getExpansionFilesForType("video"));
    }

    [Fact]
    public void Local_locations_lie_in_the_app_data_folder_with_lower_cased_video_folders()
    {
        // Mixed-case names make the lower-casing visible: ClipTemplate and NightScene become
        // cliptemplate and nightscene in the video path. The dataset lies directly in the data
        // folder, while an expansion file's name is resolved against the current directory.
        var project = new Project { template_name = "ClipTemplate", scene_name = "NightScene", database = "night.dat" };
        var s = Path.DirectorySeparatorChar;
        var data = _f.Runtime.AppInfo.AppDataFolder;

        Assert.Equal($"{data}{s}cliptemplate{s}nightscene{s}video{s}", project.getVideoLocation(_f.Runtime.AppInfo));
        Assert.Equal($"{data}{s}night.dat", project.getDatasetLocation(_f.Runtime.AppInfo));
        Assert.Equal(Path.GetFullPath("clip.mp4"), new Expansionfile { name = "clip.mp4" }.getFileInfo().FullName);
    }

    /// <summary>
    /// Host names compare without regard to case but paths do not, so STORAGE.test matches and
    /// A.png does not. A different size or query string also makes two wrappers unequal.
    /// </summary>
    [Theory]
    [InlineData("http://storage.test/a.png", 0, "http://storage.test/a.png", 0, true)]
    [InlineData("http://storage.test/a.png", 0, "http://STORAGE.test/a.png", 0, true)]
    [InlineData("http://storage.test/a.png", 0, "http://storage.test/a.png", 10, false)]
    [InlineData("http://storage.test/a.png", 0, "http://storage.test/A.png", 0, false)]
    [InlineData("http://storage.test/a.png?x=1", -1, "http://storage.test/a.png?x=2", -1, false)]
    public void UriWrapper_compares_by_value_over_location_and_size(string a, long sizeA, string b, long sizeB, bool equal)
    {
        var first = new UriWrapper(new Uri(a), sizeA);
        var second = new UriWrapper(new Uri(b), sizeB);

        Assert.Equal(equal, first == second);
        Assert.Equal(equal, first.Equals((object)second));
        // The dictionary lookup exercises Equals and GetHashCode together. Equal wrappers must
        // share a hash code or the lookup would miss them, while unequal ones are free to collide.
        var map = new Dictionary<UriWrapper, string> { [first] = "first" };
        Assert.Equal(equal, map.ContainsKey(second));
        if (equal) Assert.Equal(first.GetHashCode(), second.GetHashCode());
    }

    [Fact]
    public void UriWrapper_refuses_a_relative_location()
    {
        // The relative Uri itself is valid when created with UriKind.Relative, so the exception
        // comes from the UriWrapper constructor.
        Assert.Throws<ArgumentException>(() => new UriWrapper(new Uri("a.png", UriKind.Relative), 0));
    }
}
