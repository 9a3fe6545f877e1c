// The three rlgl calls made for every vertex, bound without the GC transition: they only store into rlgl's
// vertex arrays, so the transition would cost more than the call. A batch that fills up is flushed by the
// ordinary CheckRenderBatchLimit before each quad, so these never reach the GPU driver.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

internal static partial class RlglFast
{
    private const string Lib = "raylib";

    [LibraryImport(Lib, EntryPoint = "rlVertex2f")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void Vertex2f(float x, float y);

    [LibraryImport(Lib, EntryPoint = "rlTexCoord2f")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void TexCoord2f(float x, float y);

    [LibraryImport(Lib, EntryPoint = "rlColor4ub")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void Color4ub(byte r, byte g, byte b, byte a);
}
