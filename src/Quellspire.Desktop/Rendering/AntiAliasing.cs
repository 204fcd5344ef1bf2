using System.Numerics;
using Raylib_cs;

namespace Quellspire.Desktop
{
    /// <summary>How the game frame's edges are smoothed (<c>--aa</c>).</summary>
    public enum AntiAliasing
    {
        /// <summary>The cheapest smoothing the driver offers: multisampling on a GPU, the post pass in software GL.</summary>
        Auto,
        Off,
        /// <summary>A 4× multisampled frame, resolved once drawn.</summary>
        Msaa,
        /// <summary>A post pass over the drawn frame that blends along the edges it finds (FXAA).</summary>
        Fxaa,
    }
}

namespace Quellspire.Desktop.Rendering
{
    /// <summary>What the driver offers, and the smoothing picked from it.</summary>
    internal static class AntiAliasChoice
    {
        public const int Samples = 4;

        /// <summary>
        /// The mode to try first. A software rasterizer shades every sample of a multisampled frame, so
        /// there the post pass is far cheaper than multisampling (measured with --bench); on a GPU
        /// multisampling is nearly free and sharper.
        /// </summary>
        public static AntiAliasing Preferred(AntiAliasing requested, bool softwareRenderer, bool multisampleCalls) => requested switch
        {
            AntiAliasing.Auto => multisampleCalls && !softwareRenderer ? AntiAliasing.Msaa : AntiAliasing.Fxaa,
            AntiAliasing.Msaa when !multisampleCalls => AntiAliasing.Fxaa,
            _ => requested,
        };

        /// <summary>The next mode to try when <paramref name="failed"/> could not be set up: multisampling → post pass → none.</summary>
        public static AntiAliasing Fallback(AntiAliasing failed) => failed == AntiAliasing.Msaa ? AntiAliasing.Fxaa : AntiAliasing.Off;

        public static bool IsSoftware(string renderer) =>
            renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The post pass: where the colours of a pixel's neighbourhood change sharply, it blends the pixel
    /// with samples taken along the edge's direction (a compact FXAA). Flat areas keep their pixel.
    /// It comes in two forms: one for a source of the frame's size, which reads it texel by texel at
    /// the pixel drawn, and one that filters a smaller source up.
    /// </summary>
    internal sealed class FxaaPass : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _texelLoc;
        private Vector2 _texel;
        public bool valid { get; }
        /// <summary>This form filters a smaller source up to the frame.</summary>
        public bool scaled { get; }

        public FxaaPass(bool scaled)
        {
            this.scaled = scaled;
            _shader = Raylib.LoadShaderFromMemory(Vertex, "#version 330\n" + (scaled ? "#define SCALED 1\n" : "") + Fragment);
            valid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
            _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
        }

        /// <summary>Draws <paramref name="source"/> through the pass over the framebuffer bound now (upright as drawn), scaled to it
        /// when the world was drawn smaller (the scaled form): the edges are found at the source's pixels, then filtered up.</summary>
        public void Draw(Texture2D source, int toWidth, int toHeight)
        {
            Rlgl.DrawRenderBatchActive();
            var texel = new Vector2(1f / source.Width, 1f / source.Height);
            if (texel != _texel) { _texel = texel; Raylib.SetShaderValue(_shader, _texelLoc, texel, ShaderUniformDataType.Vec2); }
            Rlgl.DisableColorBlend();
            Rlgl.DisableDepthTest();
            Raylib.BeginShaderMode(_shader);
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, toWidth, toHeight), Vector2.Zero, 0, Color.White);
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
        }

        public void Dispose() { if (valid) Raylib.UnloadShader(_shader); }

        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;

        // The neighbourhood is read texel by texel (no filtering); only an edge's blend reads between
        // texels. Luma alone misses an edge between colours of one brightness (brown on blue), so the
        // channels are weighed by how much each changes around the pixel.
        // A software rasterizer runs both sides of every branch for every pixel, so each read below is
        // paid everywhere: the full-size form has no filtered read for flat areas and no coordinate
        // division (the pixel drawn is the texel read, rows bottom up in both).
        private const string Fragment = """
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform vec2 texel;
            out vec4 finalColor;
            void main()
            {
                ivec2 last = textureSize(texture0, 0) - 1;
            #ifdef SCALED
                vec2 uv = fragTexCoord;
                ivec2 p = clamp(ivec2(uv / texel), ivec2(0), last);
            #else
                vec2 uv = gl_FragCoord.xy * texel;
                ivec2 p = ivec2(gl_FragCoord.xy);
            #endif
                vec3 m = texelFetch(texture0, p, 0).rgb;
                vec3 cnw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb;
                vec3 cne = texelFetch(texture0, clamp(p + ivec2( 1, -1), ivec2(0), last), 0).rgb;
                vec3 csw = texelFetch(texture0, clamp(p + ivec2(-1,  1), ivec2(0), last), 0).rgb;
                vec3 cse = texelFetch(texture0, clamp(p + ivec2( 1,  1), ivec2(0), last), 0).rgb;
                vec3 lo3 = min(m, min(min(cnw, cne), min(csw, cse)));
                vec3 hi3 = max(m, max(max(cnw, cne), max(csw, cse)));
                vec3 range3 = hi3 - lo3;
                float contrast = max(range3.r, max(range3.g, range3.b));
                // No edge worth smoothing: keep the pixel (grain and noise stay sharp).
            #ifdef SCALED
                vec3 keep = texture(texture0, uv).rgb;
            #else
                vec3 keep = m;
            #endif
                if (contrast < max(0.06, max(hi3.r, max(hi3.g, hi3.b)) * 0.15)) { finalColor = vec4(keep, 1.0); return; }
                vec3 weight = range3 / (range3.r + range3.g + range3.b);
                float nw = dot(cnw, weight), ne = dot(cne, weight), sw = dot(csw, weight), se = dot(cse, weight);
                // Along the edge: across the gradient.
                vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
                float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
                float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
                dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
                // Two filtered reads along the edge (a wider second pair would cost every pixel, edge or not).
                finalColor = vec4(0.5 * (texture(texture0, uv - dir * 0.4).rgb + texture(texture0, uv + dir * 0.4).rgb), 1.0);
            }
            """;
    }
}
