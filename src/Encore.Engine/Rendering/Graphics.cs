using Encore.Engine.Core;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Rendering;

/// <summary>
/// The runtime's drawing: each frame the enabled cameras draw (those with a target texture first, then those
/// drawing to the screen, each group by depth), then the screen-space drawables by sort order. Without a
/// window the headless device keeps the same state and the painter records instead of drawing.
/// </summary>
public sealed class Graphics
{
    private readonly Runtime _runtime;
    private readonly HeadlessRenderDevice _headless = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<IScreenSpaceDrawable> _drawables = new();
    private readonly Action _drawScreenSpace;
    private Camera? _drawing;

    internal Graphics(Runtime runtime, IRenderDevice? device, IImageDecoder? images)
    {
        _runtime = runtime;
        Device = device ?? _headless;
        Images = images;
        _drawScreenSpace = DrawScreenSpace;
    }

    /// <summary>Decodes picture files for sprites; null in a headless runtime built without one.</summary>
    public IImageDecoder? Images { get; }

    /// <summary>What screen-space drawables draw with during their <see cref="IScreenSpaceDrawable.DrawScreenSpace"/>.</summary>
    public IScreenPainter Painter => Device.Painter;

    public int ScreenWidth => _runtime.AppInfo.ScreenWidth;

    public int ScreenHeight => _runtime.AppInfo.ScreenHeight;

    /// <summary>The light lit materials are drawn in.</summary>
    public SceneLighting Lighting { get; } = new();

    /// <summary>Frames drawn so far.</summary>
    public long RenderedFrames { get; private set; }

    /// <summary>The first enabled camera on an object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var component in _runtime.Lifecycle.Live)
                if (component is Camera { IsActiveAndEnabled: true } camera && camera.SceneObject.CompareTag(Camera.MainCameraTag))
                    return camera;
            return null;
        }
    }

    /// <summary>The enabled cameras in drawing order.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            Collect();
            return _cameras.ToArray();
        }
    }

    internal IRenderDevice Device { get; }

    /// <summary>A new opaque RGBA32 texture of the screen as drawn so far this frame (a still); call it at the end of the frame.</summary>
    public Texture2D CaptureScreen()
    {
        var texture = new Texture2D(ScreenWidth, ScreenHeight) { Name = "Screen capture", WrapMode = TextureWrapMode.Clamp };
        CaptureScreen(texture);
        // The window's framebuffer keeps whatever alpha blending left in it; a still of the screen is opaque.
        var texels = texture.GetPixels32();
        for (var i = 0; i < texels.Length; i++) texels[i] = texels[i] with { A = 255 };
        texture.SetPixels32(texels);
        texture.Apply();
        return texture;
    }

    /// <summary>Copies the screen into an RGBA32 texture of the screen's size, reusing it (no allocation).</summary>
    public void CaptureScreen(Texture2D into)
    {
        if (into.Format != TextureFormat.RGBA32 || into.Width != ScreenWidth || into.Height != ScreenHeight)
            throw new ArgumentException($"A screen capture needs an RGBA32 texture of {ScreenWidth}x{ScreenHeight}, not {into.Format} {into.Width}x{into.Height}.", nameof(into));
        Device.CaptureScreen(into);
        into.Apply();
    }

    /// <summary>Draws one camera into its target now.</summary>
    internal void RenderNow(Camera camera)
    {
        Collect();
        Draw(camera);
    }

    /// <summary>The frame's drawing pass: cameras, then screen-space drawables. A back end's frame hook runs it (<see cref="IFrameBackend"/>).</summary>
    public void RenderFrame()
    {
        if (Device == _headless) _headless.BeginFrame();
        Collect();
        foreach (var camera in _cameras) Draw(camera);
        _drawing = null;
        DrawScreenSpace();
        RenderedFrames++;
    }

    private void Draw(Camera camera)
    {
        _drawing = camera;
        Device.RenderCamera(camera, _renderers, Lighting, _drawScreenSpace);
        camera.RenderedFrames++;
        if (camera.TargetTexture is { } target) target.RenderedFrames++;
        foreach (var renderer in _renderers)
        {
            renderer.DrawnFrames++;
            renderer.DrawnLit = renderer.GetComponent<MeshFilter>()?.SharedMesh is { } mesh && SceneLighting.Lights(renderer.SharedMaterial, mesh);
        }
    }

    // Draws the screen-space drawables of the camera being drawn, or those of the screen when none is.
    private void DrawScreenSpace()
    {
        foreach (var drawable in _drawables)
        {
            if (drawable.TargetCamera is { IsActiveAndEnabled: true } owner ? owner != _drawing : _drawing is not null) continue;
            try
            {
                drawable.DrawScreenSpace();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _runtime.Log.Error($"{ex.GetType().Name} while drawing {drawable}: {ex.Message}", ex);
            }
        }
    }

    /// <summary>Gathers the live, enabled cameras, renderers and drawables into the reused lists, in drawing order.</summary>
    private void Collect()
    {
        _cameras.Clear();
        _renderers.Clear();
        _drawables.Clear();
        foreach (var component in _runtime.Lifecycle.Live)
        {
            if (!component.IsActiveAndEnabled) continue;
            if (component is Camera camera) _cameras.Add(camera);
            else if (component is MeshRenderer renderer) _renderers.Add(renderer);
            if (component is IScreenSpaceDrawable drawable) _drawables.Add(drawable);
        }
        StableSort(_cameras, static (a, b) =>
        {
            var byTarget = (a.TargetTexture is null).CompareTo(b.TargetTexture is null);
            return byTarget != 0 ? byTarget : a.Depth.CompareTo(b.Depth);
        });
        StableSort(_drawables, static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    /// <summary>Insertion sort: keeps creation order among equals and allocates nothing.</summary>
    private static void StableSort<T>(List<T> items, Func<T, T, int> compare)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
