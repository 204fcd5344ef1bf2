using System.Numerics;
using Raylib_cs;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// The lit surface shader: up to four directional lights, up to four point or spot lights (smooth
/// fall-off to their range, spot cones), ambient, emission and a rim term.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 4;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection[4];
        uniform vec3 lightColor[4];
        uniform int lightCount;
        uniform vec3 localPosition[4];
        uniform vec3 localColor[4];
        uniform vec4 localShape[4];   // range, cos(half cone) (or -2 for a point light), spot direction packed below
        uniform vec3 localDirection[4];
        uniform int localCount;
        uniform vec3 ambient;
        uniform float lit;
        uniform float emission;
        uniform vec3 viewPosition;
        uniform float rimPower;
        uniform vec4 rimColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 color = base.rgb;
            if (lit > 0.5)
            {
                vec3 light = ambient;
                for (int i = 0; i < 4; i++)
                {
                    if (i >= lightCount) break;
                    light += lightColor[i] * max(dot(n, -lightDirection[i]), 0.0);
                }
                for (int i = 0; i < 4; i++)
                {
                    if (i >= localCount) break;
                    vec3 toLight = localPosition[i] - fragPosition;
                    float d = length(toLight);
                    vec3 l = toLight / max(d, 1e-4);
                    float range = max(localShape[i].x, 1e-3);
                    float fall = clamp(1.0 - d / range, 0.0, 1.0);
                    fall *= fall;
                    if (localShape[i].y > -1.5)
                    {
                        float c = dot(-l, normalize(localDirection[i]));
                        fall *= smoothstep(localShape[i].y, mix(localShape[i].y, 1.0, 0.2), c);
                    }
                    light += localColor[i] * max(dot(n, l), 0.0) * fall;
                }
                color = base.rgb * light;
            }
            color += base.rgb * emission;
            if (rimPower > 0.0)
            {
                vec3 v = normalize(viewPosition - fragPosition);
                float rim = pow(1.0 - max(dot(n, v), 0.0), rimPower);
                color += rimColor.rgb * rim * rimColor.a;
            }
            finalColor = vec4(color, base.a);
        }
        """;

    public Shader shader { get; }
    public bool valid { get; }
    private readonly int _localPos, _localColor, _localShape, _localDir, _localCount;
    private readonly int _lightDir, _lightColor, _lightCount, _ambient, _lit, _emission, _viewPos, _rimPower, _rimColor;

    public LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        valid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        _lightDir = Raylib.GetShaderLocation(shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _lightCount = Raylib.GetShaderLocation(shader, "lightCount");
        _ambient = Raylib.GetShaderLocation(shader, "ambient");
        _localPos = Raylib.GetShaderLocation(shader, "localPosition");
        _localColor = Raylib.GetShaderLocation(shader, "localColor");
        _localShape = Raylib.GetShaderLocation(shader, "localShape");
        _localDir = Raylib.GetShaderLocation(shader, "localDirection");
        _localCount = Raylib.GetShaderLocation(shader, "localCount");
        _lit = Raylib.GetShaderLocation(shader, "lit");
        _emission = Raylib.GetShaderLocation(shader, "emission");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPosition");
        _rimPower = Raylib.GetShaderLocation(shader, "rimPower");
        _rimColor = Raylib.GetShaderLocation(shader, "rimColor");
    }

    public void SetLights(ReadOnlySpan<Vector3> directions, ReadOnlySpan<Vector3> colors, Vector3 ambient, Vector3 viewPosition)
    {
        int n = Math.Min(MaxLights, directions.Length);
        var d = new Vector3[MaxLights];
        var c = new Vector3[MaxLights];
        for (int i = 0; i < n; i++) { d[i] = directions[i]; c[i] = colors[i]; }
        Raylib.SetShaderValueV(shader, _lightDir, d, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(shader, _lightColor, c, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValue(shader, _lightCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>Point and spot lights: position, colour × intensity, range, spot direction and angle (degrees; 0 = point).</summary>
    public void SetLocalLights(ReadOnlySpan<(Vector3 position, Vector3 color, float range, Vector3 direction, float spotAngle)> lights)
    {
        int n = Math.Min(MaxLights, lights.Length);
        var p = new Vector3[MaxLights]; var c = new Vector3[MaxLights]; var d = new Vector3[MaxLights]; var shape = new Vector4[MaxLights];
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            p[i] = l.position; c[i] = l.color; d[i] = l.direction;
            shape[i] = new Vector4(l.range, l.spotAngle > 0 ? MathF.Cos(l.spotAngle * 0.5f * MathF.PI / 180f) : -2f, 0, 0);
        }
        Raylib.SetShaderValueV(shader, _localPos, p, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(shader, _localColor, c, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(shader, _localDir, d, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(shader, _localShape, shape, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValue(shader, _localCount, n, ShaderUniformDataType.Int);
    }

    public void SetSurface(bool lit, float emission, float rimPower, Vector4 rimColor)
    {
        Raylib.SetShaderValue(shader, _lit, lit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _emission, emission, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _rimPower, rimPower, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _rimColor, rimColor, ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
