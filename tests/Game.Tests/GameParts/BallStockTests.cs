// The director's stock on the real game scene: a level's balls and their labels are made before the level
// begins, and a label that a retired ball wore is worn again looking new. A retired ball's label was moved
// behind the floor (sorting layer "Default"), the accepted one's was masked inside the hat; a label that kept
// any of that would be drawn wrongly on its next ball.
using Engine;
using Engine.Hosting;
using Game.Tests.Playthrough;
using Lumivo;

namespace Game.Tests.GameParts;

/// <summary>
/// Plays the real game scene with a scripted child to check how balls and letter labels are
/// prepared and reused. The constructor loads the scene and gets through the tutorial, so both
/// tests begin with levels ahead of them. One test watches the stock fill up during the summoning
/// between levels, and the other remembers the labels it has seen and compares a returning one with
/// a fresh copy. xUnit makes a new instance for each test, so no world or stock is shared between
/// them.
/// </summary>
public sealed class BallStockTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly ScriptedChild child;

    public BallStockTests()
    {
        // Seeded before the scene loads, so that draws made while loading already follow the fixed
        // sequence.
        GameRandom.Seed(5);
        host = new HeadlessHost();
        host.World.Services.Set(new GameLanguageChoice("en"));
        host.LoadScene("Game");
        child = new ScriptedChild(host);
        Assert.True(child.PlayTutorial(), "the tutorial could not be played");
    }

    public void Dispose() => host.Dispose();

    private Lumivo.Game Director => child.Director;

    [Fact]
    public void A_level_throws_balls_and_labels_that_were_made_before_it_began()
    {
        for (int level = 1; level <= 3; level++)
        {
            Assert.True(child.StepUntil(() => Director.state == GameState.Level && Director.Hat.EntranceOpen, 5f));
            child.WaitForBallsToSettle(4f);
            var right = child.FindBall(rightLetter: true);
            Assert.True(right != null && child.DropIntoHat(right), $"level {level}'s right ball could not be dropped in");
            Assert.True(child.StepUntil(() => Director.state == GameState.SummoningObject, 1f));

            var before = new HashSet<SceneObject>(host.World.AllObjects);
            // Starts at -1 so that a level beginning before any summoning frame was seen fails the
            // comparison below.
            int ready = -1;
            // The condition runs again and again while the world steps. Until the level begins it
            // notes the stock and adds the objects that exist; on the level's first frame it
            // returns before noting anything. So ready and before describe the last moment ahead
            // of the level.
            Assert.True(child.StepUntil(() =>
            {
                if (Director.state == GameState.Level)
                    return true;
                ready = Director.Stock.ReadyBalls;
                before.UnionWith(host.World.AllObjects);
                return false;
            }, 12f), "the next level did not begin");

            Assert.Equal(Director.gameConfig!.ballsOnStage, ready);
            // The stock held exactly the level's balls and all of them were taken, so none is left
            // over.
            Assert.Equal(0, Director.Stock.ReadyBalls);
            var balls = child.BallsOnStage();
            Assert.Equal(Director.gameConfig.ballsOnStage, balls.Count);
            Assert.All(balls, b =>
            {
                Assert.True(before.Contains(b.SceneObject), $"{b.SceneObject.Name} was built in the level's first frame");
                Assert.True(before.Contains(b.AttachedLetterLabel!.SceneObject), $"the label of {b.SceneObject.Name} was built in the level's first frame");
            });
        }
    }

    [Fact]
    public void A_label_worn_again_is_drawn_as_a_new_one_of_its_letter()
    {
        var wornBefore = new HashSet<LetterLabel>();
        int checkedAgain = 0;
        // Stops early once three returning labels were checked; the count is tested between
        // levels, so it can end above three.
        for (int level = 1; level <= 8 && checkedAgain < 3; level++)
        {
            Assert.True(child.StepUntil(() => Director.state == GameState.Level && Director.Hat.EntranceOpen, 5f));
            foreach (var ball in child.BallsOnStage())
            {
                var label = ball.AttachedLetterLabel!;
                // Add returns false for a label already in the set, which means that it was worn
                // in an earlier level.
                if (!wornBefore.Add(label))
                {
                    AssertLooksNew(ball, label);
                    checkedAgain++;
                }
            }
            // Played with a refusal, so that labels also go through a refused ball before they
            // come back.
            Assert.True(child.PlayLevel(withRefusal: true), $"level {level} could not be played");
        }
        Assert.True(checkedAgain >= 3, $"only {checkedAgain} labels were worn a second time in eight levels");
    }

    /// <summary>
    /// Builds a new label from the same template under the same ball and compares the renderers
    /// pair by pair. The pairs rest on both hierarchies listing their renderers in the same order,
    /// so the lengths are compared first.
    /// </summary>
    private void AssertLooksNew(Ball ball, LetterLabel label)
    {
        var template = ball.LetterDef!.Label(small: false)!;
        var fresh = template.Instantiate(ball.Transform.Position, System.Numerics.Quaternion.Identity, ball.Transform);
        try
        {
            var expected = fresh.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
            var actual = label.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
            Assert.Equal(expected.Length, actual.Length);
            for (int i = 0; i < expected.Length; i++)
            {
                var (e, a) = (expected[i], actual[i]);
                string where = $"{a.SceneObject.Path}, worn again by {ball.SceneObject.Name}";
                Assert.True(e.sortingLayerName == a.sortingLayerName, $"{where}: sorting layer '{a.sortingLayerName}', new ones are on '{e.sortingLayerName}'");
                Assert.True(e.sortingOrder == a.sortingOrder, $"{where}: sorting order {a.sortingOrder}, new ones {e.sortingOrder}");
                Assert.True(e.maskInteraction == a.maskInteraction, $"{where}: mask {a.maskInteraction}, new ones {e.maskInteraction}");
                Assert.True(e.color.Equals(a.color) && e.Enabled == a.Enabled && a.IsActiveAndEnabled, $"{where}: colour or visibility differ from a new one");
                // An animated renderer may be showing another frame than the fresh copy, so its
                // sprite is not compared.
                if (a.SceneObject.GetComponent<Animator>() == null)
                    Assert.Same(e.sprite, a.sprite);
                Assert.Equal(e.Transform.LocalPosition, a.Transform.LocalPosition);
                Assert.Equal(e.Transform.LocalScale, a.Transform.LocalScale);
            }
            Assert.Equal(fresh.Transform.LocalScale, label.Transform.LocalScale);
        }
        finally
        {
            // Removed at once, even after a failed check, so that the ball does not go on wearing
            // two labels.
            host.World.DestroyImmediate(fresh);
        }
    }
}
