using System.Collections;
using ApiManagement;
using Encore.App.Download;
using Encore.Engine.Platform;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

/// <summary>
/// Shows a picture of the app data folder in the raw image on its object: a catalogue project's image (downloaded
/// at start) or a named file such as the album cover, which it fetches from the storage host once the album is
/// loaded and the file is not there yet. Until a picture is there the raw image shows its colour, a placeholder.
/// </summary>
public sealed class CoverImage : Component
{
    /// <summary>The catalogue project whose image to show; 0 shows <see cref="file"/>.</summary>
    public int projectId;

    /// <summary>A path in the app data folder and on the storage host, for pictures no project names.</summary>
    public string file = "";

    /// <summary>
    /// Whether this image fetches a missing <see cref="file"/> from the storage host; the others showing the same
    /// file wait for it to arrive, so one picture is fetched once.
    /// </summary>
    public bool fetch;

    /// <summary>Above 0, the picture is decoded at most this many pixels a side: stretched, it looks blurred.</summary>
    public int largestSide;

    /// <summary>Radius of the picture's rounded corners, as a share of its shorter side (0 keeps them square).</summary>
    public float cornerRadius;

    /// <summary>
    /// A picture shipped with the app, shown until the one in the app data folder is there: the album's own
    /// cover on the very first start, before anything was downloaded.
    /// </summary>
    public Sprite? shipped;

    private const float PollSeconds = 0.25f;
    private const float WaitSeconds = 60f;

    private Texture2D? _shown;
    private bool _showsDownloaded;

    protected override void OnEnabled()
    {
        if (!_showsDownloaded) StartRoutine(Show());
    }

    protected override void OnDestroyed() => _shown?.Destroy();

    // A box-filtered copy at most `side` texels a side; the decoded picture is released.
    private static Texture2D Shrunk(Texture2D picture, int side)
    {
        var factor = (int)Math.Ceiling(Math.Max(picture.Width, picture.Height) / (double)side);
        if (factor <= 1) return picture;
        int width = Math.Max(1, picture.Width / factor), height = Math.Max(1, picture.Height / factor);
        var source = picture.GetPixels32();
        var texels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            int r = 0, g = 0, b = 0, a = 0;
            for (var dy = 0; dy < factor; dy++)
            for (var dx = 0; dx < factor; dx++)
            {
                var texel = source[(y * factor + dy) * picture.Width + x * factor + dx];
                r += texel.R; g += texel.G; b += texel.B; a += texel.A;
            }
            var n = factor * factor;
            texels[y * width + x] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
        }
        picture.Destroy();
        var shrunk = new Texture2D(width, height) { Name = picture.Name, WrapMode = TextureWrapMode.Clamp };
        shrunk.SetPixels32(texels);
        shrunk.Apply();
        return shrunk;
    }

    // Fades the texels outside the rounded rectangle out, with a one-texel soft edge.
    private static void RoundCorners(Texture2D texture, float share)
    {
        var texels = texture.GetPixels32();
        int width = texture.Width, height = texture.Height;
        var radius = share * Math.Min(width, height);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var dx = Math.Max(0, Math.Max(radius - (x + 0.5f), x + 0.5f - (width - radius)));
            var dy = Math.Max(0, Math.Max(radius - (y + 0.5f), y + 0.5f - (height - radius)));
            var coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
            if (coverage >= 1) continue;
            var texel = texels[y * width + x];
            texels[y * width + x] = texel with { A = (byte)(texel.A * coverage) };
        }
        texture.SetPixels32(texels);
        texture.Apply();
    }

    private IEnumerator Show()
    {
        var gameControl = Runtime.Scenes.Find(UIController.GAME_CONTROL);
        var app = gameControl?.GetComponent<ApiManager>()?.getSelectedApp();
        var relative = projectId > 0 ? app?.projects.FirstOrDefault(p => p.id == projectId)?.image_url : file;
        if (string.IsNullOrEmpty(relative)) yield break;
        var local = new FileInfo(Runtime.AppInfo.AppDataFolder + Path.DirectorySeparatorChar + relative);
        if (!new AppDataBoundary(Runtime.AppInfo.AppDataFolder).Contains(local.FullName))
        {
            Runtime.Log.Warning($"The picture {relative} would lie outside the app data folder; it is not shown");
            yield break;
        }

        if (!local.Exists && _shown is null && shipped?.Texture is { } own) Present(Copy(own));

        if (!local.Exists && fetch && app is not null && gameControl!.GetComponent<DownloadManager>() is { } downloads &&
            Runtime.AppInfo.InternetReachability != NetworkReachability.NotReachable)
        {
            var source = new UriWrapper(new Uri("http://" + app.bucketname + "/" + relative), 0);
            var job = downloads.CreateStorageJob([new(local, source)], true, null, null);
            yield return downloads.yieldBatch([job], true, null, null, null);
        }
        for (var waited = 0f; !File.Exists(local.FullName); waited += PollSeconds)
        {
            if (fetch || waited >= WaitSeconds) yield break;
            yield return new WaitForSeconds(PollSeconds);
        }

        // Without a picture decoder (headless) nothing is drawn, so there is nothing to show.
        if (Runtime.Graphics.Images is not { } images) yield break;
        var decoded = images.Decode(File.ReadAllBytes(local.FullName), local.Extension, relative);
        if (decoded is null)
        {
            Runtime.Log.Warning($"{relative} in the app data folder is not a picture that can be shown");
            yield break;
        }
        Present(decoded);
        _showsDownloaded = true;
    }

    // The shipped sprite's picture is shared; the corners are rounded on a copy.
    private static Texture2D Copy(Texture2D picture)
    {
        var copy = new Texture2D(picture.Width, picture.Height) { Name = picture.Name, WrapMode = TextureWrapMode.Clamp };
        copy.SetPixels32(picture.GetPixels32());
        copy.Apply();
        return copy;
    }

    private void Present(Texture2D picture)
    {
        var texture = largestSide > 0 ? Shrunk(picture, largestSide) : picture;
        if (cornerRadius > 0) RoundCorners(texture, cornerRadius);
        _shown?.Destroy();
        _shown = texture;
        // The colour was the placeholder's; the picture keeps only its alpha.
        if (GetComponent<RawImage>() is { } image)
        {
            image.texture = texture;
            image.color = new Color(1, 1, 1, image.color.A);
        }
    }
}
