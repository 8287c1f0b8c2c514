using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>One pointer (a finger, or the mouse acting as one) as the UI routes it. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>Wheel movement (scroll events only).</summary>
    public Vector2 scrollDelta;
    /// <summary>The raycast target the pointer landed on.</summary>
    public GameObject? pointerPressRaycast;
    public bool dragging;
    public bool eligibleForClick;

    internal object? pressHandler;
    internal object? clickHandler;
    internal object? dragHandler;
    internal bool active;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
