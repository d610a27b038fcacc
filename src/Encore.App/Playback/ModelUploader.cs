using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;

/// <summary>
/// The meshes and textures a player alternates between: each model goes into the next of each and is put on the
/// mesh holder and the material. What is on screen can be kept across a reopening of the sequence, so a performance
/// played again shows no blank frame until its first new model replaces it.
/// </summary>
internal sealed class ModelUploader
{
    private static readonly string[] BaseColorSlots = { "_BaseMap", "_BaseColorMap", "_UnlitColorMap" };

    private readonly string _name;

    // The mesh and texture of the last upload, and those kept on screen until a new model replaces them.
    private (Mesh Mesh, Texture2D Texture)? _shown;
    private (Mesh Mesh, Texture2D Texture)? _kept;

    public ModelUploader(string name) => _name = name;

    /// <summary>The geometry buffers; null while no sequence is open.</summary>
    public Mesh[]? Meshes { get; private set; }

    /// <summary>The texture buffers; null while no sequence is open.</summary>
    public Texture2D[]? Textures { get; private set; }

    /// <summary>Index of the mesh to fill next.</summary>
    public int CurrentGeometryBuffer { get; private set; }

    /// <summary>Index of the texture to fill next.</summary>
    public int CurrentTextureBuffer { get; private set; }

    /// <summary>
    /// Adds the meshes and textures the counts ask for and the buffers lack: all of them after <see cref="Release"/>,
    /// the second of each when playing follows a preview, which built one.
    /// </summary>
    public void Build(DataSource4DS source, int geometryBuffers, int textureBuffers)
    {
        var meshes = Meshes ?? [];
        var built = meshes.Length;
        Array.Resize(ref meshes, Math.Max(built, geometryBuffers));
        for (var i = built; i < meshes.Length; i++)
        {
            var mesh = new Mesh { Name = $"{_name} mesh {i}" };
            mesh.IndexFormat = source.MaxVertices > Plugin4DS.MAX_SHORT ? IndexFormat.UInt32 : IndexFormat.UInt16;
            mesh.MarkDynamic();
            // A captured performer is a closed body: its back faces never show.
            mesh.IsClosed = true;
            mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(4, 4, 4));
            meshes[i] = mesh;
        }
        Meshes = meshes;

        var textures = Textures ?? [];
        built = textures.Length;
        Array.Resize(ref textures, Math.Max(built, textureBuffers));
        for (var i = built; i < textures.Length; i++)
        {
            if (source.TextureFormat == FrameTextureFormat.ASTC_RGBA_8x8) source.TextureFormat = FrameTextureFormat.ASTC_8x8;
            var texture = new Texture2D(source.TextureSize, source.TextureSize, FrameTextures.ToEngine(source.TextureFormat), mipChain: false)
            {
                Name = $"{_name} texture {i}",
                WrapMode = TextureWrapMode.Clamp,
                FilterMode = FilterMode.Bilinear,
            };
            texture.Apply();
            textures[i] = texture;
        }
        Textures = textures;
    }

    /// <summary>
    /// Uploads the session's model into the next mesh and texture, shows them and moves on to the next buffers. A mesh
    /// takes the model's own vertices and triangles, so no mesh copies the arrays' full capacity.
    /// </summary>
    public Mesh Upload(SequenceSession session, int geometryBuffers, int textureBuffers, MeshFilter? holder, MeshRenderer? renderer)
    {
        if (Meshes!.Length < geometryBuffers || Textures!.Length < textureBuffers) Build(session.Source, geometryBuffers, textureBuffers);
        var mesh = Meshes![CurrentGeometryBuffer];
        var texture = Textures![CurrentTextureBuffer];

        mesh.MarkDynamic();
        mesh.SetVertices(session.Vertices.AsSpan(0, session.NbVertices));
        mesh.SetUVs(session.UVs.AsSpan(0, session.NbVertices));
        mesh.SetTriangles(session.Triangles.AsSpan(0, 3 * session.NbTriangles));
        mesh.SetNormals(session.Normals.AsSpan(0, session.NbVertices));
        mesh.UploadMeshData(markNoLongerReadable: false);

        // Most sequences keep one texture for every frame: a buffer that holds it already is not uploaded again,
        // which spares the renderer half a megabyte or more a model.
        var pixels = session.TextureData.AsSpan(0, texture.GetRawTextureData().Length);
        if (!pixels.SequenceEqual(texture.GetRawTextureData()))
        {
            texture.LoadRawTextureData(pixels);
            texture.Apply();
        }

        if (holder is not null) holder.SharedMesh = mesh;
        ShowTexture(renderer, texture);
        _shown = (mesh, texture);
        DestroyKept();

        CurrentGeometryBuffer = (CurrentGeometryBuffer + 1) % geometryBuffers;
        CurrentTextureBuffer = (CurrentTextureBuffer + 1) % textureBuffers;
        return mesh;
    }

    /// <summary>Keeps what is on screen through the next <see cref="Release"/>; nothing shown since an earlier keep leaves that one.</summary>
    public void KeepShown()
    {
        if (_shown is null) return;
        DestroyKept();
        _kept = _shown;
    }

    /// <summary>Destroys every buffer but the kept ones and starts again at the first buffer.</summary>
    public void Release()
    {
        foreach (var mesh in Meshes ?? [])
            if (mesh != _kept?.Mesh) mesh.Destroy();
        foreach (var texture in Textures ?? [])
            if (texture != _kept?.Texture) texture.Destroy();
        Meshes = null;
        Textures = null;
        _shown = null;
        CurrentGeometryBuffer = 0;
        CurrentTextureBuffer = 0;
    }

    /// <summary>Destroys the kept mesh and texture, which leaves the screen blank unless a newer model shows.</summary>
    public void DestroyKept()
    {
        _kept?.Mesh.Destroy();
        _kept?.Texture.Destroy();
        _kept = null;
    }

    // The first base-colour slot the shared material has, else the main texture of the renderer's own copy.
    private static void ShowTexture(MeshRenderer? renderer, Texture2D texture)
    {
        if (renderer is null) return;
        var shared = renderer.SharedMaterial;
        if (shared is not null)
        {
            foreach (var slot in BaseColorSlots)
            {
                if (!shared.HasTexture(slot)) continue;
                shared.SetTexture(slot, texture);
                return;
            }
        }
        renderer.Material.MainTexture = texture;
    }
}
