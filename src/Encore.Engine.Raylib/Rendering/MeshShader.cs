using Raylib_cs;

using Encore.Engine.Rendering;
namespace Encore.Engine.Windowing.Rendering;

/// <summary>
/// The shader meshes are drawn with: unlit, the material's texture times its colour. Compiled through the
/// window library, which binds the attribute names to its fixed locations (position 0, UV 1).
/// </summary>
internal sealed class MeshShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 colour;
        void main() { colour = texture(texture0, uv) * colDiffuse; }
        """;

    private Shader _shader;

    public MeshShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The mesh shader did not compile.");
        Program = _shader.Id;
        MvpLocation = Raylib.GetShaderLocation(_shader, "mvp");
        ColourLocation = Raylib.GetShaderLocation(_shader, "colDiffuse");
        TextureLocation = Raylib.GetShaderLocation(_shader, "texture0");
    }

    public uint Program { get; }

    public int MvpLocation { get; }

    public int ColourLocation { get; }

    public int TextureLocation { get; }

    public void Dispose()
    {
        if (_shader.Id == 0) return;
        Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
