using System.Numerics;
using Raylib_cs;
using LookMaterial = Beatline.Platform.Rendering.Material;

namespace Beatline.Platform.Raylib;

/// <summary>
/// The lit look every mesh is drawn with, its twin for many copies in one draw, and the two that draw what shines
/// into the glow buffer. One set of uniforms for the frame's camera is pushed to all four at once.
/// </summary>
internal sealed unsafe class LitShaders : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragLook;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLook = vec2(0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Each copy brings its own model matrix, with its light and tint in the row an affine matrix leaves unused
    // (taken out before use). Normals by the inverse transpose, so stretched boxes light right.
    private const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragLook;
        void main() {
            mat4 m = instanceTransform;
            fragLook = vec2(m[0][3], m[1][3]);
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            fragPos = vec3(m * vec4(vertexPosition, 1.0));
            fragNormal = normalize(transpose(inverse(mat3(m))) * vertexNormal);
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragLook;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float emission;
        uniform vec3 rimColor;
        uniform vec3 accentColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPos);
            float ndl = dot(n, l);
            float diff = max((ndl + 0.2) / 1.2, 0.0);
            vec3 sky = vec3(0.62, 0.68, 0.85);
            vec3 ground = vec3(0.22, 0.2, 0.24);
            vec3 ambient = mix(ground, sky, n.y * 0.5 + 0.5);
            float specular = ndl > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), 48.0) * 0.5 : 0.0;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 2.5) * 0.55;
            vec3 base = mix(colDiffuse.rgb, accentColor, clamp(fragLook.y, 0.0, 1.0));
            float e = emission + fragLook.x;
            vec3 c = base * (ambient * 0.5 + diff * 0.75) + vec3(specular) + rimColor * rim;
            c = mix(c, base, clamp(e, 0.0, 1.0)) * (1.0 + 0.2 * max(e - 1.0, 0.0));
            if (fogRange.y > fogRange.x) {
                float f = clamp((length(viewPos - fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = mix(c, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    // Many copies of a box lit once per corner: flat faces light nearly alike at every pixel, and a software
    // rasteriser spends most of a frame's time in the per-pixel shader. The same look as the one above, less the
    // specular highlight, with the fog and the copy's own light worked out per corner.
    private const string VertexBatch = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float emission;
        uniform vec3 rimColor;
        uniform vec3 accentColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float glowStrength;
        out vec4 fragColor;
        void main() {
            mat4 m = instanceTransform;
            vec2 look = vec2(m[0][3], m[1][3]);
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            vec3 pos = vec3(m * vec4(vertexPosition, 1.0));
            // A box's normals lie along its own axes, which a stretch leaves pointing the same way.
            vec3 n = normalize(mat3(m) * vertexNormal);
            vec3 v = normalize(viewPos - pos);
            float diff = max((dot(n, normalize(-lightDir)) + 0.2) / 1.2, 0.0);
            vec3 ambient = mix(vec3(0.22, 0.2, 0.24), vec3(0.62, 0.68, 0.85), n.y * 0.5 + 0.5);
            float r = 1.0 - abs(dot(n, v));
            float rim = r * r * sqrt(r) * 0.55;
            vec3 base = mix(colDiffuse.rgb, accentColor, clamp(look.y, 0.0, 1.0));
            float e = emission + look.x;
            vec3 c = base * (ambient * 0.5 + diff * 0.75) + rimColor * rim;
            c = mix(c, base, clamp(e, 0.0, 1.0)) * (1.0 + 0.2 * max(e - 1.0, 0.0));
            float f = 0.0;
            if (fogRange.y > fogRange.x) {
                f = clamp((length(viewPos - pos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                f = f * f * (3.0 - 2.0 * f);
            }
            // The glow pass draws the copy's own light alone, fading as the fog does.
            fragColor = glowStrength > 0.0 ? vec4(base * min(e, 1.6) * glowStrength * (1.0 - f), 1.0) : vec4(mix(c, fogColor, f), colDiffuse.a);
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PassFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // What a surface gives the glow: its own light, fading with the fog as it does on screen.
    private const string GlowFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragLook;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform float emission;
        uniform vec3 accentColor;
        uniform vec2 fogRange;
        uniform float glowStrength;
        out vec4 finalColor;
        void main() {
            vec3 base = mix(colDiffuse.rgb, accentColor, clamp(fragLook.y, 0.0, 1.0));
            vec3 c = base * min(emission + fragLook.x, 1.6) * glowStrength;
            if (fogRange.y > fogRange.x) {
                float f = clamp((length(viewPos - fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c *= 1.0 - f * f * (3.0 - 2.0 * f);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    public readonly Program Lit;
    public readonly Program LitInstanced;

    /// <summary>Batches' copies lit per corner; with a glow strength above 0 it draws what they give the glow.</summary>
    public readonly Program LitBatch;
    public readonly Program Glow;
    public readonly Program GlowInstanced;

    /// <summary>Whether this OpenGL draws many copies in one call (the instance matrices' attribute was found).</summary>
    public bool Instancing { get; }

    public LitShaders()
    {
        Lit = new Program(Vertex, Fragment, instanced: false);
        LitInstanced = new Program(VertexInstanced, Fragment, instanced: true);
        LitBatch = new Program(VertexBatch, PassFragment, instanced: true);
        Glow = new Program(Vertex, GlowFragment, instanced: false);
        GlowInstanced = new Program(VertexInstanced, GlowFragment, instanced: true);
        Instancing = LitInstanced.Instancing && GlowInstanced.Instancing && LitBatch.Instancing;
    }

    /// <summary>The camera's light, eye and fog, for every draw of this frame's camera.</summary>
    public void SetCamera(Vector3 light, Vector3 eye, Vector3 fogColor, Vector2 fogRange)
    {
        Lit.SetCamera(light, eye, fogColor, fogRange);
        LitInstanced.SetCamera(light, eye, fogColor, fogRange);
        LitBatch.SetCamera(light, eye, fogColor, fogRange);
        Glow.SetCamera(light, eye, fogColor, fogRange);
        GlowInstanced.SetCamera(light, eye, fogColor, fogRange);
    }

    public void Dispose()
    {
        Lit.Dispose();
        LitInstanced.Dispose();
        LitBatch.Dispose();
        Glow.Dispose();
        GlowInstanced.Dispose();
    }

    /// <summary>One shader with its uniforms' locations and a material that draws with it.</summary>
    internal sealed class Program : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _light;
        private readonly int _view;
        private readonly int _emission;
        private readonly int _rim;
        private readonly int _accent;
        private readonly int _fogColor;
        private readonly int _fogRange;
        private readonly int _glowStrength;
        private Raylib_cs.Material _material;

        public Program(string vertex, string fragment, bool instanced)
        {
            _shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
            _light = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightDir");
            _view = Raylib_cs.Raylib.GetShaderLocation(_shader, "viewPos");
            _emission = Raylib_cs.Raylib.GetShaderLocation(_shader, "emission");
            _rim = Raylib_cs.Raylib.GetShaderLocation(_shader, "rimColor");
            _accent = Raylib_cs.Raylib.GetShaderLocation(_shader, "accentColor");
            _fogColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogColor");
            _fogRange = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogRange");
            _glowStrength = Raylib_cs.Raylib.GetShaderLocation(_shader, "glowStrength");
            if (instanced)
            {
                // The instance matrices' attribute, where this raylib looks for it.
                var instanceTransform = Raylib_cs.Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
                _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceTransform;
                Instancing = instanceTransform >= 0;
            }
            _material = Raylib_cs.Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
        }

        public bool Instancing { get; }

        public Raylib_cs.Material Material => _material;

        public void SetCamera(Vector3 light, Vector3 eye, Vector3 fogColor, Vector2 fogRange)
        {
            Raylib_cs.Raylib.SetShaderValue(_shader, _light, &light, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(_shader, _view, &eye, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(_shader, _fogColor, &fogColor, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(_shader, _fogRange, &fogRange, ShaderUniformDataType.Vec2);
        }

        /// <summary>The material's colour, emission, rim and accent, and how strongly it glows, for the next draw.</summary>
        public void SetLook(LookMaterial mat, float glow = 1)
        {
            var emission = mat.Emission;
            Raylib_cs.Raylib.SetShaderValue(_shader, _emission, &emission, ShaderUniformDataType.Float);
            var baseColor = mat.HasColor(LookMaterial.FrontFaceColor) ? mat.GetColor(LookMaterial.FrontFaceColor) with { A = mat.Color.A } : mat.Color;
            var rimSource = mat.HasColor(LookMaterial.OutlineColor) ? mat.GetColor(LookMaterial.OutlineColor) : baseColor;
            var rim = new Vector3(rimSource.R, rimSource.G, rimSource.B);
            Raylib_cs.Raylib.SetShaderValue(_shader, _rim, &rim, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(_shader, _accent, &rim, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(_shader, _glowStrength, &glow, ShaderUniformDataType.Float);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(baseColor);
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadShader(_shader);
    }
}
