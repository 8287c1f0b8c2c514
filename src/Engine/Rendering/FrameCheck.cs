namespace EntryTeam.Engine;

/// <summary>Judges a captured frame: a drawn scene has many colours; a blank or failed one has a handful.</summary>
public static class FrameCheck
{
    public const int MinDistinctColours = 200;
    /// <summary>No one colour may cover more than this share of the picture.</summary>
    public const float MaxDominantShare = 0.6f;

    /// <summary>
    /// Null when the pixels (RGBA bytes, red lowest) look like a drawn scene, else why not. Colours are compared
    /// at 5 bits a channel so grain and dithering do not pass a blank frame.
    /// </summary>
    public static string? Judge(ReadOnlySpan<uint> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height) return $"no picture ({width}x{height}, {rgba.Length} pixels)";
        int n = width * height;
        var counts = new int[1 << 15];
        int distinct = 0, top = 0;
        for (int i = 0; i < n; i++)
        {
            uint p = rgba[i];
            int key = (int)(((p >> 3) & 0x1F) | (((p >> 11) & 0x1F) << 5) | (((p >> 19) & 0x1F) << 10));
            int c = ++counts[key];
            if (c == 1) distinct++;
            if (c > top) top = c;
        }
        if (distinct < MinDistinctColours) return $"only {distinct} distinct colours (need {MinDistinctColours}): the frame looks blank";
        if (top > n * MaxDominantShare) return $"one colour covers {100f * top / n:0}% of the frame: the scene did not draw";
        return null;
    }
}
