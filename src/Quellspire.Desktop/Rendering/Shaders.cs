using System.Numerics;
using Raylib_cs;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// One compiled form of the surface shader: lit with a fixed number of directional and of point /
/// spot lights (loops the compiler can unroll), or unlit; each also in an instanced form whose model
/// matrix comes per instance. Uniforms are sent only when their value changes.
/// </summary>
internal sealed class ShaderVariant : IDisposable
{
    public Shader shader;
    public readonly bool valid;
    public readonly bool lit, instanced, uniformScale, rim, vertexColors, shadowed, shimmer;
    public readonly int directional, local;
    private readonly int _lightDir, _lightColor, _ambient, _localPos, _localColor, _localShape, _localDir, _emission, _viewPos, _rimPower, _rimColor, _detail, _pixelSpread, _shimmer, _shadowOn, _shadowMatrix;
    private float _lastEmission = float.NaN, _lastRimPower = float.NaN;
    private Vector2 _lastDetail = new(float.NaN), _lastShimmer = new(float.NaN);
    private Vector4 _lastRim = new(float.NaN);
    private int _lightsStamp = -1;

    public unsafe ShaderVariant(bool lit, int directional, int local, bool instanced, bool uniformScale, bool rim, bool vertexColors, bool shadowed = false, bool shimmer = false)
    {
        this.shadowed = shadowed;
        this.shimmer = shimmer;
        this.lit = lit; this.directional = directional; this.local = local; this.instanced = instanced; this.uniformScale = uniformScale;
        this.rim = rim; this.vertexColors = vertexColors;
        var defines = $"#version 330\n#define DIRECTIONAL {directional}\n#define LOCAL {local}\n" +
                      (lit ? "#define LIT 1\n" : "") + (instanced ? "#define INSTANCED 1\n" : "") + (uniformScale ? "#define UNIFORM_SCALE 1\n" : "") +
                      (rim ? "#define RIM 1\n" : "") + (vertexColors ? "#define VERTEX_COLORS 1\n" : "") + (shadowed ? "#define SHADOWED 1\n" : "") + (shimmer ? "#define SHIMMER 1\n" : "") +
                      (rim || lit ? "#define WORLD_POSITION 1\n" : "");
        shader = Raylib.LoadShaderFromMemory(defines + ShaderSource.Vertex, defines + ShaderSource.Fragment);
        valid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (instanced && valid)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _lightDir = Raylib.GetShaderLocation(shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambient");
        _localPos = Raylib.GetShaderLocation(shader, "localPosition");
        _localColor = Raylib.GetShaderLocation(shader, "localColor");
        _localShape = Raylib.GetShaderLocation(shader, "localShape");
        _localDir = Raylib.GetShaderLocation(shader, "localDirection");
        _emission = Raylib.GetShaderLocation(shader, "emission");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPosition");
        _rimPower = Raylib.GetShaderLocation(shader, "rimPower");
        _rimColor = Raylib.GetShaderLocation(shader, "rimColor");
        _detail = Raylib.GetShaderLocation(shader, "detail");
        _pixelSpread = Raylib.GetShaderLocation(shader, "pixelSpread");
        _shimmer = Raylib.GetShaderLocation(shader, "shimmer");
        _shadowOn = Raylib.GetShaderLocation(shader, "shadowOn");
        _shadowMatrix = Raylib.GetShaderLocation(shader, "shadowMatrix");
    }

    /// <summary>Sends the light set when it differs from the one this shader last had (stamps count changes).</summary>
    public unsafe void SetLights(LightSet lights)
    {
        if (_lightsStamp == lights.stamp) return;
        _lightsStamp = lights.stamp;
        fixed (Vector3* d = lights.directions, c = lights.colors, p = lights.localPositions, lc = lights.localColors, ld = lights.localDirections)
        fixed (Vector4* s = lights.localShapes)
        {
            if (directional > 0)
            {
                Raylib.SetShaderValueV(shader, _lightDir, d, ShaderUniformDataType.Vec3, directional);
                Raylib.SetShaderValueV(shader, _lightColor, c, ShaderUniformDataType.Vec3, directional);
            }
            if (local > 0)
            {
                Raylib.SetShaderValueV(shader, _localPos, p, ShaderUniformDataType.Vec3, local);
                Raylib.SetShaderValueV(shader, _localColor, lc, ShaderUniformDataType.Vec3, local);
                Raylib.SetShaderValueV(shader, _localDir, ld, ShaderUniformDataType.Vec3, local);
                Raylib.SetShaderValueV(shader, _localShape, s, ShaderUniformDataType.Vec4, local);
            }
        }
        if (_ambient >= 0) Raylib.SetShaderValue(shader, _ambient, lights.ambient, ShaderUniformDataType.Vec3);
        if (_viewPos >= 0) Raylib.SetShaderValue(shader, _viewPos, lights.viewPosition, ShaderUniformDataType.Vec3);
        if (_pixelSpread >= 0) Raylib.SetShaderValue(shader, _pixelSpread, lights.pixelSpread, ShaderUniformDataType.Float);
        if (_shadowOn >= 0) Raylib.SetShaderValue(shader, _shadowOn, !lights.shadow ? 0f : lights.shadowOnLocal ? 2f : 1f, ShaderUniformDataType.Float);
        if (lights.shadow && _shadowMatrix >= 0) Raylib.SetShaderValueMatrix(shader, _shadowMatrix, lights.shadowMatrix);
    }

    /// <param name="detail">Pattern repeats per metre, and roughness (0 polished … 1 matte).</param>
    /// <param name="shimmer">Rift effect: form (0 none, 1 moving bands, 2 bands fading across the strip) and time in seconds.</param>
    public void SetSurface(float emission, float rimPower, Vector4 rimColor, Vector2 detail, Vector2 shimmer = default)
    {
        if (_shimmer >= 0 && shimmer != _lastShimmer) { _lastShimmer = shimmer; Raylib.SetShaderValue(shader, _shimmer, shimmer, ShaderUniformDataType.Vec2); }
        if (_detail >= 0 && detail != _lastDetail) { _lastDetail = detail; Raylib.SetShaderValue(shader, _detail, detail, ShaderUniformDataType.Vec2); }
        if (emission != _lastEmission) { _lastEmission = emission; Raylib.SetShaderValue(shader, _emission, emission, ShaderUniformDataType.Float); }
        if (rimPower != _lastRimPower) { _lastRimPower = rimPower; Raylib.SetShaderValue(shader, _rimPower, rimPower, ShaderUniformDataType.Float); }
        if (rimPower > 0 && rimColor != _lastRim) { _lastRim = rimColor; Raylib.SetShaderValue(shader, _rimColor, rimColor, ShaderUniformDataType.Vec4); }
    }

    public void Dispose() { if (valid) Raylib.UnloadShader(shader); }
}

/// <summary>
/// The lights of one camera's pass, in raylib space; <see cref="stamp"/> changes with every change,
/// and no two sets (the scene's, the camera image's, a recorded copy) ever share one, so a shader
/// that last had one set's lights never mistakes another's for them.
/// </summary>
internal sealed class LightSet
{
    public const int Max = 4;
    public readonly Vector3[] directions = new Vector3[Max], colors = new Vector3[Max];
    public readonly Vector3[] localPositions = new Vector3[Max], localColors = new Vector3[Max], localDirections = new Vector3[Max];
    public readonly Vector4[] localShapes = new Vector4[Max];
    public int directionalCount, localCount;
    public int stamp { get; private set; }
    private static int _lastStamp;
    public Vector3 ambient, viewPosition;
    /// <summary>A pixel's width at one metre from the eye (picks the grain's mip level).</summary>
    public float pixelSpread = 0.002f;
    /// <summary>A key light casts shadows from a shadow map (bound to texture1) through <see cref="shadowMatrix"/>:
    /// the first directional light, or with <see cref="shadowOnLocal"/> the first point / spot light.</summary>
    public bool shadow, shadowOnLocal;
    public Matrix4x4 shadowMatrix;

    public void Begin() { directionalCount = localCount = 0; shadow = shadowOnLocal = false; Changed(); }

    /// <summary>Marks the set as changed after its fields were set directly (a shadow added).</summary>
    public void Changed() => stamp = ++_lastStamp;

    public void AddDirectional(Vector3 direction, Vector3 color)
    {
        if (directionalCount >= Max) return;
        directions[directionalCount] = direction;
        colors[directionalCount++] = color;
    }

    /// <summary>A point (spot angle 0) or spot light: colour × intensity, range, cone angle in degrees.
    /// What the shader would work out per pixel from these alone is worked out here once: the unit
    /// direction, 1 / range, and the cosine where a spot's soft edge ends.</summary>
    public void AddLocal(Vector3 position, Vector3 color, float range, Vector3 direction, float spotAngle)
    {
        if (localCount >= Max) return;
        localPositions[localCount] = position;
        localColors[localCount] = color;
        localDirections[localCount] = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : direction;
        float cone = spotAngle > 0 ? MathF.Cos(spotAngle * 0.5f * MathF.PI / 180f) : -2f;
        localShapes[localCount++] = new Vector4(range, cone, cone + (1f - cone) * 0.2f, 1f / MathF.Max(range, 1e-3f));
    }
}

/// <summary>All shader variants, each compiled on first use.</summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly ShaderVariant?[] _variants = new ShaderVariant?[2 * (LightSet.Max + 1) * (LightSet.Max + 1) * 3 * 2 * 2 * 2 * 2];
    private bool _warned;
    public int compiled { get; private set; }

    /// <summary>
    /// The variant for a surface; null when it does not compile here (surfaces are then drawn flat).
    /// Instanced draws whose matrices all scale evenly take normals straight from the model matrix.
    /// </summary>
    /// <param name="shadowed">The surface receives the key light's shadow (a lit surface under a light set with a shadow map).</param>
    /// <param name="shimmer">The surface has the rift's moving bands (its own form: a software rasterizer would pay for them on every surface).</param>
    public ShaderVariant? Get(bool lit, int directional, int local, bool instanced, bool uniformScale, bool rim, bool vertexColors, bool shadowed = false, bool shimmer = false)
    {
        if (!lit) { directional = local = 0; shadowed = false; }
        int form = !instanced ? 0 : uniformScale ? 2 : 1;
        int index = ((((lit ? 1 : 0) * (LightSet.Max + 1) + directional) * (LightSet.Max + 1) + local) * 3 + form) * 16 + (shimmer ? 8 : 0) + (shadowed ? 4 : 0) + (rim ? 2 : 0) + (vertexColors ? 1 : 0);
        ref var slot = ref _variants[index];
        if (slot == null)
        {
            slot = new ShaderVariant(lit, directional, local, instanced, form == 2, rim, vertexColors, shadowed, shimmer);
            compiled++;
            if (!slot.valid && !_warned)
            {
                _warned = true;
                DesktopLog.Warning("A surface shader did not compile; surfaces are drawn flat.");
            }
        }
        return slot.valid ? slot : null;
    }

    public void Dispose()
    {
        foreach (var v in _variants) v?.Dispose();
    }
}

internal static class ShaderSource
{
    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        #ifdef WORLD_POSITION
        out vec3 fragPosition;
        #endif
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        #ifdef VERTEX_COLORS
        out vec4 fragColor;
        #endif
        #ifdef SHADOWED
        // Where the point lies in the key light's map, a little off the surface (no self-shadowing).
        uniform mat4 shadowMatrix;
        out vec4 shadowCoord;
        #endif
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
        #ifdef UNIFORM_SCALE
            fragNormal = normalize(m * vertexNormal);
        #else
            // The inverse transpose up to scale: the cofactor matrix, its sign kept for mirrored instances.
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactor * vertexNormal) * sign(dot(m[0], cross(m[1], m[2])));
        #endif
            gl_Position = mvp * world;
        #ifdef WORLD_POSITION
            fragPosition = world.xyz;
        #endif
        #else
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #ifdef WORLD_POSITION
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
        #endif
        #endif
            fragTexCoord = vertexTexCoord;
        #ifdef VERTEX_COLORS
            fragColor = vertexColor;
        #endif
        #ifdef SHADOWED
            // Linear in world space, so interpolating it and dividing per pixel is exact.
            shadowCoord = shadowMatrix * vec4(fragPosition + fragNormal * 0.03, 1.0);
        #endif
        }
        """;

    public const string Fragment = """
        #ifdef WORLD_POSITION
        in vec3 fragPosition;
        #endif
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        #ifdef VERTEX_COLORS
        in vec4 fragColor;
        #endif
        uniform sampler2D texture0;
        uniform vec2 detail;          // grain repeats per metre (0: the surface's own picture), roughness
        uniform float pixelSpread;    // a pixel's width at one metre from the eye
        uniform vec2 shimmer;         // rift effect form (0 none), time
        #ifdef SHADOWED
        uniform sampler2DShadow texture1;   // depth from the key light
        in vec4 shadowCoord;
        #endif
        uniform float shadowOn;
        uniform vec4 colDiffuse;
        #if DIRECTIONAL > 0
        uniform vec3 lightDirection[DIRECTIONAL];
        uniform vec3 lightColor[DIRECTIONAL];
        #endif
        #if LOCAL > 0
        uniform vec3 localPosition[LOCAL];
        uniform vec3 localColor[LOCAL];
        uniform vec4 localShape[LOCAL];   // range, cos(half cone) or -2 for a point light, where the cone's soft edge ends, 1 / range
        uniform vec3 localDirection[LOCAL];   // unit length
        #endif
        uniform vec3 ambient;
        uniform float emission;
        uniform vec3 viewPosition;
        uniform float rimPower;
        uniform vec4 rimColor;
        out vec4 finalColor;
        // Linear up to the knee, then a soft shoulder toward white: bright lights never clip.
        vec3 toneMap(vec3 c)
        {
            const float knee = 0.8;
            vec3 over = max(c - knee, 0.0);
            return min(c, vec3(knee)) + over / (1.0 + over / (1.0 - knee));
        }
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
        #ifdef LIT
            // A plain surface's picture is its grain, laid in world space on the face's main plane so
            // its scale is the same on a wall and a cup. Where a pixel covers more than a texel or two
            // (far, or at a slant) the grain fades to its mean instead of shimmering: no mip levels, so
            // the read is the cheap one and a frame is the same whichever way up it is rasterized.
            // A surface with its own picture (detail.x 0) keeps it.
            vec3 toEye = viewPosition - fragPosition;
            float dist = length(toEye);
            vec2 uv = fragTexCoord;
            bool grain = detail.x > 0.0;
            if (grain)
            {
                vec3 an = abs(n);
                uv = (an.y >= an.x && an.y >= an.z ? fragPosition.xz : an.x >= an.z ? fragPosition.zy : fragPosition.xy) * detail.x;
            }
            vec4 base = texture(texture0, uv);
            if (grain)
            {
                float slant = sqrt(max(abs(dot(n, toEye)) / max(dist, 1e-4), 0.06));
                float texels = dist * pixelSpread * detail.x * 256.0 / slant;
                base.rgb = mix(base.rgb * 2.0, vec3(1.0), clamp((texels - 1.5) * 0.4, 0.0, 0.85));
            }
            base *= colDiffuse;
        #else
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
        #endif
        #ifdef VERTEX_COLORS
            base *= fragColor;
        #endif
            vec3 color = base.rgb;
        #ifdef LIT
            vec3 light = ambient;
            vec3 spec = vec3(0.0);
            // The key light's shadow: one filtered compare (2 × 2 texels, soft edges).
            // (shadowOn 1: the first directional light's, 2: the first point / spot light's.)
            float keyLit = 1.0;
        #ifdef SHADOWED
            {
                // A face turned from the key light (or beyond a lamp's reach) gets none of it: lit.
                float facing = 1.0;
        #if DIRECTIONAL > 0
                if (shadowOn < 1.5) facing = dot(n, -lightDirection[0]);
        #endif
        #if LOCAL > 0
                if (shadowOn > 1.5)
                {
                    vec3 toKey = localPosition[0] - fragPosition;
                    facing = dot(toKey, toKey) < localShape[0].x * localShape[0].x ? dot(n, toKey) : 0.0;
                }
        #endif
                // Beyond the map's edges the lookup reads lit; behind a lamp there is nothing to shadow.
                vec3 sc = shadowCoord.xyz / shadowCoord.w * 0.5 + 0.5;
                if (facing > 0.0 && shadowCoord.w > 0.0) keyLit = texture(texture1, sc);
            }
            // What stands over a shadowed spot also hides some of the room's light.
            light *= mix(0.72, 1.0, keyLit);
        #endif

        #if DIRECTIONAL > 0
            vec3 view = toEye / max(dist, 1e-4);
            float shininess = mix(96.0, 6.0, detail.y);
            float gloss = (1.0 - detail.y) * 0.45;
            for (int i = 0; i < DIRECTIONAL; i++)
                light += lightColor[i] * max(dot(n, -lightDirection[i]), 0.0) * (i == 0 && shadowOn < 1.5 ? keyLit : 1.0);
            // The highlight of the key light (the first) only.
            vec3 h = normalize(view - lightDirection[0]);
            spec = lightColor[0] * pow(max(dot(n, h), 0.0), shininess) * gloss * step(0.0, dot(n, -lightDirection[0])) * (shadowOn < 1.5 ? keyLit : 1.0);
        #endif
        #if LOCAL > 0
            for (int i = 0; i < LOCAL; i++)
            {
                vec3 toLight = localPosition[i] - fragPosition;
                float d = length(toLight);
                vec3 l = toLight / max(d, 1e-4);
                float fall = clamp(1.0 - d * localShape[i].w, 0.0, 1.0);
                fall *= fall;
                if (localShape[i].y > -1.5)
                {
                    fall *= smoothstep(localShape[i].y, localShape[i].z, dot(-l, localDirection[i]));
                }
                light += localColor[i] * max(dot(n, l), 0.0) * fall * (i == 0 && shadowOn > 1.5 ? keyLit : 1.0);
            }
        #endif
            color = base.rgb * light + spec;
        #endif
            color += base.rgb * emission;
        #ifdef SHIMMER
            {
                // A rift's edge: bright bands running along the strip, flickering; form 2 also fades
                // out across the strip (u from the frame inward) for a halo.
                float along = fragTexCoord.y * 7.0 + fragTexCoord.x * 3.0;
                float bands = 0.5 + 0.5 * sin(along * 6.2832 - shimmer.y * 2.6) * sin(along * 2.3 + shimmer.y * 1.7);
                float flicker = 0.85 + 0.15 * sin(shimmer.y * 11.0 + along * 5.0);
                color *= (0.7 + 0.9 * bands) * flicker;
                if (shimmer.x > 1.5) base.a *= pow(1.0 - fragTexCoord.x, 2.0) * (0.45 + 0.55 * bands);
            }
        #endif
        #ifdef RIM
            vec3 v = normalize(viewPosition - fragPosition);
            float rim = pow(1.0 - max(dot(n, v), 0.0), rimPower);
            color += rimColor.rgb * rim * rimColor.a;
        #endif
        #ifdef LIT
            color = toneMap(color);
        #endif
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>A plain one-light shader, the yardstick of the bench replay.</summary>
    public const string SimpleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matNormal;
        #endif
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
        #ifdef INSTANCED
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string SimpleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            float d = max(dot(normalize(fragNormal), normalize(vec3(0.3, 1.0, 0.5))), 0.0);
            finalColor = vec4(base.rgb * (0.3 + 0.7 * d), base.a);
        }
        """;
}
