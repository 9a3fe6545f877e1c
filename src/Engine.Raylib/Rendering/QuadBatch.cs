// Textured quads written straight into native vertex memory and drawn from our own vertex array, a range
// per draw call. rlgl's immediate-mode batch costs several native calls per vertex; here a quad is four
// stores from managed code, and a draw call is one upload of its range and one indexed draw.
//
// Within a frame quads are appended, so a range the GPU may still be reading is never overwritten; the
// buffer starts over at the next frame, or when it is full.
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

[StructLayout(LayoutKind.Sequential)]
internal struct QuadVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public uint Rgba;
}

internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads per buffer: four vertices each, addressed by 16-bit indices.</summary>
    public const int Capacity = 16384;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly QuadVertex* vertices;
    private readonly uint vao;
    private readonly uint vbo;
    private readonly uint ebo;
    private int first;
    private int count;

    public QuadBatch(int positionLocation, int texCoordLocation, int colorLocation)
    {
        vertices = (QuadVertex*)NativeMemory.AlignedAlloc((nuint)(Capacity * 4 * sizeof(QuadVertex)), 64);
        var indices = (ushort*)NativeMemory.Alloc((nuint)(Capacity * 6 * sizeof(ushort)));
        try
        {
            for (int q = 0; q < Capacity; q++)
            {
                ushort v = (ushort)(q * 4);
                ushort* i = indices + q * 6;
                i[0] = v;
                i[1] = (ushort)(v + 1);
                i[2] = (ushort)(v + 2);
                i[3] = v;
                i[4] = (ushort)(v + 2);
                i[5] = (ushort)(v + 3);
            }
            vao = Rlgl.LoadVertexArray();
            if (vao == 0 || !Rlgl.EnableVertexArray(vao))
                throw new InvalidOperationException("The OpenGL context has no vertex arrays (OpenGL 3.3 is needed).");
            vbo = Rlgl.LoadVertexBuffer(null, Capacity * 4 * sizeof(QuadVertex), true);
            int stride = sizeof(QuadVertex);
            Attribute(positionLocation, 2, GlFloat, false, stride, 0);
            Attribute(texCoordLocation, 2, GlFloat, false, stride, 8);
            Attribute(colorLocation, 4, GlUnsignedByte, true, stride, 16);
            ebo = Rlgl.LoadVertexBufferElement(indices, Capacity * 6 * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
        finally
        {
            NativeMemory.Free(indices);
        }
    }

    public bool Full => count == Capacity;

    /// <summary>Forgets everything drawn: the next frame writes from the start of the buffer again.</summary>
    public void Restart()
    {
        first = 0;
        count = 0;
    }

    /// <summary>Four corners in order, the texture rectangle from (u0, v0) at p0 to (u1, v1) at p2.</summary>
    public void Add(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u0, float v0, float u1, float v1, uint rgba)
    {
        var q = vertices + count * 4;
        q[0] = new QuadVertex { X = p0.X, Y = p0.Y, U = u0, V = v0, Rgba = rgba };
        q[1] = new QuadVertex { X = p1.X, Y = p1.Y, U = u0, V = v1, Rgba = rgba };
        q[2] = new QuadVertex { X = p2.X, Y = p2.Y, U = u1, V = v1, Rgba = rgba };
        q[3] = new QuadVertex { X = p3.X, Y = p3.Y, U = u1, V = v0, Rgba = rgba };
        count++;
    }

    /// <summary>
    /// Draws the pending quads with one texture and shader (whose uniforms the caller has set); false when
    /// there was nothing to draw. A full buffer starts over afterwards.
    /// </summary>
    public bool Draw(uint shader, int mvpLocation, Matrix4x4 mvp, int diffuseLocation, int samplerLocation, uint texture)
    {
        int n = count - first;
        if (n == 0)
            return false;
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(mvpLocation, mvp);
        var white = Vector4.One;
        Rlgl.SetUniform(diffuseLocation, &white, (int)ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        Rlgl.SetUniform(samplerLocation, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(vao);
        Rlgl.UpdateVertexBuffer(vbo, vertices + first * 4, n * 4 * sizeof(QuadVertex), first * 4 * sizeof(QuadVertex));
        Rlgl.DrawVertexArrayElements(first * 6, n * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        first = count;
        if (count == Capacity)
            Restart();
        return true;
    }

    private static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
    {
        if (location < 0)
            return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        NativeMemory.AlignedFree(vertices);
    }
}
