namespace EntryTeam.Engine.Raylib;

// GLSL 330 sources. Lighting runs in the engine's world space (distances and dot products do not care about
// handedness); only the view matrix carries the mirror into OpenGL's right-handed eye space.
internal static class Shaders
{
    public const int MaxLights = LightPicker.Max;

    public static string LitVertex => LitVertexFor(0, 0, false);

    /// <summary>
    /// The vertex shader of surfaces lit per pixel. With <paramref name="pointsPerVertex"/> it also adds up the
    /// diffuse light of the point lights (those after the <paramref name="spots"/> spots of
    /// <paramref name="lights"/>) at each vertex, for the pixel to take as it is: the lamps a moving thing passes
    /// change slowly across it, and software GL shades a vertex once where it shades a pixel for every pixel.
    /// </summary>
    public static string LitVertexFor(int lights, int spots, bool pointsPerVertex) => $$"""
        #version 330
        #define LIGHTS {{Math.Clamp(lights, 0, MaxLights)}}
        #define SPOTS {{Math.Clamp(spots, 0, Math.Clamp(lights, 0, MaxLights))}}
        #define POINTS_PER_VERTEX {{(pointsPerVertex && lights > spots ? 1 : 0)}}
        """ + "\n" + LitVertexBody;

    private const string LitVertexBody = """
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
        #if POINTS_PER_VERTEX
        uniform vec3 viewPos;
        uniform vec4 lightPosRange[LIGHTS];
        uniform vec4 lightColor[LIGHTS];
        out vec3 fragPointLight;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #if POINTS_PER_VERTEX
            // the side facing the eye, as the pixel does for double-sided panels
            vec3 n = dot(fragNormal, viewPos - fragPosition) < 0.0 ? -fragNormal : fragNormal;
            fragPointLight = vec3(0.0);
            for (int i = SPOTS; i < LIGHTS; i++) {
                vec3 L = lightPosRange[i].xyz - fragPosition;
                float d2 = max(dot(L, L), 1e-8);
                float inv = inversesqrt(d2);
                float att = max(1.0 - d2 * inv * lightPosRange[i].w, 0.0);
                fragPointLight += lightColor[i].rgb * (max(dot(n, L * inv), 0.0) * att * att);
            }
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The vertex shader of surfaces with a light map (its coordinates in the second uv). With no moving light and
    /// no sun to add (<paramref name="full"/> false) it leaves out the position and normal, and works the fog out
    /// per vertex, so the pixel is a colour times the light map (and a texture): about Raylib's own shader's cost.
    /// </summary>
    public static string BakedVertex(bool full, int fog) => $$"""
        #version 330
        #define FULL {{(full ? 1 : 0)}}
        #define FOG {{Math.Clamp(fog, 0, 3)}}
        """ + "\n" + FogFunction + BakedVertexBody;

    private const string BakedVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        #if FULL
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        #if FOG > 0
        out float fragFog;
        #endif
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragTexCoord2 = vertexTexCoord2;
            fragColor = vertexColor;
        #if FULL
            fragPosition = world;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #endif
        #if FOG > 0
            fragFog = fogFactor(length(viewPos - world));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // How much of a surface shows through the fog at a distance (FOG 1 linear, 2 exponential, 3 squared).
    private const string FogFunction = """
        #if FOG > 0
        uniform vec4 fogParams;
        float fogFactor(float dist)
        {
        #if FOG == 1
            return clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 1e-3), 0.0, 1.0);
        #elif FOG == 2
            return exp(-fogParams.w * dist);
        #else
            return exp(-(fogParams.w * dist) * (fogParams.w * dist));
        #endif
        }
        #endif

        """;

    /// <summary>
    /// The lit fragment shader for exactly <paramref name="lights"/> lights, the first <paramref name="spots"/> of
    /// them spots, with or without a texture and with one fog mode (0 none, 1 linear, 2 exponential, 3 squared).
    /// Software GL runs every instruction on every pixel whatever the branches say, so each variant carries only
    /// what its draws use, with no loop or branch left after unrolling. <paramref name="baked"/>: the surface's
    /// ambient and fixed lights come from its light map (stored at half, for headroom), the sun only when
    /// <paramref name="sun"/> (it was not baked).
    /// </summary>
    public static string LitFragment(int lights, int spots, bool textured, int fog, bool baked = false, bool sun = true, bool pointsPerVertex = false) => $$"""
        #version 330
        #define POINTS_PER_VERTEX {{(pointsPerVertex && !baked && lights > spots ? 1 : 0)}}
        #define LIGHTS {{Math.Clamp(lights, 0, MaxLights)}}
        #define SPOTS {{Math.Clamp(spots, 0, Math.Clamp(lights, 0, MaxLights))}}
        #define TEXTURED {{(textured ? 1 : 0)}}
        #define FOG {{Math.Clamp(fog, 0, 3)}}
        #define BAKED {{(baked ? 1 : 0)}}
        #define SUN {{(sun || !baked ? 1 : 0)}}
        #define FULL {{(!baked || sun || lights > 0 ? 1 : 0)}}
        """ + "\n" + FogFunction + LitFragmentBody;

    private const string LitFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #if FULL
        in vec3 fragPosition;
        in vec3 fragNormal;
        #endif
        #if BAKED
        in vec2 fragTexCoord2;
        uniform sampler2D lightMap;
        #endif
        #if BAKED && FOG > 0
        in float fragFog;
        #endif
        #if POINTS_PER_VERTEX
        in vec3 fragPointLight;
        // the points are the vertex's; the pixel lights only the spots
        #define PIXEL_LIGHTS SPOTS
        #else
        #define PIXEL_LIGHTS LIGHTS
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform vec3 emission;
        #if LIGHTS > 0
        // xyz position, w 1/range; rgb colour, w 1/soft edge of a spot; xyz spot axis, w cosine of its cut
        uniform vec4 lightPosRange[LIGHTS];
        uniform vec4 lightColor[LIGHTS];
        uniform vec4 lightDirCos[LIGHTS];
        #endif
        #if FOG > 0
        uniform vec3 fogColor;
        #endif
        out vec4 finalColor;
        void main()
        {
        #if TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 c;
        #if BAKED
            vec3 baked = texture(lightMap, fragTexCoord2).rgb * 2.0;
        #endif
        #if !FULL
            c = base.rgb * baked + emission;
        #else
            vec3 toEye = viewPos - fragPosition;
            float dist2 = max(dot(toEye, toEye), 1e-8);
            float invDist = inversesqrt(dist2);
            vec3 v = toEye * invDist;
            vec3 n = normalize(fragNormal);
            // Seen from behind (double-sided panels): light the side facing the eye.
            n = dot(n, v) < 0.0 ? -n : n;
        #if BAKED
            vec3 light = baked;
        #if SUN
            light += sunColor * max(dot(n, -sunDir), 0.0);
        #endif
        #else
            vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
        #endif
        #if POINTS_PER_VERTEX
            light += fragPointLight;
        #endif
        #if PIXEL_LIGHTS > 0
            vec3 highlight = vec3(0.0);
            for (int i = 0; i < PIXEL_LIGHTS; i++) {
                vec3 L = lightPosRange[i].xyz - fragPosition;
                float d2 = max(dot(L, L), 1e-8);
                float inv = inversesqrt(d2);
                L *= inv;
                // Out of range the factor is zero: cheaper than a branch that every pixel pays for anyway.
                float att = max(1.0 - d2 * inv * lightPosRange[i].w, 0.0);
                att *= att;
                if (i < SPOTS) {
                    float e = clamp((dot(-L, lightDirCos[i].xyz) - lightDirCos[i].w) * lightColor[i].w, 0.0, 1.0);
                    att *= e * e * (3.0 - 2.0 * e);
                }
                float nl = dot(n, L);
                light += lightColor[i].rgb * (max(nl, 0.0) * att);
                // Blinn-Phong to the 32nd power: the squared cosine, halfway vector unnormalised, squared four times.
                vec3 h = L + v;
                float nh = max(dot(n, h), 0.0);
                float sh = nh * nh / max(dot(h, h), 1e-8);
                sh *= sh; sh *= sh; sh *= sh; sh *= sh;
                highlight += lightColor[i].rgb * (nl > 0.0 ? sh * att * 0.25 : 0.0);
            }
            c = base.rgb * light + highlight + emission;
        #else
            c = base.rgb * light + emission;
        #endif
        #endif
        #if FOG > 0 && BAKED
            c = mix(fogColor, c, fragFog);
        #elif FOG > 0
            c = mix(fogColor, c, fogFactor(dist2 * invDist));
        #endif
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>Unlit materials: their colour (and texture) plus emission, no lights, no fog.</summary>
    public static string UnlitFragment(bool textured) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = {{(textured ? "texture(texture0, fragTexCoord) * " : "")}}colDiffuse * fragColor;
            finalColor = vec4(base.rgb + emission, base.a);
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

    /// <summary>Where the full-screen look reads the picture from.</summary>
    public enum PostSource
    {
        /// <summary>A picture of another size: a filtered read (the scaled view's copy up).</summary>
        Scaled,
        /// <summary>A picture of the screen's resolution: each pixel reads its own texel unfiltered (a filtered read costs several times more).</summary>
        Direct,
        /// <summary>
        /// The screen itself, the view having been drawn straight onto it: the pass reads the colour under its own
        /// pixel (framebuffer fetch), so no off-screen picture, no flush before the pass and no full-screen copy.
        /// The glow, if any, is then texture0.
        /// </summary>
        InPlace,
    }

    /// <summary>
    /// The full-screen look, built with only the effects in use (software GL pays for every instruction on every
    /// pixel). Bloom reads a quarter-resolution glow made by <see cref="BloomDownFragment"/> and
    /// <see cref="BloomBlurFragment"/>, or in place by <see cref="BloomGlowFragment"/>.
    /// </summary>
    public static string PostFragment(PostSource source, bool bloom, bool grade, bool vignette, bool grain, bool tint) => $$"""
        #version 330
        {{(source == PostSource.InPlace ? "#extension GL_EXT_shader_framebuffer_fetch : require" : "")}}
        #define SOURCE {{(int)source}}
        #define BLOOM {{(bloom ? 1 : 0)}}
        #define GRADE {{(grade ? 1 : 0)}}
        #define VIGNETTE {{(vignette ? 1 : 0)}}
        #define GRAIN {{(grain ? 1 : 0)}}
        #define TINT {{(tint ? 1 : 0)}}
        """ + "\n" + PostFragmentBody;

    private const string PostFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform ivec2 origin;
        // Worked out once per frame on the CPU (see PostPass): exposure times filter; saturation and contrast as
        // factors; the vignette's edge as offset, 1 / width and strength.
        uniform vec3 gradeScale;
        uniform float saturation;
        uniform float contrast;
        uniform float grain;
        uniform int grainSeed;
        uniform vec3 vignetteShape;
        uniform vec3 vignetteColor;
        uniform float bloom;
        uniform vec4 tint;
        #if SOURCE == 2
        inout vec4 finalColor;
        #else
        out vec4 finalColor;
        #endif
        void main()
        {
        #if SOURCE == 2
            vec3 c = finalColor.rgb;
        #elif SOURCE == 1
            vec3 c = texelFetch(texture0, ivec2(gl_FragCoord.xy) - origin, 0).rgb;
        #else
            vec3 c = texture(texture0, fragTexCoord).rgb;
        #endif
        #if BLOOM && SOURCE == 2
            c += texture(texture0, fragTexCoord).rgb * bloom;
        #elif BLOOM
            c += texture(bloomTexture, fragTexCoord).rgb * bloom;
        #endif
        #if GRADE
            c *= gradeScale;
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, saturation);
            c = (c - 0.5) * contrast + 0.5;
        #endif
        #if VIGNETTE
            vec2 d = fragTexCoord - 0.5;
            float r = length(d) * 1.41421;
            float t = clamp((r + vignetteShape.x) * vignetteShape.y, 0.0, 1.0);
            c = mix(c, vignetteColor, clamp(vignetteShape.z * t * t * (3.0 - 2.0 * t), 0.0, 1.0));
        #endif
        #if GRAIN
            // Integer hash of the pixel and the frame: white noise without the cost of sin().
            uint h = uint(gl_FragCoord.x) * 73856093u ^ uint(gl_FragCoord.y) * 19349663u ^ uint(grainSeed) * 83492791u;
            h ^= h >> 16; h *= 0x7feb352du; h ^= h >> 15; h *= 0x846ca68bu; h ^= h >> 16;
            c += (float(h) * (1.0 / 4294967296.0) - 0.5) * grain * 0.35;
        #endif
        #if TINT
            c = mix(c, tint.rgb, tint.a);
        #endif
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    // What the glow's thresholding passes read: a picture, its texel size and the threshold.
    private const string ThresholdHeader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float bloomThreshold;
        out vec4 finalColor;

        """;

    /// <summary>
    /// The glow in one pass at a quarter of the resolution, from a half-resolution copy of the screen (each texel the
    /// mean of 2 x 2 pixels): eight filtered taps on the rings <see cref="BloomBlurFragment"/> reads (4 and 9 screen
    /// pixels out), each tap's part above the threshold, averaged. Thresholding and blurring in one pass saves the
    /// driver a wait for a picture between them.
    /// </summary>
    public const string BloomGlowFragment = ThresholdHeader + """
        void main()
        {
            const vec2 taps[8] = vec2[8](vec2(2.0, 0.0), vec2(0.0, 2.0), vec2(-2.0, 0.0), vec2(0.0, -2.0),
                                         vec2(3.2, 3.2), vec2(-3.2, 3.2), vec2(-3.2, -3.2), vec2(3.2, -3.2));
            vec3 t = vec3(bloomThreshold), b = vec3(0.0);
            for (int i = 0; i < 8; i++) b += max(texture(texture0, fragTexCoord + taps[i] * texel).rgb - t, vec3(0.0));
            finalColor = vec4(b * 0.125, 1.0);
        }
        """;

    /// <summary>
    /// Bloom, step one, at a quarter of the resolution: the part of each 4 x 4 block above the threshold
    /// (four bilinear taps, each the mean of 2 x 2 pixels).
    /// </summary>
    public const string BloomDownFragment = ThresholdHeader + """
        void main()
        {
            vec3 t = vec3(bloomThreshold);
            vec3 b = max(texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb - t, vec3(0.0))
                   + max(texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb - t, vec3(0.0))
                   + max(texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb - t, vec3(0.0))
                   + max(texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb - t, vec3(0.0));
            finalColor = vec4(b * 0.25, 1.0);
        }
        """;

    /// <summary>Bloom, step two: eight taps on two rings (4 and 9 screen pixels out), averaged.</summary>
    public const string BloomBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            const vec2 taps[8] = vec2[8](vec2(1.0, 0.0), vec2(0.0, 1.0), vec2(-1.0, 0.0), vec2(0.0, -1.0),
                                         vec2(1.6, 1.6), vec2(-1.6, 1.6), vec2(-1.6, -1.6), vec2(1.6, -1.6));
            vec3 b = vec3(0.0);
            for (int i = 0; i < 8; i++) b += texture(texture0, fragTexCoord + taps[i] * texel).rgb;
            finalColor = vec4(b * 0.125, 1.0);
        }
        """;
}
