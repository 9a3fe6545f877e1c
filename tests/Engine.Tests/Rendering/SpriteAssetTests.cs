/*
 * Tests how sprites, textures and fonts are loaded by path, from the picture and its optional
 * .sheet.json to an object drawn in a scene. A path such as "sprites/pair.png#right" names a frame
 * of the sheet, and the bare path names the whole picture. The constructor writes one picture with
 * a sheet and one without into a temporary folder; tests open a host on it, and some add files
 * before they do so.
 */
using System.Numerics;
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SpriteAssetTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder is written afresh
    /// and what one case adds can't reach another.
    /// </summary>
    private readonly RenderFixture content = new();

    public SpriteAssetTests()
    {
        // 40 × 20: red left half, blue right half, and a green pixel at the bottom-left corner.
        content.WritePng("sprites/pair.png", 40, 20, (x, y) => x == 0 && y == 0 ? new Color32(0, 255, 0, 255) : x < 20 ? Red : Blue);
        content.WritePng("sprites/plain.png", 30, 10, (_, _) => Red);
        // The sheet holds a comment and trailing commas on purpose: loading it also shows that the
        // reader accepts both. Pivots and rects are measured from the top-left, so 0.9 lies near
        // the bottom.
        content.Write("sprites/pair.sheet.json", """
            // Two frames side by side; the wand-like pivot sits near the bottom.
            {
              "pixelsPerUnit": 20,
              "pivot": [0.5, 0.9],
              "frames": {
                "left": { "rect": [0, 0, 20, 20] },
                "right": { "rect": [20, 0, 20, 20], "pivot": [0, 0], "border": [2, 3, 4, 5] },
              },
            }
            """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_picture_without_a_sheet_is_one_centred_sprite_at_100_pixels_a_unit()
    {
        using var host = content.Host();
        var sprite = host.World.Assets.Load<Sprite>("sprites/plain.png");
        Assert.Equal(new RectInt(0, 0, 30, 10), sprite.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        // Size is in units: 30 / 100 = 0.3 by 10 / 100 = 0.1.
        Assert.Equal(new Vector2(0.3f, 0.1f), sprite.Size);
        Assert.False(sprite.texture.PixelsLoaded); // only the header was read
        Assert.Equal("plain", sprite.name);
    }

    [Fact]
    public void Frames_share_one_texture_that_the_picture_path_also_names()
    {
        using var host = content.Host();
        var assets = host.World.Assets;
        var whole = assets.Load<Sprite>("sprites/pair.png");
        var left = assets.Load<Sprite>("sprites/pair.png#left");
        var right = assets.Load<Sprite>("sprites/pair.png#right");
        var texture = assets.Load<Texture2D>("sprites/pair.png");

        Assert.Same(texture, whole.texture);
        Assert.Same(texture, left.texture);
        Assert.Same(texture, right.texture);
        // Loading the same path again must give the same object, not an equal copy.
        Assert.Same(left, assets.Load<Sprite>("sprites/pair.png#left"));
        Assert.Equal((40, 20), (texture.Width, texture.Height));

        // Values at the top of the sheet are defaults: the whole picture and the left frame, which
        // sets none, take pivot (0.5, 0.9), while the right frame's own pivot wins.
        Assert.Equal(new Vector2(0.5f, 0.9f), whole.pivot);
        Assert.Equal(20f, whole.pixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0.9f), left.pivot);
        Assert.Equal(new RectInt(20, 0, 20, 20), right.rect);
        Assert.Equal(Vector2.Zero, right.pivot);
        Assert.Equal(new Vector4(2, 3, 4, 5), right.border);

        // Row 0 of the pixels is the bottom of the picture.
        Assert.Equal(new Color32(0, 255, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(Blue, texture.GetPixel(39, 19));
        // Sprite space has y up and the pivot at the origin: right's pivot is its top-left corner.
        Assert.Equal(1f, right.AlphaAt(new Vector2(0.5f, -0.5f)));
        // At 20 pixels a unit the right frame spans x from 0 to 1 and y from -1 to 0, so x = -0.1
        // falls outside it and reads as transparent.
        Assert.Equal(0f, right.AlphaAt(new Vector2(-0.1f, -0.5f)));
    }

    [Theory]
    [InlineData("sprites/pair.png#middle", "no frame 'middle'")]
    [InlineData("sprites/bad.png", "frames.wide")]
    [InlineData("sprites/typo.png", "pivott")]
    [InlineData("sprites/broken.png", "not a PNG")]
    public void Bad_pictures_and_sheets_fail_naming_the_file_and_field(string path, string expected)
    {
        // Files for all the failing cases are written on each run, and the path picks one. The
        // wide frame asks for 9 pixels of an 8 pixel picture, "pivott" is an unknown field that
        // must be refused and not ignored, and broken.png holds plain text.
        content.WritePng("sprites/bad.png", 8, 8, (_, _) => Red)
            .Write("sprites/bad.sheet.json", """{ "frames": { "wide": { "rect": [0, 0, 9, 8] } } }""")
            .WritePng("sprites/typo.png", 8, 8, (_, _) => Red)
            .Write("sprites/typo.sheet.json", """{ "pivott": [0, 0] }""")
            .Write("sprites/broken.png", "this is text");
        using var host = content.Host();
        var e = Assert.Throws<ContentException>(() => host.World.Assets.Load<Sprite>(path));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Contains("sprites/", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scenes_name_sprites_and_fonts_by_path_and_the_real_content_decodes()
    {
        content.Write("scenes/Show.json", """
            { "objects": [
              { "name": "Ball", "components": [ { "type": "Engine.SpriteRenderer", "sprite": "sprites/pair.png#right", "sortingLayerName": "Foreground" } ] }
            ] }
            """);
        // The block disposes the first host before the second one is made below.
        using (var host = content.Host())
        {
            host.World.Scenes.LoadSceneFileNow("scenes/Show.json");
            var list = RenderFixture.Frame(host);
            Assert.Equal(new[] { "Ball" }, RenderFixture.Order(list));
            Assert.Equal("pair#right", list[0].Sprite!.name);
        }

        // Made without a folder, this host reads its default content and not the fixture's files.
        using var real = new HeadlessHost();
        var ball = real.World.Assets.Load<Sprite>("sprites/ball/ball_red.png");
        Assert.Equal(new RectInt(0, 0, 128, 128), ball.rect);
        // The ball fills the middle of its 128 × 128 picture and leaves the corner clear, so these
        // two pixels show that alpha was decoded.
        Assert.Equal(255, ball.texture.GetPixel(64, 64).a);
        Assert.Equal(0, ball.texture.GetPixel(0, 0).a);
        var font = real.World.Assets.Load<Font>("fonts/Andika-Regular.ttf");
        Assert.True(File.Exists(font.FilePath));
    }
}
