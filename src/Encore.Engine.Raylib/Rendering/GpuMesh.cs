using System.Numerics;
using Encore.Engine.Rendering.Meshes;
using Silk.NET.OpenGL;

using Encore.Engine.Rendering;
namespace Encore.Engine.Windowing.Rendering;

/// <summary>
/// The GL buffers of a <see cref="Mesh"/>: its own vertex array with positions, UVs and normals at the window
/// library's attribute locations (0, 1, 2) and an element buffer of 16 or 32-bit indices. Buffers grow only
/// when a larger mesh comes; re-uploads of the same size write into them in place.
/// </summary>
internal sealed unsafe class GpuMesh : IGpuResource
{
    private readonly GL _gl;
    private readonly WindowRenderDevice _device;
    private readonly Mesh _owner;
    private readonly uint _vao;
    private readonly uint _positions;
    private readonly uint _uvs;
    private readonly uint _normals;
    private readonly uint _indices;
    /// <summary>
    /// Allocated bytes per buffer, by the slot passed to Upload: 0 positions, 1 UVs, 2 normals, 3
    /// indices.
    /// </summary>
    private readonly nuint[] _capacities = new nuint[4];
    private ushort[] _shortIndices = Array.Empty<ushort>();
    /// <summary>
    /// No upload yet; differs from any non-negative version, so the first Refresh uploads.
    /// </summary>
    private int _uploadedVersion = -1;

    public GpuMesh(GL gl, WindowRenderDevice device, Mesh owner)
    {
        _gl = gl;
        _device = device;
        _owner = owner;
        _vao = gl.GenVertexArray();
        _positions = gl.GenBuffer();
        _uvs = gl.GenBuffer();
        _normals = gl.GenBuffer();
        _indices = gl.GenBuffer();
        gl.BindVertexArray(_vao);
        // The vertex array must be bound here, because it records each attribute's buffer and
        // layout.
        Attribute(_positions, 0, 3);
        Attribute(_uvs, 1, 2);
        Attribute(_normals, 2, 3);
        gl.BindVertexArray(0);
    }

    public int IndexCount { get; private set; }

    public DrawElementsType IndexType { get; private set; }

    public uint VertexArray => _vao;

    /// <summary>Whether the mesh gave UVs for every vertex at its last upload.</summary>
    public bool HasUvs { get; private set; }

    /// <summary>Uploads the mesh's arrays if it changed since the last upload.</summary>
    public void Refresh()
    {
        if (_uploadedVersion == _owner.Version) return;
        _uploadedVersion = _owner.Version;
        var usage = _owner.IsDynamic ? BufferUsageARB.DynamicDraw : BufferUsageARB.StaticDraw;
        var count = _owner.VertexCount;
        Upload(BufferTargetARB.ArrayBuffer, _positions, 0, _owner.Vertices, usage);
        HasUvs = _owner.UvCount >= count;
        var hasNormals = _owner.NormalCount >= count;
        if (HasUvs) Upload(BufferTargetARB.ArrayBuffer, _uvs, 1, _owner.Uvs[..count], usage);
        if (hasNormals) Upload(BufferTargetARB.ArrayBuffer, _normals, 2, _owner.Normals[..count], usage);

        _gl.BindVertexArray(_vao);
        // Attributes a mesh lacks are off, so the shader reads the constant value set at draw time.
        Toggle(1, HasUvs);
        Toggle(2, hasNormals);
        IndexCount = _owner.IndexCount;
        if (_owner.IndexFormat == IndexFormat.UInt32)
        {
            IndexType = DrawElementsType.UnsignedInt;
            Upload(BufferTargetARB.ElementArrayBuffer, _indices, 3, _owner.Triangles, usage);
        }
        else
        {
            IndexType = DrawElementsType.UnsignedShort;
            // Grown by doubling, so a dynamic mesh that grows a little each frame allocates rarely.
            if (_shortIndices.Length < IndexCount) _shortIndices = new ushort[Math.Max(IndexCount, 2 * _shortIndices.Length)];
            var source = _owner.Triangles;
            for (var i = 0; i < IndexCount; i++) _shortIndices[i] = (ushort)source[i];
            Upload(BufferTargetARB.ElementArrayBuffer, _indices, 3, _shortIndices.AsSpan(0, IndexCount), usage);
        }
        _gl.BindVertexArray(0);
    }

    public void Dispose()
    {
        _gl.DeleteVertexArray(_vao);
        _gl.DeleteBuffer(_positions);
        _gl.DeleteBuffer(_uvs);
        _gl.DeleteBuffer(_normals);
        _gl.DeleteBuffer(_indices);
        // The mesh may already point to another resource, which must stay attached.
        if (_owner.Gpu == this) _owner.Gpu = null;
        _device.Forget(this);
    }

    private void Toggle(uint location, bool on)
    {
        if (on) _gl.EnableVertexAttribArray(location);
        else _gl.DisableVertexAttribArray(location);
    }

    private void Upload<T>(BufferTargetARB target, uint buffer, int slot, ReadOnlySpan<T> data, BufferUsageARB usage) where T : unmanaged
    {
        var bytes = (nuint)(data.Length * sizeof(T));
        _gl.BindBuffer(target, buffer);
        fixed (T* p = data)
        {
            // With 12-byte positions, 100 vertices allocate 1200 bytes; 80 later rewrite the first
            // 960, and 120 reallocate to 1440. The usage hint only takes effect on reallocation.
            if (bytes > _capacities[slot])
            {
                _gl.BufferData(target, bytes, p, usage);
                _capacities[slot] = bytes;
            }
            else if (bytes > 0)
            {
                _gl.BufferSubData(target, 0, bytes, p);
            }
        }
        // The element buffer stays bound, since unbinding it would remove the indices from the
        // bound vertex array.
        if (target == BufferTargetARB.ArrayBuffer) _gl.BindBuffer(target, 0);
    }

    private void Attribute(uint buffer, uint location, int components)
    {
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        _gl.EnableVertexAttribArray(location);
        // Values are tightly packed, so the stride is 12 bytes for three floats and 8 for two;
        // null means offset 0 in the bound buffer.
        _gl.VertexAttribPointer(location, components, VertexAttribPointerType.Float, false, (uint)(components * sizeof(float)), null);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }
}
