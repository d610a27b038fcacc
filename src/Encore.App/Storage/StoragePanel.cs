using ApiManagement;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;

/// <summary>
/// The menu's storage panel: per track (in <see cref="TrackStorage.Slugs"/> order) the megabytes it keeps and a
/// remove button, and a line saying what the last removal did. Reads the catalogue, the manifest and the stored
/// bucket listing from "GameControl" each time it is opened or a track is removed.
/// </summary>
public sealed class StoragePanel : Component
{
    /// <summary>The panel's root, shown by <see cref="Open"/> and hidden by <see cref="Close"/>.</summary>
    public SceneObject? panel;

    /// <summary>One size label per track.</summary>
    public Text?[] sizeTexts = [];

    /// <summary>One remove button per track; shown while the track keeps something.</summary>
    public Button?[] removeButtons = [];

    /// <summary>The line under the rows: what the last removal did, or why it was refused.</summary>
    public Text? message;

    public void Open()
    {
        if (message is not null) message.text = "";
        panel?.SetActive(true);
        Refresh();
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Removes the track at <paramref name="index"/>, unless its project is open.</summary>
    public void Remove(int index)
    {
        if (Storage() is not { } storage || index < 0 || index >= TrackStorage.Slugs.Count) return;
        var slug = TrackStorage.Slugs[index];
        var title = TitleOf(storage, slug);
        var open = GameControl?.GetComponent<ProjectManager>()?.LoadedProjects ?? [];
        var freed = storage.BytesStored(slug);
        var removed = storage.Remove(slug, open);
        if (message is not null)
            message.text = removed
                ? Runtime.Strings.Format("storage.removed", title, CheckDownload.Megabytes(freed))
                : Runtime.Strings.Format("storage.open", title);
        Refresh();
    }

    /// <summary>Measures every track again and shows the sizes.</summary>
    public void Refresh()
    {
        var storage = Storage();
        for (var i = 0; i < TrackStorage.Slugs.Count; i++)
        {
            var slug = TrackStorage.Slugs[i];
            var kept = storage is not null && storage.IsDownloaded(slug);
            if (i < sizeTexts.Length && sizeTexts[i] is { } size)
                size.text = kept
                    ? Runtime.Strings.Format("storage.size", CheckDownload.Megabytes(storage!.BytesStored(slug)))
                    : Runtime.Strings["storage.notDownloaded"];
            if (i < removeButtons.Length && removeButtons[i] is { } button) button.SceneObject.SetActive(kept);
        }
    }

    // Null before the application is loaded: there is nothing to measure yet.
    private TrackStorage? Storage()
    {
        var api = GameControl?.GetComponent<ApiManager>();
        if (api?.getSelectedApp() is not { } app || api.GetManifest() is not { } manifest) return null;
        var downloader = GameControl!.GetComponent<SequenceDownloader>();
        // A stored listing that cannot be read names no files; what is on disk still counts (see TrackStorage).
        var listing = downloader is null ? null : BucketListingReader.ReadStored(Runtime.Preferences, Runtime.Log, downloader.AWS_S3_URL_BASE_VIRTUAL_HOSTED);
        return new TrackStorage(Runtime, app, manifest, listing is null ? null : new ListBucketResult { Contents = listing });
    }

    private static string TitleOf(TrackStorage storage, string slug) =>
        storage.ProjectsOf(slug).FirstOrDefault(p => p.id == TrackStorage.ProjectIdsOf(slug)[0])?.name ?? slug;

    private SceneObject? GameControl => Runtime.Scenes.Find(UIController.GAME_CONTROL);
}
