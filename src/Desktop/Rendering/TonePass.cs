using System.Numerics;
using Raylib_cs;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// The brightness setting's final pass over the room's picture: the room is drawn into a texture and the
/// texture into the window through the tone curve (<see cref="Roomlock.Game.ToneCurve"/>). It runs only
/// while the curve is not neutral, so the default setting costs nothing; while it runs the room's picture
/// has no multisampling (a texture of this kind has none).
/// </summary>
internal sealed class TonePass : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float exponent;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            // Opaque whatever alpha the room's passes left: the picture replaces what is there, it does not blend.
            finalColor = vec4(pow(max(c, vec3(0.0)), vec3(exponent)), 1.0);
        }
        """;

    private Shader shader;
    private int exponentLoc = -1;
    private RenderTexture2D target;
    private int width, height;
    private bool failed;

    /// <summary>Passes run (tests).</summary>
    public int Runs { get; private set; }

    private bool drawing;

    /// <summary>
    /// Sends the following drawing into the pass's texture when the curve is not neutral; false (and the
    /// drawing goes to the window as it is) otherwise.
    /// </summary>
    public bool Begin(float exponent)
    {
        drawing = false;
        if (failed || MathF.Abs(exponent - 1f) < 1e-4f) return false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0 || !Ensure(w, h)) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        pending = exponent;
        drawing = true;
        return true;
    }

    private float pending = 1f;

    /// <summary>Draws the texture into the window through the curve (after a <see cref="Begin"/> that said true).</summary>
    public void End()
    {
        if (!drawing) return;
        drawing = false;
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(shader, exponentLoc, pending, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(shader);
        // The texture holds the picture bottom up; a negative source height turns it the right way.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Runs++;
    }

    private bool Ensure(int w, int h)
    {
        if (shader.Id == 0)
        {
            shader = Raylib.LoadShaderFromMemory(null, Fragment);
            exponentLoc = Raylib.GetShaderLocation(shader, "exponent");
            if (shader.Id == 0 || exponentLoc < 0)
            {
                failed = true;
                Roomlock.Engine.Log.Error("Brightness: the tone pass's shader did not compile; the picture is drawn as it is");
                return false;
            }
        }
        if (target.Id != 0 && w == width && h == height) return true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        width = w;
        height = h;
        if (target.Id == 0)
        {
            failed = true;
            Roomlock.Engine.Log.Error("Brightness: no render texture for the tone pass; the picture is drawn as it is");
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        target = default;
        shader = default;
    }
}
