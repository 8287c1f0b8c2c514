using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;

namespace EntryTeam.Engine.Tests;

public class PostLookTests
{
    private static PostProcessSettings Everyday()
    {
        var s = PostProcessSettings.Neutral;
        s.saturation = 8f;
        s.vignetteIntensity = 0.22f;
        s.grainIntensity = 0.04f;
        s.bloomIntensity = 0.35f;
        return s;
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(8, true)]
    [InlineData(0, false)]
    public void A_level_without_a_glow_keeps_the_rest_of_the_look(int glowDivisor, bool glow)
    {
        var f = PostPass.Flags.Of(Everyday(), glowDivisor);
        Assert.Equal(glow, f.bloom);
        Assert.True(f.grade && f.vignette && f.grain);
        Assert.False(f.tint);
    }
}

public class PostShaderTextTests
{
    // A driver without framebuffer fetch must still compile the looks drawn off screen: only the in-place variant
    // may ask for the extension. Sources by number (the enum is internal): scaled, direct, in place.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Only_the_look_drawn_in_place_needs_framebuffer_fetch(int source, bool fetch)
    {
        foreach (bool bloom in new[] { false, true })
            Assert.Equal(fetch, Shaders.PostFragment((Shaders.PostSource)source, bloom, true, true, true, false).Contains("#extension GL_EXT_shader_framebuffer_fetch"));
    }
}
