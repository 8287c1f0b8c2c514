using static Raylib_cs.Raylib;

namespace EntryTeam.Engine.Raylib;

/// <summary>Reads a PNG (no window needed) and asks <see cref="FrameCheck"/> whether it shows a drawn scene.</summary>
public static unsafe class ScreenshotJudge
{
    public static string? Judge(string path)
    {
        if (!File.Exists(path)) return $"{path} does not exist";
        var img = LoadImage(path);
        if (img.Width <= 0 || img.Height <= 0) return $"{path} is not a readable image";
        try
        {
            var colours = LoadImageColors(img);
            try { return FrameCheck.Judge(new ReadOnlySpan<uint>(colours, img.Width * img.Height), img.Width, img.Height); }
            finally { UnloadImageColors(colours); }
        }
        finally { UnloadImage(img); }
    }
}
