// The input demo scene's own pieces: a character moved by the game controller (arrow keys or the touch
// handle, a hop on the action), which first shows the how-to for the platform, and a small sign-in form
// that greets the user by name. The form never shows or logs the password.
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameInputController;

public sealed class InputDemo : Component
{
    /// <summary>World units per second.</summary>
    public float speed = 4f;

    /// <summary>The character stays inside this world rectangle (min x, min y, max x, max y).</summary>
    public Vector4 bounds = new(-7f, -3.5f, 7f, 2.5f);

    public float hopHeight = 0.8f;

    public float hopDuration = 0.35f;

    private GameController? controller;
    private Vector3 ground;
    private float hopTime = -1f;

    protected override void OnStart()
    {
        controller = World.FindFirst<GameController>();
        ground = Transform.LocalPosition;
        var howTo = World.FindFirst<HowTo>();
        if (howTo != null)
            howTo.PlayScene(World.Services.IsMobile);
        else if (controller != null)
            controller.active = true;
    }

    protected override void OnUpdate()
    {
        if (controller == null)
            return;
        float step = speed * Time.DeltaTime;
        var move = Vector2.Zero;
        if (controller.horizontal == GameController.Direction.Left)
            move.X -= step;
        else if (controller.horizontal == GameController.Direction.Right)
            move.X += step;
        if (controller.vertical == GameController.Direction.Up)
            move.Y += step;
        else if (controller.vertical == GameController.Direction.Down)
            move.Y -= step;
        ground.X = Math.Clamp(ground.X + move.X, bounds.X, bounds.Z);
        ground.Y = Math.Clamp(ground.Y + move.Y, bounds.Y, bounds.W);
        if (controller.action == GameController.Action.Press && hopTime < 0f)
            hopTime = 0f;
        float lift = 0f;
        if (hopTime >= 0f)
        {
            hopTime += Time.DeltaTime;
            float t = hopTime / hopDuration;
            if (t >= 1f)
                hopTime = -1f;
            else
                lift = hopHeight * 4f * t * (1f - t);
        }
        Transform.LocalPosition = new Vector3(ground.X, ground.Y + lift, ground.Z);
    }
}

/// <summary>A sign-in form: the button (or Enter in a field) greets the user by name when both fields are filled.</summary>
public sealed class DemoForm : Component
{
    public InputField? userName;
    public InputField? password;
    public Text? status;
    public Color warningColor = new(1f, 0f, 0.3953943f, 1f);
    public Color placeholderColor = new(0.6509434f, 0.6509434f, 0.6509434f, 1f);

    public void Submit()
    {
        if (userName == null || password == null)
            return;
        bool hasUser = userName.text.Length > 0;
        bool hasPassword = password.text.Length > 0;
        if (userName.placeholder != null)
            userName.placeholder.color = hasUser ? placeholderColor : warningColor;
        if (password.placeholder != null)
            password.placeholder.color = hasPassword ? placeholderColor : warningColor;
        if (status != null)
            status.text = hasUser && hasPassword ? $"Vítej, {userName.text}!" : "Vyplň přezdívku i heslo.";
    }
}
