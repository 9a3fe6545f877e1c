// A scripted child that plays the real game scene only through the pointer: it finds a ball in the world,
// presses on the ball's spot on the screen, carries it over the hat's opening and lets go. Shared by the
// playthrough test, the soak run of the benchmark and the window test (through IPointerHost).
using System.Numerics;
using Engine;
using Engine.Hosting;
using Lumivo;

namespace Game.Tests.Playthrough;

/// <summary>What the child needs of a host: frames and a pointer.</summary>
public interface IPointerHost
{
    World World { get; }

    float FrameDelta { get; }

    void Step(int frames = 1);

    void PointerDown(Vector2 screen);

    void PointerMove(Vector2 screen);

    void PointerUp();
}

public sealed class ScriptedChild
{
    private readonly IPointerHost host;

    public ScriptedChild(IPointerHost host)
    {
        this.host = host;
    }

    public ScriptedChild(HeadlessHost host)
        : this(new HeadlessPointerHost(host))
    {
    }

    private sealed class HeadlessPointerHost(HeadlessHost host) : IPointerHost
    {
        public World World => host.World;

        public float FrameDelta => host.FrameDelta;

        public void Step(int frames = 1) => host.Step(frames);

        public void PointerDown(Vector2 screen) => host.PointerDown(screen);

        public void PointerMove(Vector2 screen) => host.PointerMove(screen);

        public void PointerUp() => host.PointerUp();
    }

    /// <summary>Steps until the condition holds; false if it did not within the time.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        int max = (int)MathF.Ceiling(seconds / host.FrameDelta);
        for (int i = 0; i < max; i++)
        {
            if (condition())
                return true;
            host.Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => host.Step(Math.Max(1, (int)MathF.Ceiling(seconds / host.FrameDelta - 1e-4f)));

    public Lumivo.Game Director => Lumivo.Game.instance ?? throw new InvalidOperationException("no director in the scene");

    public Hat Hat => Director.hat!;

    public static Camera Camera => Camera.Main ?? throw new InvalidOperationException("no main camera");

    public Vector2 ScreenOf(Vector3 world) => Camera.WorldToScreenPoint(world);

    /// <summary>Balls lying on the stage (not in the hat, not on their way out).</summary>
    public List<Ball> BallsOnStage()
    {
        var list = host.World.FindAll<Ball>();
        list.RemoveAll(b => b.insideHat || b.IsDestroyed || b.SceneObject.IsDestroying);
        return list;
    }

    public Ball? FindBall(bool rightLetter)
    {
        var accepted = Hat.acceptedLetter;
        foreach (var b in BallsOnStage())
        {
            if (ReferenceEquals(b.LetterDef, accepted) == rightLetter)
                return b;
        }
        return null;
    }

    public bool WaitUntil(Func<bool> condition, float seconds) => StepUntil(condition, seconds);

    /// <summary>Waits until the balls have come to rest (or a few seconds have passed).</summary>
    public void WaitForBallsToSettle(float seconds = 6f)
    {
        StepUntil(() =>
        {
            foreach (var b in BallsOnStage())
            {
                if (b.Body != null && b.Body.velocity.Length() > 0.3f)
                    return false;
            }
            return true;
        }, seconds);
    }

    /// <summary>Presses on the ball; true when it is held. A ball hidden behind another one is missed, as a child would miss it.</summary>
    public bool PickUp(Ball ball)
    {
        host.PointerDown(ScreenOf(ball.Transform.Position));
        host.Step();
        if (ball.OwnDraggable is { dragged: true })
            return true;
        host.PointerUp();
        host.Step();
        return false;
    }

    /// <summary>Carries the held ball to just above the hat's opening, holds still, and lets go.</summary>
    public void CarryOverTheHatAndLetGo(Ball ball, int frames = 40)
    {
        var entrance = Hat.EntryCollider!;
        var opening = entrance.Transform.Position + new Vector3(((Engine.Physics.BoxCollider2D)entrance).offset, 0f);
        var goal = new Vector3(opening.X, opening.Y + 1.0f, 0f);
        // The ball keeps its distance to the pointer: move the pointer by the ball's way to the goal.
        var start = host.World.Input.PointerPosition;
        var ballScreen = ScreenOf(ball.Transform.Position);
        var pointerGoal = start + (ScreenOf(goal) - ballScreen);
        for (int i = 1; i <= frames; i++)
        {
            host.PointerMove(Vector2.Lerp(start, pointerGoal, i / (float)frames));
            host.Step();
        }
        // Hold still until the ball has caught up and stopped moving, so it drops in slowly.
        host.Step(30);
        host.PointerUp();
        host.Step();
    }

    /// <summary>Plays the tutorial from the scene's first frame; true when the first level has begun.</summary>
    public bool PlayTutorial()
    {
        if (!StepUntil(() => Lumivo.Game.instance?.tutorial?.firstBall != null && Hat.EntranceOpen, 5f))
            return false;
        WaitForBallsToSettle();
        var ball = Director.tutorial!.firstBall!.GetComponent<Ball>()!;
        return DropIntoHat(ball) && StepUntil(() => Director.state == GameState.Level, 3f);
    }

    /// <summary>Plays one level (optionally with a wrong ball first); true when the next level has begun.</summary>
    public bool PlayLevel(bool withRefusal = false)
    {
        var game = Director;
        if (!StepUntil(() => game.state == GameState.Level && Hat.EntranceOpen, 10f))
            return false;
        WaitForBallsToSettle(4f);
        if (withRefusal)
        {
            var wrong = FindBall(rightLetter: false);
            if (wrong != null && DropIntoHat(wrong))
                StepUntil(() => Hat.EntranceOpen && game.dragController!.active, 4f);
        }
        var right = FindBall(rightLetter: true);
        if (right == null || !DropIntoHat(right))
            return false;
        return StepUntil(() => game.state == GameState.SummoningObject, 1f)
            && StepUntil(() => game.state == GameState.Level, 12f);
    }

    /// <summary>Picks the ball up and drops it into the hat; true when the ball entered the hat.</summary>
    public bool DropIntoHat(Ball ball, float timeout = 4f)
    {
        for (int attempt = 0; attempt < 6; attempt++)
        {
            if (ball.IsDestroyed || ball.insideHat)
                return ball.insideHat;
            if (!PickUp(ball))
            {
                // Something lies on top of it: wait a little, the stage moves.
                StepSeconds(0.5f);
                continue;
            }
            CarryOverTheHatAndLetGo(ball);
            if (StepUntil(() => ball.insideHat, timeout))
                return true;
        }
        return false;
    }
}
