using Raylib_cs;

namespace Kelvanth.Desktop.Window;

/// <summary>
/// The programs that put the finished world picture in the window: both replace the window's pixels with the
/// picture's colour times its alpha (as if drawn over black: translucent sprites leave the picture's alpha below 1,
/// and that darkening is part of the look), so the picture is drawn with blending off and the window is never read.
/// One copies, the other applies saturation and brightness on the way.
/// </summary>
public sealed class ScreenFilterShader : IDisposable
{
    public const string VertexSource = """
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

    // The product is rounded to the nearest 8-bit step here, as blending into an 8-bit window did, and not left to
    // the output's conversion, which some drivers round differently.
    public const string CopySource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(floor(c.rgb * 255.0 * c.a + 0.5) / 255.0, 1.0);
        }
        """;

    // Saturation 0 is the luminance grey, 1 the picture as drawn; brightness multiplies (0 black). The filtered
    // colour is rounded to 8 bits before the alpha multiplies it, as blending an 8-bit window did.
    public const string FilterSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float saturation;
        uniform float brightness;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.2126, 0.7152, 0.0722));
            vec3 rgb = clamp(mix(vec3(grey), c.rgb, saturation) * brightness, 0.0, 1.0);
            rgb = floor(rgb * 255.0 + 0.5);
            finalColor = vec4(floor(rgb * c.a + 0.5) / 255.0, 1.0);
        }
        """;

    private Shader copy, shader;
    private readonly int saturationLoc, brightnessLoc;

    /// <summary>False when a program did not build: the picture is then blended in and drawn with brightness only, as a tint.</summary>
    public bool IsValid { get; }

    public ScreenFilterShader()
    {
        copy = Load(CopySource);
        shader = Load(FilterSource);
        if (copy.Id != 0 && shader.Id != 0)
        {
            saturationLoc = Raylib.GetShaderLocation(shader, "saturation");
            brightnessLoc = Raylib.GetShaderLocation(shader, "brightness");
            IsValid = saturationLoc >= 0 && brightnessLoc >= 0;
        }
        if (!IsValid)
        {
            if (copy.Id != 0) Raylib.UnloadShader(copy);
            if (shader.Id != 0) Raylib.UnloadShader(shader);
            copy = shader = default;
        }
    }

    private static Shader Load(string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(VertexSource, fragment);
        // A fragment stage that fails to compile is silently replaced by raylib's default one, which
        // leaves the program valid but not ours: treat that as a failure too.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(s)) return default;
        return s;
    }

    /// <summary>Starts drawing the picture as it is; call <see cref="End"/> after it is drawn.</summary>
    public void BeginCopy()
    {
        Blending(false);
        Raylib.BeginShaderMode(copy);
    }

    /// <summary>Starts drawing through the filter; call <see cref="End"/> after the picture is drawn.</summary>
    public void Begin(float saturation, float brightness)
    {
        Blending(false);
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, saturationLoc, saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, brightnessLoc, brightness, ShaderUniformDataType.Float);
    }

    public void End()
    {
        Raylib.EndShaderMode();
        Blending(true);
    }

    private static void Blending(bool on)
    {
        // Quads already batched keep the blending they were recorded under.
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    public void Dispose()
    {
        if (IsValid)
        {
            Raylib.UnloadShader(copy);
            Raylib.UnloadShader(shader);
        }
        copy = shader = default;
    }
}
