using Raylib_cs;

namespace Kelvanth.Desktop;

/// <summary>Saturation and brightness applied to the finished world picture on its way to the window.</summary>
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

    // Saturation 0 is the luminance grey, 1 the picture as drawn; brightness multiplies (0 black).
    public const string FragmentSource = """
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
            vec3 rgb = mix(vec3(grey), c.rgb, saturation) * brightness;
            finalColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
        }
        """;

    private Shader shader;
    private readonly int saturationLoc, brightnessLoc;

    /// <summary>False when the shader did not build: the picture is then drawn with brightness only, as a tint.</summary>
    public bool IsValid { get; }

    public ScreenFilterShader()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // A fragment stage that fails to compile is silently replaced by raylib's default one, which
        // leaves the program valid but without our uniforms: treat that as a failure too.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            IsValid = false;
            return;
        }
        saturationLoc = Raylib.GetShaderLocation(shader, "saturation");
        brightnessLoc = Raylib.GetShaderLocation(shader, "brightness");
        IsValid = saturationLoc >= 0 && brightnessLoc >= 0;
        if (!IsValid)
        {
            Raylib.UnloadShader(shader);
            shader = default;
        }
    }

    /// <summary>Starts drawing through the filter; call <see cref="End"/> after the picture is drawn.</summary>
    public void Begin(float saturation, float brightness)
    {
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, saturationLoc, saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, brightnessLoc, brightness, ShaderUniformDataType.Float);
    }

    public void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(shader);
        shader = default;
    }
}
