// The few OpenGL calls rlgl does not wrap: stencil state and the colour write mask, used for sprite masks,
// the copy of the frame into a texture (the picture kept under a canvas that freezes what is below it)
// and a texture's channel swizzle, used for the one-channel font atlases.
// rlgl batches vertices, so its batch must be flushed (Rlgl.DrawRenderBatchActive) before any of these.
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

internal static partial class Gl
{
    public const uint STENCIL_TEST = 0x0B90;
    public const uint ALWAYS = 0x0207;
    public const uint LEQUAL = 0x0203;
    public const uint GREATER = 0x0204;
    public const uint KEEP = 0x1E00;
    public const uint INCR = 0x1E02;
    public const uint DECR = 0x1E03;
    public const uint STENCIL_BUFFER_BIT = 0x0400;
    public const uint MAX_TEXTURE_SIZE = 0x0D33;
    public const uint TEXTURE_2D = 0x0DE1;
    public const uint TEXTURE_SWIZZLE_R = 0x8E42;
    public const uint TEXTURE_SWIZZLE_G = 0x8E43;
    public const uint TEXTURE_SWIZZLE_B = 0x8E44;
    public const uint TEXTURE_SWIZZLE_A = 0x8E45;
    public const int ONE = 1;
    public const int RED = 0x1903;

    /// <summary>
    /// Not a real file name but a key that Resolve maps to each system's OpenGL library.
    /// </summary>
    private const string Lib = "GL";

    /// <summary>
    /// The resolver must be in place before the first import is called, and an assembly accepts
    /// only one: setting a second throws.
    /// </summary>
    static Gl()
    {
        NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);
    }

    [LibraryImport(Lib, EntryPoint = "glBindTexture")]
    public static partial void BindTexture(uint target, uint texture);

    [LibraryImport(Lib, EntryPoint = "glCopyTexSubImage2D")]
    public static partial void CopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    [LibraryImport(Lib, EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(uint func, int reference, uint mask);

    /// <summary>
    /// The three actions are for a failed stencil test, a passed stencil test with a failed depth
    /// test, and both passed.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilOp")]
    public static partial void StencilOp(uint stencilFail, uint depthFail, uint pass);

    /// <summary>
    /// The mask also limits what Clear writes to the stencil buffer.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilMask")]
    public static partial void StencilMask(uint mask);

    /// <summary>
    /// OpenGL's booleans are one byte wide, hence byte parameters: 0 blocks a channel, 1 lets it
    /// through.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte red, byte green, byte blue, byte alpha);

    [LibraryImport(Lib, EntryPoint = "glEnable")]
    public static partial void Enable(uint capability);

    [LibraryImport(Lib, EntryPoint = "glDisable")]
    public static partial void Disable(uint capability);

    [LibraryImport(Lib, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport(Lib, EntryPoint = "glClearStencil")]
    public static partial void ClearStencil(int value);

    [LibraryImport(Lib, EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(uint target, uint name, int value);

    /// <summary>
    /// Writes through the pointer, so data must have room for all values of the name;
    /// MAX_TEXTURE_SIZE gives one.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")]
    public static unsafe partial void GetIntegerv(uint name, int* data);

    /// <summary>Forces the static constructor (and so the resolver) before the first call.</summary>
    public static void Init()
    {
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero hands the name back to the runtime's own search, so other native imports of this
        // assembly load as usual.
        if (name != Lib)
            return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var c in candidates)
        {
            if (NativeLibrary.TryLoad(c, assembly, path, out var handle))
                return handle;
        }
        return IntPtr.Zero;
    }
}
