// Windows: generic credentials in Credential Manager (advapi32 CredWrite/CredRead/CredDelete), target
// "<application>/<entry>", persisted for this user on this machine. The secret is stored as UTF-16.
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Platform;

public sealed partial class WindowsCredentialBackend : IProtectedStoreBackend
{
    private const uint CredTypeGeneric = 1;
    private const uint CredPersistLocalMachine = 2;
    private const int ErrorNotFound = 1168;
    private const int ErrorNoSuchLogonSession = 1312;

    private readonly string application;

    public WindowsCredentialBackend(string application) => this.application = application;

    public string Name => "Credential Manager";

    // The platform calls are quick local calls; they run on a pool thread like every store operation.
    public Task<CredentialProbe> ProbeAsync() => Task.Run(Probe);

    public Task<string?> ReadAsync(string entry) => Task.Run(() => Read(entry));

    public Task WriteAsync(string entry, string secret) => Task.Run(() => Write(entry, secret));

    public Task DeleteAsync(string entry) => Task.Run(() => Delete(entry));

    /// <summary>
    /// Reads under this application's own target prefix. A missing entry gives null, not an
    /// exception, and so counts as Available; on another system RequireWindows makes it NoProvider.
    /// </summary>
    public CredentialProbe Probe() => ReadingProbe.Run(Read, "generic credentials");

    /// <summary>
    /// Returns null only for a credential that does not exist; other errors throw.
    /// </summary>
    public string? Read(string entry)
    {
        RequireWindows();
        if (!CredReadW(Target(entry), CredTypeGeneric, 0, out IntPtr pointer))
        {
            // Must come straight after the call, before another platform call replaces the saved
            // error code.
            int error = Marshal.GetLastPInvokeError();
            if (error == ErrorNotFound)
                return null;
            throw Failure(error);
        }
        try
        {
            var credential = Marshal.PtrToStructure<Credential>(pointer);
            // The size counts bytes, not characters: "abc" is 6 bytes, with no terminator.
            var bytes = new byte[credential.CredentialBlobSize];
            Marshal.Copy(credential.CredentialBlob, bytes, 0, bytes.Length);
            var text = Encoding.Unicode.GetString(bytes);
            Array.Clear(bytes);
            return text;
        }
        finally
        {
            // The block was allocated by CredReadW, so CredFree must release it, and only after
            // the blob has been copied out.
            CredFree(pointer);
        }
    }

    /// <summary>
    /// Replaces a credential that already has this target. The structure holds bare pointers, so
    /// the three unmanaged blocks must stay allocated until CredWriteW returns.
    /// </summary>
    public void Write(string entry, string secret)
    {
        RequireWindows();
        var bytes = Encoding.Unicode.GetBytes(secret);
        // At least one byte, so that an empty secret also has a block to point to; its size is
        // still passed as 0.
        var blob = Marshal.AllocHGlobal(Math.Max(1, bytes.Length));
        var target = Marshal.StringToHGlobalUni(Target(entry));
        var user = Marshal.StringToHGlobalUni(entry);
        try
        {
            Marshal.Copy(bytes, 0, blob, bytes.Length);
            var credential = new Credential
            {
                Type = CredTypeGeneric,
                TargetName = target,
                CredentialBlobSize = (uint)bytes.Length,
                CredentialBlob = blob,
                Persist = CredPersistLocalMachine,
                UserName = user,
            };
            if (!CredWriteW(credential, 0))
                throw Failure(Marshal.GetLastPInvokeError());
        }
        finally
        {
            // The order counts: the array is zeroed first, then copied over the blob to wipe the
            // secret there, and only then is the blob freed.
            Array.Clear(bytes);
            Marshal.Copy(bytes, 0, blob, bytes.Length);
            Marshal.FreeHGlobal(blob);
            Marshal.FreeHGlobal(target);
            Marshal.FreeHGlobal(user);
        }
    }

    /// <summary>
    /// A missing credential counts as deleted, so repeating the call is harmless.
    /// </summary>
    public void Delete(string entry)
    {
        RequireWindows();
        if (!CredDeleteW(Target(entry), CredTypeGeneric, 0))
        {
            int error = Marshal.GetLastPInvokeError();
            if (error != ErrorNotFound)
                throw Failure(error);
        }
    }

    /// <summary>
    /// Reading, writing and deleting share this name; with another format, credentials stored
    /// earlier would no longer be found.
    /// </summary>
    private string Target(string entry) => $"{application}/{entry}";

    /// <summary>
    /// Runs before each native call, so other systems get a NoProvider state instead of a failure
    /// to load advapi32.
    /// </summary>
    private static void RequireWindows()
    {
        if (!OperatingSystem.IsWindows())
            throw new CredentialStoreException(CredentialStoreState.NoProvider, "Credential Manager exists only on Windows");
    }

    /// <summary>
    /// A missing logon session means there is no credential store to use, hence NoProvider; the
    /// remaining codes become Failed with the number in the message.
    /// </summary>
    private static CredentialStoreException Failure(int error) => new(
        error == ErrorNoSuchLogonSession ? CredentialStoreState.NoProvider : CredentialStoreState.Failed,
        $"Credential Manager error {error}");

    /// <summary>
    /// Field order and sizes must match the native CREDENTIALW. The time stamp is split into two
    /// uints, which puts CredentialBlobSize at offset 32 and CredentialBlob at 40 in a 64-bit
    /// process. Strings are IntPtr so that the structure can be passed without conversion.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Credential
    {
        public uint Flags;
        public uint Type;
        public IntPtr TargetName;
        public IntPtr Comment;
        public uint LastWrittenLow;
        public uint LastWrittenHigh;
        public uint CredentialBlobSize;
        public IntPtr CredentialBlob;
        public uint Persist;
        public uint AttributeCount;
        public IntPtr Attributes;
        public IntPtr TargetAlias;
        public IntPtr UserName;
    }

    [LibraryImport("advapi32.dll", EntryPoint = "CredReadW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CredReadW(string target, uint type, uint flags, out IntPtr credential);

    [LibraryImport("advapi32.dll", EntryPoint = "CredWriteW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CredWriteW(in Credential credential, uint flags);

    [LibraryImport("advapi32.dll", EntryPoint = "CredDeleteW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CredDeleteW(string target, uint type, uint flags);

    [LibraryImport("advapi32.dll", EntryPoint = "CredFree")]
    private static partial void CredFree(IntPtr buffer);
}
