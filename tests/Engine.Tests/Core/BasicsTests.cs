/*
 * Checks random numbers, the transform hierarchy and the masking of secrets in log lines, one test
 * for each. GameRandom and Log keep static state, so the class joins the collection for
 * process-wide state and the log test takes back its sink and secrets. AssertNear leaves room for
 * float rounding in the transform results.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class BasicsTests
{
    [Fact]
    public void Random_integers_exclude_the_upper_bound_floats_reach_both_and_a_seed_repeats()
    {
        GameRandom.Seed(42);
        var ints = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(0, 3)).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, ints.Distinct().Order());
        // An empty range gives its lower bound instead of failing.
        Assert.Equal(5, GameRandom.Range(5, 5));

        var floats = Enumerable.Range(0, 5000).Select(_ => GameRandom.Range(0f, 1f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 0f, 1f));

        GameRandom.Seed(7);
        // ToArray draws the numbers now. A lazy query would draw them after the second Seed call,
        // inside the comparison.
        var first = Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(7);
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 1000)));
    }

    [Fact]
    public void Transforms_compose_and_reparenting_keeps_the_world_pose()
    {
        using var host = new HeadlessHost(Path.GetTempPath());
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale, rotation and position apply in that order: (1, 0, 0) doubles to (2, 0, 0), turns
        // by 90 degrees to (0, 2, 0) and moves to (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);
        AssertNear(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));

        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);
        // Without a parent the local scale has to carry what the parent's scale gave before.
        AssertNear(new Vector3(2, 2, 1), child.Transform.LocalScale);

        parent.Transform.Position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
    }

    /// <summary>
    /// A secret is masked where it stands alone, also between quotes or punctuation. Digits that
    /// continue a longer number or word stay, and such a near match does not end the search for
    /// later ones.
    /// </summary>
    [Theory]
    [InlineData("login with hunter2-secret done", "login with *** done")]
    [InlineData("hunter2-secret", "***")]
    [InlineData("{\"p\":\"hunter2-secret\",\"t\":4321}", "{\"p\":\"***\",\"t\":***}")]
    [InlineData("ticket=4321; again 4321.", "ticket=***; again ***.")]
    [InlineData("IncrementCounter by 14321", "IncrementCounter by 14321")]
    [InlineData("frame 43210, id a4321", "frame 43210, id a4321")]
    [InlineData("14321 then 4321", "14321 then ***")]
    public void Registered_secrets_never_reach_a_log_sink_while_other_values_that_contain_them_do(string line, string logged)
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            Log.AddSecret("hunter2-secret");
            Log.AddSecret("4321");
            Log.Info(line);
            Assert.Equal(logged, sink.Lines.Single().Message);
        }
        finally
        {
            // Sinks and secrets outlive the test, so without this a later test's lines would be
            // masked and captured too.
            Log.RemoveSink(sink);
            Log.ForgetSecrets();
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
