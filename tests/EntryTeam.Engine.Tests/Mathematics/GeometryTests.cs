/*
 * Checks the geometric value types Plane, Bounds, Rect and Ray against shapes simple enough to
 * verify by hand. The cases concentrate on boundaries, where a point on a surface, a touching box
 * or a parallel ray must fall on a fixed side. Plane and Bounds queries take a Ray, whose
 * direction is made unit length on construction, so the distances they report are in world units.
 * The alias for Plane is needed because System.Numerics has a type of the same name.
 */
using System.Numerics;
using EntryTeam.Engine;
using Plane = EntryTeam.Engine.Plane;

namespace EntryTeam.Engine.Tests.Mathematics;

public class GeometryTests
{
    [Theory]
    [InlineData(0f, 3f, 0f, true, 1f)]
    [InlineData(5f, 1f, -5f, false, -1f)]
    [InlineData(0f, 2f, 9f, false, 0f)] // on the plane counts as behind
    public void Plane_SideAndSignedDistance(float x, float y, float z, bool front, float dist)
    {
        // The normal is passed four times too long and must be normalised, or the distances would
        // come out four times too large. Only the point's height matters here: the plane is y = 2,
        // so a point at y = 3 is 1 in front.
        var p = new Plane(Vec3.up * 4f, new Vector3(7f, 2f, 1f));
        var q = new Vector3(x, y, z);
        Assert.Equal(front, p.GetSide(q));
        Assert.Equal(dist, p.GetDistanceToPoint(q), 5);
        Assert.Equal(2f, p.ClosestPointOnPlane(q).Y, 5);
        // Flipping has to negate the normal and the offset together, so that the plane stays where
        // it is and only the sign of the distance changes.
        p.Flip();
        Assert.Equal(-dist, p.GetDistanceToPoint(q), 5);
    }

    [Fact]
    public void Plane_FromThreePoints_FacesTheClockwiseSide()
    {
        // Seen from above, origin → forward → right turns clockwise.
        var p = new Plane(Vector3.Zero, Vec3.forward, Vec3.right);
        Assert.True(Vector3.Distance(Vec3.up, p.normal) < 1e-6f);
        Assert.True(p.GetSide(new Vector3(0.3f, 0.1f, 0.2f)));
    }

    [Fact]
    public void Plane_Raycast()
    {
        var p = new Plane(Vec3.up, new Vector3(0f, 2f, 0f));
        Assert.True(p.Raycast(new Ray(new Vector3(1f, 5f, 1f), Vec3.down), out float enter));
        Assert.Equal(3f, enter, 5);
        // A plane behind the origin counts as a miss, yet enter still receives the signed distance
        // -3. Callers must therefore test the return value and not just enter.
        Assert.False(p.Raycast(new Ray(new Vector3(1f, 5f, 1f), Vec3.up), out enter));
        Assert.Equal(-3f, enter, 5);
        // A ray parallel to the plane never meets it, so there is no distance to check.
        Assert.False(p.Raycast(new Ray(new Vector3(1f, 5f, 1f), Vec3.right), out enter));
        // The ray climbs 1/√2 per unit of length once its direction is normalised, so rising 2
        // takes 2√2.
        Assert.True(p.Raycast(new Ray(Vector3.Zero, new Vector3(0f, 1f, 1f)), out enter));
        Assert.Equal(2f * MathF.Sqrt(2f), enter, 4);
    }

    /// <summary>
    /// The box spans -1 to 1 in x and y and 4 to 6 in z. The last ray is inside the x slab only
    /// while z runs from 1 to 3, which ends before the z slab begins at 4, so the two intervals do
    /// not overlap and it misses.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 4f)]      // straight at the near face
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, false, 0f)]    // box behind
    [InlineData(2f, 0f, 0f, 0f, 0f, 1f, false, 0f)]     // passes beside, parallel to the x slab
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, true, 4f)]      // grazes the side face
    [InlineData(0f, 0f, 5f, 1f, 0f, 0f, true, 0f)]      // starts inside
    [InlineData(-3f, 0f, 3f, 1f, 0f, 1f, true, 2.8284f)] // diagonal, enters through the x face at (-1, 0, 5)
    [InlineData(-3f, 0f, -1f, 1f, 0f, 1f, false, 0f)]   // diagonal, passes the corner
    public void Bounds_IntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float dist)
    {
        var b = new Bounds(new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f));
        Assert.Equal(hit, b.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d));
        if (hit) Assert.Equal(dist, d, 3);
    }

    [Fact]
    public void Bounds_GrowAndQuery()
    {
        // An empty size still counts as the point at the origin. Adding (2, -1, 0) stretches the
        // box to it, and the second box, spanning (-1, 2, -1) to (1, 4, 1), supplies the other
        // extremes.
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2f, -1f, 0f));
        b.Encapsulate(new Bounds(new Vector3(0f, 3f, 0f), new Vector3(2f, 2f, 2f)));
        Assert.Equal(new Vector3(-1f, -1f, -1f), b.min);
        Assert.Equal(new Vector3(2f, 4f, 1f), b.max);
        Assert.True(b.Contains(new Vector3(2f, 4f, 1f)));
        Assert.False(b.Contains(new Vector3(2.01f, 0f, 0f)));
        Assert.Equal(new Vector3(2f, 0f, 1f), b.ClosestPoint(new Vector3(5f, 0f, 3f)));
        // The point lies 3 beyond the box in x and 2 in z, so the squared distance is 9 + 4; a
        // point inside gives 0.
        Assert.Equal(13f, b.SqrDistance(new Vector3(5f, 0f, 3f)), 4);
        Assert.Equal(0f, b.SqrDistance(Vector3.Zero));
        // The amount is added to the full size, so a face moves out by half of it: min goes from
        // -1 to -2 and max.x from 2 to 3. The next box then starts exactly at x = 3, and the one
        // after at 3.1.
        b.Expand(2f);
        Assert.Equal(new Vector3(-2f, -2f, -2f), b.min);
        Assert.True(b.Intersects(new Bounds(new Vector3(4f, 0f, 0f), new Vector3(2f, 2f, 2f)))); // touching
        Assert.False(b.Intersects(new Bounds(new Vector3(4.1f, 0f, 0f), new Vector3(2f, 2f, 2f))));
    }

    [Fact]
    public void Rect_EdgesAndContains()
    {
        var r = Rect.MinMaxRect(1f, 2f, 5f, 4f);
        Assert.Equal(new Vector2(3f, 3f), r.center);
        Assert.True(r.Contains(new Vector2(1f, 2f)));
        Assert.False(r.Contains(new Vector2(5f, 3f))); // max edge is exclusive
        // Setting xMin moves the left edge alone: xMax stays at 5 and the width grows from 4 to 5.
        r.xMin = 0f;
        Assert.Equal(5f, r.xMax);
        Assert.Equal(5f, r.width);
    }

    [Fact]
    public void Ray_NormalizesDirection()
    {
        // Without normalising, three units along the ray would land at z = 31 instead of 4.
        var ray = new Ray(Vector3.One, new Vector3(0f, 0f, 10f));
        Assert.Equal(new Vector3(1f, 1f, 4f), ray.GetPoint(3f));
    }
}
