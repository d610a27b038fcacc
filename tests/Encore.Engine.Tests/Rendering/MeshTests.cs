/*
 * Checks the rules `Mesh` enforces on its data: how many vertices an index format allows, which
 * triangle lists are accepted, how bounds are computed, and that refilling a dynamic mesh does not
 * allocate. Vertices have to be set before triangles throughout, because indices are validated
 * against the current vertex count.
 */
using System.Numerics;
using Encore.Engine.Rendering.Meshes;

namespace Encore.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The 16-bit limit is on the vertex count, not the highest index: 65,536 vertices would need
    /// indices only up to 65,535, yet they are refused.
    /// </summary>
    [Theory]
    [InlineData(65535, IndexFormat.UInt16, true)]
    [InlineData(65536, IndexFormat.UInt16, false)]
    [InlineData(65536, IndexFormat.UInt32, true)]
    [InlineData(90000, IndexFormat.UInt32, true)]
    public void Vertex_capacity_follows_the_index_format(int vertices, IndexFormat format, bool fits)
    {
        var mesh = new Mesh { IndexFormat = format };
        var positions = new Vector3[vertices];
        if (fits)
        {
            mesh.SetVertices(positions);
            Assert.Equal(vertices, mesh.VertexCount);
        }
        else
        {
            var error = Assert.Throws<InvalidOperationException>(() => mesh.SetVertices(positions));
            Assert.Contains("16-bit", error.Message);
        }
    }

    [Fact]
    public void A_large_mesh_cannot_go_back_to_16_bit_indices()
    {
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32 };
        mesh.SetVertices(new Vector3[70_000]);
        // The format setter checks the vertices already held, 70,000 against a limit of 65,535, so
        // the limit cannot be bypassed by switching format afterwards.
        Assert.Throws<InvalidOperationException>(() => mesh.IndexFormat = IndexFormat.UInt16);
    }

    /// <summary>
    /// With three vertices the valid indices are 0 to 2. The cases are a count that is not a
    /// multiple of three, an index just past the end, and a negative one; the message must name the
    /// offending index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "whole triangles")]
    [InlineData(new[] { 0, 1, 3 }, "index 3")]
    [InlineData(new[] { 0, -1, 2 }, "index -1")]
    public void Bad_triangles_are_refused(int[] indices, string message)
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[3]);
        var error = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Bounds_cover_the_vertices()
    {
        var mesh = new Mesh();
        // The corners are min (-1, 0, -2) and max (3, 4, 2), giving centre (1, 2, 0). Extents are
        // half the size: (4, 4, 4) / 2 = (2, 2, 2).
        mesh.SetVertices(new[] { new Vector3(-1, 0, 2), new Vector3(3, 4, -2), new Vector3(0, 1, 0) });
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(1, 2, 0), mesh.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), mesh.Bounds.Extents);
    }

    [Fact]
    public void Refilling_a_dynamic_mesh_at_its_size_allocates_nothing()
    {
        const int count = 60_000;
        var positions = new Vector3[count];
        var uvs = new Vector2[count];
        var normals = new Vector3[count];
        var triangles = new int[count * 3];
        // The modulo keeps all 180,000 indices below the vertex count; otherwise `SetTriangles`
        // would throw.
        for (var i = 0; i < triangles.Length; i++) triangles[i] = i % count;
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32 };
        mesh.MarkDynamic();

        // One frame's worth of refilling, always with the same array sizes, so buffers that have
        // grown once can be reused.
        void Fill()
        {
            mesh.SetVertices(positions);
            mesh.SetUVs(uvs);
            mesh.SetNormals(normals);
            mesh.SetTriangles(triangles);
            mesh.UploadMeshData();
        }

        // Lets buffers reach their size and one-time costs pass before anything is measured.
        for (var warmUp = 0; warmUp < 5; warmUp++) Fill();
        // The least of a few rounds: work the test runner itself schedules on this thread may land in one.
        var fewest = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            // The counter is per thread, so tests running in parallel on other threads do not
            // disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 10; frame++) Fill();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.Equal(count * 3, mesh.Triangles.Length);
    }
}
