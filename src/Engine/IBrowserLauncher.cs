// Opening a web address in the system's browser; the real launcher lives in Engine.Platform.
namespace Engine;

public interface IBrowserLauncher
{
    /// <summary>Opens the address; false when it is refused or the opener cannot be started.</summary>
    bool Open(string url);
}
