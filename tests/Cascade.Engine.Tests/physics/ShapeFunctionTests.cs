using System.Numerics;

namespace Cascade.Engine.Tests.physics;

/// <summary>The solver's shape functions on their own: contact points, sweeps and the small maths.</summary>
public sealed class ShapeFunctionTests
{
    // a box 2 m a side about the origin, counter-clockwise from the bottom left, with its edge normals
    private static readonly Vector2[] Box = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
    private static readonly Vector2[] BoxNormals = [new(0, -1), new(1, 0), new(0, 1), new(-1, 0)];

    private static Vector2[] Moved(Vector2[] points, Vector2 by) => points.Select(p => p + by).ToArray();

    [Theory]
    // centre B, radii, margin: points found, separation, normal
    [InlineData(3f, 0f, 1f, 1f, 0.5f, false, 0f, 0f, 0f)]        // apart beyond the margin
    [InlineData(2.3f, 0f, 1f, 1f, 0.5f, true, 0.3f, 1f, 0f)]     // apart within it
    [InlineData(0f, 1.5f, 1f, 1f, 0f, true, -0.5f, 0f, 1f)]      // overlapping
    [InlineData(0f, 0f, 1f, 0.5f, 0f, true, -1.5f, 0f, 1f)]      // the same centre: pushed apart upwards
    public void Circles_meet_along_the_line_of_their_centres(float bx, float by, float ra, float rb, float margin, bool found, float separation, float nx, float ny)
    {
        var m = default(Manifold);
        NarrowPhase.Circles(Vector2.Zero, ra, new Vector2(bx, by), rb, margin, ref m);
        Assert.Equal(found ? 1 : 0, m.Count);
        if (!found) return;
        Assert.Equal(separation, m.S0, 1e-5f);
        Assert.Equal(new Vector2(nx, ny), m.Normal);
        // the point lies halfway between the two surfaces
        Assert.Equal(ra + 0.5f * separation, Vector2.Dot(m.P0, m.Normal), 1e-5f);
    }

    [Theory]
    // circle centre and radius: separation and normal from the box to the circle, the face or corner met
    [InlineData(0.3f, 1.3f, 0.25f, 0.05f, 0f, 1f, 2)]                 // above the top face, within the margin
    [InlineData(1.3f, 1.4f, 0.5f, 0f, 0.6f, 0.8f, 2)]                  // beyond the top right corner: 0.5 from it
    [InlineData(0.9f, 0.2f, 0.25f, -0.35f, 1f, 0f, 1)]                 // centre inside, nearest the right face
    public void A_circle_meets_a_box_at_its_nearest_face_or_corner(float cx, float cy, float r, float separation, float nx, float ny, int face)
    {
        var m = default(Manifold);
        NarrowPhase.PolygonCircle(Box, BoxNormals, new Vector2(cx, cy), r, 0.1f, ref m);
        Assert.Equal(1, m.Count);
        Assert.Equal(separation, m.S0, 1e-5f);
        Assert.Equal(nx, m.Normal.X, 1e-5f);
        Assert.Equal(ny, m.Normal.Y, 1e-5f);
        Assert.Equal(face, m.Id0);

        var far = default(Manifold);
        NarrowPhase.PolygonCircle(Box, BoxNormals, new Vector2(cx, cy) + 5 * m.Normal, r, 0.1f, ref far);
        Assert.Equal(0, far.Count);
    }

    [Fact]
    public void A_box_resting_on_a_box_touches_at_the_two_ends_of_its_bottom()
    {
        var m = default(Manifold);
        var above = Moved(Box, new Vector2(0.5f, 1.99f));
        NarrowPhase.Polygons(Box, BoxNormals, above, BoxNormals, 0.02f, ref m);
        Assert.Equal(2, m.Count);
        Assert.Equal(new Vector2(0, 1), m.Normal);
        Assert.Equal(-0.01f, m.S0, 1e-5f);
        Assert.Equal(-0.01f, m.S1, 1e-5f);
        // the bottom of the upper box runs from x = -0.5 to 1.5, clipped to the lower box's top (up to 1)
        Assert.Equal(new[] { -0.5f, 1f }, new[] { m.P0.X, m.P1.X }.Order().ToArray());

        var apart = default(Manifold);
        NarrowPhase.Polygons(Box, BoxNormals, Moved(Box, new Vector2(0, 2.5f)), BoxNormals, 0.02f, ref apart);
        Assert.Equal(0, apart.Count);
    }

    [Theory]
    // a ball of radius 0.1 from p0 along d (the whole step) at a circle of radius 0.5 at the origin
    [InlineData(-2f, 0f, 4f, 0f, 0.35f)]      // head on: touches after 1.4 of the 4 m
    [InlineData(-2f, 0.7f, 4f, 0f, -1f)]      // passes beside
    [InlineData(-2f, 0.598f, 4f, 0f, -1f)]    // grazes it, no deeper than the slop
    [InlineData(-0.55f, 0f, 4f, 0f, -1f)]     // touching at the start: its contact has it
    [InlineData(-2f, 0f, -4f, 0f, -1f)]       // moving away
    [InlineData(-2f, 0f, 1f, 0f, -1f)]        // stops short
    public void A_swept_ball_first_touches_a_circle_where_the_path_comes_within_both_radii(float x, float y, float dx, float dy, float t)
    {
        float hit = CircleSweep.AgainstCircle(new Vector2(x, y), new Vector2(dx, dy), 0.1f, Vector2.Zero, 0.5f, 0.005f);
        if (t < 0) Assert.Equal(CircleSweep.Miss, hit);
        else Assert.Equal(t, hit, 1e-5f);
    }

    [Theory]
    // a ball of radius 0.1 from p0 along d at a wall 0.02 m thick (x from -0.01 to 0.01, y from -1 to 1)
    [InlineData(-1f, 0f, 4f, 0f, 0.2225f)]       // straight through in one step: stopped at the near face
    [InlineData(-1f, 0.5f, 4f, -4f, 0.2225f)]    // slanting through
    [InlineData(-1f, 1.05f, 2f, 0f, 0.4517f)]    // over the top corner, within the radius of it
    [InlineData(-1f, 1.2f, 2f, 0f, -1f)]         // over the top, clear of it
    [InlineData(-0.11f, -2f, 0f, 4f, -1f)]       // sliding down beside it, touching
    [InlineData(0f, 0f, 4f, 0f, -1f)]            // starting inside
    public void A_swept_ball_first_touches_a_polygon_at_a_face_or_a_corner(float x, float y, float dx, float dy, float t)
    {
        Vector2[] wall = [new(-0.01f, -1), new(0.01f, -1), new(0.01f, 1), new(-0.01f, 1)];
        float hit = CircleSweep.AgainstPolygon(new Vector2(x, y), new Vector2(dx, dy), 0.1f, wall, BoxNormals, 0.005f);
        if (t < 0) Assert.Equal(CircleSweep.Miss, hit);
        else Assert.Equal(t, hit, 1e-3f);
    }

    [Fact]
    public void The_small_maths_turns_and_crosses_as_the_plane_has_it()
    {
        var quarter = SolverMath.Rotate(0, 1, new Vector2(2, 1));
        Assert.Equal(new Vector2(-1, 2), quarter);
        Assert.Equal(1f, SolverMath.Cross(Vector2.UnitX, Vector2.UnitY));
        Assert.Equal(-1f, SolverMath.Cross(Vector2.UnitY, Vector2.UnitX));
        // a point 2 m right of a body turning at 3 rad/s counter-clockwise moves up at 6 m/s
        Assert.Equal(new Vector2(0, 6), SolverMath.CrossSV(3, new Vector2(2, 0)));
    }
}
