using Raylib_cs;

using Encore.Engine.Rendering;
namespace Encore.Engine.Windowing.Rendering;

/// <summary>
/// The shader meshes are drawn with: the material's texture times its colour, and for lit materials times the
/// scene's light (<see cref="SceneLighting.Shade"/>: ambient plus the directional light by the per-vertex normal,
/// turned to face the viewer on back faces of meshes drawn two-sided). Compiled through the window library,
/// which binds the attribute names to its fixed locations (position 0, UV 1, normal 2).
/// </summary>
internal sealed class MeshShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 model;
        out vec2 uv;
        out vec3 normal;
        void main()
        {
            uv = vertexTexCoord;
            normal = mat3(model) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 uv;
        in vec3 normal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 lightDirection;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        out vec4 colour;
        void main()
        {
            colour = texture(texture0, uv) * colDiffuse;
            if (lit == 1)
            {
                vec3 n = normalize(gl_FrontFacing ? normal : -normal);
                colour.rgb *= ambient + lightColour * max(dot(n, lightDirection), 0.0);
            }
        }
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
        ModelLocation = Raylib.GetShaderLocation(_shader, "model");
        LitLocation = Raylib.GetShaderLocation(_shader, "lit");
        LightDirectionLocation = Raylib.GetShaderLocation(_shader, "lightDirection");
        LightColourLocation = Raylib.GetShaderLocation(_shader, "lightColour");
        AmbientLocation = Raylib.GetShaderLocation(_shader, "ambient");
    }

    public uint Program { get; }

    public int MvpLocation { get; }

    public int ColourLocation { get; }

    public int TextureLocation { get; }

    public int ModelLocation { get; }

    public int LitLocation { get; }

    public int LightDirectionLocation { get; }

    public int LightColourLocation { get; }

    public int AmbientLocation { get; }

    public void Dispose()
    {
        if (_shader.Id == 0) return;
        Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
