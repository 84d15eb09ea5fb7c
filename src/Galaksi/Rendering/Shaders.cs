using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The mesh shaders: lambert lighting from one point light (planets, rocks) and plain colour with a
/// brightness boost (stars, glows, the sky), the latter also without a texture, for meshes coloured by their
/// vertices alone (a texture fetch is a large part of every pixel in software rendering). Uniform locations are
/// looked up once.
/// </summary>
internal sealed unsafe class Shaders : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightPosition;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float emission;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(lightPosition - fragPosition);
            float d = max(dot(n, l), 0.0);
            vec3 c = albedo.rgb * (ambient + lightColor * d + vec3(emission));
            finalColor = vec4(c, albedo.a);
        }
        """;

    private const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float boost;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * boost, c.a);
        }
        """;

    private const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float boost;
        out vec4 finalColor;
        void main()
        {
            vec4 c = colDiffuse * fragColor;
            finalColor = vec4(c.rgb * boost, c.a);
        }
        """;

    public Shader Lit;
    public Shader Unlit;
    public Shader Plain;
    public Material LitMaterial;
    public Material UnlitMaterial;
    public Material PlainMaterial;
    public readonly int LitLightPosition, LitLightColor, LitAmbient, LitEmission, UnlitBoost, PlainBoost;
    private readonly bool _plainOk;
    public bool Ok { get; }

    public Shaders()
    {
        Lit = Raylib.LoadShaderFromMemory(Vertex, LitFragment);
        Unlit = Raylib.LoadShaderFromMemory(UnlitVertex, UnlitFragment);
        Ok = Lit.Id != 0 && Lit.Id != Rlgl.GetShaderIdDefault() && Unlit.Id != 0 && Unlit.Id != Rlgl.GetShaderIdDefault();
        LitLightPosition = Raylib.GetShaderLocation(Lit, "lightPosition");
        LitLightColor = Raylib.GetShaderLocation(Lit, "lightColor");
        LitAmbient = Raylib.GetShaderLocation(Lit, "ambient");
        LitEmission = Raylib.GetShaderLocation(Lit, "emission");
        UnlitBoost = Raylib.GetShaderLocation(Unlit, "boost");
        Plain = Raylib.LoadShaderFromMemory(UnlitVertex, PlainFragment);
        _plainOk = Ok && Plain.Id != 0 && Plain.Id != Rlgl.GetShaderIdDefault();
        PlainBoost = _plainOk ? Raylib.GetShaderLocation(Plain, "boost") : -1;
        // Raylib fills the standard locations by name; the model and normal matrices are among them.
        Lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Lit, "matModel");
        Lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Lit, "matNormal");
        LitMaterial = Raylib.LoadMaterialDefault();
        LitMaterial.Shader = Lit;
        UnlitMaterial = Raylib.LoadMaterialDefault();
        UnlitMaterial.Shader = Unlit;
        PlainMaterial = Raylib.LoadMaterialDefault();
        PlainMaterial.Shader = _plainOk ? Plain : Unlit;
        UnlitFor(textured: true, 1f);
        UnlitFor(textured: false, 1f);
    }

    private float _boost = float.NaN, _plainBoost = float.NaN;

    private void SetBoost(float b)
    {
        if (b == _boost) return;
        _boost = b;
        Gl.SetShaderValue(Unlit, UnlitBoost, b);
    }

    /// <summary>The unlit material for a mesh with or without a texture, its brightness boost set.</summary>
    public Material UnlitFor(bool textured, float boost)
    {
        if (textured || !_plainOk)
        {
            SetBoost(boost);
            return textured ? UnlitMaterial : PlainMaterial;
        }
        if (boost != _plainBoost)
        {
            _plainBoost = boost;
            Gl.SetShaderValue(Plain, PlainBoost, boost);
        }
        return PlainMaterial;
    }

    public void SetLight(System.Numerics.Vector3 pos, System.Numerics.Vector3 color, System.Numerics.Vector3 ambient, float emission)
    {
        Gl.SetShaderValue(Lit, LitLightPosition, pos);
        Gl.SetShaderValue(Lit, LitLightColor, color);
        Gl.SetShaderValue(Lit, LitAmbient, ambient);
        Gl.SetShaderValue(Lit, LitEmission, emission);
    }

    public void Dispose()
    {
        // The materials own only their map arrays; the shaders are unloaded here once.
        Raylib.MemFree(LitMaterial.Maps);
        Raylib.MemFree(UnlitMaterial.Maps);
        Raylib.MemFree(PlainMaterial.Maps);
        if (Ok)
        {
            Raylib.UnloadShader(Lit);
            Raylib.UnloadShader(Unlit);
        }
        if (_plainOk) Raylib.UnloadShader(Plain);
    }
}
