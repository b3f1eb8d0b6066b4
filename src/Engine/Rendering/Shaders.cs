/*
 * Supplies the GLSL text for four vertex and fragment pairs: lit, unlit, sky and depth. Within a
 * pair, each input of the fragment stage has to match an output of the vertex stage in name and
 * type, or the program won't link. The lit and depth pairs take their model matrix per instance
 * from attributes, while the unlit and sky pairs take theirs as uniforms, one transform per draw.
 * LitFragmentFor makes the two-cascade variant by text replacement, so it depends on the exact
 * version line in LitFragment.
 */
namespace Pucker.Engine.Rendering;

/// <summary>GLSL sources (GL 3.3 core). Front faces wind clockwise on screen, so GL calls them back faces.</summary>
internal static class Shaders
{
    // Per-instance data from location 6 on (see InstanceBatch): the model matrix, the normal matrix's columns with the
    // shadow-receiving flag in the first one's w, the colour, and emission with smoothness in w.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 6) in mat4 instanceModel;
        layout(location = 10) in vec4 instanceNormal0;
        layout(location = 11) in vec4 instanceNormal1;
        layout(location = 12) in vec4 instanceNormal2;
        layout(location = 13) in vec4 instanceColor;
        layout(location = 14) in vec4 instanceSurface;
        uniform mat4 viewProj;
        uniform mat4 lightVP0;
        uniform mat4 lightVP1;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragShadowPos0;
        out vec4 fragShadowPos1;
        flat out vec4 fragTint;
        flat out vec4 fragSurface;
        flat out float fragReceive;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(instanceNormal0.xyz, instanceNormal1.xyz, instanceNormal2.xyz) * vertexNormal);
            fragShadowPos0 = lightVP0 * world;
            fragShadowPos1 = lightVP1 * world;
            fragTint = instanceColor;
            fragSurface = instanceSurface;
            fragReceive = instanceNormal0.w;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// The second shadow map is read only if TWO_CASCADES is defined and the cascades uniform
    /// exceeds 1. sampleMap averages nine depth comparisons, so three blocked taps give 6/9, about
    /// 0.67; positions outside the map count as lit. The bias grows from one to four times
    /// shadowBias as the surface turns edge-on to the light, where depth changes fastest across a
    /// texel. Wrapped diffuse is 0.2 at ndl 0 and reaches 0 at -0.25, and step removes the shadowed
    /// share of light below -0.05. In the shoulder, a channel of 1.0 becomes 0.8 + 0.2 * (1 - 1/e),
    /// about 0.93. Fog comes last, so it also covers emission.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragShadowPos0;
        in vec4 fragShadowPos1;
        flat in vec4 fragTint;
        flat in vec4 fragSurface;
        flat in float fragReceive;
        uniform sampler2D texture0;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform sampler2D shadowMap0;
        uniform sampler2D shadowMap1;
        uniform int cascades;
        uniform float cascadeSplit;
        uniform vec3 viewDir;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float shadowBias;
        uniform int shadowOn;
        out vec4 finalColor;

        float sampleMap(sampler2D map, vec4 pos, float bias)
        {
            vec3 p = pos.xyz / pos.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            float sum = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(map, p.xy + vec2(x, y) * shadowTexel).r;
                    sum += (p.z - bias > d) ? 0.0 : 1.0;
                }
            return sum / 9.0;
        }

        float lit(vec3 n, vec3 l)
        {
            if (shadowOn == 0 || fragReceive < 0.5) return 1.0;
            float bias = shadowBias * (1.0 + 3.0 * (1.0 - clamp(dot(n, l), 0.0, 1.0)));
            float depth = dot(fragPosition - viewPos, viewDir);
            #ifdef TWO_CASCADES
            if (cascades > 1 && depth > cascadeSplit) return sampleMap(shadowMap1, fragShadowPos1, bias);
            #endif
            return sampleMap(shadowMap0, fragShadowPos0, bias);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragTint * fragColor;
            float smoothness = fragSurface.w;
            vec3 emission = fragSurface.rgb;
            vec3 n = normalize(fragNormal);
            // Our front faces are GL back faces; a double-sided surface seen from behind flips its normal.
            if (gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            float ndl = dot(n, l);
            float wrap = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
            float s = mix(1.0, lit(n, l) * step(0.0, ndl + 0.05), shadowStrength);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, smoothness)) * smoothness * 0.6;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 color = base.rgb * (ambient + lightColor * wrap * s) + lightColor * specular * s + rim * ambientSky + emission;
            // A soft shoulder keeps bright surfaces from clipping to white.
            vec3 over = max(color - 0.8, 0.0);
            color = min(color, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            float dist = length(viewPos - fragPosition);
            float f = clamp(exp(-pow(fogDensity * dist, 2.0)), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, color, f), base.a);
        }
        """;

    /// <summary>
    /// The lit fragment shader for one shadow cascade or two. Software GL runs both sides of a branch, so one map
    /// costs half the shadow lookups only in a shader that has no second.
    /// </summary>
    public static string LitFragmentFor(int cascades) =>
        cascades > 1 ? LitFragment.Replace("#version 330", "#version 330\n#define TWO_CASCADES", StringComparison.Ordinal) : LitFragment;

    /// <summary>
    /// The clip position comes from mvp, but fog needs a world-space distance, so matModel is
    /// passed as well. Both must contain the same model transform, or the fog would be worked out
    /// for a place other than where the vertex is drawn.
    /// </summary>
    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Texture coordinates from 0 to 1 become p from -1 to 1, so both shapes are centred on the
    /// quad and need it to span the full range. Shape 1 sets alpha by distance from the centre, and
    /// shape 2 by the sign of a heart curve, negative inside: the centre gives about -0.88, the
    /// corner (1, 1) about 19.7. Other values leave alpha alone. Nearly transparent pixels are
    /// discarded so that they write neither colour nor depth. Fog changes only the colour and uses
    /// the same formula as LitFragment, so equal uniforms fade both kinds of surface alike.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int shape;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = fragTexCoord * 2.0 - 1.0;
            if (shape == 1)
            {
                float r = length(p);
                c.a *= smoothstep(1.0, 0.55, r);
            }
            else if (shape == 2)
            {
                vec2 q = p * 1.3 + vec2(0.0, 0.2);
                float k = q.x * q.x + q.y * q.y - 1.0;
                float f = k * k * k - q.x * q.x * q.y * q.y * q.y;
                c.a *= smoothstep(0.03, -0.03, f);
            }
            if (c.a <= 0.003) discard;
            float dist = length(viewPos - fragPosition);
            float f = clamp(exp(-pow(fogDensity * dist, 2.0)), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, c.rgb, f), c.a);
        }
        """;

    /// <summary>
    /// The untransformed vertex position serves as the view direction, so the mesh has to surround
    /// its own origin. Moving it through mvp doesn't shift the gradient. The direction is
    /// normalized per fragment, since interpolation changes its length.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The gradient depends only on height: y is 1 straight up, 0 at the horizon and -1 straight
    /// down. The two halves are split so that pow never gets a negative base, and they meet without
    /// a seam at skyHorizon. skyExponent must be above 0; larger values narrow the horizon band.
    /// With 2, a y of 0.25 is already halfway to skyTop, since pow(0.25, 0.5) is 0.5.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform float skyExponent;
        out vec4 finalColor;
        void main()
        {
            float y = normalize(dir).y;
            vec3 c = y >= 0.0 ? mix(skyHorizon, skyTop, pow(y, 1.0 / skyExponent)) : mix(skyHorizon, skyBottom, pow(-y, 1.0 / skyExponent));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Reads the instance matrix from the same location as LitVertex, where a mat4 fills 6 to 9, so
    /// the same instance layout serves both. For LitFragment to find shadows in the right place,
    /// viewProj here must equal the lightVP0 or lightVP1 used to look up that map.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 6) in mat4 instanceModel;
        uniform mat4 viewProj;
        void main()
        {
            gl_Position = viewProj * (instanceModel * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The colour is a constant, and depth comes from the rasterizer because gl_FragDepth isn't
    /// written. With no texture lookup or discard, transparent parts of a texture still fill in
    /// depth as solid geometry.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
