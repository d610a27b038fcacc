using System.Numerics;

namespace Encore.Engine.AR.Cameras;

/// <summary>What to open: the source (the <c>ar.camera</c> setting's value) and the pictures to track in it.</summary>
public sealed record ARCameraRequest(string Source, IReadOnlyList<ARImageTarget> Targets);

/// <summary>A picture to track: its reference name, physical size in metres and the file it is printed from.</summary>
public sealed record ARImageTarget(string Name, Vector2 Size, string PicturePath);
