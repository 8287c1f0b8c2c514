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
