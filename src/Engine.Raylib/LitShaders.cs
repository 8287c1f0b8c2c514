using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// The lit shader's variants (light count, texture, fog mode, baked light with or without the sun; unlit), compiled on first use, each remembering
/// which values its uniforms hold so a draw uploads only what changed.
/// </summary>
internal sealed unsafe class LitShaders : IDisposable
{
    internal sealed class Variant
    {
        public Shader shader;
        /// <summary>The variant's index: draws sorted by it take one shader for a run of them.</summary>
        public int id;
        public int lights;
        public int locAmbient, locSunDir, locSunColor, locViewPos, locEmission, locFogColor, locFogParams,
            locLightPos, locLightColor, locLightDir;
        /// <summary>The camera pass whose scene uniforms (ambient, sun, eye, fog) this variant holds.</summary>
        public int scenePass = -1;
        public Vector3 emission = new(float.NaN);
        /// <summary>Pass and light set the light arrays were last filled for.</summary>
        public int lightsPass = -1;
        public readonly int[] lightSet = new int[LightPicker.Max];
        /// <summary>The material colour last set, and whether the samplers point at their units (direct draws).</summary>
        public Raylib_cs.Color color;
        public bool colorSet, samplersBound;
    }

    // Lighting modes: per pixel, baked, baked with the sun per pixel, per pixel with the point lights per vertex.
    private const int FogModes = 4, Slots = LightPicker.Max + 1, Modes = 4;
    // Index: (((lights * Slots + spots) * 2 + textured) * FogModes + fog) * Modes + mode; the two unlit ones at the end.
    private readonly Variant?[] variants = new Variant?[Slots * Slots * 2 * FogModes * Modes + 2];
    private readonly bool[] failed = new bool[Slots * Slots * 2 * FogModes * Modes + 2];
    private readonly Logger? log;
    private readonly Vector4[] scratch = new Vector4[LightPicker.Max];
    /// <summary>Light sets uploaded since the count was last cleared (the bench reads it).</summary>
    public int LightUploads;

    public LitShaders(Logger? log)
    {
        this.log = log;
        // The richest variant up front: a driver that cannot build it fails here, loudly, not mid-game. Then it goes:
        // no map draws it, and software GL keeps some megabytes for every program it has linked.
        var richest = Get(LightPicker.Max, LightPicker.Max, true, 3, false) ?? throw new InvalidOperationException("lit shader did not compile (see the log above)");
        UnloadShader(richest.shader);
        variants[richest.id] = null;
    }

    /// <summary>
    /// The variant for <paramref name="lights"/> lights of which the first <paramref name="spots"/> are spots;
    /// <paramref name="baked"/> for a mesh with baked light, which adds <paramref name="sun"/> per pixel if asked.
    /// </summary>
    public Variant? Get(int lights, int spots, bool textured, int fog, bool unlit, bool baked = false, bool sun = false, bool pointsPerVertex = false)
    {
        pointsPerVertex &= !baked && lights > spots;
        int mode = pointsPerVertex ? 3 : !baked ? 0 : sun ? 2 : 1;
        int index = unlit ? variants.Length - 2 + (textured ? 1 : 0) : ((((lights * Slots) + spots) * 2 + (textured ? 1 : 0)) * FogModes + fog) * Modes + mode;
        var v = variants[index];
        if (v != null || failed[index]) return v;
        var fs = unlit ? Shaders.UnlitFragment(textured) : Shaders.LitFragment(lights, spots, textured, fog, baked, sun, pointsPerVertex);
        var vs = !unlit && baked ? Shaders.BakedVertex(sun || lights > 0, fog) : Shaders.LitVertexFor(lights, spots, pointsPerVertex && !unlit);
        var shader = LoadShaderFromMemory(vs, fs);
        if (!IsShaderValid(shader))
        {
            failed[index] = true;
            log?.Write(LogLevel.Error, $"lit shader variant ({(unlit ? "unlit" : $"{lights} lights ({spots} spots), fog {fog}{(baked ? ", baked" : "")}{(sun ? " with sun" : "")}")}, {(textured ? "" : "un")}textured) did not compile; those draws are skipped");
            return null;
        }
        // Raylib binds a material's second map to the sampler whose location sits in this slot.
        if (baked && !unlit) shader.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(shader, "lightMap");
        v = new Variant
        {
            shader = shader,
            id = index,
            lights = unlit ? 0 : lights,
            locAmbient = GetShaderLocation(shader, "ambient"),
            locSunDir = GetShaderLocation(shader, "sunDir"),
            locSunColor = GetShaderLocation(shader, "sunColor"),
            locViewPos = GetShaderLocation(shader, "viewPos"),
            locEmission = GetShaderLocation(shader, "emission"),
            locFogColor = GetShaderLocation(shader, "fogColor"),
            locFogParams = GetShaderLocation(shader, "fogParams"),
            locLightPos = GetShaderLocation(shader, "lightPosRange"),
            locLightColor = GetShaderLocation(shader, "lightColor"),
            locLightDir = GetShaderLocation(shader, "lightDirCos"),
        };
        variants[index] = v;
        return v;
    }

    /// <summary>What one camera pass shows: the same for every draw of it.</summary>
    public struct Scene
    {
        public int pass;
        public Vector3 ambient, sunDir, sunColor, eye, fogColor;
        public Vector4 fogParams;
    }

    /// <summary>Brings a variant's uniforms up to date for one draw.</summary>
    public void Prepare(Variant v, in Scene scene, LightPicker picker, ReadOnlySpan<int> set, Vector3 emission)
    {
        var s = v.shader;
        if (v.scenePass != scene.pass)
        {
            v.scenePass = scene.pass;
            Set3(s, v.locAmbient, scene.ambient);
            Set3(s, v.locSunDir, scene.sunDir);
            Set3(s, v.locSunColor, scene.sunColor);
            Set3(s, v.locViewPos, scene.eye);
            Set3(s, v.locFogColor, scene.fogColor);
            if (v.locFogParams >= 0) { var fp = scene.fogParams; SetShaderValue(s, v.locFogParams, &fp, ShaderUniformDataType.Vec4); }
        }
        if (v.emission != emission) { v.emission = emission; Set3(s, v.locEmission, emission); }
        int n = v.lights;
        if (n == 0) return;
        if (v.lightsPass == scene.pass && set.SequenceEqual(v.lightSet.AsSpan(0, n))) return;
        v.lightsPass = scene.pass;
        LightUploads++;
        set.CopyTo(v.lightSet);
        Upload(s, v.locLightPos, picker.PosInvRange, set);
        Upload(s, v.locLightColor, picker.ColorInvEdge, set);
        Upload(s, v.locLightDir, picker.DirCos, set);
    }

    /// <summary>Points the variant's samplers at the units direct draws bind: the albedo at 0, the light map at 1.</summary>
    public void BindSamplers(Variant v)
    {
        if (v.samplersBound) return;
        v.samplersBound = true;
        int albedo = 0, lightMap = 1;
        int* locs = v.shader.Locs;
        if (locs[(int)ShaderLocationIndex.MapAlbedo] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &albedo, (int)ShaderUniformDataType.Int, 1);
        if (locs[(int)ShaderLocationIndex.MapMetalness] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapMetalness], &lightMap, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>The material colour, set only when it changed (the variant's program is bound).</summary>
    public void SetColor(Variant v, Raylib_cs.Color c)
    {
        int loc = v.shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc < 0 || (v.colorSet && v.color.R == c.R && v.color.G == c.G && v.color.B == c.B && v.color.A == c.A)) return;
        v.color = c;
        v.colorSet = true;
        var f = new Vector4(c.R, c.G, c.B, c.A) / 255f;
        Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Raylib's own draw sets the colour and samplers itself: what the variant remembers no longer holds.</summary>
    public void Forget(Variant v) => v.colorSet = v.samplersBound = false;

    private void Upload(Shader s, int loc, Vector4[] source, ReadOnlySpan<int> set)
    {
        if (loc < 0) return;
        for (int i = 0; i < set.Length; i++) scratch[i] = source[set[i]];
        fixed (Vector4* p = scratch) SetShaderValueV(s, loc, p, ShaderUniformDataType.Vec4, set.Length);
    }

    private static void Set3(Shader s, int loc, Vector3 value)
    {
        if (loc >= 0) SetShaderValue(s, loc, &value, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        for (int i = 0; i < variants.Length; i++)
            if (variants[i] is { } v) { UnloadShader(v.shader); variants[i] = null; }
    }
}
