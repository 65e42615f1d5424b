/*
 * Compiles one GLSL program for the world's meshes and feeds its uniforms from the engine's
 * settings, sun, lamps, shadow map and materials. The constructor builds the program and looks up
 * each uniform's location; SetFrame, SetLamps and SetShadows then send what holds for a pass, and
 * SetMaterial what changes between materials. The values live in the program on the graphics card
 * and stay until sent again, so a smooth and a flat instance each need their own calls. Every
 * write skips a uniform whose location was not found.
 */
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
    /// <summary>
    /// The attribute names and mvp, matModel and matNormal are names raylib looks for by itself, so
    /// renaming one leaves it unfilled. Normals are transformed with w = 0, so translation does not
    /// move them. fragLight is the same world point seen from the sun, which the fragment stage
    /// compares with the shadow map. INTERPOLATION is replaced before compiling and has to become
    /// the same word in both stages.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProjection;
        out vec3 fragWorld;
        out vec4 fragLight;
        INTERPOLATION out vec3 fragNormal;
        INTERPOLATION out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragLight = lightViewProjection * vec4(fragWorld, 1.0);
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lamp light falls off with the square of the remaining range: at half range k is 0.5, giving
    /// 0.25 for a surface facing the lamp and 0.0875 for one turned away. Shadow taps are weighted
    /// by position: 10.75 texels across gives f.x = 0.25, so the tap at 10.5 counts 0.75 and the
    /// one at 11.5 counts 0.25. A vertex alpha of 254 out of 255 marks glowing glass, whatever the
    /// material flags say, and cells of 2.5 world units with pick below 0.62 light up. Glow
    /// replaces the lighting but is still fogged.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragLight;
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
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;   // on, texel (uv), bias (depth units), strength
        uniform vec2 shadowFade;     // distance where shadows begin to fade out, and where they are gone
        uniform float nightLights;   // 0 by day, 1 when windows and lamps are lit
        uniform int lampCount;
        uniform vec4 lampPosition[MAX_LAMPS];  // xyz, range
        uniform vec3 lampColor[MAX_LAMPS];     // colour times intensity
        out vec4 finalColor;

        // Light of the nearest lamps: a soft falloff to nothing at each one's range.
        vec3 LampLight(vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < lampCount; i++)
            {
                vec3 d = lampPosition[i].xyz - fragWorld;
                float r = length(d);
                float k = clamp(1.0 - r / lampPosition[i].w, 0.0, 1.0);
                if (k <= 0.0) continue;
                sum += lampColor[i] * (k * k) * (0.35 + 0.65 * max(dot(n, d / max(r, 0.001)), 0.0));
            }
            return sum;
        }

        // Share of the sunlight that reaches this point: four taps half a texel apart, blended by
        // where the point falls between texels, give a soft edge at the cost of four lookups.
        float SunVisibility(float facing)
        {
            if (shadowParams.x < 0.5 || facing <= 0.0) return 1.0;
            float dist = length(fragWorld - viewPosition);
            if (dist >= shadowFade.y) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Faces turned away from the sun need more bias: their depth changes fast across a texel.
            float depth = p.z - shadowParams.z * (1.0 + 3.0 * (1.0 - facing));
            float texel = shadowParams.y;
            vec2 at = p.xy / texel - 0.5;
            vec2 f = fract(at);
            vec2 corner = (floor(at) + 0.5) * texel;
            float s00 = depth > texture(shadowMap, corner).r ? 0.0 : 1.0;
            float s10 = depth > texture(shadowMap, corner + vec2(texel, 0.0)).r ? 0.0 : 1.0;
            float s01 = depth > texture(shadowMap, corner + vec2(0.0, texel)).r ? 0.0 : 1.0;
            float s11 = depth > texture(shadowMap, corner + vec2(texel, texel)).r ? 0.0 : 1.0;
            float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            float fade = clamp((dist - shadowFade.x) / max(shadowFade.y - shadowFade.x, 0.001), 0.0, 1.0);
            return mix(1.0 - shadowParams.w * (1.0 - lit), 1.0, fade);
        }

        void main()
        {
            vec4 base = colDiffuse * mix(vec4(1.0), fragColor, materialFlags.x);
            vec3 color = base.rgb;
            if (materialFlags.y < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float direct = max(dot(n, -sunDirection), 0.0);
                direct *= SunVisibility(direct);
                // Faces turned up catch more of the sky than faces turned down.
                float sky = 0.75 + 0.25 * n.y;
                color = base.rgb * (ambientColor * sky + sunColor * direct + LampLight(n));
            }
            // Window panes and lamp glass glow after dark, some brighter than others, as rooms would.
            if (nightLights > 0.0 && abs(fragColor.a * 255.0 - 254.0) < 0.5)
            {
                vec3 cell = floor(fragWorld / 2.5);
                float pick = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
                float on = pick < 0.62 ? 1.0 : 0.0;
                color = mix(color, vec3(1.0, 0.78, 0.42) * (0.8 + 0.4 * pick), nightLights * on);
                base.a = 1.0;
            }
            float fog = 0.0;
            float d = length(fragWorld - viewPosition);
            if (fogParams.x > 0.5 && fogParams.x < 1.5) fog = clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
            else if (fogParams.x > 1.5 && fogParams.x < 2.5) fog = 1.0 - exp(-fogParams.w * d);
            else if (fogParams.x > 2.5) { float k = fogParams.w * d; fog = 1.0 - exp(-k * k); }
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    /// <summary>The texture unit the shadow map is bound to while the world draws.</summary>
    public const int ShadowSlot = 10;

    /// <summary>
    /// Locations belong to this instance's program; -1 means the uniform was not found, for example
    /// because the driver dropped it as unused.
    /// </summary>
    private readonly int _sunDirection, _sunColor, _ambient, _fogColor, _fogParams, _viewPosition, _flags;
    private readonly int _shadowMap, _shadowParams, _shadowFade, _lightViewProjection;
    private readonly int _nightLights, _lampCount, _lampPosition, _lampColor;

    /// <summary>Most lamps that light one pass (the nearest ones).</summary>
    public const int MaxLamps = 8;

    /// <summary>
    /// Needs an open window, since compiling requires a graphics context. The flat variant is right
    /// only for meshes whose last corner in each triangle carries that triangle's normal and
    /// colour.
    /// </summary>
    public LitShader(bool flat = false)
    {
        // With "flat" the fragment stage gets one corner's values unblended, by OpenGL's default
        // the last corner's; "smooth" blends all three.
        string interpolation = flat ? "flat" : "smooth";
        // MAX_LAMPS is filled in from the constant, so the GLSL array sizes and the C# limit
        // cannot drift apart.
        Shader = Raylib.LoadShaderFromMemory(VertexSource.Replace("INTERPOLATION", interpolation),
            FragmentSource.Replace("INTERPOLATION", interpolation).Replace("MAX_LAMPS", MaxLamps.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _flags = Raylib.GetShaderLocation(Shader, "materialFlags");
        _shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        _shadowParams = Raylib.GetShaderLocation(Shader, "shadowParams");
        _shadowFade = Raylib.GetShaderLocation(Shader, "shadowFade");
        _lightViewProjection = Raylib.GetShaderLocation(Shader, "lightViewProjection");
        _nightLights = Raylib.GetShaderLocation(Shader, "nightLights");
        _lampCount = Raylib.GetShaderLocation(Shader, "lampCount");
        // For an array the plain name gives the location of its first element, which is where
        // SetLamps starts writing.
        _lampPosition = Raylib.GetShaderLocation(Shader, "lampPosition");
        _lampColor = Raylib.GetShaderLocation(Shader, "lampColor");
        // Shadows start off: with shadowParams.x below 0.5 the shader returns full sunlight before
        // it touches the shadow map.
        Set(_shadowParams, Vector4.Zero, ShaderUniformDataType.Vec4);
    }

    /// <summary>The lamps of this pass: position and range, colour times intensity; and how far windows glow.</summary>
    public unsafe void SetLamps(ReadOnlySpan<Vector4> positions, ReadOnlySpan<Vector3> colors, float nightLights)
    {
        Set(_nightLights, nightLights, ShaderUniformDataType.Float);
        Set(_lampCount, positions.Length, ShaderUniformDataType.Int);
        // With no lamps the arrays keep their earlier contents, which a lampCount of 0 stops the
        // shader from reading.
        if (positions.Length == 0) return;
        // Set sends a single value, so arrays are sent directly and repeat its location check.
        fixed (Vector4* p = positions)
            if (_lampPosition >= 0) Raylib.SetShaderValueV(Shader, _lampPosition, p, ShaderUniformDataType.Vec4, positions.Length);
        fixed (Vector3* c = colors)
            if (_lampColor >= 0) Raylib.SetShaderValueV(Shader, _lampColor, c, ShaderUniformDataType.Vec3, colors.Length);
    }

    /// <summary>Turns the sun's shadows on for this pass, from <paramref name="map"/>; null turns them off.</summary>
    public void SetShadows(ShadowMap? map, RenderSettings settings)
    {
        if (map is null)
        {
            // Clearing the on flag is enough; the other shadow uniforms keep old values that are
            // not read while it is 0.
            Set(_shadowParams, Vector4.Zero, ShaderUniformDataType.Vec4);
            return;
        }
        // A sampler uniform takes the number of a texture unit, not a texture; binding the map to
        // that unit is left to the drawing code.
        Set(_shadowMap, ShadowSlot, ShaderUniformDataType.Int);
        // About a texel and a half of depth, so sloped ground does not shade itself in stripes.
        float bias = map.TexelSize * 1.5f / map.DepthRange;
        // The second value is one texel in texture coordinates, so ShadowResolution has to match
        // the size the map was drawn at, or the four taps miss the texel centres.
        Set(_shadowParams, new Vector4(1f, 1f / settings.ShadowResolution, bias, settings.ShadowStrength), ShaderUniformDataType.Vec4);
        // With a distance of 100, shadows are full up to 80, half gone at 90 and absent from 100
        // on, so no hard edge shows.
        Set(_shadowFade, new Vector2(settings.ShadowDistance * 0.8f, settings.ShadowDistance), ShaderUniformDataType.Vec2);
        if (_lightViewProjection >= 0) Raylib.SetShaderValueMatrix(Shader, _lightViewProjection, RaylibConvert.ToRaylib(map.LightViewProjection));
    }

    /// <summary>
    /// Owned by this object and released by Dispose; users must not draw with it afterwards.
    /// </summary>
    public Shader Shader { get; }

    /// <summary>True when the graphics driver compiled it (raylib falls back to its default shader otherwise).</summary>
    public bool IsValid => Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Sets what stays the same for a whole camera's pass.</summary>
    public void SetFrame(RenderSettings settings, Duskvale.Engine.Light? sun, Vector3 viewPosition)
    {
        // Without a sun the colour is black, so this direction adds no light; it only keeps the
        // uniform a valid unit vector.
        var dir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.Direction;
        var sunColor = sun is null ? Vector3.Zero : RaylibConvert.ToVector3(sun.Color) * sun.Intensity;
        Set(_sunDirection, dir, ShaderUniformDataType.Vec3);
        Set(_sunColor, sunColor, ShaderUniformDataType.Vec3);
        Set(_ambient, RaylibConvert.ToVector3(settings.AmbientColor), ShaderUniformDataType.Vec3);
        Set(_fogColor, RaylibConvert.ToVector3(settings.FogColor), ShaderUniformDataType.Vec3);
        // The shader tests these numbers at half steps (0.5, 1.5, 2.5), so a new mode needs its
        // own number here and a branch there. Any FogMode other than the two named gets squared
        // exponential fog.
        float mode = !settings.FogEnabled ? 0f : settings.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        Set(_fogParams, new Vector4(mode, settings.FogStartDistance, settings.FogEndDistance, settings.FogDensity), ShaderUniformDataType.Vec4);
        // Both the fog and the fading of shadows measure distance from this point.
        Set(_viewPosition, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Call it whenever the material changes, since the flags otherwise carry over to the next
    /// mesh. With vertex colours off the shader multiplies by white instead. The base colour,
    /// colDiffuse, is not sent here.
    /// </summary>
    public void SetMaterial(Duskvale.Engine.Material material) =>
        Set(_flags, new Vector2(material.UseVertexColors ? 1f : 0f, material.Unlit ? 1f : 0f), ShaderUniformDataType.Vec2);

    /// <summary>
    /// Has to run while the window is still open, because the program is freed through its graphics
    /// context.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);

    /// <summary>
    /// The type must describe T exactly, as raylib reads the value's raw bytes by it: a Vector3
    /// goes with Vec3, an int with Int.
    /// </summary>
    private void Set<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, type);
    }
}
