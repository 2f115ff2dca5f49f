using System.Numerics;
using Raylib_cs;

namespace Beatline.Platform.Raylib;

/// <summary>
/// The glow around what shines where the frame is multisampled (a graphics card): once a frame what glows is drawn
/// again, alone, into a buffer half the screen's size each way, blurred there twice and added over the screen. It is
/// drawn before the screen's own drawing, so nothing waits midway through the frame for what came before.
/// </summary>
internal sealed unsafe class RaylibGlow : IDisposable
{
    private const string BlurVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelStep;
        out vec4 finalColor;
        void main() {
            // Nine taps of a Gaussian in five reads, each between two texels.
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            c += texture(texture0, fragTexCoord + texelStep * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - texelStep * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + texelStep * 3.2307692308).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - texelStep * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Shader _blur;
    private readonly int _locStep;
    private RenderTexture2D _a;
    private RenderTexture2D _b;
    private int _width;
    private int _height;

    public RaylibGlow()
    {
        _blur = Raylib_cs.Raylib.LoadShaderFromMemory(BlurVertex, BlurFragment);
        _locStep = Raylib_cs.Raylib.GetShaderLocation(_blur, "texelStep");
    }

    private const int Divisor = 2;
    private const int Passes = 2;

    /// <summary>
    /// Starts drawing what glows, into the buffer sized for this screen, cleared. Inside, the caller enters the
    /// camera's 3D mode (its aspect taken from the buffer) and draws.
    /// </summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        var w = Math.Max(8, screenWidth / Divisor);
        var h = Math.Max(8, screenHeight / Divisor);
        if (w != _width || h != _height)
        {
            Unload();
            _a = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            _b = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            Raylib_cs.Raylib.SetTextureFilter(_a.Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureFilter(_b.Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(_a.Texture, TextureWrap.Clamp);
            Raylib_cs.Raylib.SetTextureWrap(_b.Texture, TextureWrap.Clamp);
            _width = w;
            _height = h;
        }
        Raylib_cs.Raylib.BeginTextureMode(_a);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
    }

    /// <summary>Ends the drawing and blurs it, ready to be added over the screen.</summary>
    public void End()
    {
        Raylib_cs.Raylib.EndTextureMode();
        for (var i = 0; i < Passes; i++)
        {
            Pass(_a, _b, new Vector2(1f / _width, 0));
            Pass(_b, _a, new Vector2(0, 1f / _height));
        }
    }

    /// <summary>Adds the blurred glow over the screen at <paramref name="strength"/>.</summary>
    public void Composite(int screenWidth, int screenHeight, float strength)
    {
        if (_width == 0) return;
        var k = (byte)Math.Clamp((int)(strength * 255), 0, 255);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AddColors);
        // A render texture is upside down: its source rectangle runs upwards.
        Raylib_cs.Raylib.DrawTexturePro(_a.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero, 0, new Raylib_cs.Color(k, k, k, (byte)255));
        Raylib_cs.Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
    }

    private void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        Raylib_cs.Raylib.BeginTextureMode(to);
        Raylib_cs.Raylib.BeginShaderMode(_blur);
        Raylib_cs.Raylib.SetShaderValue(_blur, _locStep, &step, ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.DrawTextureRec(from.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Raylib.EndTextureMode();
    }

    private void Unload()
    {
        if (_width == 0) return;
        Raylib_cs.Raylib.UnloadRenderTexture(_a);
        Raylib_cs.Raylib.UnloadRenderTexture(_b);
        _width = _height = 0;
    }

    public void Dispose()
    {
        Unload();
        Raylib_cs.Raylib.UnloadShader(_blur);
    }
}
