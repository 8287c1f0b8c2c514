using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// A screen-space overlay holding UI elements. Its rectangle is the whole window, measured in canvas units: the
/// reference resolution scaled to the window, blending the width and height ratios by <see cref="matchWidthOrHeight"/>
/// (0 = match width, 1 = match height) in log space, so a 1920 x 1080 layout keeps its proportions on any window.
/// Canvases draw in <see cref="sortingOrder"/> (higher on top); a canvas under another canvas is part of that one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    public Vector2 referenceResolution = new(1920f, 1080f);
    public float matchWidthOrHeight = 0.5f;
    internal int registrationOrder;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public float scaleFactor => ScaleFor(ScreenState.Of(World).width, ScreenState.Of(World).height);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        float rw = Math.Max(1f, referenceResolution.X), rh = Math.Max(1f, referenceResolution.Y);
        float lw = MathF.Log2(Math.Max(1, screenWidth) / rw), lh = MathF.Log2(Math.Max(1, screenHeight) / rh);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    internal Rect CanvasRect() => CanvasRect(ScreenState.Of(World).width, ScreenState.Of(World).height);

    internal Rect CanvasRect(int screenWidth, int screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        return new Rect(0, 0, screenWidth / s, screenHeight / s);
    }

    /// <summary>A canvas-unit rectangle (y up) as screen pixels (y down).</summary>
    internal Rect ToScreen(in Rect r) => ToScreen(r, ScaleFor(ScreenState.Of(World).width, ScreenState.Of(World).height), ScreenState.Of(World).height);

    internal static Rect ToScreen(in Rect r, float scale, int screenHeight) =>
        new(r.x * scale, screenHeight - (r.y + r.height) * scale, r.width * scale, r.height * scale);

    protected internal override void OnEnable() => UiSystem.Of(World).Register(this);
    protected internal override void OnDisable() => UiSystem.Of(World).Unregister(this);
}
