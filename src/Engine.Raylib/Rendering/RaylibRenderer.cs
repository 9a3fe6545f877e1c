// Draws a draw list: every sprite, quad, line segment and glyph is a textured quad in one vertex buffer, so
// consecutive draws from one atlas page become one draw call. The world part is drawn with an
// orthographic projection of the camera's view (world units, y up); the screen part in pixels (y down).
//
// Masks use the stencil buffer: a push draws the mask's opaque texels (a shader discards the rest) with
// colour writes off, adding one to the stencil; a pop subtracts it again. "Visible inside" draws where the
// stencil is at least one, "visible outside" where it is zero. Pending quads are drawn before every GL
// state change, since they would otherwise be drawn under the new state.
// UI texts come with their glyphs placed by the engine; those are drawn glyph by glyph where they were put.
//
// Under a canvas that freezes what is below it (a modal screen) the commands below are drawn once, in the
// frame the canvas appears, and copied into a texture; the frames after draw that texture in their place,
// one opaque quad instead of the world and the lower canvases with all their overdraw. The copy is taken
// again for another canvas or another framebuffer size, and dropped when no canvas freezes.
using System.Numerics;
using Engine.Debug;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

/// <summary>Bytes held for drawing: atlas pages, textures of their own, font atlases and the font library's glyph images.</summary>
public readonly record struct GpuMemory(int AtlasPages, long AtlasBytes, int OwnTextures, long OwnTextureBytes, int Fonts, long FontBytes, long GlyphImageBytes);

public sealed unsafe class RaylibRenderer : IDisposable
{
    private const string MaskFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (texel.a <= alphaCutoff) discard;
            finalColor = texel * fragColor * colDiffuse;
        }
        """;

    private readonly TextureCache textures;
    private readonly FontCache fonts = new();
    private readonly Shader maskShader;
    private readonly int cutoffLocation;
    private readonly uint defaultShader;
    private readonly int* defaultLocs;
    private readonly QuadBatch batch;
    private Matrix4x4 mvp;
    private bool maskPass;
    private uint currentTexture;
    private bool drawOpen;
    private bool stencilCleared;
    private bool clipped;
    private Vector4 clipRect;
    private SpriteMaskInteraction interaction;
    private DrawSpace space;
    private DrawView view;
    private uint frozen;
    private int frozenWidth;
    private int frozenHeight;
    private object? frozenBy;

    public RaylibRenderer()
    {
        Gl.Init();
        int max = 4096;
        Gl.GetIntegerv(Gl.MAX_TEXTURE_SIZE, &max);
        textures = new TextureCache(max);
        maskShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, MaskFragmentShader);
        cutoffLocation = Raylib_cs.Raylib.GetShaderLocation(maskShader, "alphaCutoff");
        defaultShader = Rlgl.GetShaderIdDefault();
        defaultLocs = Rlgl.GetShaderLocsDefault();
        int position = defaultLocs[(int)ShaderLocationIndex.VertexPosition];
        int texCoord = defaultLocs[(int)ShaderLocationIndex.VertexTexcoord01];
        int color = defaultLocs[(int)ShaderLocationIndex.VertexColor];
        // Both shaders read the one vertex layout: the mask shader must bind its inputs where the default does.
        if (maskShader.Locs[(int)ShaderLocationIndex.VertexPosition] != position
            || maskShader.Locs[(int)ShaderLocationIndex.VertexTexcoord01] != texCoord
            || maskShader.Locs[(int)ShaderLocationIndex.VertexColor] != color)
        {
            throw new InvalidOperationException("The mask shader's vertex inputs differ from the default shader's.");
        }
        batch = new QuadBatch(position, texCoord, color);
    }

    /// <summary>Draw calls (GPU batches) of the last list drawn.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads (sprites, glyphs, line segments) of the last list drawn.</summary>
    public int Quads { get; private set; }

    /// <summary>Texture pixel bytes uploaded to the GPU so far.</summary>
    public long UploadedTextureBytes => textures.UploadedBytes;

    /// <summary>What the GPU copies of textures and fonts take (in a software rasteriser, process memory).</summary>
    public GpuMemory Memory
    {
        get
        {
            var (atlas, own) = textures.Bytes;
            var (fontBytes, glyphs) = fonts.Bytes;
            return new GpuMemory(textures.PageCount, atlas, textures.OwnTextureCount, own, fonts.Count, fontBytes, glyphs);
        }
    }

    public void Draw(DrawList list, DebugShapes? debug = null)
    {
        DrawCalls = 0;
        Quads = 0;
        view = list.View;
        drawOpen = false;
        currentTexture = 0;
        maskPass = false;
        batch.Restart();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The stencil test costs fill rate in a software rasteriser: it is on only while a mask is written
        // or a masked renderer is drawn, and the stencil is cleared only in frames that have masks.
        stencilCleared = false;
        clipped = false;
        Gl.Disable(Gl.STENCIL_TEST);
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
        interaction = SpriteMaskInteraction.None;
        SetSpace(DrawSpace.World, force: true);

        // Through the list's draw order: reading Commands would first move every command into place.
        var vertices = list.Vertices;
        int count = list.Count;
        int first = 0;
        int freezeAt = list.FrozenBelow;
        bool capture = false;
        if (freezeAt < 0)
        {
            ReleaseFrozen();
        }
        else if (frozen != 0 && ReferenceEquals(frozenBy, list.FrozenBy)
            && frozenWidth == Raylib_cs.Raylib.GetRenderWidth() && frozenHeight == Raylib_cs.Raylib.GetRenderHeight())
        {
            DrawFrozen();
            first = freezeAt;
        }
        else
        {
            capture = true;
        }
        for (int i = first; i < count; i++)
        {
            if (capture && i == freezeAt)
            {
                Capture(list.FrozenBy);
                capture = false;
            }
            ref readonly var c = ref list[i];
            if (c.Space != space)
                SetSpace(c.Space, force: false);
            if (c.Clipped != clipped || (c.Clipped && c.ClipRect != clipRect))
                SetClip(c.Clipped, c.ClipRect);
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                case DrawKind.Quad:
                    SetInteraction(c.MaskInteraction);
                    DrawQuad(in c, vertices);
                    break;
                case DrawKind.Line:
                    SetInteraction(c.MaskInteraction);
                    DrawLine(in c, vertices);
                    break;
                case DrawKind.Text:
                    SetInteraction(c.MaskInteraction);
                    DrawText(in c);
                    break;
                case DrawKind.MaskPush:
                case DrawKind.MaskPop:
                    DrawMask(in c, vertices);
                    break;
            }
        }

        if (capture)
            Capture(list.FrozenBy);

        if (debug != null && debug.Count > 0)
        {
            SetInteraction(SpriteMaskInteraction.None);
            SetSpace(DrawSpace.World, force: false);
            DrawDebug(debug);
        }

        if (clipped)
            SetClip(false, default);
        Flush();
        Gl.Disable(Gl.STENCIL_TEST);
        SetScreenProjection();
    }

    /// <summary>Keeps what the framebuffer holds now (everything under the freezing canvas) in a texture of its size.</summary>
    private void Capture(object? by)
    {
        Flush();
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        if (frozen == 0 || frozenWidth != w || frozenHeight != h)
        {
            ReleaseFrozen();
            frozen = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            frozenWidth = w;
            frozenHeight = h;
        }
        Gl.BindTexture(Gl.TEXTURE_2D, frozen);
        Gl.CopyTexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, 0, 0, w, h);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        frozenBy = by;
    }

    /// <summary>The kept picture over the whole screen, as it was: not blended (its alpha is what blending left).</summary>
    private void DrawFrozen()
    {
        if (clipped)
            SetClip(false, default);
        SetInteraction(SpriteMaskInteraction.None);
        SetSpace(DrawSpace.Screen, force: false);
        Flush();
        Rlgl.DisableColorBlend();
        float w = view.ScreenSize.X > 0 ? view.ScreenSize.X : Raylib_cs.Raylib.GetScreenWidth();
        float h = view.ScreenSize.Y > 0 ? view.ScreenSize.Y : Raylib_cs.Raylib.GetScreenHeight();
        // The copy's rows run from the bottom of the framebuffer up.
        Emit(frozen, new Vector2(0, 0), new Vector2(0, h), new Vector2(w, h), new Vector2(w, 0), 0f, 1f, 1f, 0f, new RlColor(255, 255, 255, 255));
        Flush();
        Rlgl.EnableColorBlend();
    }

    private void ReleaseFrozen()
    {
        if (frozen != 0)
            Rlgl.UnloadTexture(frozen);
        frozen = 0;
        frozenBy = null;
    }

    private void SetSpace(DrawSpace next, bool force)
    {
        if (!force)
            Flush();
        space = next;
        if (next == DrawSpace.Screen)
        {
            SetScreenProjection();
            return;
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(-view.HalfWidth, view.HalfWidth, -view.HalfHeight, view.HalfHeight, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Rotatef(-view.Rotation * (180f / MathF.PI), 0, 0, 1);
        Rlgl.Translatef(-view.Center.X, -view.Center.Y, 0);
        TakeMatrices();
    }

    /// <summary>The quads' transform is what rlgl would use for its own batch: projection × model-view.</summary>
    private void TakeMatrices() => mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());

    private void SetScreenProjection()
    {
        float w = view.ScreenSize.X > 0 ? view.ScreenSize.X : Raylib_cs.Raylib.GetScreenWidth();
        float h = view.ScreenSize.Y > 0 ? view.ScreenSize.Y : Raylib_cs.Raylib.GetScreenHeight();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        TakeMatrices();
    }

    /// <summary>Screen commands may be cut to a rectangle of pixels (UI masks, input fields).</summary>
    private void SetClip(bool on, Vector4 rect)
    {
        Flush();
        clipped = on;
        clipRect = rect;
        if (on)
            Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Z), (int)MathF.Ceiling(rect.W));
        else
            Raylib_cs.Raylib.EndScissorMode();
    }

    private void SetInteraction(SpriteMaskInteraction next)
    {
        if (next == interaction)
            return;
        Flush();
        interaction = next;
        switch (next)
        {
            case SpriteMaskInteraction.VisibleInsideMask:
                EnableStencil();
                Gl.StencilFunc(Gl.LEQUAL, 1, 0xFF);
                break;
            case SpriteMaskInteraction.VisibleOutsideMask:
                EnableStencil();
                Gl.StencilFunc(Gl.GREATER, 1, 0xFF);
                break;
            default:
                Gl.Disable(Gl.STENCIL_TEST);
                break;
        }
    }

    private void EnableStencil()
    {
        if (!stencilCleared)
        {
            // No mask so far this frame: every renderer is outside all masks.
            stencilCleared = true;
            Gl.StencilMask(0xFF);
            Gl.ClearStencil(0);
            Gl.Clear(Gl.STENCIL_BUFFER_BIT);
        }
        Gl.Enable(Gl.STENCIL_TEST);
    }

    private void Flush()
    {
        if (drawOpen && DrawPending())
            DrawCalls++;
        drawOpen = false;
    }

    private bool DrawPending()
    {
        uint id = maskPass ? maskShader.Id : defaultShader;
        int* locs = maskPass ? maskShader.Locs : defaultLocs;
        return batch.Draw(id, locs[(int)ShaderLocationIndex.MatrixMvp], mvp,
            locs[(int)ShaderLocationIndex.ColorDiffuse], locs[(int)ShaderLocationIndex.MapAlbedo], currentTexture);
    }

    private void Emit(uint texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u0, float v0, float u1, float v1, RlColor color)
    {
        if (!drawOpen || texture != currentTexture)
        {
            Flush();
            currentTexture = texture;
            drawOpen = true;
        }
        else if (batch.Full)
        {
            Flush();
            drawOpen = true;
        }
        batch.Add(p0, p1, p2, p3, u0, v0, u1, v1, (uint)(color.R | (color.G << 8) | (color.B << 16) | (color.A << 24)));
        Quads++;
    }

    private static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private void DrawQuad(in DrawCommand c, Vector2[] v)
    {
        if (c.VertexCount < 4)
            return;
        int s = c.VertexStart;
        uint id;
        float u0, v0, u1, v1;
        if (c.Texture != null)
        {
            var g = textures.Get(c.Texture);
            id = g.Id;
            u0 = g.U0 + c.Uv.X * g.Su;
            v0 = g.V0 + c.Uv.Y * g.Sv;
            u1 = g.U0 + c.Uv.Z * g.Su;
            v1 = g.V0 + c.Uv.W * g.Sv;
        }
        else
        {
            WhiteTexel(out id, out u0, out v0);
            u1 = u0;
            v1 = v0;
        }
        Emit(id, v[s], v[s + 1], v[s + 2], v[s + 3], u0, v0, u1, v1, ToRl(c.Color));
    }

    /// <summary>A white texel on the current atlas page if there is one, so flat draws do not break the batch.</summary>
    private void WhiteTexel(out uint id, out float u, out float v)
    {
        var page = textures.WhitePage;
        id = page.Id;
        u = page.WhiteU;
        v = page.WhiteV;
    }

    private void DrawLine(in DrawCommand c, Vector2[] v)
    {
        WhiteTexel(out uint id, out float u, out float w);
        var color = ToRl(c.Color);
        int s = c.VertexStart;
        for (int i = 0; i + 3 < c.VertexCount; i += 2)
            Emit(id, v[s + i], v[s + i + 1], v[s + i + 3], v[s + i + 2], u, w, u, w, color);
    }

    private void DrawMask(in DrawCommand c, Vector2[] v)
    {
        if (c.VertexCount < 4 || c.Texture == null)
            return;
        Flush();
        EnableStencil();
        Gl.ColorMask(0, 0, 0, 0);
        Gl.StencilFunc(Gl.ALWAYS, 0, 0xFF);
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, c.Kind == DrawKind.MaskPush ? Gl.INCR : Gl.DECR);
        float cutoff = c.AlphaCutoff;
        Raylib_cs.Raylib.SetShaderValue(maskShader, cutoffLocation, &cutoff, ShaderUniformDataType.Float);
        maskPass = true;
        var g = textures.Get(c.Texture);
        Emit(g.Id, v[c.VertexStart], v[c.VertexStart + 1], v[c.VertexStart + 2], v[c.VertexStart + 3],
            g.U0 + c.Uv.X * g.Su, g.V0 + c.Uv.Y * g.Sv, g.U0 + c.Uv.Z * g.Su, g.V0 + c.Uv.W * g.Sv, new RlColor(255, 255, 255, 255));
        Flush();
        maskPass = false;
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
        Gl.ColorMask(1, 1, 1, 1);
        // Restore the test of the renderers that follow.
        var keep = interaction;
        interaction = (SpriteMaskInteraction)(-1);
        SetInteraction(keep);
    }

    /// <summary>
    /// A run the engine laid out (world texts and UI lines alike, with the font file's metrics, so what is measured
    /// is what is drawn): each glyph's cell at its place.
    /// </summary>
    private void DrawText(in DrawCommand c)
    {
        var run = c.Text;
        if (run == null || run.Count == 0 || run.GlyphX == null || run.GlyphX.Length < run.Count)
            return;
        var gf = fonts.Get(run.Font);
        if (gf == null)
            return;
        var font = gf.Font;
        // Raylib sized the glyphs by the font's ascender-to-descender height; the run's size is per em.
        // Its glyph offsets already hold the ascender, so the baseline lands at ascender × size below a line's top.
        float scale = run.Size * FontMetrics.For(run.Font!).AscentDescentPerEm / font.BaseSize;
        // Layout runs with y down; world space has y up.
        float ySign = c.Space == DrawSpace.World ? -1f : 1f;
        var m = c.Matrix;
        var color = ToRl(c.Color);
        var cps = run.Codepoints;
        var xs = run.GlyphX;
        var ys = run.GlyphY;
        for (int k = 0; k < cps.Length; k++)
        {
            int cp = cps[k];
            if (cp is ' ' or '\t' or '\n')
                continue;
            int gi = gf.Index(cp);
            if (gi < 0)
                gi = gf.Fallback;
            if (gi < 0)
                continue;
            EmitGlyph(font, gi, xs[k], ys == null ? 0f : ys[k], scale, ySign, in m, color);
        }
    }

    /// <summary>One glyph's quad, its cell (padding included) with the top-left at (x, y) in the run's
    /// y-down layout, mapped through the run's matrix.</summary>
    private void EmitGlyph(in Raylib_cs.Font font, int gi, float x, float y, float scale, float ySign, in Matrix3x2 m, RlColor color)
    {
        var glyph = font.Glyphs[gi];
        var rec = font.Recs[gi];
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float gx = x + (glyph.OffsetX - pad) * scale;
        float gy = y + (glyph.OffsetY - pad) * scale;
        float gw = (rec.Width + 2 * pad) * scale;
        float gh = (rec.Height + 2 * pad) * scale;
        var p0 = Vector2.Transform(new Vector2(gx, gy * ySign), m);
        var p1 = Vector2.Transform(new Vector2(gx, (gy + gh) * ySign), m);
        var p2 = Vector2.Transform(new Vector2(gx + gw, (gy + gh) * ySign), m);
        var p3 = Vector2.Transform(new Vector2(gx + gw, gy * ySign), m);
        Emit(font.Texture.Id, p0, p1, p2, p3, (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th, color);
    }

    private void DrawDebug(DebugShapes debug)
    {
        float upp = view.ScreenSize.Y > 0 ? 2f * view.HalfHeight / view.ScreenSize.Y : 0.01f;
        float thickness = 2f * upp;
        var points = debug.Points;
        foreach (var shape in debug.Shapes)
        {
            var color = ToRl(shape.Color);
            switch (shape.Kind)
            {
                case DebugShapeKind.Line:
                    Segment(points[shape.Start], points[shape.Start + 1], thickness, color);
                    break;
                case DebugShapeKind.Polygon:
                    for (int i = 0; i < shape.Count; i++)
                        Segment(points[shape.Start + i], points[shape.Start + (i + 1) % shape.Count], thickness, color);
                    break;
                case DebugShapeKind.Circle:
                    const int Sides = 32;
                    var previous = shape.Center + new Vector2(shape.Radius, 0);
                    for (int i = 1; i <= Sides; i++)
                    {
                        float a = i * MathF.Tau / Sides;
                        var next = shape.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * shape.Radius;
                        Segment(previous, next, thickness, color);
                        previous = next;
                    }
                    break;
            }
        }
    }

    private void Segment(Vector2 a, Vector2 b, float thickness, RlColor color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-9f)
            return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
        WhiteTexel(out uint id, out float u, out float v);
        Emit(id, a + n, a - n, b - n, b + n, u, v, u, v, color);
    }

    public void Dispose()
    {
        ReleaseFrozen();
        batch.Dispose();
        Raylib_cs.Raylib.UnloadShader(maskShader);
        fonts.Dispose();
        textures.Dispose();
    }
}
