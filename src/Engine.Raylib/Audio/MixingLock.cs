// Raylib holds one lock while it mixes and while it calls the processors hooked into its mixing, and every
// call that starts, stops, asks after or refills a sound takes the same lock. The sound thread's pacing wait
// happens in such a processor: were it to wait holding the lock, the game thread would wait with it at its
// next sound call (for up to a period, and again and again, as the sound thread takes the lock back first).
// So the wait lets go of the lock and takes it again before the processor returns. Raylib cannot tell that
// from a processor that returned at once: after its processors it only reads the next one in its list (the
// hook's entry, which stays while the hook may wait) and lets go of the lock.
//
// The lock is a pthread mutex in Raylib's private audio state (the symbol AUDIO in the library's own symbol
// table, read as the device opens). It is found from inside the hook, once, as the one mutex in that state
// that the calling thread holds. Linux with glibc only; elsewhere, or with a library built otherwise, it is not found, and the
// thread is not paced (a device there holds it back).
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Audio;

internal sealed unsafe partial class MixingLock
{
    private const string LibraryFile = "libraylib.so";
    private const string StateSymbol = "AUDIO";

    private readonly nint mutex;

    private MixingLock(nint mutex)
    {
        this.mutex = mutex;
    }

    /// <summary>Where Raylib keeps its audio state (start, bytes); (0, 0) where it cannot be told. Reads files: call it before mixing starts.</summary>
    public static (nint Start, int Size) State()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return (0, 0);
        try
        {
            var (file, loadedAt) = Library();
            if (file == null)
                return (0, 0);
            var (offset, size) = Symbol(File.ReadAllBytes(file), StateSymbol);
            return size == 0 ? (0, 0) : (loadedAt + (nint)offset, checked((int)size));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or OverflowException)
        {
            return (0, 0);
        }
    }

    /// <summary>Raylib's mixing lock, found in its audio state as the mutex the calling thread holds; null if none or several.</summary>
    public static MixingLock? HeldByThisThread((nint Start, int Size) state) =>
        state.Size == 0 ? null : Owned(state.Start, state.Size, GetTid());

    public void Release() => _ = MutexUnlock(mutex);

    public void Take() => _ = MutexLock(mutex);

    // The one glibc mutex in [start, start + size) that the thread holds: its lock word set, its owner the thread.
    private static MixingLock? Owned(nint start, int size, int tid)
    {
        // x86-64 glibc: int __lock; unsigned __count; int __owner; unsigned __nusers; int __kind; ... (40 bytes).
        const int MutexSize = 40;
        nint found = 0;
        for (int at = 0; at + MutexSize <= size; at += 8)
        {
            int* m = (int*)(start + at);
            if (m[0] == 0 || m[2] != tid || (uint)m[4] > 3)
                continue;
            if (found != 0)
                return null;
            found = start + at;
        }
        return found == 0 ? null : new MixingLock(found);
    }

    // The library's file and the address its first byte is loaded at, from the process's own mappings.
    private static (string? File, nint LoadedAt) Library()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/" + LibraryFile, StringComparison.Ordinal))
                continue;
            if (long.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture) != 0)
                continue;
            long start = long.Parse(parts[0].AsSpan(0, parts[0].IndexOf('-')), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return (parts[5].Trim(), (nint)start);
        }
        return (null, 0);
    }

    // A data symbol's address (relative to the load address) and size, from an ELF64 file's symbol table.
    private static (ulong Offset, ulong Size) Symbol(byte[] elf, string name)
    {
        var e = elf.AsSpan();
        if (e.Length < 64 || !e[..4].SequenceEqual("\u007fELF"u8) || e[4] != 2 || e[5] != 1)
            return (0, 0);
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(e[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(e[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(e[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = e.Slice(checked((int)shoff + i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) // SHT_SYMTAB
                continue;
            int symbols = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]));
            int symbolsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            var strings = e.Slice(checked((int)shoff + link * shentsize), 64);
            int names = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]));
            for (int at = symbols; at + 24 <= symbols + symbolsSize; at += 24)
            {
                var sym = e.Slice(at, 24);
                if ((sym[4] & 0xF) != 1) // STT_OBJECT
                    continue;
                var symbolName = e[(names + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym))..];
                int end = symbolName.IndexOf((byte)0);
                if (end == name.Length && System.Text.Encoding.ASCII.GetString(symbolName[..end]) == name)
                    return (BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]), BinaryPrimitives.ReadUInt64LittleEndian(sym[16..]));
            }
        }
        return (0, 0);
    }

    [LibraryImport("libc", EntryPoint = "pthread_mutex_lock")]
    private static partial int MutexLock(nint mutex);

    [LibraryImport("libc", EntryPoint = "pthread_mutex_unlock")]
    private static partial int MutexUnlock(nint mutex);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
