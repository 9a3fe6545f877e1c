// Gives the sprite renderer on its object one picture drawn at random from a list, when created
// (balls come in several colours from one template).
using Engine;

namespace Lumivo;

public sealed class RandomSpriteChoice : Component
{
    public List<Sprite> sprites = new();

    protected override void OnCreate()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null && sprites.Count > 0)
            sr.sprite = sprites[GameRandom.Range(0, sprites.Count)];
    }
}
