using Encore.Engine.Logging;

namespace Encore.Engine.AR.Cameras;

/// <summary>
/// Opens real cameras for the AR layer (a host back end). Without one, or when it opens nothing, the AR layer
/// looks at the simulated room.
/// </summary>
public interface IARCameraProvider
{
    /// <summary>
    /// Opens the camera <see cref="ARCameraRequest.Source"/> names and starts capturing and tracking off the
    /// frame loop; null (the reason logged) when it does not open.
    /// </summary>
    IARCamera? Open(ARCameraRequest request, Log log);
}
