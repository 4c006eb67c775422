namespace Tavrin.Platform;

/// <summary>
/// The GLSL 330 programs. Every mesh is drawn instanced: the instance matrix carries the object's tint in its bottom
/// row (which an affine transform leaves at 0, 0, 0, 1), and the shader puts the row back before using it
/// (see <see cref="DrawList.Pack"/>).
/// </summary>
internal static class Shaders
{
    /// <summary>Takes the tint out of the instance matrix and computes size-true texture coordinates.</summary>
    const string InstanceCommon = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        // Texture repeats per metre; 0 lays the texture once over each face.
        uniform float tiling;

        vec4 tint;
        vec3 scale;

        mat4 UnpackInstance() {
            mat4 m = instanceTransform;
            tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            scale = vec3(length(m[0].xyz), length(m[1].xyz), length(m[2].xyz));
            return m;
        }

        // Metres along the surface, so a texture keeps its size however large the object is.
        vec2 SurfaceCoordinates() {
            if (tiling <= 0.0) return vertexTexCoord;
            vec3 p = (vertexPosition + 0.5) * scale;
            vec3 a = abs(vertexNormal);
            vec2 projected = a.x > 0.5 ? vec2(p.z, p.y) : (a.y > 0.5 ? vec2(p.x, p.z) : vec2(p.x, p.y));
            vec2 wrapped = vec2(vertexTexCoord.x * 3.14159265 * scale.x, vertexTexCoord.y * scale.y);
            return mix(wrapped, projected, vertexColor.r) * tiling;
        }
        """;

    public const string LitVertex = "#version 330\n" + InstanceCommon + """

        uniform mat4 lightVP;
        // Metres along the normal the shadow lookup moves out, against self-shadowing speckle.
        uniform float shadowOffset;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragShadow;

        void main() {
            mat4 m = UnpackInstance();
            vec4 world = m * vec4(vertexPosition, 1.0);
            // The inverse transpose of rotation × scale is rotation × inverse scale.
            vec3 n = normalize(mat3(m) * (vertexNormal / (scale * scale)));
            fragPosition = world.xyz;
            fragNormal = n;
            fragTexCoord = SurfaceCoordinates();
            fragColor = tint;
            fragShadow = lightVP * vec4(world.xyz + n * shadowOffset, 1.0);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit fragment program; <paramref name="shadowFilter"/> 0 has no shadows, 1 a 3×3 filter, 2 a smooth 4×4 one.
    /// Only the <paramref name="cutout"/> variant can drop texels: a program that may discard loses the early depth
    /// test, and every hidden pixel behind it would be shaded too.
    /// </summary>
    public static string LitFragment(int shadowFilter, bool cutout) =>
        "#version 330\n#define SHADOW_FILTER " + shadowFilter + "\n#define CUTOUT " + (cutout ? 1 : 0) + "\n" + """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform sampler2D macroMap;
        uniform float macro;
        uniform vec4 colDiffuse;
        uniform float cutoff;
        uniform float glossiness;
        uniform float emission;
        uniform float blended;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyLight;
        uniform vec3 groundLight;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform float shadowDistance;
        out vec4 finalColor;

        // The share of sunlight that reaches this point; ndl is the cosine between normal and light.
        float Lit(float ndl) {
        #if SHADOW_FILTER == 0
            return 1.0;
        #else
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.001 || p.x >= 0.999 || p.y <= 0.001 || p.y >= 0.999 || p.z >= 1.0) return 1.0;
            // Surfaces at a slant to the light change depth across the filter's texels: allow for it.
            float slope = clamp(sqrt(1.0 - ndl * ndl) / max(ndl, 0.05), 0.0, 4.0);
            float z = p.z - shadowBias * (0.6 + 1.3 * slope);
        #if SHADOW_FILTER == 1
            float sum = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    sum += step(z, texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r);
            return sum / 9.0;
        #else
            // A 3×3 box of bilinear lookups from 4×4 texels: soft edges without stair steps. Four corner taps first:
            // where they agree the point is well inside light or shadow, and the other twelve are skipped.
            vec2 uv = p.xy / shadowTexel - 0.5;
            vec2 base = floor(uv);
            vec2 f = uv - base;
            float corners = step(z, texture(shadowMap, (base + vec2(-0.5, -0.5)) * shadowTexel).r)
                          + step(z, texture(shadowMap, (base + vec2(2.5, -0.5)) * shadowTexel).r)
                          + step(z, texture(shadowMap, (base + vec2(-0.5, 2.5)) * shadowTexel).r)
                          + step(z, texture(shadowMap, (base + vec2(2.5, 2.5)) * shadowTexel).r);
            if (corners == 0.0 || corners == 4.0) return corners * 0.25;
            float sum = 0.0;
            for (int y = -1; y <= 2; y++) {
                float wy = y == -1 ? 1.0 - f.y : (y == 2 ? f.y : 1.0);
                for (int x = -1; x <= 2; x++) {
                    float wx = x == -1 ? 1.0 - f.x : (x == 2 ? f.x : 1.0);
                    sum += wx * wy * step(z, texture(shadowMap, (base + vec2(x, y) + 0.5) * shadowTexel).r);
                }
            }
            return sum / 9.0;
        #endif
        #endif
        }

        void main() {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 albedo = texel * colDiffuse * fragColor;
        #if CUTOUT
            if (texel.a <= 0.004 || albedo.a < cutoff) discard;
        #endif
            if (macro > 0.0) {
                // Broad patches over large surfaces, so a meadow does not repeat its tile.
                float k = (texture(macroMap, fragPosition.xz * 0.013).r - 0.5) * 1.1;
                albedo.rgb *= 1.0 + macro * k * vec3(0.42, 0.3, 0.08);
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            float d = length(viewPos - fragPosition);
            float shade = 1.0;
        #if SHADOW_FILTER > 0
            if (ndl > 0.0 && d < shadowDistance) shade = mix(Lit(ndl), 1.0, smoothstep(shadowDistance * 0.8, shadowDistance, d));
        #endif
            float sun = ndl * mix(1.0, shade, shadowStrength);
            vec3 hemisphere = mix(groundLight, skyLight, n.y * 0.5 + 0.5);
            vec3 colour = albedo.rgb * (ambient + hemisphere + sunColor * sun);
            if (glossiness > 0.0) {
                vec3 h = normalize(l + normalize(viewPos - fragPosition));
                colour += sunColor * (pow(max(dot(n, h), 0.0), mix(8.0, 90.0, glossiness)) * glossiness * 0.6 * sun);
            }
            colour = mix(colour, albedo.rgb, emission);
            // A soft shoulder instead of a hard clip where sunlit bright surfaces pass 1.
            colour = mix(colour, 0.8 + 0.2 * (1.0 - exp(-(colour - 0.8) * 5.0)), step(0.8, colour));
            float fd = fogDensity * d;
            colour = mix(colour, fogColor, 1.0 - exp(-fd * fd));
            finalColor = vec4(colour, mix(1.0, albedo.a, blended));
        }
        """;

    public const string DepthVertex = "#version 330\n" + InstanceCommon + """

        out vec2 fragTexCoord;
        void main() {
            mat4 m = UnpackInstance();
            fragTexCoord = SurfaceCoordinates();
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float cutoff;
        out vec4 finalColor;
        void main() {
            if (cutoff > 0.0 && texture(texture0, fragTexCoord).a < cutoff) discard;
            finalColor = vec4(1.0);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>The sky: a gradient from the horizon up, the sun's glow, and clouds on a plane high above.</summary>
    public const string SkyFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 screenSize;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float cloudCover;
        uniform float time;
        out vec4 finalColor;
        void main() {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float h = dir.y;
            vec3 colour = mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55));
            colour = mix(colour, fogColor, clamp(-h * 6.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDir), 0.0);
            colour += sunColor * (pow(s, 900.0) * 1.2 + pow(s, 24.0) * 0.22 + pow(s, 4.0) * 0.06);
            if (cloudCover > 0.0 && h > 0.0) {
                vec2 uv = dir.xz / (h + 0.12) * 0.09 + vec2(time * 0.0015, time * 0.0006);
                float density = texture(texture0, uv).r;
                float c = smoothstep(1.0 - cloudCover - 0.12, 1.0 - cloudCover + 0.18, density);
                c *= smoothstep(0.02, 0.3, h);
                float lit = 0.85 + 0.15 * texture(texture0, uv + sunDir.xz * 0.02).r;
                vec3 cloud = mix(vec3(0.82, 0.86, 0.93), vec3(1.0, 0.98, 0.95), lit) + sunColor * pow(s, 6.0) * 0.15;
                colour = mix(colour, cloud, c * 0.9);
            }
            finalColor = vec4(colour, 1.0);
        }
        """;

    /// <summary>Stretches the sky picture over the screen at the far plane: only pixels nothing was drawn on take it.</summary>
    public const string FarBlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        void main() {
            fragTexCoord = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy * 2.0, 1.0, 1.0);
        }
        """;

    public const string FarBlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float cells;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main() {
            mat4 m = instanceTransform;
            // The last corner holds the sprite cell and the alpha: cell * 2 + alpha.
            float cellAlpha = m[3][3];
            float cell = floor(cellAlpha * 0.5);
            fragColor = vec4(m[0][3], m[1][3], m[2][3], clamp(cellAlpha - cell * 2.0, 0.0, 1.0));
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec2 c = vec2(mod(cell, cells), floor(cell / cells));
            fragTexCoord = (c + vertexTexCoord) / cells;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec3 lightTint;
        uniform float additive;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < 0.01) discard;
            float fd = fogDensity * length(viewPos - fragPosition);
            float fog = 1.0 - exp(-fd * fd);
            if (additive > 0.5) {
                finalColor = vec4(c.rgb * (1.0 - fog), c.a);
            } else {
                finalColor = vec4(mix(c.rgb * lightTint, fogColor, fog), c.a);
            }
        }
        """;
}
