// The next level's pieces, made before it begins. Building a ball from its template (fields bound from
// content, bound calls resolved) cost the frame that threw eight of them some 300 KB and most of its time,
// so the director builds the balls one a frame while the summoning or the tutorial plays, and letter labels
// come back from retired balls to be worn again. Everything waits inactive under one holder object.
//
// A ready ball is one that was never active: it gets its OnCreate and OnEnable when it is thrown, in the
// order a freshly built one would, and the stock draws no random number, so a level throws the same balls
// in the same order either way. A label that was worn is put back as it was built before it is worn again.
// Whatever the stock lacks is built on the spot, as before.
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;

namespace Lumivo;

public sealed class BallStock
{
    private readonly SceneObject holder;
    private readonly List<(Template Template, SceneObject Ball)> balls = new();
    private readonly Dictionary<Template, List<SceneObject>> labels = new(ReferenceEqualityComparer.Instance);

    // Labels on balls now, so that a letter whose label is on a retiring ball is not built again.
    private readonly List<(Template Template, SceneObject Label)> worn = new();

    public BallStock(SceneObject owner)
    {
        holder = new SceneObject("Ball stock");
        holder.SetActive(false);
        holder.Transform.SetParent(owner.Transform, false);
    }

    /// <summary>Balls ready to be thrown.</summary>
    public int ReadyBalls => balls.Count;

    /// <summary>
    /// Builds one missing piece for a level of <paramref name="config"/>: a ball while fewer than a level's are
    /// ready, then a label for every letter that has none ready or worn. False once nothing is missing.
    /// </summary>
    public bool BuildOne(GameConfigSO config, bool smallLetters)
    {
        if (holder.IsDestroyed)
            return false;
        var ballTemplate = config.ballTemplate;
        if (ballTemplate != null && balls.Count < config.ballsOnStage)
        {
            var ball = ballTemplate.Instantiate(holder.Transform);
            ball.SetActive(false);
            ball.GetComponentInChildren<BallShadow>(includeInactive: true)?.PrepareCurves();
            ball.World.GetSystem<PhysicsSystem>()?.MakeReady(ball);
            balls.Add((ballTemplate, ball));
            return true;
        }
        worn.RemoveAll(static w => w.Label.IsDestroyed || w.Label.IsDestroying);
        foreach (var letter in config.allLetters)
        {
            letter.PrepareTexts();
            var template = letter.Label(smallLetters);
            if (template == null || Available(template) > 0)
                continue;
            var label = template.Instantiate(holder.Transform);
            label.SetActive(false);
            label.GetComponent<LetterLabel>()?.KeepBuiltState();
            Parked(template).Add(label);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A ready ball of <paramref name="template"/> made active as a root of the scene at <paramref name="position"/>,
    /// as <see cref="Template.Instantiate(Vector3, Quaternion, Transform?)"/> would make it; null when none is ready.
    /// </summary>
    public SceneObject? TakeBall(Template template, Vector3 position)
    {
        for (int i = 0; i < balls.Count; i++)
        {
            var (t, ball) = balls[i];
            if (!ReferenceEquals(t, template))
                continue;
            balls.RemoveAt(i);
            if (ball.IsDestroyed || ball.IsDestroying || !ReferenceEquals(ball.Scene, ball.World.Scenes.ActiveScene))
                return null;
            ball.Transform.SetParent(null, false);
            ball.Transform.Position = position;
            ball.Transform.Rotation = Quaternion.Identity;
            ball.SetActive(true);
            return ball;
        }
        return null;
    }

    /// <summary>A label of <paramref name="template"/> on <paramref name="ball"/>: a ready one put back as built, else a new one.</summary>
    public SceneObject WearLabel(Template template, Transform ball)
    {
        SceneObject label;
        var parked = labels.GetValueOrDefault(template);
        while (parked is { Count: > 0 } && parked[^1].IsDestroyed)
            parked.RemoveAt(parked.Count - 1);
        if (parked is { Count: > 0 })
        {
            label = parked[^1];
            parked.RemoveAt(parked.Count - 1);
            label.GetComponent<LetterLabel>()?.RestoreAsBuilt();
            label.Transform.SetParent(ball, false);
            label.Transform.Position = ball.Position;
            label.Transform.Rotation = Quaternion.Identity;
            label.SetActive(true);
        }
        else
        {
            label = template.Instantiate(ball.Position, Quaternion.Identity, ball);
            label.GetComponent<LetterLabel>()?.KeepBuiltState();
        }
        worn.Add((template, label));
        return label;
    }

    /// <summary>Takes <paramref name="label"/> off its ball to be worn again; a label the stock did not hand out is left alone.</summary>
    public bool Return(SceneObject label)
    {
        for (int i = 0; i < worn.Count; i++)
        {
            if (!ReferenceEquals(worn[i].Label, label))
                continue;
            var template = worn[i].Template;
            worn.RemoveAt(i);
            if (label.IsDestroyed || label.IsDestroying || holder.IsDestroyed)
                return false;
            label.SetActive(false);
            label.Transform.SetParent(holder.Transform, false);
            Parked(template).Add(label);
            return true;
        }
        return false;
    }

    private int Available(Template template)
    {
        int n = labels.GetValueOrDefault(template)?.Count ?? 0;
        foreach (var w in worn)
        {
            if (ReferenceEquals(w.Template, template))
                n++;
        }
        return n;
    }

    private List<SceneObject> Parked(Template template)
    {
        if (!labels.TryGetValue(template, out var list))
        {
            list = new List<SceneObject>(2);
            labels.Add(template, list);
        }
        return list;
    }
}
