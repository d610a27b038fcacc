using System.Numerics;
using Encore.Engine.Physics;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Scenes;

namespace Encore.Engine.Rendering;

/// <summary>
/// Draws the scenes' mesh renderers as seen from its scene object, which looks along its forward (+z) axis
/// with +y up, into a render texture or the screen. Each frame the enabled cameras draw in order of
/// <see cref="Depth"/>, those with a target texture before those drawing to the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag of the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;

    public bool Orthographic;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize = 5f;

    public float NearClipPlane = 0.1f;

    public float FarClipPlane = 1000f;

    /// <summary>Drawing order: lower first.</summary>
    public float Depth;

    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    public Color BackgroundColor = new(0.07f, 0.06f, 0.11f);

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Frames this camera has drawn (each frame pass and each <see cref="Render"/>).</summary>
    public int RenderedFrames { get; internal set; }

    public int PixelWidth => TargetTexture?.Width ?? Runtime.AppInfo.ScreenWidth;

    public int PixelHeight => TargetTexture?.Height ?? Runtime.AppInfo.ScreenHeight;

    public float Aspect => PixelHeight == 0 ? 1 : (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var inverse);
            return inverse;
        }
    }

    /// <summary>Camera space to clip space in the GPU's convention (depth -1 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 Projection
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                return new Matrix4x4(
                    1 / (OrthographicSize * Aspect), 0, 0, 0,
                    0, 1 / OrthographicSize, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var focal = 1 / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                focal / Aspect, 0, 0, 0,
                0, focal, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    /// <summary>Draws the camera's view into its target now, outside the frame's own pass.</summary>
    public void Render() => Runtime.Graphics.RenderNow(this);

    /// <summary>The ray from the near plane through a screen point (pixels, origin top-left, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var ndcX = 2 * screenPoint.X / PixelWidth - 1;
        var ndcY = 1 - 2 * screenPoint.Y / PixelHeight;
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (Orthographic)
        {
            var origin = Transform.Position + right * (ndcX * OrthographicSize * Aspect) + up * (ndcY * OrthographicSize) + forward * NearClipPlane;
            return new Ray(origin, forward);
        }
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var direction = forward + right * (ndcX * tan * Aspect) + up * (ndcY * tan);
        return new Ray(Transform.Position + direction * NearClipPlane, direction);
    }

    /// <summary>Screen pixels (origin top-left, y down) of a world point, and its distance in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCamera);
        var clip = Vector4.Transform(new Vector4(view, 1), Projection);
        var w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1) / 2 * PixelWidth, (1 - clip.Y / w) / 2 * PixelHeight, view.Z);
    }
}
