// A frame-by-frame animation of a sprite: each image is shown for `speed` seconds, then the next one.
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace Lumivo;

public sealed class SpriteAnimation : Component
{
    public List<Sprite> sprites = new();

    /// <summary>Seconds per image.</summary>
    public float speed = 1.0f;

    [NotAuthored]
    public float currentFrameTime;

    [NotAuthored]
    public int currentFrame;

    private SpriteRenderer? sr;

    protected override void OnCreate() => sr = GetComponent<SpriteRenderer>();

    protected override void OnStart() => currentFrameTime = speed;

    protected override void OnUpdate()
    {
        currentFrameTime -= Time.DeltaTime;
        if (currentFrameTime > 0f)
            return;
        currentFrame++;
        if (currentFrame >= sprites.Count)
            currentFrame = 0;
        if (sr != null && sprites.Count > 0)
            sr.sprite = sprites[currentFrame];
        // The overshoot of the finished image is dropped on purpose: every image gets a full `speed`.
        currentFrameTime = speed;
    }

    public void SetSpeed(float s)
    {
        speed = s;
        currentFrameTime = s;
    }
}
