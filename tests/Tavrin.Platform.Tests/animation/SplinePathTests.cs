/*
 * Checks the curve SplinePath draws through its points: where PointAt and TangentAt land for t
 * from 0 to 1, the even spacing of t along the length, open and closed ends, and odd point lists.
 * Each test opens a TestGame, builds a path on a new object through the Path helper, and compares
 * sampled positions within a small tolerance.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

public class SplinePathTests
{
    /// <summary>
    /// Gives the path a list of its own, so a test may add points to it later without touching the
    /// array passed in.
    /// </summary>
    static SplinePath Path(bool closed, params Vector3[] points)
    {
        var path = new SceneObject("Path").AddComponent<SplinePath>();
        path.Points = points.ToList();
        path.Closed = closed;
        return path;
    }

    /// <summary>
    /// The legs have unequal lengths, about 4, 3.6, 5.4 and 6.4, and leave the plane, so a t spread
    /// evenly over points would not be even over distance.
    /// </summary>
    static readonly Vector3[] Bend = { new(0, 0, 0), new(4, 0, 0), new(6, 3, 0), new(6, 8, 2), new(0, 9, 0) };

    [Fact]
    public void An_open_path_runs_from_its_first_point_to_its_last_through_every_point()
    {
        using var game = new TestGame();
        var path = Path(false, Bend);
        Assert.Equal(Bend[0], path.PointAt(0f));
        Assert.True(Vector3.Distance(Bend[^1], path.PointAt(1f)) < 1e-3f);
        // On an open path a t past 1 stays at the end.
        Assert.Equal(path.PointAt(1f), path.PointAt(7f));
        foreach (var p in Bend)
        {
            // The t at which the curve meets an inner point isn't known beforehand, as t goes by
            // length. The nearest of 2001 samples stands for it.
            float nearest = Enumerable.Range(0, 2001).Min(i => Vector3.Distance(p, path.PointAt(i / 2000f)));
            Assert.True(nearest < 0.02f, $"the curve misses {p} by {nearest}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Equal_steps_of_t_cover_equal_lengths_of_path(bool closed)
    {
        using var game = new TestGame();
        var path = Path(closed, Bend);
        const int steps = 200;
        // Straight distances between 201 samples. Each must be within 2% of their mean, and
        // together they must add up to the path's own length.
        var gaps = Enumerable.Range(0, steps).Select(i => Vector3.Distance(path.PointAt(i / (float)steps), path.PointAt((i + 1) / (float)steps))).ToArray();
        float mean = gaps.Average();
        Assert.True(gaps.All(g => MathF.Abs(g - mean) < mean * 0.02f), $"gaps from {gaps.Min()} to {gaps.Max()}");
        Assert.Equal(path.Length, gaps.Sum(), 1);
    }

    [Fact]
    public void A_closed_path_comes_back_to_its_start()
    {
        using var game = new TestGame();
        var path = Path(true, new(0, 0, 0), new(5, 0, 0), new(5, 0, 5), new(0, 0, 5));
        Assert.True(Vector3.Distance(path.PointAt(0f), path.PointAt(1f)) < 1e-3f);
        // A closed path wraps, so 1.1 is the same place as 0.1, where an open one would stay at
        // its end.
        Assert.True(Vector3.Distance(path.PointAt(0.1f), path.PointAt(1.1f)) < 1e-3f);
        // The join is smooth: the direction just before the end matches the one just after the start.
        Assert.True(Vector3.Dot(path.TangentAt(0.999f), path.TangentAt(0.001f)) > 0.99f);
    }

    [Fact]
    public void Points_are_local_to_the_paths_object()
    {
        using var game = new TestGame();
        var path = Path(false, new(0, 0, 0), new(0, 0, -3), new(0, 0, -6));
        path.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), MathUtil.Euler(0, 90, 0));
        var end = path.PointAt(1f);
        // A yaw of 90 degrees turns local -Z into world -X, so the end (0, 0, -6) becomes (-6, 0,
        // 0) and, moved by (1, 2, 3), lands on (-5, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(-5, 2, 3), end) < 1e-3f, end.ToString());
        Assert.True(Vector3.Distance(-Vector3.UnitX, path.TangentAt(0.5f)) < 1e-3f);
        Assert.Equal(6f, path.Length, 2);
    }

    [Fact]
    public void Edited_points_take_effect_at_once()
    {
        using var game = new TestGame();
        var path = Path(false, new(0, 0, 0), new(2, 0, 0));
        Assert.Equal(1f, path.PointAt(0.5f).X, 3);
        // The list is changed in place, with no call to tell the path, after PointAt has already
        // been used once.
        path.Points.Add(new Vector3(2, 0, 2));
        Assert.True(Vector3.Distance(new Vector3(2, 0, 2), path.PointAt(1f)) < 1e-3f);
        Assert.InRange(path.LocalLength, 4f, 4.5f); // the curve bends through the corner, a little longer than the two straight legs
    }

    [Fact]
    public void Paths_with_too_few_or_repeated_points_give_sensible_points()
    {
        using var game = new TestGame();
        // With no points, PointAt gives the object's own position.
        var none = Path(false);
        none.Transform.LocalPosition = new Vector3(3, 0, 0);
        Assert.Equal(new Vector3(3, 0, 0), none.PointAt(0.5f));
        var one = Path(true, new Vector3(1, 1, 1));
        Assert.Equal(new Vector3(1, 1, 1), one.PointAt(0.7f));
        var repeated = Path(false, new(0, 0, 0), new(0, 0, 0), new(4, 0, 0), new(4, 0, 0));
        for (int i = 0; i <= 10; i++)
        {
            var p = repeated.PointAt(i / 10f);
            // Repeated points make legs of zero length, where a division by the length would give
            // NaN.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(repeated.TangentAt(i / 10f).X));
        }
        Assert.Equal(2f, repeated.PointAt(0.5f).X, 2);
    }
}
