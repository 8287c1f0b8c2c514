using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// How a child of a <see cref="LayoutStack"/> takes its place: a preferred size other than its own (negative keeps
/// its own), a share of the stack's spare length, or no part in the stack at all (an overlay placed by its anchors).
/// </summary>
public sealed class LayoutElement : Component
{
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    /// <summary>Along the stack: weight of the spare length this child takes. Across it: above zero fills the stack's breadth.</summary>
    public float flexibleWidth;
    public float flexibleHeight;
    public bool ignoreLayout;

    public Vector2 flexible => new(flexibleWidth, flexibleHeight);

    /// <summary>The element of a game object, added if missing.</summary>
    public static LayoutElement Of(GameObject go) => go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
}
