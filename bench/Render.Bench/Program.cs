// Frame time of sprites drawn through the engine (scene objects with sprite renderers in 8 sorting layers:
// draw list rebuilt, culled and sorted every frame, drawn from the texture atlas) against the same
// sprites in the same order drawn with plain Raylib calls (DrawTexturePro) in the same window, plus the
// managed bytes the engine allocates per frame. Plain calls run twice: with one texture per picture (as
// plain code loads them) and with all pictures in one texture (the best plain calls can do). Draw calls:
// the engine's renderer counts its own flushes; the plain paths' are counted from rlgl's batch.
// Run under Xvfb:  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Render.Bench
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

Bench.Common.BenchReport.Start();
const int Warmup = 60;
const int FramesPerRound = 20;
const int Rounds = 31;
int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 2000, 5000 };

string[] pictures =
{
    "sprites/ball/ball_red.png", "sprites/ball/ball_orange.png", "sprites/ball/ball_yellow.png", "sprites/ball/ball_green.png",
    "sprites/ball/ball_blue.png", "sprites/ball/ball_purple.png", "sprites/letters/cs/A.png", "sprites/letters/cs/B.png",
    "sprites/letters/cs/C_caron.png", "sprites/letters/cs/D.png", "sprites/letters/cs/E.png", "sprites/letters/cs/R_caron.png",
    "sprites/objects/apple.png", "sprites/objects/cat.png", "sprites/objects/fish.png", "sprites/objects/sun.png",
};

string root = ContentRoot.Find();
var settings = ContentLoader.LoadProjectManifest(Path.Combine(root, ContentRoot.MarkerFile));
settings.sortingLayers = Enumerable.Range(0, 8).Select(i => "Layer" + i).ToList();
settings.sortingLayers[1] = "Default";

using var host = new RaylibHost(new HostOptions { Width = 1280, Height = 720, VSync = false, FixedDelta = 1f / 60f, Resizable = false }, settings);
var world = host.World;
world.Scenes.NewEmptyScene("Bench");
var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
cam.Transform.Position = new Vector3(0, 0, -10);
cam.AddComponent<Camera>().orthographicSize = 5f;

var sprites = pictures.Select(p => world.Assets.Load<Sprite>(p)).ToArray();
var plainTextures = pictures.Select(p => Rl.LoadTexture(Path.Combine(root, p))).ToArray();
foreach (var t in plainTextures)
    Rl.SetTextureFilter(t, TextureFilter.Bilinear);
var (atlas, atlasRects) = PackAtlas(root, pictures);

var random = new Random(12345);
var renderers = new List<SpriteRenderer>();
Console.WriteLine($"Raylib window {Rl.GetScreenWidth()} × {Rl.GetScreenHeight()}, {FramesPerRound} frames × {Rounds} rounds per path, medians of rounds; the ratio is the median of each round's engine ÷ atlas, which a busy machine disturbs less than the ratio of the medians");
Console.WriteLine();
Console.WriteLine("sprites | engine ms | plain ms (atlas) | ratio | plain ms (per picture) | draw calls engine / atlas / per picture | engine B/frame | engine update ms | engine draw ms (CPU) | plain draw ms (CPU, atlas)");
foreach (int n in counts)
{
    while (renderers.Count < n)
        renderers.Add(AddSprite(random, sprites, renderers.Count));
    // At least two seconds as well: the JIT recompiles hot methods in the background, and a path should
    // not be timed (or its bytes counted) half-way through that.
    var warmup = Stopwatch.StartNew();
    for (int i = 0; i < Warmup || warmup.ElapsedMilliseconds < 2000; i++)
        host.Step();

    // The plain paths draw the engine's own order of this scene, taken from its draw list.
    var list = host.RenderSystem.DrawList;
    var order = new List<PlainSprite>(list.Count);
    foreach (var c in list.Commands)
    {
        if (c.Kind != DrawKind.Sprite)
            continue;
        var r = (SpriteRenderer)c.Source!;
        int picture = Array.IndexOf(sprites, r.sprite);
        var s = r.Transform.LossyScale;
        order.Add(new PlainSprite(picture, new Vector2(r.Transform.Position.X, r.Transform.Position.Y), r.sprite!.Size * new Vector2(s.X, s.Y),
            r.Transform.EulerAngles.Z, new RlColor(r.color.R8, r.color.G8, r.color.B8, r.color.A8)));
    }
    var plain = order.ToArray();
    // A collection now, so that one left pending by the set-up does not fall inside a timed round (where it
    // retires the thread's allocation buffer, and its unused rest may be counted as allocated).
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();

    var engineMs = new List<double>();
    var atlasMs = new List<double>();
    var ownMs = new List<double>();
    var updateMs = new List<double>();
    var drawMs = new List<double>();
    long bytes = 0;
    var ratios = new List<double>();
    var atlasSubmitMs = new List<double>();
    void AddAtlas((double Frame, double Submit) t)
    {
        atlasMs.Add(t.Frame);
        atlasSubmitMs.Add(t.Submit);
    }
    for (int round = 0; round < Rounds; round++)
    {
        // Odd rounds draw the plain calls first, so neither path always follows the other.
        if (round % 2 == 1)
            AddAtlas(TimePlainParts(plain, atlas, atlasRects, null));
        double update = 0, draw = 0;
        // Timestamps, not a Stopwatch: the measurement itself must not allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < FramesPerRound; f++)
        {
            host.Step();
            update += host.LastFrame.UpdateMs;
            draw += host.LastFrame.DrawMs;
        }
        double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long roundBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        bytes += roundBytes;
        engineMs.Add(elapsed / FramesPerRound);
        updateMs.Add(update / FramesPerRound);
        drawMs.Add(draw / FramesPerRound);

        if (round % 2 == 0)
            AddAtlas(TimePlainParts(plain, atlas, atlasRects, null));
        ratios.Add(engineMs[^1] / atlasMs[^1]);
        ownMs.Add(TimePlain(plain, default, null, plainTextures));
    }

    int atlasCalls = CountPlainDraws(plain, atlas, atlasRects, null);
    int ownCalls = CountPlainDraws(plain, default, null, plainTextures);
    double engine = Median(engineMs), atlasPlain = Median(atlasMs);
    Console.WriteLine($"{n,7} | {engine,9:0.000} | {atlasPlain,16:0.000} | {Median(ratios),5:0.000} | {Median(ownMs),22:0.000} | {host.LastFrame.DrawCalls,6} / {atlasCalls} / {ownCalls,-4} | {bytes / (double)(Rounds * FramesPerRound),14:0.##} | {Median(updateMs),16:0.000} | {Median(drawMs),20:0.000} | {Median(atlasSubmitMs),26:0.000}");
    Bench.Common.BenchReport.Line($"{n,7} | ratio engine / atlas over the rounds", ratios, "0.000");
}

Rl.UnloadTexture(atlas);
foreach (var t in plainTextures)
    Rl.UnloadTexture(t);
return;

double TimePlain(PlainSprite[] order, RlTexture atlasTexture, Rectangle[]? rects, RlTexture[]? own) => TimePlainParts(order, atlasTexture, rects, own).Frame;

(double Frame, double Submit) TimePlainParts(PlainSprite[] order, RlTexture atlasTexture, Rectangle[]? rects, RlTexture[]? own)
{
    double submitMs = 0;
    var camera = new Camera2D { Offset = new Vector2(640, 360), Target = Vector2.Zero, Rotation = 0, Zoom = 72f };
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < FramesPerRound; f++)
    {
        long submitStart = Stopwatch.GetTimestamp();
        Rl.BeginDrawing();
        Rl.ClearBackground(new RlColor(0x2B, 0x3A, 0x67, 255));
        Rl.BeginMode2D(camera);
        for (int i = 0; i < order.Length; i++)
        {
            ref readonly var s = ref order[i];
            var texture = own != null ? own[s.Picture] : atlasTexture;
            var source = rects != null ? rects[s.Picture] : new Rectangle(0, 0, texture.Width, texture.Height);
            // Raylib's 2D space has y down: mirror the world's y and turn the other way.
            var dest = new Rectangle(s.Position.X, -s.Position.Y, s.Size.X, s.Size.Y);
            Rl.DrawTexturePro(texture, source, dest, s.Size / 2f, -s.Degrees, s.Tint);
        }
        Rl.EndMode2D();
        Rlgl.DrawRenderBatchActive();
        submitMs += Stopwatch.GetElapsedTime(submitStart).TotalMilliseconds;
        Rl.EndDrawing();
    }
    sw.Stop();
    return (sw.Elapsed.TotalMilliseconds / FramesPerRound, submitMs / FramesPerRound);
}

// The draw calls a plain path makes, counted from rlgl's own batch: the frame is drawn once more into a
// batch of the bench's, whose draw list is read before every call; whenever rlgl flushes it (a texture
// change past its draw list, a full buffer, the end of the frame), each of its draws with vertices is one
// draw call to the GPU.
unsafe int CountPlainDraws(PlainSprite[] order, RlTexture atlasTexture, Rectangle[]? rects, RlTexture[]? own)
{
    var batch = Rlgl.LoadRenderBatch(1, 8192);
    int calls = 0;
    var camera = new Camera2D { Offset = new Vector2(640, 360), Target = Vector2.Zero, Rotation = 0, Zoom = 72f };
    Rl.BeginDrawing();
    Rlgl.SetRenderBatchActive(&batch);
    Rl.ClearBackground(new RlColor(0x2B, 0x3A, 0x67, 255));
    Rl.BeginMode2D(camera);
    for (int i = 0; i < order.Length; i++)
    {
        ref readonly var s = ref order[i];
        var texture = own != null ? own[s.Picture] : atlasTexture;
        var source = rects != null ? rects[s.Picture] : new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = new Rectangle(s.Position.X, -s.Position.Y, s.Size.X, s.Size.Y);
        int pending = Pending(&batch), counter = batch.DrawCounter;
        Rl.DrawTexturePro(texture, source, dest, s.Size / 2f, -s.Degrees, s.Tint);
        if (batch.DrawCounter < counter)
            calls += pending;
    }
    // Ending the 2D mode flushes the batch: what is pending now is the frame's last draws.
    calls += Pending(&batch);
    Rl.EndMode2D();
    Rlgl.SetRenderBatchActive(null);
    Rl.EndDrawing();
    Rlgl.UnloadRenderBatch(batch);
    return calls;
}

static unsafe int Pending(RenderBatch* batch)
{
    int n = 0;
    for (int d = 0; d < batch->DrawCounter; d++)
        n += batch->Draws[d].VertexCount > 0 ? 1 : 0;
    return n;
}

static SpriteRenderer AddSprite(Random random, Sprite[] sprites, int i)
{
    var o = new SceneObject("sprite " + i);
    o.Transform.Position = new Vector3(random.NextSingle() * 17f - 8.5f, random.NextSingle() * 9.6f - 4.8f, random.NextSingle() * 2f - 1f);
    o.Transform.LocalRotation = MathUtil.FromZDegrees(random.NextSingle() * 360f);
    o.Transform.LocalScale = new Vector3(0.12f + random.NextSingle() * 0.13f);
    var r = o.AddComponent<SpriteRenderer>();
    r.sprite = sprites[random.Next(sprites.Length)];
    r.sortingLayerName = o.World.Settings.sortingLayers[i % 8];
    r.sortingOrder = random.Next(10);
    r.color = new Engine.Color(0.6f + 0.4f * random.NextSingle(), 0.6f + 0.4f * random.NextSingle(), 0.6f + 0.4f * random.NextSingle(), 1f);
    return r;
}

static unsafe (RlTexture Texture, Rectangle[] Rects) PackAtlas(string root, string[] pictures)
{
    // Rows of pictures in one 2048 × 2048 texture, each framed by 2 pixels.
    var canvas = Rl.GenImageColor(2048, 2048, new RlColor(0, 0, 0, 0));
    var rects = new Rectangle[pictures.Length];
    int x = 0, y = 0, rowHeight = 0;
    for (int i = 0; i < pictures.Length; i++)
    {
        var image = Rl.LoadImage(Path.Combine(root, pictures[i]));
        if (x + image.Width + 4 > canvas.Width)
        {
            x = 0;
            y += rowHeight;
            rowHeight = 0;
        }
        var dst = new Rectangle(x + 2, y + 2, image.Width, image.Height);
        Rl.ImageDraw(ref canvas, image, new Rectangle(0, 0, image.Width, image.Height), dst, new RlColor(255, 255, 255, 255));
        rects[i] = dst;
        x += image.Width + 4;
        rowHeight = Math.Max(rowHeight, image.Height + 4);
        Rl.UnloadImage(image);
    }
    var texture = Rl.LoadTextureFromImage(canvas);
    Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
    Rl.UnloadImage(canvas);
    return (texture, rects);
}

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted[sorted.Count / 2];
}

internal readonly record struct PlainSprite(int Picture, Vector2 Position, Vector2 Size, float Degrees, RlColor Tint);
