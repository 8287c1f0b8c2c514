namespace EntryTeam.Engine;

public enum CursorLockMode { None, Locked, Confined }

/// <summary>What the game asks of the mouse cursor; the window backend reads it every frame.</summary>
public sealed class CursorState
{
    public CursorLockMode lockState = CursorLockMode.None;
    public bool visible = true;

    public static CursorState Of(World w) => w.RequireService<CursorState>();
}

public static class Cursor
{
    public static CursorLockMode lockState { get => CursorState.Of(World.Current).lockState; set => CursorState.Of(World.Current).lockState = value; }
    public static bool visible { get => CursorState.Of(World.Current).visible; set => CursorState.Of(World.Current).visible = value; }
}
