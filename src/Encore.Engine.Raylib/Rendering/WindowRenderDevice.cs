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
/// their CPU state changed; every copy is released when the window closes. Meshes are drawn two-sided, except
/// closed ones (<see cref="Mesh.IsClosed"/>), whose back faces are skipped.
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

    /// <summary>The GL renderer's name, as the driver gives it.</summary>
    public string RendererName => _gl.GetStringS(StringName.Renderer);

    public void RenderCamera(Camera camera, IReadOnlyList<MeshRenderer> renderers, SceneLighting lighting, Action drawScreenSpace)
    {
        Rlgl.DrawRenderBatchActive();
        // Alpha adds coverage rather than being blended like colour, so translucent drawing over an opaque clear
        // leaves a camera's picture opaque: a snapshot in a render texture never lets what lies under it show through.
        Rlgl.SetBlendFactorsSeparate((int)BlendingFactor.SrcAlpha, (int)BlendingFactor.OneMinusSrcAlpha, (int)BlendingFactor.One,
            (int)BlendingFactor.OneMinusSrcAlpha, (int)BlendEquationModeEXT.FuncAdd, (int)BlendEquationModeEXT.FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        var target = camera.TargetTexture is { IsDestroyed: false } rt ? RenderTarget(rt) : (GpuRenderTexture?)null;
        if (target is not null) Raylib.BeginTextureMode(target.Target);

        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                _gl.Clear(ClearBufferMask.DepthBufferBit);
                break;
        }

        var viewProjection = camera.WorldToCamera * camera.Projection;
        _gl.Enable(EnableCap.DepthTest);
        // The content's front faces wind clockwise on the screen, GL's counter-clockwise: a closed mesh's back
        // faces are the ones GL calls front.
        _gl.CullFace(TriangleFace.Front);
        _gl.Disable(EnableCap.CullFace);
        _gl.UseProgram(_shader.Program);
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.Uniform1(_shader.TextureLocation, 0);
        var toLight = lighting.DirectionToLight;
        _gl.Uniform3(_shader.LightDirectionLocation, toLight.X, toLight.Y, toLight.Z);
        _gl.Uniform3(_shader.LightColourLocation, lighting.Light.R, lighting.Light.G, lighting.Light.B);
        _gl.Uniform3(_shader.AmbientLocation, lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
        // Uploads first: they bind buffers and textures of their own, which would undo the draws' bindings.
        // By index: a foreach over the interface would allocate an enumerator every frame.
        for (var i = 0; i < renderers.Count; i++) Upload(renderers[i]);
        // Closed meshes first: they are opaque bodies standing in the room, so the depth test spares the software
        // rasteriser the room's pixels behind them; what blends is drawn after them, over them or hidden by them.
        var state = new DrawState();
        for (var i = 0; i < renderers.Count; i++) Draw(renderers[i], viewProjection, closed: true, ref state);
        for (var i = 0; i < renderers.Count; i++) Draw(renderers[i], viewProjection, closed: false, ref state);
        _gl.BindVertexArray(0);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        _gl.UseProgram(0);
        _gl.Disable(EnableCap.CullFace);
        _gl.Disable(EnableCap.DepthTest);

        drawScreenSpace();
        Rlgl.DrawRenderBatchActive();
        if (target is null) return;
        Raylib.EndTextureMode();
        _screen.Resume();
    }

    private void Upload(MeshRenderer renderer)
    {
        if (DrawnMesh(renderer) is not { } mesh) return;
        MeshBuffers(mesh).Refresh();
        if (renderer.SharedMaterial?.DrawnTexture is { } texture) TextureId(texture);
    }

    private void Draw(MeshRenderer renderer, Matrix4x4 viewProjection, bool closed, ref DrawState state)
    {
        if (DrawnMesh(renderer) is not { } mesh || mesh.IsClosed != closed) return;
        var gpu = MeshBuffers(mesh);
        if (gpu.IndexCount == 0) return;
        var material = renderer.SharedMaterial;
        var texture = material?.DrawnTexture;
        var model = renderer.Transform.LocalToWorld;
        var mvp = model * viewProjection;
        // Row-vector matrices read column-major are the column-vector matrices the shader multiplies with.
        _gl.UniformMatrix4(_shader.MvpLocation, 1, false, (float*)&mvp);
        _gl.UniformMatrix4(_shader.ModelLocation, 1, false, (float*)&model);
        Apply(ref state, texture is null ? Rlgl.GetTextureIdDefault() : TextureId(texture), SceneLighting.Lights(material, mesh),
            material?.Color ?? Color.White, mesh.IsClosed, gpu);
        _gl.DrawElements(PrimitiveType.Triangles, (uint)gpu.IndexCount, gpu.IndexType, null);
    }

    private static Mesh? DrawnMesh(MeshRenderer renderer) =>
        renderer.GetComponent<MeshFilter>()?.SharedMesh is { IsDestroyed: false, IndexCount: > 0 } mesh ? mesh : null;

    // Sets only what differs from the previous draw of the same pass.
    private void Apply(ref DrawState state, uint texture, bool lit, Color colour, bool cull, GpuMesh gpu)
    {
        if (!state.Started || state.Texture != texture) _gl.BindTexture(TextureTarget.Texture2D, texture);
        if (!state.Started || state.Lit != lit) _gl.Uniform1(_shader.LitLocation, lit ? 1 : 0);
        if (!state.Started || state.Colour != colour) _gl.Uniform4(_shader.ColourLocation, colour.R, colour.G, colour.B, colour.A);
        if (state.Cull != cull)
        {
            if (cull) _gl.Enable(EnableCap.CullFace);
            else _gl.Disable(EnableCap.CullFace);
        }
        // The constant UV of meshes without UVs is context state: once per pass is enough.
        var constantUv = state.ConstantUv || !gpu.HasUvs;
        if (constantUv && !state.ConstantUv) _gl.VertexAttrib2(1, 0f, 0f);
        if (!state.Started || state.VertexArray != gpu.VertexArray) _gl.BindVertexArray(gpu.VertexArray);
        state = new DrawState(true, texture, lit, colour, cull, constantUv, gpu.VertexArray);
    }

    /// <summary>The state the previous draw of a camera pass left.</summary>
    private readonly record struct DrawState(bool Started, uint Texture, bool Lit, Color Colour, bool Cull, bool ConstantUv, uint VertexArray);

    public void CaptureScreen(Texture2D into)
    {
        Rlgl.DrawRenderBatchActive();
        // GL rows come bottom-up, as textures hold them.
        fixed (byte* p = into.GetWritableRawTextureData()) _gl.ReadPixels(0, 0, (uint)into.Width, (uint)into.Height, GlPixelFormat.Rgba, PixelType.UnsignedByte, p);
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
