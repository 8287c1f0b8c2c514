namespace EntryTeam.Engine.Raylib;

// GLSL 330 sources. Lighting runs in the engine's world space (distances and dot products do not care about
// handedness); only the view matrix carries the mirror into OpenGL's right-handed eye space.
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string LitVertex = """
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
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightDirCos[8];
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 c;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            if (unlit == 1) {
                c = base.rgb + emission;
            } else {
                vec3 n = normalize(fragNormal);
                // Seen from behind (double-sided panels): light the side facing the eye.
                if (dot(n, toEye) < 0.0) n = -n;
                vec3 v = toEye / max(dist, 1e-4);
                vec3 light = ambient;
                vec3 spec = vec3(0.0);
                float sd = max(dot(n, -sunDir), 0.0);
                light += sunColor * sd;
                for (int i = 0; i < lightCount; i++) {
                    vec3 L = lightPosRange[i].xyz - fragPosition;
                    float d2 = dot(L, L);
                    float range = lightPosRange[i].w;
                    // Out of reach: most lights for most pixels, so skip the rest of the work.
                    if (d2 >= range * range) continue;
                    float d = sqrt(d2);
                    L /= max(d, 1e-4);
                    float att = 1.0 - d / range;
                    att *= att;
                    float cosOuter = lightDirCos[i].w;
                    if (cosOuter > -1.5) {
                        float cd = dot(-L, lightDirCos[i].xyz);
                        att *= smoothstep(cosOuter, mix(cosOuter, 1.0, 0.25), cd);
                    }
                    float nl = dot(n, L);
                    if (nl <= 0.0) continue;
                    light += lightColor[i].rgb * (nl * att);
                    float sh = max(dot(n, normalize(L + v)), 0.0);
                    sh *= sh; sh *= sh; sh *= sh; sh *= sh; sh *= sh;
                    spec += lightColor[i].rgb * (sh * att * 0.25);
                }
                c = base.rgb * light + spec + emission;
            }
            if (fogParams.x > 0.5 && unlit == 0) {
                float f;
                if (fogParams.x < 1.5) f = clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 1e-3), 0.0, 1.0);
                else if (fogParams.x < 2.5) f = exp(-fogParams.w * dist);
                else f = exp(-(fogParams.w * dist) * (fogParams.w * dist));
                c = mix(fogColor, c, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float saturation;
        uniform float contrast;
        uniform float exposure;
        uniform vec3 filterColor;
        uniform float grain;
        uniform float time;
        uniform float vignette;
        uniform float vignetteSmooth;
        uniform vec3 vignetteColor;
        uniform float bloom;
        uniform float bloomThreshold;
        uniform vec4 tint;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            if (bloom > 0.0) {
                vec3 b = vec3(0.0);
                // Eight taps on two rings; the bilinear filter of the source blurs each a little more.
                const vec2 taps[8] = vec2[8](vec2(4.0, 0.0), vec2(0.0, 4.0), vec2(-4.0, 0.0), vec2(0.0, -4.0),
                                             vec2(6.4, 6.4), vec2(-6.4, 6.4), vec2(-6.4, -6.4), vec2(6.4, -6.4));
                for (int i = 0; i < 8; i++) {
                    vec3 s = texture(texture0, fragTexCoord + taps[i] * texel).rgb;
                    b += max(s - vec3(bloomThreshold), vec3(0.0));
                }
                c += b * (bloom * 0.25);
            }
            c *= exp2(exposure) * filterColor;
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, 1.0 + saturation / 100.0);
            c = (c - 0.5) * (1.0 + contrast / 100.0) + 0.5;
            vec2 d = fragTexCoord - 0.5;
            float r = length(d) * 1.41421;
            float v = vignette * smoothstep(1.0 - max(vignetteSmooth, 0.01), 1.0 + max(vignetteSmooth, 0.01) * 0.25, r + vignette * 0.35);
            c = mix(c, vignetteColor, clamp(v, 0.0, 1.0));
            c += (hash(fragTexCoord * 917.0 + vec2(time * 13.7, time * 7.3)) - 0.5) * grain * 0.35;
            c = mix(c, tint.rgb, tint.a);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
