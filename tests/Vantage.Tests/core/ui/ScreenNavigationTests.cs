using System.Numerics;

namespace Vantage.Tests.Core.UI;

public class ScreenNavigationTests
{
    // A 3 x 3 grid of points 100 apart, index = row * 3 + column, row 0 at the top (screen y grows up).
    private static readonly Vector2[] Grid = Enumerable.Range(0, 9).Select(i => new Vector2(i % 3 * 100, 200 - i / 3 * 100)).ToArray();

    [Theory]
    [InlineData(4, 1, 0, 5)]    // right
    [InlineData(4, -1, 0, 3)]   // left
    [InlineData(4, 0, 1, 1)]    // up
    [InlineData(4, 0, -1, 7)]   // down
    [InlineData(5, 1, 0, -1)]   // nothing further right
    [InlineData(0, 1, -1, 4)]   // a diagonal push takes the diagonal neighbour
    [InlineData(3, 1, 0, 4)]    // the next one straight on, not the far one
    public void A_push_picks_the_nearest_point_that_way_on_a_grid(int from, float dx, float dy, int expected)
        => Assert.Equal(expected, ScreenNavigation.Nearest(Grid[from], new Vector2(dx, dy), Grid, from));

    [Fact]
    public void Straight_ahead_beats_a_nearer_point_off_to_the_side()
    {
        var points = new[] { Vector2.Zero, new Vector2(50, 40), new Vector2(120, 0) };
        Assert.Equal(2, ScreenNavigation.Nearest(points[0], Vector2.UnitX, points, 0));
        // A point well off to the side does not lie that way at all.
        var side = new[] { Vector2.Zero, new Vector2(10, 80) };
        Assert.Equal(-1, ScreenNavigation.Nearest(side[0], Vector2.UnitX, side, 0));
    }

    [Fact]
    public void Tab_goes_in_reading_order_and_wraps()
    {
        var order = new List<int>();
        int at = -1;
        for (int i = 0; i < 10; i++) order.Add(at = ScreenNavigation.Next(at, Grid));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 0 }, order);
    }

    [Fact]
    public void Tab_reaches_every_point_when_points_lie_a_little_apart_down_the_screen()
    {
        // Each of these lies within a row's tolerance of the next, not of all: Tab went 1, 0, 3, 1, 0 ... and never reached 2.
        var points = new[] { new Vector2(10, 10), new Vector2(10, 25), new Vector2(10, 15), new Vector2(20, 0) };
        var order = new List<int>();
        int at = -1;
        for (int i = 0; i < 5; i++) order.Add(at = ScreenNavigation.Next(at, points));
        Assert.Equal(new[] { 1, 0, 2, 3, 1 }, order);
    }
}
