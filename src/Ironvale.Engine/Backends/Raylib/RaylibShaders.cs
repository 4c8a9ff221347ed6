namespace Ironvale.Engine.Backends.Raylib;

/// <summary>GLSL 330 sources of the window renderer.</summary>
internal static class RaylibShaders
{
    public const int MaxPointLights = 8;

    // Both stages are compiled with SHADOW_TAPS, HW_PCF, POINT_LIGHTS, SPECULAR, VERTEX_FOG, VERTEX_LIGHT, FOG_MODE, INSTANCED and WORLD_SPACE defined
    // (see the backend's LitVariant): on software GL every pixel runs every instruction, so the cheaper
    // levels move the smooth terms (fog, and at the lowest level the lighting) to the vertices.
    // Fog by kind (fogParams.x: 0 none, 1 linear, 2 exponential, 3 exponential squared); per vertex or per pixel.
    // The kind is compiled in (FOG_MODE): software GL would work out every kind for every vertex otherwise.
    const string FogAmount = """
        float fogAmount(float d) {
        #if FOG_MODE == 0
            return 0.0;
        #elif FOG_MODE == 1
            return clamp((d - fogParams.z) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
        #elif FOG_MODE == 2
            return 1.0 - exp(-fogParams.y * d);
        #else
            float k = fogParams.y * d;
            return 1.0 - exp(-k * k);
        #endif
        }
        """;

    public const string LitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;             // view x projection when instanced or in world space
        #if INSTANCED
        // raylib points this attribute of the mesh's vertex array at the instance matrices and leaves it so: a place
        // of its own keeps it off the attributes every other draw of that mesh reads.
        layout(location = 10) in mat4 instanceTransform;
        #elif !WORLD_SPACE
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform vec4 texST;
        uniform mat4 lightVP;         // world to the shadow map's texture coordinates and depth (orthographic: w stays 1)
        uniform float shadowTexel;
        uniform vec3 viewPos;
        uniform vec4 fogParams;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        // Software GL sets up and stores every varying slot of every triangle, whatever its width: the outputs are
        // packed four floats a slot (position + fog, normal + u, shadow coordinates + v).
        out vec4 fragPosFog;
        out vec4 fragNormalU;
        out vec4 fragShadowV;
        out vec4 fragColor;
        #if VERTEX_LIGHT
        out vec3 fragAmbient;
        out vec4 fragSun;
        #endif

        {{FogAmount}}

        void main() {
        #if INSTANCED
            vec3 position = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            // The inverse transpose keeps normals square to surfaces under non-uniform scale; up to the determinant
            // (positive here: mirrored instances go to the batches) it is the cofactor matrix, three cross products
            // instead of an inverse for every vertex.
            mat3 m = mat3(instanceTransform);
            vec3 normal = normalize(mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal);
        #elif WORLD_SPACE
            // A batch: its vertices were placed in the world when it was built.
            vec3 position = vertexPosition;
            vec3 normal = normalize(vertexNormal);
        #else
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #endif
            vec2 uv = vertexTexCoord * texST.xy + texST.zw;
            fragColor = vertexColor;
            // The sun's projection is orthographic, so its coordinates interpolate exactly: no matrix per pixel.
            // The lookup is pushed along the normal: keeps lit slopes free of acne without floating shadows.
            vec3 ls = (lightVP * vec4(position + normal * shadowTexel * 1.5, 1.0)).xyz;
            fragShadowV = vec4(ls, uv.y);
            fragNormalU = vec4(normal, uv.x);
        #if VERTEX_FOG
            fragPosFog = vec4(position, fogAmount(length(viewPos - position)));
        #else
            fragPosFog = vec4(position, 0.0);
        #endif
        #if VERTEX_LIGHT
            vec3 l = -normalize(sunDir);
            float ndl = max(dot(normal, l), 0.0);
            fragAmbient = mix(ambientGround, ambientSky, normal.y * 0.5 + 0.5);
            fragSun = vec4(sunColor * ndl, ndl);
        #endif
        #if INSTANCED || WORLD_SPACE
            gl_Position = mvp * vec4(position, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string LitFragment = $$"""
        #version 330
        #define MAX_POINT_LIGHTS 8
        in vec4 fragPosFog;
        in vec4 fragNormalU;
        in vec4 fragShadowV;
        in vec4 fragColor;
        #if VERTEX_LIGHT
        in vec3 fragAmbient;
        in vec4 fragSun;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;          // direction the sunlight travels (unit length)
        uniform vec3 sunColor;        // colour x intensity, 0 when there is no sun
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 fogColor;
        uniform vec4 fogParams;       // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
        uniform vec3 emission;
        uniform float unlit;
        uniform float receiveShadows;
        uniform float shadowOn;
        uniform float shadowStrength;
        #if HW_PCF
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform int pointCount;
        uniform vec3 pointPos[MAX_POINT_LIGHTS];
        uniform vec3 pointColor[MAX_POINT_LIGHTS];
        uniform float pointRange[MAX_POINT_LIGHTS];
        out vec4 finalColor;

        {{FogAmount}}

        float sunShadow(float ndl) {
            // Faces turned from the sun get no sunlight to take away.
            if (shadowOn < 0.5 || receiveShadows < 0.5 || ndl <= 0.0) return 1.0;
            vec3 pc = fragShadowV.xyz;
            if (pc.x < 0.0 || pc.x > 1.0 || pc.y < 0.0 || pc.y > 1.0 || pc.z > 1.0) return 1.0;
            float bias = 0.0015 * (1.0 - ndl) + 0.0004;
        #if HW_PCF
            // The sampler compares and filters: one lookup weighs the 2 x 2 texels around the sample (nearest
            // filtering at the hard-edged level); the widest filter takes four lookups half a texel out.
            float ref = pc.z - bias;
        #if SHADOW_TAPS >= 3
            float texel = 1.0 / textureSize(shadowMap, 0).x;
            float lit = 0.25 * (texture(shadowMap, vec3(pc.xy + vec2(-0.5, -0.5) * texel, ref))
                              + texture(shadowMap, vec3(pc.xy + vec2(0.5, -0.5) * texel, ref))
                              + texture(shadowMap, vec3(pc.xy + vec2(-0.5, 0.5) * texel, ref))
                              + texture(shadowMap, vec3(pc.xy + vec2(0.5, 0.5) * texel, ref)));
        #else
            float lit = texture(shadowMap, vec3(pc.xy, ref));
        #endif
        #elif SHADOW_TAPS == 1
            float lit = (pc.z - bias > texture(shadowMap, pc.xy).r) ? 0.0 : 1.0;
        #else
            // An n x n grid of taps one texel apart, centred on the sample.
            float texel = 1.0 / textureSize(shadowMap, 0).x;
            float lit = 0.0;
            float h = float(SHADOW_TAPS - 1) * 0.5;
            for (int i = 0; i < SHADOW_TAPS; i++)
                for (int j = 0; j < SHADOW_TAPS; j++) {
                    float depth = texture(shadowMap, pc.xy + (vec2(i, j) - h) * texel).r;
                    lit += (pc.z - bias > depth) ? 0.0 : 1.0;
                }
            lit /= float(SHADOW_TAPS * SHADOW_TAPS);
        #endif
            // Fade the shadow out at the edge of the shadowed area instead of cutting it off.
            vec2 edge = min(pc.xy, 1.0 - pc.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, shadowStrength * fade);
        }

        void main() {
            vec3 fragPosition = fragPosFog.xyz;
            vec3 fragNormal = fragNormalU.xyz;
            vec4 tex = texture(texture0, vec2(fragNormalU.w, fragShadowV.w));
            vec4 base = tex * colDiffuse * fragColor;
            vec3 color;
            if (unlit > 0.5) {
                color = base.rgb + emission;
            } else {
        #if VERTEX_LIGHT
                float ndl = fragSun.w;
                float sh = sunShadow(ndl);
                vec3 light = fragAmbient + fragSun.rgb * sh;
        #else
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float sh = sunShadow(ndl);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 light = ambient + sunColor * ndl * sh;
        #endif
        #if POINT_LIGHTS
        #if VERTEX_LIGHT
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
        #endif
                for (int i = 0; i < MAX_POINT_LIGHTS; i++) {
                    if (i >= pointCount) break;
                    vec3 d = pointPos[i] - fragPosition;
                    float len = length(d);
                    float att = clamp(1.0 - len / pointRange[i], 0.0, 1.0);
                    light += pointColor[i] * att * att * max(dot(n, d / max(len, 0.001)), 0.0);
                }
        #endif
                color = base.rgb * light + emission;
        #if SPECULAR && !VERTEX_LIGHT
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                // The 32nd power by squaring: pow() is a logarithm and an exponential for every pixel.
                float spec = max(dot(n, h), 0.0);
                spec *= spec; spec *= spec; spec *= spec; spec *= spec; spec *= spec;
                color += sunColor * spec * 0.18 * sh;
        #endif
            }
        #if VERTEX_FOG
            color = mix(color, fogColor.rgb, fragPosFog.w);
        #else
            color = mix(color, fogColor.rgb, fogAmount(length(viewPos - fragPosition)));
        #endif
            finalColor = vec4(color, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;   // see the lit shader
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;       // a triangle over the view in clip space
        uniform mat4 clipToRay;       // clip space to world directions (the inverse of the view at the origin and the projection)
        out vec3 dir;
        void main() {
            // The far plane's points seen from the origin: a perspective projection makes them affine in x and y, so
            // the direction interpolates exactly across the screen.
            vec4 p = clipToRay * vec4(vertexPosition.xy, 1.0, 1.0);
            dir = p.xyz / p.w;
            // On the far plane: the sky is drawn last and fills only what nothing else covered.
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 sunTo;
        uniform vec3 sunColor;
        uniform float sunCos;
        uniform vec4 fogColor;
        uniform float fogHorizon;
        out vec4 finalColor;
        void main() {
            vec3 d = normalize(dir);
            vec3 c;
            if (d.y >= 0.0) c = mix(horizon, zenith, pow(d.y, 0.55));
            else c = mix(horizon, ground, pow(min(-d.y * 3.0, 1.0), 0.6));
            float s = dot(d, normalize(sunTo));
            if (sunCos < 1.0) {
                float disc = smoothstep(sunCos - 0.0004, sunCos + 0.0004, s);
                // Whole powers by multiplying: s^12, and s^180 as (s^12)^15.
                float s1 = max(s, 0.0), s2 = s1 * s1, s4 = s2 * s2, s12 = s4 * s4 * s4;
                float a2 = s12 * s12, a4 = a2 * a2;
                float glow = s12 * a2 * a4 * (a4 * a4) * 0.45 + s12 * 0.12;
                c = mix(c, sunColor * 1.3, disc) + sunColor * glow;
            }
            // Haze near the horizon in the fog colour, so distant terrain meets the sky.
            float haze = fogHorizon * (1.0 - smoothstep(0.0, 0.25, abs(d.y)));
            c = mix(c, fogColor.rgb, haze);
            finalColor = vec4(c, 1.0);
        }
        """;
}
