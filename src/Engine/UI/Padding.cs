/*
 * Holds the four insets that LayoutStack subtracts from its rectangle before placing children and
 * adds to its preferred size.
 */
namespace EntryTeam.Engine;

/// <summary>Space kept free inside a stack's edges, in canvas units.</summary>
public struct Padding
{
    public float left, right, top, bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public Padding(float all) : this(all, all, all, all) { }

    /// <summary>
    /// Each value is per side: (8, 4) makes horizontal 16.
    /// </summary>
    public Padding(float horizontal, float vertical) : this(horizontal, horizontal, vertical, vertical) { }

    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}
