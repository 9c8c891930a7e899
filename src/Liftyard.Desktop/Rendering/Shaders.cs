using System.Numerics;
namespace Liftyard.Desktop.Rendering;

/// <summary>The GLSL programs of the window: lit surfaces, shadow depth and the sky.</summary>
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

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragLight;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2DShadow texture2;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform int emissionMapOn;
        uniform float gloss;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform int shadowMode;
        uniform int receiveShadows;
        uniform int pcfTaps;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float shadowBias;
        uniform float shadowDistance;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec4 pointSpot[8];
        uniform vec3 fogParams;
        uniform vec3 fogColor;

        float sunShadow(vec3 n, vec3 l) {
            if (shadowMode == 0 || receiveShadows == 0) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowBias * (1.0 + 2.0 * (1.0 - max(dot(n, l), 0.0)));
            // the depth texture compares in hardware and filters the four results bilinearly, so one tap is a
            // smooth 2x2 test; a soft edge is a square of such taps a texel apart (a box under the tent of each)
            float ref = p.z - bias;
            float lit;
            if (pcfTaps <= 1) lit = texture(texture2, vec3(p.xy, ref));
            else {
                lit = 0.0;
                float o = 0.5 * float(pcfTaps - 1);
                for (int x = 0; x < pcfTaps; x++)
                    for (int y = 0; y < pcfTaps; y++)
                        lit += texture(texture2, vec3(p.xy + (vec2(x, y) - o) * shadowTexel, ref));
                lit /= float(pcfTaps * pcfTaps);
            }
            float dist = length(viewPos - fragPos);
            float fade = smoothstep(shadowDistance * 0.8, shadowDistance, dist);
            return mix(1.0, mix(1.0, lit, shadowStrength), 1.0 - fade);
        }

        void main() {
            vec4 base = texture(texture0, fragUV) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            float sh = ndl > 0.0 ? sunShadow(n, l) : 1.0;
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float shine = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, gloss)) * gloss * 0.5;
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 col = base.rgb * (ambient * hemi + sunColor * ndl * sh) + sunColor * shine * sh * step(0.0, ndl);
            for (int i = 0; i < pointCount; i++) {
                vec3 d = pointPos[i] - fragPos;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                att *= att;
                // spot lights: xyz = the way it shines, w = cosine of half the cone (-1 for a lamp lighting all round)
                if (pointSpot[i].w > -1.0) {
                    float c = dot(-d / max(dist, 0.0001), pointSpot[i].xyz);
                    att *= smoothstep(pointSpot[i].w, mix(pointSpot[i].w, 1.0, 0.2), c);
                }
                col += base.rgb * pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att;
            }
            if (emission.a > 0.5) {
                vec3 e = emission.rgb;
                if (emissionMapOn == 1) e *= texture(texture1, fragUV).rgb;
                col += e;
            }
            if (fogParams.z > 0.5) {
                float dist = length(viewPos - fragPos);
                float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;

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

    // the view ray is found per corner of the screen and interpolated: the far plane's points are linear across it
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        out vec3 ray;
        void main() {
            vec4 far = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            ray = far.xyz / far.w - viewPos;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 ray;
        out vec4 finalColor;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 fogParams;
        uniform vec3 fogColor;
        void main() {
            vec3 dir = normalize(ray);
            vec3 col = dir.y >= 0.0 ? mix(skyHorizon, skyTop, pow(dir.y, 0.6)) : mix(skyHorizon, skyGround, pow(-dir.y, 0.4));
            float s = max(dot(dir, -sunDir), 0.0);
            col += sunColor * (pow(s, 900.0) * 2.0 + pow(s, 12.0) * 0.15);
            if (fogParams.z > 0.5) col = mix(col, fogColor, 0.5 * (1.0 - clamp(abs(dir.y) * 4.0, 0.0, 1.0)));
            finalColor = vec4(col, 1.0);
        }
        """;
}
