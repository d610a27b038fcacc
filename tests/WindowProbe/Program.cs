using System.Collections;
using System.Numerics;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Platform;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.Engine.Windowing.Hosting;
using Encore.Engine;

// One window per process: draws one of the probe scenes, writes the screen capture of a late frame as raw
// RGBA (a 32-bit width and height, then bottom-up rows) to <output>.rgba and a PNG to <output>.png, and exits.
// Usage: WindowProbe mesh32|dxt1|glyphs|faces <output path without extension>
if (args.Length != 2 || args[0] is not ("mesh32" or "dxt1" or "glyphs" or "faces"))
{
    Console.Error.WriteLine("Usage: WindowProbe mesh32|dxt1|glyphs|faces <output>");
    return 2;
}

var data = Directory.CreateTempSubdirectory("encore-probe-").FullName;
try
{
    var settings = new Settings(EngineSettings.Catalog);
    settings.Set(PlatformSettings.DataFolder, data);
    var log = new Log(new ConsoleLogSink());
    using var window = RaylibWindow.Open(new WindowOptions { Title = "Encore probe", Width = 800, Height = 480, Resizable = false }, log);
    using var runtime = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Backends = window.Backends });
    var host = new WindowHost(runtime, window);
    var scene = runtime.Scenes.CreateScene("Probe");
    if (args[0] == "mesh32") ProbeScenes.Mesh32(scene);
    else if (args[0] == "dxt1") ProbeScenes.Dxt1(scene);
    else if (args[0] == "glyphs") ProbeScenes.Glyphs(scene);
    else ProbeScenes.Faces(scene);

    const int captureFrame = 6;
    var capture = new SceneObject("capture", scene).AddComponent<CaptureAtEndOfFrame>();
    capture.Frame = captureFrame;
    capture.Output = args[1] + ".rgba";
    host.RequestScreenshot(captureFrame, args[1] + ".png");
    host.Run(() => runtime.Clock.FrameCount >= captureFrame + 1);
    return capture.Written ? 0 : 1;
}
finally
{
    Directory.Delete(data, recursive: true);
}

/// <summary>The scenes the window tests look at.</summary>
internal static class ProbeScenes
{
    /// <summary>A 350 x 200 grid (70,000 vertices, 32-bit indices) over x, y in -1..1, red on the left half, blue on the right; a white square top-left in screen space.</summary>
    public static void Mesh32(Scene scene)
    {
        const int columns = 350, rows = 200;
        var positions = new Vector3[columns * rows];
        var uvs = new Vector2[columns * rows];
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < columns; c++)
        {
            // Dividing by columns - 1 makes the last column reach exactly 1: c = 0 gives x = -1
            // and c = 349 gives x = 1. The rows work the same way.
            var u = c / (float)(columns - 1);
            var v = r / (float)(rows - 1);
            positions[r * columns + c] = new Vector3(u * 2 - 1, v * 2 - 1, 0);
            uvs[r * columns + c] = new Vector2(u, v);
        }
        var indices = new List<int>();
        for (var r = 0; r < rows - 1; r++)
        for (var c = 0; c < columns - 1; c++)
        {
            var i = r * columns + c;
            // Two triangles per grid cell that share a diagonal and have the same winding. The
            // first cell gives 0, 350, 1 and 1, 350, 351.
            indices.AddRange(new[] { i, i + columns, i + 1, i + 1, i + columns, i + columns + 1 });
        }
        // The highest index is 69,999, beyond the 65,535 that a 16-bit index can hold, so the grid
        // is drawn correctly only if 32-bit indices work.
        var mesh = new Mesh { Name = "grid", IndexFormat = IndexFormat.UInt32 };
        mesh.MarkDynamic();
        mesh.SetVertices(positions);
        mesh.SetUVs(uvs);
        mesh.SetTriangles(indices.ToArray());
        mesh.RecalculateBounds();
        mesh.UploadMeshData();

        var texture = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        // Point filtering gives a hard edge at u = 0.5: column 174 has u = 0.4986 and is red,
        // column 175 has 0.5014 and is blue.
        texture.SetPixels32(new[] { new Color32(255, 0, 0), new Color32(0, 0, 255) });
        texture.Apply();
        AddQuad(scene, mesh, texture);
        AddCamera(scene, null);
        new SceneObject("marker", scene).AddComponent<CornerMarker>();
    }

    /// <summary>
    /// A quad with an 8 x 8 DXT1 texture of four solid blocks (bottom: red, green; top: blue, white), drawn on the
    /// screen and into a render texture that is shown at (600, 20, 180, 180).
    /// </summary>
    public static void Dxt1(Scene scene)
    {
        var mesh = new Mesh { Name = "quad" };
        mesh.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) });
        mesh.SetUVs(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        mesh.UploadMeshData();

        var texture = new Texture2D(8, 8, TextureFormat.DXT1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var blocks = new List<byte>();
        // A DXT1 block is 8 bytes: two 5-6-5 colours, low byte first, then a 2-bit selector for
        // each of 16 texels. With the selectors zero, each texel takes the first colour; 0xF800 is
        // stored as 00 F8 and gives a solid red block.
        foreach (ushort colour in new ushort[] { 0xF800, 0x07E0, 0x001F, 0xFFFF })
            blocks.AddRange(new byte[] { (byte)colour, (byte)(colour >> 8), 0, 0, 0, 0, 0, 0 });
        texture.LoadRawTextureData(blocks.ToArray());
        texture.Apply();
        AddQuad(scene, mesh, texture);
        AddCamera(scene, null);
        // The second camera draws the same quad into this texture, so one capture shows both the
        // direct and the render-texture path.
        var target = new RenderTexture(256, 256);
        AddCamera(scene, target);
        new SceneObject("picture", scene).AddComponent<TexturePicture>().Texture = target;
    }

    /// <summary>
    /// White quads 0.8 wide at y = 0.6, centred at x = -1.5, -0.5, 0.5, 1.5: a closed mesh facing the camera
    /// (clockwise on the screen), a closed mesh facing away, an open mesh facing away, and a closed mesh facing
    /// the camera behind a half-transparent red quad nearer to it, made before it.
    /// </summary>
    public static void Faces(Scene scene)
    {
        var white = new Texture2D(1, 1);
        white.SetPixels32(new[] { new Color32(255, 255, 255) });
        white.Apply();
        AddFace(scene, white, new Vector2(-1.5f, 0.6f), facingCamera: true, closed: true);
        AddFace(scene, white, new Vector2(-0.5f, 0.6f), facingCamera: false, closed: true);
        AddFace(scene, white, new Vector2(0.5f, 0.6f), facingCamera: false, closed: false);
        // Half-way to the camera (at z = -2.5), at the place on the screen of the closed quad behind it.
        AddFace(scene, white, new Vector2(1.2f, 0.48f), facingCamera: true, closed: false, depth: -0.5f, colour: new Color(1, 0, 0, 0.5f));
        AddFace(scene, white, new Vector2(1.5f, 0.6f), facingCamera: true, closed: true);
        AddCamera(scene, null);
    }

    private static void AddFace(Scene scene, Texture texture, Vector2 centre, bool facingCamera, bool closed, float depth = 0, Color? colour = null)
    {
        var mesh = new Mesh { Name = "face", IsClosed = closed };
        var corners = new[] { new Vector2(-0.4f, -0.4f), new Vector2(-0.4f, 0.4f), new Vector2(0.4f, 0.4f), new Vector2(0.4f, -0.4f) };
        mesh.SetVertices(corners.Select(c => new Vector3(centre + c, depth)).ToArray());
        mesh.SetUVs(new Vector2[4]);
        // Up the left side, then across: clockwise as the camera (looking along +z) sees it.
        mesh.SetTriangles(facingCamera ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 });
        mesh.UploadMeshData();
        var face = new SceneObject(facingCamera ? "front face" : "back face", scene);
        face.AddComponent<MeshFilter>().SharedMesh = mesh;
        face.AddComponent<MeshRenderer>().SharedMaterial = new Material("_BaseMap") { MainTexture = texture, Color = colour ?? Color.White };
    }

    /// <summary>Large white characters on black in cells 200 px wide from x = 0, y = 100: "→", "?", "…", "Ω", "A".</summary>
    public static void Glyphs(Scene scene)
    {
        AddCamera(scene, null);
        new SceneObject("glyphs", scene).AddComponent<GlyphRow>();
    }

    private static void AddQuad(Scene scene, Mesh mesh, Texture texture)
    {
        var quad = new SceneObject("quad", scene);
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material("_BaseMap") { MainTexture = texture };
    }

    /// <summary>
    /// A null target makes the camera draw to the screen. Either way it stands 2.5 units from the
    /// plane z = 0 that holds the vertices.
    /// </summary>
    private static void AddCamera(Scene scene, RenderTexture? target)
    {
        var obj = new SceneObject(target is null ? "screen camera" : "texture camera", scene);
        obj.Transform.LocalPosition = new Vector3(0, 0, -2.5f);
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = target;
    }
}

/// <summary>
/// Paints a white square in one corner only, so that a vertically flipped capture can be told from
/// an upright one.
/// </summary>
internal sealed class CornerMarker : Component, IScreenSpaceDrawable
{
    public int SortOrder => 0;

    public Camera? TargetCamera => null;

    public void DrawScreenSpace() => Runtime.Graphics.Painter.FillRect(new Rect(0, 0, 20, 20), Color.White);
}

internal sealed class GlyphRow : Component, IScreenSpaceDrawable
{
    public static readonly string[] Characters = { "\u2192", "?", "\u2026", "\u03A9", "A" };

    public int SortOrder => 0;

    public Camera? TargetCamera => null;

    public void DrawScreenSpace()
    {
        // Characters start 160 pixels apart, at x = 20, 180, 340, 500 and 660, which keeps the
        // five starts inside the 800-pixel window.
        for (var i = 0; i < Characters.Length; i++)
            Runtime.Graphics.Painter.DrawText(Characters[i], new Vector2(i * 160 + 20, 100), 140, Color.White);
    }
}

/// <summary>
/// Shows a whole texture, source rectangle 0..1, at a fixed place on the screen. Texture must be
/// assigned before the first draw, as Dxt1 does right after adding the component.
/// </summary>
internal sealed class TexturePicture : Component, IScreenSpaceDrawable
{
    public Texture? Texture;

    public int SortOrder => 0;

    public Camera? TargetCamera => null;

    public void DrawScreenSpace() => Runtime.Graphics.Painter.DrawTexture(Texture!, new Rect(600, 20, 180, 180), new Rect(0, 0, 1, 1), Color.White);
}

/// <summary>
/// Waits in a routine for the wanted frame and writes the screen to Output. Written turns true only
/// after the last write, and the program takes its exit code from it.
/// </summary>
internal sealed class CaptureAtEndOfFrame : Component
{
    public long Frame;
    public string Output = "";
    public bool Written;

    protected override void OnFirstFrame() => StartRoutine(Capture());

    private IEnumerator Capture()
    {
        while (Runtime.Clock.FrameCount < Frame) yield return null;
        // Capturing at the end of the frame lets the cameras and screen-space drawables finish
        // first; earlier, the picture could be incomplete.
        yield return new WaitForEndOfFrame();
        var texture = Runtime.Graphics.CaptureScreen();
        using var file = File.Create(Output);
        // Width and height take 4 bytes each in the machine's byte order, so an 800 x 480 capture
        // makes a file of 8 + 800 * 480 * 4 = 1,536,008 bytes.
        file.Write(BitConverter.GetBytes(texture.Width));
        file.Write(BitConverter.GetBytes(texture.Height));
        file.Write(texture.GetRawTextureData());
        Written = true;
    }
}
