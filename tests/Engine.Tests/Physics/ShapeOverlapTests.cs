// The trigger pass's own overlap test against the physics library's: for every pair of shape kinds, at
// seeded random placements that mostly lie near touching (where the radii and a polygon's skin decide),
// both must give the same answer.
using Engine.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Frame = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = nkast.Aether.Physics2D.Common.Vector2;
using LibraryCollision = nkast.Aether.Physics2D.Collision.Collision;

namespace Engine.Tests.Physics;

public sealed class ShapeOverlapTests
{
    /// <summary>
    /// The circle sits off its body's origin, so turning the frame moves it too. The open chain of
    /// three points has two edges, which gives the test a shape with more than one child.
    /// </summary>
    private static Shape Make(string kind) => kind switch
    {
        "circle" => new CircleShape(0.5f, 1f) { Position = new Vector2(0.1f, -0.05f) },
        "box" => new PolygonShape(PolygonTools.CreateRectangle(0.6f, 0.3f), 1f),
        "octagon" => new PolygonShape(PolygonTools.CreateCircle(0.7f, 8), 1f),
        "triangle" => new PolygonShape(new Vertices(new[] { new Vector2(-0.5f, -0.3f), new Vector2(0.6f, -0.2f), new Vector2(0f, 0.7f) }), 1f),
        "edge" => new EdgeShape(new Vector2(-0.8f, 0f), new Vector2(0.7f, 0.2f)),
        "chain" => new ChainShape(new Vertices(new[] { new Vector2(-1f, 0f), new Vector2(0f, 0.4f), new Vector2(1f, 0f) }), createLoop: false),
        _ => throw new ArgumentException(kind),
    };

    public static TheoryData<string, string> Kinds()
    {
        string[] kinds = { "circle", "box", "octagon", "triangle", "edge", "chain" };
        var data = new TheoryData<string, string>();
        for (int i = 0; i < kinds.Length; i++)
        {
            // Starting at i pairs a kind with itself and takes two different kinds in one order
            // only: 6 kinds give 21 pairs.
            for (int j = i; j < kinds.Length; j++)
                data.Add(kinds[i], kinds[j]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Agrees_with_the_library_near_touching_and_far(string kindA, string kindB)
    {
        var a = Make(kindA);
        var b = Make(kindB);
        // Seeded from the name lengths, so a failure repeats on the next run; circle and box give
        // 6 * 31 + 3 = 189. String hash codes would not do, as they differ between processes.
        var random = new Random(kindA.Length * 31 + kindB.Length);
        int touching = 0, apart = 0;
        var disagreements = new List<string>();
        for (int n = 0; n < 3000; n++)
        {
            // 6.3 is just over a full turn in radians, so any angle can come up.
            var xfA = new Frame(new Vector2(random.NextSingle() * 0.2f, random.NextSingle() * 0.2f), random.NextSingle() * 6.3f);
            // Distances from deep inside to a little beyond where the shapes could reach each other.
            float distance = random.NextSingle() * 2.2f;
            float heading = random.NextSingle() * 6.3f;
            // B is placed at a random heading and distance from A's position, not from the world
            // origin, so the distance alone sets how far apart the two frames are.
            var xfB = new Frame(xfA.p + new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * distance, random.NextSingle() * 6.3f);
            // Overlap is asked for one child of each shape at a time. A chain against a chain
            // makes four comparisons per placement, the single-child shapes one.
            for (int ca = 0; ca < a.ChildCount; ca++)
            {
                for (int cb = 0; cb < b.ChildCount; cb++)
                {
                    bool expected = LibraryCollision.TestOverlap(a, ca, b, cb, ref xfA, ref xfB);
                    bool actual = ShapeOverlap.Test(a, ca, xfA, b, cb, xfB);
                    if (expected)
                        touching++;
                    else
                        apart++;
                    // Keeps the failure message to five examples. The cap cannot hide a failure,
                    // since the first disagreement already makes the list non-empty.
                    if (expected != actual && disagreements.Count < 5)
                        disagreements.Add($"library {expected}, ours {actual}: A at {xfA.p} turned {xfA.q.Phase}, B at {xfB.p} turned {xfB.q.Phase}, children {ca}/{cb}");
                }
            }
        }
        // Without enough cases of both answers, a test that always said the same thing could agree
        // with the library and pass.
        Assert.True(touching > 300 && apart > 300, $"too few cases of one answer: {touching} touching, {apart} apart");
        Assert.True(disagreements.Count == 0, string.Join("\n", disagreements));
    }
}
