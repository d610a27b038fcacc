namespace Encore.Engine.Rendering;

/// <summary>The GPU copy of a texture or mesh, made by a render device and kept in its owner's <c>Gpu</c>; released with its owner.</summary>
public interface IGpuResource : IDisposable
{
}
