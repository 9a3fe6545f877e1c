/*
 * Checks the tutorial's guide curve on hand-built objects in a headless host. One test moves the
 * curve's start and verifies where the middle control point lands; the other finishes the tutorial
 * early and verifies that the guide disappears. Each test gets its own host, which Dispose ends.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Lumivo;
using static Support.Worlds;

namespace Game.Tests.GameParts;

public sealed class TutorialGuideTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(2.5f, 0.5f)]
    [InlineData(10f, 1f)]
    [InlineData(14f, 1f)]
    [InlineData(0f, 0f)]
    public void Guide_control_point_rises_with_the_square_root_of_the_distance(float distance, float u)
    {
        var o = new SceneObject("guide");
        o.AddComponent<LineRenderer>();
        var spline = Make<BezierSpline>(o, s => s.Points = new[] { new Vector3(-1, 0, 3), new Vector3(0, 6, 2), new Vector3(4, 1, 0) });
        var tutorial = Make<Tutorial>(new SceneObject("tutorial"), t => t.spline = spline);
        Assert.Equal(3f, tutorial.splineInitialPosZ);
        Assert.Equal(6f, tutorial.splineControlPointInitialPosY);

        // The curve's end stays at (4, 1, 0), so this start lies exactly the given distance to its
        // left, at the same height.
        var start = new Vector3(4 - distance, 1, 0);
        tutorial.UpdateSplinePoints(start);

        Assert.Equal(start, spline.Points[0]);
        var p1 = spline.Points[1];
        Assert.Equal((start.X + 4f) / 2f, p1.X, 5);
        // The rise is u = √(distance / 10), held at 1: distance 2.5 gives 0.5 and a height of 1 +
        // 5 · 0.5 = 3.5, while 14 gives the full 6.
        Assert.Equal(1f + (6f - 1f) * u, p1.Y, 4);
        Assert.Equal(2f, p1.Z);
        Assert.True(spline.dirty);
    }

    [Fact]
    public void Completing_the_tutorial_before_any_ball_hides_the_guide()
    {
        var guide = new SceneObject("guide");
        guide.AddComponent<LineRenderer>();
        var spline = guide.AddComponent<BezierSpline>();
        var tutorial = Make<Tutorial>(new SceneObject("tutorial"), t => t.spline = spline);

        tutorial.Completed();
        host.Step(3);

        Assert.False(guide.ActiveInHierarchy);
        Assert.Null(tutorial.firstBall);
    }
}
