/*
 * Renders cameras by mixing direct GL calls for meshes with raylib's batched 2D drawing for the
 * screen-space part. RenderCamera picks the target, clears it, draws each mesh with the shared
 * mesh shader, then hands over to the screen-space callback. GPU copies are made on first use,
 * stored in their owner's Gpu property and listed in one set, so Dispose can release those still
 * alive. As raylib and the direct calls share one GL context, the batch is flushed and GL state
 * reset where control passes between them.
 */
using System.Numerics;
using Encore.Engine.Logging;
using Encore.Engine.Rendering.Text;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;
using Raylib_cs;
using Silk.NET.OpenGL;
using GlPixelFormat = Silk.NET.OpenGL.PixelFormat;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Encore.Engine.Rendering.Textures.Texture2D;
using Texture = Encore.Engine.Rendering.Textures.Texture;
using Mesh = Encore.Engine.Rendering.Meshes.Mesh;

using Encore.Engine.Rendering;
using Encore.Engine.Windowing.Hosting;
using Color = Encore.Engine.Rendering.Color;
namespace Encore.Engine.Windowing.Rendering;

/// <summary>
/// Draws on the window's GPU. Textures and meshes get their GL copies on first use and are refreshed when
/// their CPU state changed; every copy is released when the window closes. Meshes are drawn two-sided.
/// </summary>
internal sealed unsafe class WindowRenderDevice : IRenderDevice, IDisposable
{
    private readonly Log _log;
    private readonly GL _gl;
    private readonly MeshShader _shader;
    /// <summary>
    /// The live GPU copies. MeshBuffers and Track add to it, and a copy that is disposed early
    /// leaves it through Forget.
    /// </summary>
    private readonly HashSet<IGpuResource> _resources = new();
    /// <summary>
    /// Messages already logged, so a problem that recurs every frame is reported once.
    /// </summary>
    private readonly HashSet<string> _warned = new();
    private readonly WindowPainter _painter;
    private readonly Letterbox _screen;

    public WindowRenderDevice(Log log, Fonts fonts, Letterbox screen)
    {
        _log = log;
        _screen = screen;
        _gl = GlContext.Load();
        _shader = new MeshShader();
        _painter = new WindowPainter(this, new FontCache(fonts, log));
    }

    public IScreenPainter Painter => _painter;

    public void RenderCamera(Camera camera, IReadOnlyList<MeshRenderer> renderers, SceneLighting lighting, Action drawScreenSpace)
    {
        // Sends out 2D drawing still waiting in the batch; otherwise it would land in this
        // camera's target, or on top of its meshes.
        Rlgl.DrawRenderBatchActive();
        // A destroyed target texture counts as none, and the camera then draws to the window.
        var target = camera.TargetTexture is { IsDestroyed: false } rt ? RenderTarget(rt) : (GpuRenderTexture?)null;
        if (target is not null) Raylib.BeginTextureMode(target.Target);

        // SolidColor clears colour and depth, DepthOnly keeps the colours already drawn, and other
        // flags leave both as they are.
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                _gl.Clear(ClearBufferMask.DepthBufferBit);
                break;
        }

        // With row vectors the leftmost matrix applies first: world to camera, then projection.
        // The model matrix is put in front of this product for each mesh.
        var viewProjection = camera.WorldToCamera * camera.Projection;
        _gl.Enable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.CullFace);
        _gl.UseProgram(_shader.Program);
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.Uniform1(_shader.TextureLocation, 0);
        var toLight = lighting.DirectionToLight;
        _gl.Uniform3(_shader.LightDirectionLocation, toLight.X, toLight.Y, toLight.Z);
        _gl.Uniform3(_shader.LightColourLocation, lighting.Light.R, lighting.Light.G, lighting.Light.B);
        _gl.Uniform3(_shader.AmbientLocation, lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
        // By index: a foreach over the interface would allocate an enumerator every frame.
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is not { IsDestroyed: false, IndexCount: > 0 }) continue;
            var gpu = MeshBuffers(mesh);
            // MeshBuffers returns an existing copy as it stands, so changes to the mesh are
            // uploaded here. The index count is read only afterwards because the upload may change
            // it.
            gpu.Refresh();
            if (gpu.IndexCount == 0) continue;

            var material = renderer.SharedMaterial;
            var colour = material?.Color ?? Color.White;
            var texture = material?.DrawnTexture;
            // TextureId may upload and leave texture 0 bound, but as an argument it runs before
            // this bind. Without a texture, raylib's default white one leaves the material colour
            // unchanged.
            _gl.BindTexture(TextureTarget.Texture2D, texture is null ? Rlgl.GetTextureIdDefault() : TextureId(texture));
            var model = renderer.Transform.LocalToWorld;
            var mvp = model * viewProjection;
            // Row-vector matrices read column-major are the column-vector matrices the shader multiplies with.
            _gl.UniformMatrix4(_shader.MvpLocation, 1, false, (float*)&mvp);
            _gl.UniformMatrix4(_shader.ModelLocation, 1, false, (float*)&model);
            _gl.Uniform1(_shader.LitLocation, SceneLighting.Lights(material, mesh) ? 1 : 0);
            _gl.Uniform4(_shader.ColourLocation, colour.R, colour.G, colour.B, colour.A);
            // Attribute 1 is the UV input. With no UV array the shader reads this constant, which
            // is context state and would otherwise keep whatever was set before.
            if (!gpu.HasUvs) _gl.VertexAttrib2(1, 0f, 0f);
            _gl.BindVertexArray(gpu.VertexArray);
            // The null pointer is an offset of 0 into the index buffer recorded in the vertex
            // array.
            _gl.DrawElements(PrimitiveType.Triangles, (uint)gpu.IndexCount, gpu.IndexType, null);
        }
        // Unbinds the mesh state before raylib draws again; with the depth test left on, 2D
        // drawing could be hidden behind meshes.
        _gl.BindVertexArray(0);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        _gl.UseProgram(0);
        _gl.Disable(EnableCap.DepthTest);

        drawScreenSpace();
        // Flushes the screen-space drawing while this camera's target is still bound.
        Rlgl.DrawRenderBatchActive();
        if (target is null) return;
        Raylib.EndTextureMode();
        // Ending texture mode returns to the window's framebuffer, so the letterbox is resumed for
        // what is drawn next.
        _screen.Resume();
    }

    public void CaptureScreen(Texture2D into)
    {
        // Pending 2D drawing must reach the framebuffer first or it would be missing from the
        // capture. The pixels are read as 4 bytes each, so the texture's data must hold width
        // times height times 4 bytes: 20,000 for 100 by 50.
        Rlgl.DrawRenderBatchActive();
        // GL rows come bottom-up, as textures hold them.
        fixed (byte* p = into.Data) _gl.ReadPixels(0, 0, (uint)into.Width, (uint)into.Height, GlPixelFormat.Rgba, PixelType.UnsignedByte, p);
    }

    /// <summary>The GL texture of a texture, made or refreshed as needed.</summary>
    public uint TextureId(Texture texture) => texture switch
    {
        RenderTexture rt => RenderTarget(rt).Target.Texture.Id,
        Texture2D t2 => TextureBuffers(t2).Id,
        _ => Rlgl.GetTextureIdDefault(),
    };

    /// <summary>The texture as the window library's texture value, for its 2D drawing.</summary>
    public RlTexture RaylibTexture(Texture texture) => texture is RenderTexture rt
        ? RenderTarget(rt).Target.Texture
        : new RlTexture { Id = TextureId(texture), Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };

    public void Warn(string message)
    {
        if (_warned.Add(message)) _log.Warning(message);
    }

    public void Forget(IGpuResource resource) => _resources.Remove(resource);

    /// <summary>Releases every GPU copy (their owners make new ones if drawn again in another window).</summary>
    public void Dispose()
    {
        // Loops over a snapshot because GpuTexture.Dispose calls Forget, which removes it from
        // this set.
        foreach (var resource in _resources.ToArray()) resource.Dispose();
        _shader.Dispose();
        _painter.Dispose();
    }

    private GpuRenderTexture RenderTarget(RenderTexture texture)
    {
        if (texture.Gpu is GpuRenderTexture existing) return existing;
        var made = new GpuRenderTexture(this, texture);
        Track(texture, made);
        return made;
    }

    private GpuTexture TextureBuffers(Texture2D texture)
    {
        if (texture.Gpu is not GpuTexture gpu)
        {
            gpu = new GpuTexture(_gl, this, texture);
            Track(texture, gpu);
        }
        // For a texture made just above this returns at once, as its constructor has recorded both
        // versions.
        gpu.Refresh();
        return gpu;
    }

    /// <summary>
    /// Finds or makes the GL buffers of a mesh but does not refresh them; RenderCamera does that.
    /// </summary>
    private GpuMesh MeshBuffers(Mesh mesh)
    {
        if (mesh.Gpu is GpuMesh existing) return existing;
        var made = new GpuMesh(_gl, this, mesh);
        mesh.Gpu = made;
        _resources.Add(made);
        return made;
    }

    private void Track(Texture texture, IGpuResource resource)
    {
        texture.Gpu = resource;
        _resources.Add(resource);
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        var c32 = c.ToColor32();
        return new Raylib_cs.Color(c32.R, c32.G, c32.B, c32.A);
    }
}
