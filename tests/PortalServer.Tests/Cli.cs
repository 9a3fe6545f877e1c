namespace PortalServer.Tests;

/// <summary>The server's command line, run in this process with its output caught.</summary>
internal static class Cli
{
    /// <summary>Runs the command (with quick password hashing) and gives its exit code and everything it printed.</summary>
    public static async Task<(int Code, string Output)> Run(params string[] args)
    {
        var output = new StringWriter();
        var (before, beforeError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(output);
        try
        {
            return (await Program.Main([.. args, "--Portal:PasswordIterations=10000"]), output.ToString());
        }
        finally
        {
            Console.SetOut(before);
            Console.SetError(beforeError);
        }
    }
}
