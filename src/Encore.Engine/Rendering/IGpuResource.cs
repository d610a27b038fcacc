namespace Encore.Engine.Rendering;

/// <summary>The GPU copy of a texture or mesh, made by the window's render device; released with its owner.</summary>
internal interface IGpuResource : IDisposable
{
}
