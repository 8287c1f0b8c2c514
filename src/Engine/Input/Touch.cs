using System.Numerics;

namespace EntryTeam.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame. Positions are screen pixels with the origin at the bottom left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement since the last frame (y up).</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
    /// <summary>Where the finger landed.</summary>
    public Vector2 rawPosition;
    /// <summary>Unscaled seconds since the last frame.</summary>
    public float deltaTime;
    /// <summary>True for the finger the mouse emulates.</summary>
    public bool fromMouse;
}
