using System.Text.Json;

namespace Encore.Authoring.Demo.Album;

/// <summary>The content service's documents of the demo album: the application record and the project catalogue.</summary>
public static class DemoCatalogue
{
    /// <summary>Path of the application record in the content folder.</summary>
    public static string RecordPath => $"apps/{DemoAlbum.BundleId}.json";

    /// <summary>Path of the catalogue the app asks for (app version 3) in the content folder.</summary>
    public static string CataloguePath => $"projects/{DemoAlbum.AppId}/3.json";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static string Record(string bucket) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["id"] = DemoAlbum.AppId,
        ["name"] = "Encore",
        ["bucketname"] = $"{bucket}.s3-eu-west-1.amazonaws.com",
        ["content"] = new Dictionary<string, object> { ["folder"] = DemoAlbum.ContentFolderInBucket },
    }, Indented);

    public static string Catalogue() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["projects"] = DemoAlbum.Projects.Select(p => new Dictionary<string, object>
        {
            ["id"] = p.Id,
            ["name"] = p.Name,
            ["scene_name"] = p.SceneName,
            ["template_name"] = DemoAlbum.TemplateName,
            ["image_url"] = $"images/{p.Track.Slug}.png",
            ["info_text"] = p.Track.InfoText,
            ["expansionfiles"] = p.Clips.Select(url => new Dictionary<string, object>
            {
                ["name"] = Path.GetFileNameWithoutExtension(url),
                ["extension"] = "mp4",
                ["url"] = url,
                ["filetype"] = "Video",
            }).ToList(),
        }).ToList(),
    }, Indented);
}
