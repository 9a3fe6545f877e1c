using System.Numerics;

namespace Engine.Raylib.Tests;

/// <summary>What the window keeps of a picture once it is on the GPU, and that what it draws is still the picture.</summary>
[Collection("Window")]
public sealed class TextureMemoryTests(WindowFixture window)
{
    private static readonly Color32[] Bands =
    [
        new(255, 0, 0, 255), new(0, 200, 0, 255), new(0, 0, 255, 255), new(255, 255, 0, 255),
    ];

    // A picture in four horizontal bands, red at the top: upright or flipped, and any strip of rows lost, shows.
    private static string BandedPng(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Rows run from the bottom: the last band is at y = 0.
            var c = Bands[Bands.Length - 1 - y * Bands.Length / height];
            for (int x = 0; x < width; x++)
            {
                int o = (x + y * width) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (c.r, c.g, c.b, c.a);
            }
        }
        var path = Path.Combine(Path.GetTempPath(), $"bands-{width}x{height}-{Guid.NewGuid():N}.png");
        Engine.Rendering.Png.Save(path, rgba, width, height);
        return path;
    }

    // Shows the texture as a sprite 4 units high at the centre of an otherwise empty scene and reads the frame.
    private static (Shot Shot, bool PixelsKept) Show(RaylibHost host, Texture2D texture)
    {
        host.World.Scenes.NewEmptyScene();
        var cam = new SceneObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var o = new SceneObject("picture");
        o.AddComponent<SpriteRenderer>().sprite = new Sprite(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Height / 4f);
        host.RunFrames(2);
        bool kept = texture.PixelsLoaded;
        return (new Shot(host.CaptureFrame(), Camera.Main!), kept);
    }

    private static void ExpectBands(Shot shot, float widthUnits)
    {
        for (int i = 0; i < Bands.Length; i++)
        {
            // Band centres from the top (y = 2) down, at three points across.
            float y = 2f - 0.5f - i;
            foreach (float x in new[] { -widthUnits / 2.5f, 0f, widthUnits / 2.5f })
            {
                var got = shot.AtWorld(x, y);
                Assert.True(Support.Pixels.Near(got, Bands[i]), $"band {i} at ({x}, {y}): expected {Bands[i]}, got {got}");
            }
        }
    }

    [Theory]
    [InlineData(64, 400)] // packed into an atlas page, framed, in more than one strip
    [InlineData(1100, 300)] // a texture of its own, flipped in many strips
    public void A_file_picture_drawn_once_is_held_only_on_the_GPU_and_reads_back_from_its_file(int width, int height)
    {
        var path = BandedPng(width, height);
        try
        {
            var texture = Texture2D.FromPngFile(path);
            var (shot, kept) = window.Run(host => Show(host, texture));

            Assert.False(kept, "the pixels stayed in memory after the upload");
            ExpectBands(shot, width * 4f / height);
            // Asked for again, they come from the file.
            Assert.Equal(Bands[0], texture.GetPixel(width / 2, height - 1));
            Assert.Equal(Bands[^1], texture.GetPixel(width / 2, 0));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Written_pictures_and_pictures_made_in_code_keep_their_pixels_and_show_what_was_written()
    {
        var path = BandedPng(64, 256);
        try
        {
            var written = Texture2D.FromPngFile(path);
            var white = new Color32(255, 255, 255, 255);
            for (int y = 0; y < written.Height; y++)
            {
                for (int x = 0; x < written.Width; x++)
                    written.SetPixel(x, y, white);
            }
            written.Apply();
            var (shot, kept) = window.Run(host => Show(host, written));
            Assert.True(kept, "a written picture lost its pixels");
            Assert.True(Support.Pixels.Near(shot.AtWorld(0, 1.5f), white), "the written picture does not show its writes");

            // Handed out writable: whatever the caller did with the span stays.
            var handedOut = Texture2D.FromPngFile(path);
            handedOut.RawPixels[0] = 7;
            Assert.True(window.Run(host => Show(host, handedOut)).PixelsKept, "pixels handed out writable were dropped");

            var made = new Texture2D(32, 32);
            made.SetRawPixels(Enumerable.Repeat((byte)255, 32 * 32 * 4).ToArray());
            made.Apply();
            Assert.True(window.Run(host => Show(host, made)).PixelsKept, "a picture made in code lost its pixels");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_frame_that_uploads_megabytes_of_pictures_is_followed_by_a_full_collection()
    {
        var path = BandedPng(1100, 1000);
        try
        {
            var texture = Texture2D.FromPngFile(path);
            var (before, after) = window.Run(host =>
            {
                Assert.Equal(4 * 1024 * 1024, new HostOptions().CollectAfterUploadBytes);
                int full = GC.CollectionCount(2);
                Show(host, texture);
                return (full, GC.CollectionCount(2));
            });
            Assert.True(after > before, "no full collection after 4.4 MB of pictures were uploaded");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Texts_draw_their_glyphs_white_from_an_atlas_of_one_byte_a_texel_without_glyph_pictures()
    {
        var (ink, hole, memory, texels) = window.Run(host =>
        {
            host.LoadScene("RenderTest");
            host.World.FindObject("Czech Text")!.GetComponent<TextDisplay>()!.text = "O";
            host.RunFrames(2);
            var font = host.RenderSystem.DrawList.Commands.ToArray().First(c => c.Kind == Engine.Rendering.DrawKind.Text).Text!.Font!;
            var shot = new Shot(host.CaptureFrame(), Camera.Main!);
            // White ink in the text's area around (5.5, -2.5), and the pixel amid it: the O's hole.
            var a = Camera.Main!.WorldToScreenPoint(new Vector3(3.5f, -1.3f, 0));
            var b = Camera.Main!.WorldToScreenPoint(new Vector3(7.5f, -3.7f, 0));
            int white = 0, left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
            for (int y = (int)a.Y; y < (int)b.Y; y++)
            {
                for (int x = (int)a.X; x < (int)b.X; x++)
                {
                    var c = shot.AtScreen(x, y);
                    if (c.r > 200 && c.g > 200 && c.b > 200)
                    {
                        white++;
                        (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                    }
                }
            }
            var middle = white > 0 ? shot.AtScreen((left + right) / 2, (top + bottom) / 2) : default;
            // The library's own atlas of the same font, size and glyphs, for its size in texels.
            var glyphs = font.GlyphSet();
            var path = System.Text.Encoding.UTF8.GetBytes(font.FilePath + "\0");
            Raylib_cs.Font own;
            unsafe
            {
                fixed (byte* p = path)
                fixed (int* g = glyphs)
                    own = Raylib_cs.Raylib.LoadFontEx((sbyte*)p, 96, g, glyphs.Length);
            }
            long texels = (long)own.Texture.Width * own.Texture.Height;
            Raylib_cs.Raylib.UnloadFont(own);
            return (white, middle, host.Renderer.Memory, texels);
        });
        Assert.True(ink > 150, $"the O has {ink} white pixels");
        Assert.False(hole.r > 200 && hole.g > 200 && hole.b > 200, $"the O's hole is filled: {hole}");
        // One byte a texel, and its mipmaps.
        Assert.Equal(texels * 4 / 3, memory.FontBytes);
        Assert.Equal(0, memory.GlyphImageBytes);
    }
}
