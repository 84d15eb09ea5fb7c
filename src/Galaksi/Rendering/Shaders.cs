using Galaksi.Engine.Procedural;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The mesh shaders: lambert lighting from one point light with the sky's light on the night side (planets, rocks),
/// plain colour with a brightness boost (glows, the sky), the latter also without a texture, for meshes coloured by
/// their vertices alone (a texture fetch is a large part of every pixel in software rendering), and the glowing balls
/// of gas (stars).
/// Uniform locations are looked up once.
/// </summary>
internal sealed unsafe class Shaders : IDisposable
{
    // The day side is lambert lighting from the star over a little ambient, as it always was. Away from the star a
    // body would be black, a hole in the sky or in its star's face, so the night side takes the sky's own light
    // (its tint, brighter towards its bright band or cloud) and the glow of the backdrop (a galaxy's haze, from its
    // middle), and the star behind a body lights a thin rim round its edge, brightest when the body stands right in
    // front of it. The night light and how much rim a point takes change slowly over a body and are worked out at its
    // vertices: every pixel of a lit body costs a few operations more than lambert alone.
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightPosition;
        uniform vec3 viewPos;
        uniform vec3 skyLight;
        uniform vec3 skyLightX;
        uniform vec3 skyLightY;
        uniform vec3 skyLightZ;
        uniform vec3 backdropLight;
        uniform vec3 backdropCentre;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec4 fragNight;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 l = normalize(lightPosition - fragPosition);
            // The backdrop is far bigger than a star system: its direction from the star serves all the star's bodies.
            vec3 toBackdrop = backdropCentre - lightPosition;
            float facing = 0.5 + 0.5 * dot(n, toBackdrop * inversesqrt(max(dot(toBackdrop, toBackdrop), 1e-6)));
            fragNight.rgb = max(skyLight + skyLightX * n.x + skyLightY * n.y + skyLightZ * n.z, 0.0) + backdropLight * (facing * facing);
            // How much of the rim this point takes: near the outline, most with the star right behind the body.
            float edge = smoothstep(0.3, 1.0, 1.0 - max(dot(n, v), 0.0));
            fragNight.a = edge * (0.2 + 0.8 * max(-dot(v, l), 0.0)) * 1.4;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec4 fragNight;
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
            float nl = dot(n, l);
            float d = max(nl, 0.0);
            vec3 amb = mix(fragNight.rgb, ambient, smoothstep(0.0, 0.35, nl));
            // The rim belongs to the band round the terminator, seen from behind: none on the day side, none on the
            // middle of the night side.
            float rim = fragNight.a * clamp(1.0 - 2.0 * nl, 0.0, 1.0) * clamp(1.0 + nl * 1.4286, 0.0, 1.0);
            vec3 c = albedo.rgb * (amb + lightColor * d + vec3(emission)) + lightColor * rim * (0.55 + 0.45 * albedo.rgb);
            finalColor = vec4(c, albedo.a);
        }
        """;

    /// <summary>Whether raylib made <paramref name="s"/> from its sources: a shader that fails to compile comes back as raylib's default one (or none).</summary>
    internal static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Position, texture coordinate and colour passed through under the model-view-projection: the vertex stage of every unlit quad.</summary>
    internal const string UnlitVertex = """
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

    // The same at the far depth: drawn after the solid bodies, the sky and the backdrop fill only the pixels no body
    // took, as if drawn first behind everything, and the software renderer skips the rest before shading them.
    internal const string FarVertex = """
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
            // A hair inside the far plane, so nothing is clipped there; the depth test passes only where the
            // cleared depth is left.
            gl_Position.z = gl_Position.w * 0.9999999;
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

    internal const string StarVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        flat out vec3 fragCentre;
        flat out float fragRadius;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragCentre = matModel[3].xyz;
            fragRadius = length(mat3(matModel) * vertexPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The ball is shaded as the true sphere the mesh stands for: each pixel's view ray is met with the sphere
    // itself, so the rim darkening and the surface pattern follow the round body, not the mesh's facets, and the
    // pattern (noise on the sphere's own directions) has no seam and no pole. The colour is scaled, never clipped:
    // at full brightness the strongest channel stops at one and the others keep their share, so the hue holds.
    internal const string StarFragment = """
        #version 330
        in vec3 fragPosition;
        flat in vec3 fragCentre;
        flat in float fragRadius;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform float time;
        out vec4 finalColor;

        vec3 hash3(vec3 p)
        {
            p = fract(p * vec3(0.1031, 0.1030, 0.0973));
            p += dot(p, p.yxz + 33.33);
            return fract((p.xxy + p.yxx) * p.zyx);
        }

        float hash1(vec3 p)
        {
            p = fract(p * 0.1031);
            p += dot(p, p.zyx + 31.32);
            return fract((p.x + p.y) * p.z);
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            vec3 u = f * f * (3.0 - 2.0 * f);
            float a = hash1(i), b = hash1(i + vec3(1.0, 0.0, 0.0));
            float c = hash1(i + vec3(0.0, 1.0, 0.0)), d = hash1(i + vec3(1.0, 1.0, 0.0));
            float e = hash1(i + vec3(0.0, 0.0, 1.0)), g = hash1(i + vec3(1.0, 0.0, 1.0));
            float h = hash1(i + vec3(0.0, 1.0, 1.0)), k = hash1(i + vec3(1.0, 1.0, 1.0));
            return mix(mix(mix(a, b, u.x), mix(c, d, u.x), u.y), mix(mix(e, g, u.x), mix(h, k, u.x), u.y), u.z);
        }

        // Convection cells: each lattice cell holds one centre wandering about its middle; the nearest centre
        // (f.x) and the next nearest (f.y) give a bright granule and the dark lane where two meet. Only the eight
        // cells nearest the point are searched: with the wander kept within a quarter cell nothing nearer is missed.
        vec2 cells(vec3 x, float t)
        {
            vec3 base = floor(x - 0.5);
            vec2 f = vec2(8.0);
            for (int k = 0; k < 8; k++)
            {
                vec3 c = base + vec3(float(k & 1), float((k >> 1) & 1), float(k >> 2));
                vec3 h = hash3(c);
                vec3 w = abs(fract(h + t * (0.3 + 0.4 * h.zxy)) - 0.5) * 2.0;
                vec3 p = c + 0.25 + 0.5 * w * w * (3.0 - 2.0 * w);
                vec3 d = p - x;
                float dd = dot(d, d);
                f = dd < f.x ? vec2(dd, f.x) : vec2(f.x, min(f.y, dd));
            }
            return sqrt(f);
        }

        void main()
        {
            vec3 dir = normalize(fragPosition - viewPos);
            vec3 oc = fragCentre - viewPos;
            float along = dot(oc, dir);
            float r = fragRadius;
            float off2 = max(0.0, dot(oc, oc) - along * along) / (r * r);
            float mu = sqrt(max(0.0, 1.0 - off2));
            vec3 s = (dir * (along - mu * r) - oc) / r;

            vec3 c = colDiffuse.rgb;
            vec3 hue = c / max(max(c.r, max(c.g, c.b)), 1e-3);
            // How hot the colour reads (0 deep red, 1 white): cool stars boil in fewer, larger cells and carry spots.
            float heat = clamp((min(hue.g, hue.b) - 0.09) / 0.85, 0.0, 1.0);

            vec3 seed = fragCentre * 0.0137;
            // Wide, slow swells of brightness; where they and a second, turned field both run low, dark spots.
            float swell = noise(s * 2.6 + seed + vec3(0.0, time * 0.04, 0.0));
            float patch = noise(mat3(0.8, 0.36, -0.48, -0.6, 0.48, -0.64, 0.0, 0.8, 0.6) * s * 1.9 + seed.zxy - vec3(time * 0.02));
            float low = 0.55 * swell + 0.45 * patch;
            float spot = (smoothstep(0.31, 0.24, low) * 0.22 + smoothstep(0.25, 0.19, low) * 0.3) * (1.0 - heat);
            // Granules: the swells also bend the cells, so they do not line up like tiles.
            vec3 q = s * mix(6.0, 9.5, heat) + seed + (swell - 0.5) * 2.2;
            // cells smaller than a couple of pixels would only shimmer: they fade into their mean
            float detail = 1.0 - smoothstep(0.35, 0.9, length(fwidth(q)));
            // Where they have faded out altogether (small stars, the rims of bigger ones) they are not worked out.
            float cellular = 0.0;
            if (detail > 0.0)
            {
                vec2 f = cells(q, time * 0.1);
                float granule = 1.0 - smoothstep(0.1, 0.95, f.x);
                float lane = 1.0 - smoothstep(0.0, 0.4, f.y - f.x);
                cellular = mix(0.15, 0.1, heat) * (granule - 0.5) - mix(0.14, 0.07, heat) * lane;
            }
            float grain = 1.0 + detail * cellular + 0.2 * (patch - 0.5) - spot;
            // seen edge-on near the rim the cells blur together
            grain = mix(1.0, grain, 0.35 + 0.65 * mu);

            float m = 1.0 - mu;
            float limb = 1.0 - 0.56 * m - 0.2 * m * m;

            // the rim shows higher, cooler gas: a little deeper in colour, and a white star's rim a little warmer
            hue = mix(hue, hue * hue, 0.4 * m) * mix(vec3(1.0), vec3(1.0, 0.94, 0.82), m * heat * 0.6);
            // A soft shoulder instead of a hard stop: the brightest cells still show in the middle of a hot star.
            vec3 col = hue * (limb * grain * 1.2);
            float top = max(col.r, max(col.g, col.b));
            float over = max(top - 0.9, 0.0);
            col *= (top - over + 0.1 * (1.0 - exp(-over / 0.1))) / max(top, 1e-4);
            finalColor = vec4(col, 1.0);
        }
        """;

    public Shader Lit;
    public Shader Unlit;
    public Shader Plain;
    public Material LitMaterial;
    public Material UnlitMaterial;
    public Material PlainMaterial;
    public Shader FarUnlit, FarPlain;
    public Material FarUnlitMaterial, FarPlainMaterial;
    private readonly int _farUnlitBoost, _farPlainBoost;
    private float _farUnlitBoostSet = float.NaN, _farPlainBoostSet = float.NaN;
    /// <summary>Whether the sky and the backdrop can be drawn behind everything after the solid bodies.</summary>
    public bool FarOk { get; }
    public Shader Star;
    public Material StarMaterial;
    public readonly int LitLightPosition, LitLightColor, LitAmbient, LitEmission, UnlitBoost, PlainBoost, StarViewPos, StarTime;
    private readonly int _litViewPos, _litSky, _litSkyX, _litSkyY, _litSkyZ, _litBackdrop, _litBackdropCentre;
    private readonly bool _plainOk;
    /// <summary>Whether glowing balls draw with their own shader (otherwise unlit, in their colour).</summary>
    public bool StarOk { get; }
    public bool Ok { get; }

    public Shaders()
    {
        Lit = Raylib.LoadShaderFromMemory(Vertex, LitFragment);
        Unlit = Raylib.LoadShaderFromMemory(UnlitVertex, UnlitFragment);
        Ok = Compiled(Lit) && Compiled(Unlit);
        LitLightPosition = Raylib.GetShaderLocation(Lit, "lightPosition");
        LitLightColor = Raylib.GetShaderLocation(Lit, "lightColor");
        LitAmbient = Raylib.GetShaderLocation(Lit, "ambient");
        LitEmission = Raylib.GetShaderLocation(Lit, "emission");
        _litViewPos = Raylib.GetShaderLocation(Lit, "viewPos");
        _litSky = Raylib.GetShaderLocation(Lit, "skyLight");
        _litSkyX = Raylib.GetShaderLocation(Lit, "skyLightX");
        _litSkyY = Raylib.GetShaderLocation(Lit, "skyLightY");
        _litSkyZ = Raylib.GetShaderLocation(Lit, "skyLightZ");
        _litBackdrop = Raylib.GetShaderLocation(Lit, "backdropLight");
        _litBackdropCentre = Raylib.GetShaderLocation(Lit, "backdropCentre");
        UnlitBoost = Raylib.GetShaderLocation(Unlit, "boost");
        Plain = Raylib.LoadShaderFromMemory(UnlitVertex, PlainFragment);
        _plainOk = Ok && Compiled(Plain);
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
        Star = Raylib.LoadShaderFromMemory(StarVertex, StarFragment);
        StarOk = Ok && Compiled(Star);
        StarViewPos = StarOk ? Raylib.GetShaderLocation(Star, "viewPos") : -1;
        StarTime = StarOk ? Raylib.GetShaderLocation(Star, "time") : -1;
        if (StarOk) Star.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Star, "matModel");
        StarMaterial = Raylib.LoadMaterialDefault();
        StarMaterial.Shader = StarOk ? Star : Unlit;
        if (StarOk) Instanced = new StarInstances();
        if (Ok)
        {
            LitInstanced = new LitInstances(TextureGen.PlanetWidth, TextureGen.PlanetHeight, 128);
            RockInstanced = new LitInstances(TextureGen.RockSize, TextureGen.RockSize, 8);
            LitSets = LitInstanced.Ok ? RockInstanced.Ok ? [LitInstanced, RockInstanced] : [LitInstanced] : RockInstanced.Ok ? [RockInstanced] : [];
        }
        UnlitFor(textured: true, 1f);
        UnlitFor(textured: false, 1f);
        FarUnlit = Raylib.LoadShaderFromMemory(FarVertex, UnlitFragment);
        FarPlain = Raylib.LoadShaderFromMemory(FarVertex, PlainFragment);
        FarOk = _plainOk && Compiled(FarUnlit) && Compiled(FarPlain);
        _farUnlitBoost = FarOk ? Raylib.GetShaderLocation(FarUnlit, "boost") : -1;
        _farPlainBoost = FarOk ? Raylib.GetShaderLocation(FarPlain, "boost") : -1;
        FarUnlitMaterial = Raylib.LoadMaterialDefault();
        FarUnlitMaterial.Shader = FarOk ? FarUnlit : Unlit;
        FarPlainMaterial = Raylib.LoadMaterialDefault();
        FarPlainMaterial.Shader = FarOk ? FarPlain : Unlit;
    }

    /// <summary>The unlit material drawn at the far depth (see <see cref="FarOk"/>), its brightness boost set.</summary>
    public Material FarFor(bool textured, float boost)
    {
        if (textured)
        {
            if (boost != _farUnlitBoostSet) { _farUnlitBoostSet = boost; Gl.SetShaderValue(FarUnlit, _farUnlitBoost, boost); }
            return FarUnlitMaterial;
        }
        if (boost != _farPlainBoostSet) { _farPlainBoostSet = boost; Gl.SetShaderValue(FarPlain, _farPlainBoost, boost); }
        return FarPlainMaterial;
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

    /// <summary>The light the sky sheds on the night sides of lit bodies.</summary>
    public void SetSkyLight(Galaksi.Engine.SkyIrradiance sky)
    {
        if (!Ok) return;
        Gl.SetShaderValue(Lit, _litSky, sky.Mean);
        Gl.SetShaderValue(Lit, _litSkyX, sky.X);
        Gl.SetShaderValue(Lit, _litSkyY, sky.Y);
        Gl.SetShaderValue(Lit, _litSkyZ, sky.Z);
        foreach (var l in LitSets)
        {
            Gl.SetShaderValue(l.Shader, l.SkyLoc, sky.Mean);
            Gl.SetShaderValue(l.Shader, l.SkyXLoc, sky.X);
            Gl.SetShaderValue(l.Shader, l.SkyYLoc, sky.Y);
            Gl.SetShaderValue(l.Shader, l.SkyZLoc, sky.Z);
        }
    }

    /// <summary>The glow of the frame's backdrop (a galaxy's haze) and where its middle is, once per frame.</summary>
    public void SetBackdropLight(System.Numerics.Vector3 centre, System.Numerics.Vector3 light)
    {
        if (!Ok) return;
        Gl.SetShaderValue(Lit, _litBackdropCentre, centre);
        Gl.SetShaderValue(Lit, _litBackdrop, light);
        foreach (var l in LitSets)
        {
            Gl.SetShaderValue(l.Shader, l.BackdropCentreLoc, centre);
            Gl.SetShaderValue(l.Shader, l.BackdropLoc, light);
        }
    }

    /// <summary>
    /// Where the viewer is (for the rims of lit bodies and the glowing balls) and the time the glowing surfaces move
    /// by, once per frame.
    /// </summary>
    public void SetStarFrame(System.Numerics.Vector3 viewPos, float time)
    {
        if (Ok) Gl.SetShaderValue(Lit, _litViewPos, viewPos);
        foreach (var l in LitSets) Gl.SetShaderValue(l.Shader, l.ViewPosLoc, viewPos);
        if (!StarOk) return;
        Gl.SetShaderValue(Star, StarViewPos, viewPos);
        Gl.SetShaderValue(Star, StarTime, time);
        if (Instanced is not { Ok: true } s) return;
        Gl.SetShaderValue(s.Shader, s.ViewPosLoc, viewPos);
        Gl.SetShaderValue(s.Shader, s.TimeLoc, time);
    }

    /// <summary>The glowing balls' shader for many balls in one draw, where it compiles.</summary>
    public StarInstances? Instanced;
    /// <summary>The planets' shader for many bodies in one draw, where it compiles and texture arrays are to be had.</summary>
    public LitInstances? LitInstanced;
    /// <summary>The same for the meteors' rocks and their pieces, whose look is of another size.</summary>
    public LitInstances? RockInstanced;
    /// <summary>Those of the two that work.</summary>
    public LitInstances[] LitSets = [];

    public void Dispose()
    {
        Instanced?.Dispose();
        LitInstanced?.Dispose();
        RockInstanced?.Dispose();
        // The materials own only their map arrays; the shaders are unloaded here once.
        Raylib.MemFree(LitMaterial.Maps);
        Raylib.MemFree(UnlitMaterial.Maps);
        Raylib.MemFree(PlainMaterial.Maps);
        Raylib.MemFree(StarMaterial.Maps);
        Raylib.MemFree(FarUnlitMaterial.Maps);
        Raylib.MemFree(FarPlainMaterial.Maps);
        if (Compiled(FarUnlit)) Raylib.UnloadShader(FarUnlit);
        if (Compiled(FarPlain)) Raylib.UnloadShader(FarPlain);
        if (StarOk) Raylib.UnloadShader(Star);
        if (Ok)
        {
            Raylib.UnloadShader(Lit);
            Raylib.UnloadShader(Unlit);
        }
        if (_plainOk) Raylib.UnloadShader(Plain);
    }
}
