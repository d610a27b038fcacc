using System.Numerics;
using Encore.Engine.AR;
using Encore.Engine.AR.Simulation;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.AR.Simulation;

/// <summary>
/// A bare room for AR tests: an AR origin with its camera and all managers, a floor of 4 x 4 m around the
/// world origin, and on request a table with the cover on it. The camera is placed by eye and yaw/pitch.
/// </summary>
public sealed class RoomRig : IDisposable
{
    public const string CoverName = "AlbumCover";

    public RoomRig()
    {
        var origin = F.Create("AR Origin");
        Origin = origin.AddComponent<AROrigin>();
        Planes = origin.AddComponent<ARPlaneManager>();
        Clouds = origin.AddComponent<ARPointCloudManager>();
        Raycasts = origin.AddComponent<ARRaycastManager>();
        Images = origin.AddComponent<ARTrackedImageManager>();
        Images.referenceLibrary = new ReferenceImageLibrary { images = { new ReferenceImage { name = CoverName, size = new Vector2(0.3f, 0.3f) } } };
        Camera = F.Create("Camera", origin.Transform).AddComponent<Camera>();
        Floor = AddSurface("Floor", Vector3.Zero, new Vector2(4, 4));
        Planes.PlanesChanged += e => PlaneChanges.Add(e);
        Images.TrackedImagesChanged += e => ImageChanges.Add(e);
        Clouds.PointCloudsChanged += e => CloudChanges.Add(e);
    }

    public EngineFixture F { get; } = new();

    public AROrigin Origin { get; }

    public ARPlaneManager Planes { get; }

    public ARPointCloudManager Clouds { get; }

    public ARRaycastManager Raycasts { get; }

    public ARTrackedImageManager Images { get; }

    public Camera Camera { get; }

    public SimulatedSurface Floor { get; }

    public List<TrackablesChangedEventArgs<ARPlane>> PlaneChanges { get; } = new();

    public List<TrackablesChangedEventArgs<ARTrackedImage>> ImageChanges { get; } = new();

    public List<TrackablesChangedEventArgs<ARPointCloud>> CloudChanges { get; } = new();

    public Vector2 ScreenCentre => new(Camera.PixelWidth / 2, Camera.PixelHeight / 2);

    public SimulatedSurface AddSurface(string name, Vector3 centre, Vector2 size)
    {
        var obj = F.Create(name);
        obj.Transform.Position = centre;
        var surface = obj.AddComponent<SimulatedSurface>();
        surface.size = size;
        return surface;
    }

    /// <summary>A table top of 1.2 x 0.8 m at 0.75 m, centred at (x, z), with the 0.3 m cover lying on it.</summary>
    public SimulatedImage AddTableWithCover(float x, float z)
    {
        AddSurface("TableTop", new Vector3(x, 0.75f, z), new Vector2(1.2f, 0.8f));
        var cover = F.Create("Cover");
        cover.Transform.Position = new Vector3(x, 0.755f, z);
        var image = cover.AddComponent<SimulatedImage>();
        image.referenceImageName = CoverName;
        return image;
    }

    /// <summary>Puts the camera at <paramref name="eye"/>, turned by yaw (degrees, 0 = +z, 90 = +x) and pitched down by <paramref name="pitchDown"/> degrees.</summary>
    public void Look(Vector3 eye, float yaw, float pitchDown)
    {
        Camera.Transform.Position = eye;
        Camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitchDown * MathF.PI / 180, 0);
    }

    public void LookFor(double seconds) => F.Host.StepSeconds(seconds);

    public void Dispose() => F.Dispose();
}
