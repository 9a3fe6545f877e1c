// The one sign that a sticker went into the book: a star that swells and fades on the game's home button
// for about a second, then goes. No sound, no number. With reduced motion it only fades in and out, slowly.
using System.Numerics;
using Engine;
using Engine.UI;

namespace Lumivo.Family;

public sealed class StickerSparkle : Component
{
    public const float Seconds = 1.2f;
    public const float CalmSeconds = 2f;

    private Image? star;
    private float age;
    private bool calm;

    /// <summary>Puts a sparkle on <paramref name="button"/>; one already there starts again.</summary>
    public static StickerSparkle Show(SceneObject button, bool reducedMotion)
    {
        var sparkle = button.Transform.Find("Sticker Sparkle")?.SceneObject.GetComponent<StickerSparkle>();
        if (sparkle == null)
        {
            var o = FamilyUi.Node("Sticker Sparkle", button, new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(-14, -14));
            var image = FamilyUi.Box(o, new Color(1f, 0.86f, 0.3f, 0f), "sprites/fx/sparkle_star.png");
            image.imageType = ImageType.Simple;
            sparkle = o.AddComponent<StickerSparkle>();
            sparkle.star = image;
        }
        sparkle.age = 0f;
        sparkle.calm = reducedMotion;
        return sparkle;
    }

    protected override void OnUpdate()
    {
        age += World.Clock.DeltaTime;
        float length = calm ? CalmSeconds : Seconds;
        if (age >= length)
        {
            World.Destroy(SceneObject);
            return;
        }
        float t = age / length;
        // Up and down again: brightest in the middle.
        float bright = MathF.Sin(t * MathF.PI);
        if (star != null)
            star.color = new Color(1f, 0.86f, 0.3f, bright);
        float size = calm ? 1f : 0.6f + 0.6f * bright;
        Transform.LocalScale = new Vector3(size, size, 1f);
    }
}
