// Runs an async script on the test's thread the way a game runs one on its main thread: no synchronisation
// context (continuations run where the kit completes them), frames stepped until the script ends.
using Kit.Tests.Network;

namespace Kit.Tests.Client;

internal static class Drive
{
    public static void Script(KitWorld kit, Func<Task> script, double seconds = 30)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            var task = script();
            kit.StepUntil(() => task.IsCompleted, seconds);
            task.GetAwaiter().GetResult();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Steps frames until the task ends and gives its result.</summary>
    public static T Await<T>(KitWorld kit, Task<T> task, double seconds = 30)
    {
        kit.StepUntil(() => task.IsCompleted, seconds);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>A portal user of its own for one test, so tests do not share save slots.</summary>
    public static string NewUser(NetworkRun run)
    {
        var name = "u" + Guid.NewGuid().ToString("N")[..10];
        Assert.True(run.Portal.AddUserAsync(name, NetworkRun.Password).GetAwaiter().GetResult());
        return name;
    }
}
