using System.Numerics;
namespace Liftyard.Desktop.Rendering;

/// <summary>The GLSL programs of the window: lit surfaces, shadow depth and the sky.</summary>
/// <summary>What one lit program draws: shadow taps per side (0 = no sun shadow), lamps, fog, a main texture,
/// emission (0 none, 1 a colour, 2 a colour times a map), a gloss highlight, and a per-copy tint with alpha cut-out.</summary>
internal readonly record struct LitFeatures(int ShadowTaps, int Points, bool Fog, bool Textured, int Emission, bool Gloss, bool Tint)
{
    /// <summary>A small whole number, different for every combination (the program cache's key).</summary>
    public int Key => ShadowTaps | Points << 2 | (Fog ? 1 : 0) << 6 | (Textured ? 1 : 0) << 7 | Emission << 8 | (Gloss ? 1 : 0) << 10 | (Tint ? 1 : 0) << 11;
}

internal static class Shaders
{
    public const int MaxPointLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragLight;
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragLight = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex stage for many copies of one mesh: each copy brings its own model matrix. The inputs
    /// sit at fixed slots shared with the shadow pass, which draws the same copies through the same vertex layout.</summary>
    public const string LitVertexInstanced = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragLight;
        void main() {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            // normals take the inverse transpose; its cofactor form needs no matrix inverse
            vec3 c0 = instanceTransform[0].xyz, c1 = instanceTransform[1].xyz, c2 = instanceTransform[2].xyz;
            fragNormal = normalize(mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1)) * vertexNormal);
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragLight = lightVP * wp;
            gl_Position = mvp * wp;
        }
        """;

    public const string DepthVertexInstanced = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>The lit fragment stage, specialised by the defines <see cref="LitFragmentFor"/> puts in front: the
    /// software rasteriser runs every line of a shader for every pixel whatever a uniform says, so what a camera or a
    /// material does not use (shadow taps, lamps, fog, texture, emission, gloss) is left out of its program.</summary>
    const string LitFragmentBody = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragLight;
        #if TINT
        in vec3 fragTint;
        uniform float alphaCutoff;
        #endif
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2DShadow texture2;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform float gloss;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform int receiveShadows;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float shadowBias;
        uniform float shadowDistance;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointInvRange[8];
        uniform vec4 pointSpot[8];
        uniform vec3 fogParams;
        uniform vec3 fogColor;

        float sunShadow(vec3 n, vec3 l, float dist) {
        #if SHADOW_TAPS == 0
            return 1.0;
        #else
            if (receiveShadows == 0) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowBias * (1.0 + 2.0 * (1.0 - max(dot(n, l), 0.0)));
            // the depth texture compares in hardware and filters the four results bilinearly, so one tap is a
            // smooth 2x2 test; a soft edge is a square of such taps a texel apart (a box under the tent of each)
            float ref = p.z - bias;
        #if SHADOW_TAPS == 1
            float lit = texture(texture2, vec3(p.xy, ref));
        #else
            float lit = 0.0;
            const float o = 0.5 * float(SHADOW_TAPS - 1);
            for (int x = 0; x < SHADOW_TAPS; x++)
                for (int y = 0; y < SHADOW_TAPS; y++)
                    lit += texture(texture2, vec3(p.xy + (vec2(x, y) - o) * shadowTexel, ref));
            lit /= float(SHADOW_TAPS * SHADOW_TAPS);
        #endif
            float fade = smoothstep(shadowDistance * 0.8, shadowDistance, dist);
            return mix(1.0, mix(1.0, lit, shadowStrength), 1.0 - fade);
        #endif
        }

        void main() {
        #if TEXTURED
            vec4 base = texture(texture0, fragUV) * colDiffuse;
        #else
            vec4 base = colDiffuse;
        #endif
        #if TINT
            base.rgb *= fragTint;
            if (alphaCutoff > 0.0 && base.a < alphaCutoff) discard;
        #endif
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            float sh = ndl > 0.0 ? sunShadow(n, l, dist) : 1.0;
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 col = base.rgb * (ambient * hemi + sunColor * ndl * sh);
        #if GLOSS
            vec3 h = normalize(l + normalize(toEye));
            float shine = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, gloss)) * gloss * 0.5;
            col += sunColor * shine * sh * step(0.0, ndl);
        #endif
            for (int i = 0; i < POINTS; i++) {
                vec3 d = pointPos[i] - fragPos;
                float inv = inversesqrt(max(dot(d, d), 1e-8));
                vec3 dir = d * inv;
                float att = clamp(1.0 - dot(d, dir) * pointInvRange[i], 0.0, 1.0);
                att *= att;
                // spot lights: xyz = the way it shines, w = cosine of half the cone; a lamp lighting all round has
                // w = -2, a cone whose soft edge lies beyond every direction, so the factor is 1 without a branch
                att *= smoothstep(pointSpot[i].w, mix(pointSpot[i].w, 1.0, 0.2), dot(-dir, pointSpot[i].xyz));
                col += base.rgb * pointColor[i] * max(dot(n, dir), 0.0) * att;
            }
        #if EMISSION == 1
            col += emission.rgb;
        #elif EMISSION == 2
            col += emission.rgb * texture(texture1, fragUV).rgb;
        #endif
        #if FOG
            float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            col = mix(col, fogColor, f);
        #endif
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>The lit fragment stage with just the features of one camera and material compiled in.</summary>
    public static string LitFragmentFor(LitFeatures f) =>
        $"#version 330\n#define SHADOW_TAPS {f.ShadowTaps}\n#define POINTS {f.Points}\n#define FOG {(f.Fog ? 1 : 0)}\n#define TEXTURED {(f.Textured ? 1 : 0)}\n"
        + $"#define EMISSION {f.Emission}\n#define GLOSS {(f.Gloss ? 1 : 0)}\n#define TINT {(f.Tint ? 1 : 0)}\n" + LitFragmentBody;

    /// <summary>Every feature on: the program the window checks the driver with at start.</summary>
    public static readonly LitFeatures AllFeatures = new(3, MaxPointLights, true, true, 2, true, false);

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The sky's colours depend on the height of the view ray alone, so they are worked out at the vertices of a dome
    // whose rings sit where the colour changes fastest (and at the kinks of the fog band); each pixel adds only the
    // sun, from its exact ray and powers made by squaring.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 fogParams;
        uniform vec3 fogColor;
        out vec3 ray;
        out vec4 skyColor;
        void main() {
            vec3 dir = vertexPosition;
            vec3 col = dir.y >= 0.0 ? mix(skyHorizon, skyTop, pow(dir.y, 0.6)) : mix(skyHorizon, skyGround, pow(-dir.y, 0.4));
            // the haze over the horizon covers the sun as much as the sky: rgb is the hazed sky, a what is left of the sun
            float haze = fogParams.z > 0.5 ? 0.5 * (1.0 - clamp(abs(dir.y) * 4.0, 0.0, 1.0)) : 0.0;
            skyColor = vec4(mix(col, fogColor, haze), 1.0 - haze);
            ray = dir;
            // a direction, not a point: the camera's position drops out and the dome sits at the far plane
            vec4 p = mvp * vec4(dir, 0.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 ray;
        in vec4 skyColor;
        out vec4 finalColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        void main() {
            float s = max(dot(normalize(ray), -sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16, s64 = s32 * s32;
            float s128 = s64 * s64, s256 = s128 * s128, s512 = s256 * s256;
            // the disc (s^900) and the glow around it (s^12)
            float sun = s512 * s256 * s128 * s4 * 2.0 + s8 * s4 * 0.15;
            finalColor = vec4(skyColor.rgb + sunColor * sun * skyColor.a, 1.0);
        }
        """;
}
