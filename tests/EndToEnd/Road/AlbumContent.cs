using Encore.ContentTool.Demo;
using Encore.Engine.Media;

namespace Encore.EndToEnd.Road;

/// <summary>
/// The demo album as the embedded content server serves it, written once per test run and copied into the
/// content folder of each road that does not start from an empty data folder (writing it takes minutes on a busy
/// machine; the app would write the same on its first start).
/// </summary>
internal static class AlbumContent
{
    private static readonly Lazy<string> Written = new(Write, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Puts the album into <c>content/</c> of <paramref name="dataFolder"/>.</summary>
    public static void CopyInto(string dataFolder)
    {
        var source = Written.Value;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dataFolder, "content", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (var folder in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(dataFolder, "content", Path.GetRelativePath(source, folder)));
    }

    private static string Write()
    {
        var folder = Directory.CreateTempSubdirectory("encore-road-album-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        DemoContent.WriteAsync(folder, "encore-demo", new MediaTools("ffmpeg", "ffprobe")).GetAwaiter().GetResult();
        return folder;
    }
}
