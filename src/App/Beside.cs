// Start-up work that needs nothing the main thread does meanwhile (it opens the window, a long wait in the
// window library), run on a thread of its own; the main thread takes its result where it would otherwise
// have done the work, and a failure is thrown there, as if it had happened there.
using System.Runtime.ExceptionServices;

namespace Lumivo.App;

internal sealed class Beside<T>
{
    private readonly Thread thread;
    private T? result;
    private ExceptionDispatchInfo? failure;

    public Beside(string name, Func<T> work)
    {
        thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Waits for the work and gives its result, or throws its failure.</summary>
    public T Take()
    {
#pragma warning disable RS0030 // start-up, before the first frame: the work was done beside the window opening
        thread.Join();
#pragma warning restore RS0030
        failure?.Throw();
        return result!;
    }
}
