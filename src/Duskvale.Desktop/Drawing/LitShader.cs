using System.Numerics;
using Duskvale.Engine;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>
/// The one shader of the world's meshes: material colour times vertex colour, lit by the sun and
/// a sky-tinted ambient, then fogged by distance. GLSL 330, so it runs on the software renderer.
/// The flat variant takes normal and colour from each triangle's last corner, for meshes packed
/// by <see cref="FlatMeshPacker"/>.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        INTERPOLATION out vec3 fragNormal;
        INTERPOLATION out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragWorld;
        INTERPOLATION in vec3 fragNormal;
        INTERPOLATION in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;       // colour times intensity
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec4 fogParams;      // mode (0 off, 1 linear, 2 exp, 3 exp squared), start, end, density
        uniform vec3 viewPosition;
        uniform vec2 materialFlags;  // use vertex colours, unlit
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * mix(vec4(1.0), fragColor, materialFlags.x);
            vec3 color = base.rgb;
            if (materialFlags.y < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float direct = max(dot(n, -sunDirection), 0.0);
                // Faces turned up catch more of the sky than faces turned down.
                float sky = 0.75 + 0.25 * n.y;
                color = base.rgb * (ambientColor * sky + sunColor * direct);
            }
            float fog = 0.0;
            float d = length(fragWorld - viewPosition);
            if (fogParams.x > 0.5 && fogParams.x < 1.5) fog = clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
            else if (fogParams.x > 1.5 && fogParams.x < 2.5) fog = 1.0 - exp(-fogParams.w * d);
            else if (fogParams.x > 2.5) { float k = fogParams.w * d; fog = 1.0 - exp(-k * k); }
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    private readonly int _sunDirection, _sunColor, _ambient, _fogColor, _fogParams, _viewPosition, _flags;

    public LitShader(bool flat = false)
    {
        string interpolation = flat ? "flat" : "smooth";
        Shader = Raylib.LoadShaderFromMemory(VertexSource.Replace("INTERPOLATION", interpolation), FragmentSource.Replace("INTERPOLATION", interpolation));
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _flags = Raylib.GetShaderLocation(Shader, "materialFlags");
    }

    public Shader Shader { get; }

    /// <summary>True when the graphics driver compiled it (raylib falls back to its default shader otherwise).</summary>
    public bool IsValid => Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Sets what stays the same for a whole camera's pass.</summary>
    public void SetFrame(RenderSettings settings, Duskvale.Engine.Light? sun, Vector3 viewPosition)
    {
        var dir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.Direction;
        var sunColor = sun is null ? Vector3.Zero : RaylibConvert.ToVector3(sun.Color) * sun.Intensity;
        Set(_sunDirection, dir, ShaderUniformDataType.Vec3);
        Set(_sunColor, sunColor, ShaderUniformDataType.Vec3);
        Set(_ambient, RaylibConvert.ToVector3(settings.AmbientColor), ShaderUniformDataType.Vec3);
        Set(_fogColor, RaylibConvert.ToVector3(settings.FogColor), ShaderUniformDataType.Vec3);
        float mode = !settings.FogEnabled ? 0f : settings.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        Set(_fogParams, new Vector4(mode, settings.FogStartDistance, settings.FogEndDistance, settings.FogDensity), ShaderUniformDataType.Vec4);
        Set(_viewPosition, viewPosition, ShaderUniformDataType.Vec3);
    }

    public void SetMaterial(Duskvale.Engine.Material material) =>
        Set(_flags, new Vector2(material.UseVertexColors ? 1f : 0f, material.Unlit ? 1f : 0f), ShaderUniformDataType.Vec2);

    public void Dispose() => Raylib.UnloadShader(Shader);

    private void Set<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, type);
    }
}
