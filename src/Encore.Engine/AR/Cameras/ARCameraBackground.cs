using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR.Cameras;

/// <summary>
/// Shows the origin's real camera frames behind everything its camera draws: a picture on a quad near the far
/// plane, filling the screen (cropped to the screen's shape), with the camera's field of view set from the real
/// camera's focal length, so a pose the tracker measured in camera space lands on the frame where it was seen.
/// </summary>
public sealed class ARCameraBackground : Component
{
    /// <summary>The origin whose camera frames are shown.</summary>
    public AROrigin? origin;

    /// <summary>Where the picture stands, as a share of the far plane's distance.</summary>
    public float depthShare = 0.9f;

    private SceneObject? _picture;
    private Mesh? _mesh;
    private Texture2D? _texture;
    private long _shownSequence;

    /// <summary>The sequence number of the camera frame shown; 0 before the first.</summary>
    public long ShownSequence => _shownSequence;

    /// <summary>The texture the frames are copied into; null before the first.</summary>
    public Texture2D? Texture => _texture;

    protected override void OnLateUpdate()
    {
        var frame = origin?.CameraFrame;
        var device = GetComponent<Camera>();
        _picture?.SetActive(frame is not null);
        if (frame is null || device is null || origin?.RealCamera is not { } real) return;
        if (frame.Sequence != _shownSequence) Show(frame);
        Fit(device, real.Intrinsics);
    }

    protected override void OnDestroyed()
    {
        _mesh?.Destroy();
        _texture?.Destroy();
    }

    // Copies the frame into the texture, flipped: a texture's rows go bottom-up.
    private void Show(ARCameraFrame frame)
    {
        if (_texture is null || _texture.Width != frame.Width || _texture.Height != frame.Height)
        {
            _texture?.Destroy();
            _texture = new Texture2D(frame.Width, frame.Height) { Name = "Camera frame", WrapMode = TextureWrapMode.Clamp };
        }
        var rows = _texture.GetWritableRawTextureData();
        var stride = frame.Width * 4;
        for (var y = 0; y < frame.Height; y++)
            frame.Rgba.AsSpan(y * stride, stride).CopyTo(rows.Slice((frame.Height - 1 - y) * stride, stride));
        _texture.Apply();
        _shownSequence = frame.Sequence;
        EnsurePicture().GetComponent<MeshRenderer>()!.Material!.MainTexture = _texture;
    }

    // The screen shows the middle of the frame at one scale (k screen pixels per unit of tangent), large
    // enough to fill it; the camera's vertical field of view follows from that scale.
    private void Fit(Camera device, CameraIntrinsics camera)
    {
        float screenW = device.PixelWidth, screenH = device.PixelHeight;
        if (screenW <= 0 || screenH <= 0) return;
        var k = Math.Max(screenW * camera.Fx / camera.Width, screenH * camera.Fy / camera.Height);
        device.FieldOfView = (float)(2 * Math.Atan(screenH / (2 * k)) * 180 / Math.PI);

        var distance = device.FarClipPlane * depthShare;
        float halfW = (float)(distance * screenW / (2 * k)), halfH = (float)(distance * screenH / (2 * k));
        double u0 = (camera.Cx - screenW / 2 * camera.Fx / k) / camera.Width, u1 = (camera.Cx + screenW / 2 * camera.Fx / k) / camera.Width;
        double top = (camera.Cy - screenH / 2 * camera.Fy / k) / camera.Height, bottom = (camera.Cy + screenH / 2 * camera.Fy / k) / camera.Height;
        _mesh!.SetVertices([new(-halfW, -halfH, distance), new(-halfW, halfH, distance), new(halfW, halfH, distance), new(halfW, -halfH, distance)]);
        _mesh.SetUVs([new((float)u0, (float)(1 - bottom)), new((float)u0, (float)(1 - top)), new((float)u1, (float)(1 - top)), new((float)u1, (float)(1 - bottom))]);
        _mesh.RecalculateBounds();
    }

    private SceneObject EnsurePicture()
    {
        if (_picture is not null) return _picture;
        _picture = new SceneObject("Camera Picture", Transform);
        _mesh = new Mesh { Name = "Camera picture" };
        _mesh.MarkDynamic();
        _mesh.SetVertices(new Vector3[4]);
        _mesh.SetUVs(new Vector2[4]);
        _mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        _picture.AddComponent<MeshFilter>().SharedMesh = _mesh;
        _picture.AddComponent<MeshRenderer>().Material = new Material { MainTexture = _texture };
        return _picture;
    }
}
