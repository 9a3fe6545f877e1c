// The probe of a store whose calls block: a read of an entry nobody writes shows whether the store answers,
// without touching a real entry.
namespace Engine.Platform;

internal static class ReadingProbe
{
    public static CredentialProbe Run(Func<string, string?> read, string detail)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            read("\u0001probe");
            return new CredentialProbe(CredentialStoreState.Available, detail, watch.Elapsed);
        }
        catch (CredentialStoreException e)
        {
            return new CredentialProbe(e.State, e.Message, watch.Elapsed);
        }
    }
}
