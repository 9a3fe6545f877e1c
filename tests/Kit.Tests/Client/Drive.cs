// Runs an async script on the test's thread the way a game runs one on its main thread: under the world's
// synchronisation context (continuations come back in a frame), frames stepped until the script ends.
using Kit.Tests.Network;
using Vanteo;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Kit.Tests.Client;

internal static class Drive
{
    public static void Script(KitWorld kit, Func<Task> script, double seconds = 30)
    {
        // The script's awaits come back in the world's frames, as a component's do.
        Task task;
        using (kit.Host.World.SynchronizationContext.Enter())
            task = script();
        kit.StepUntil(() => task.IsCompleted, seconds);
#pragma warning disable RS0030 // the task has completed, or is the portal's set-up off the frames
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Steps frames until the task ends and gives its result.</summary>
    public static T Await<T>(KitWorld kit, Task<T> task, double seconds = 30)
    {
        kit.StepUntil(() => task.IsCompleted, seconds);
#pragma warning disable RS0030 // the task has completed, or is the portal's set-up off the frames
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Gets a token (kept from the log scan as a secret) and signs the user in with the run's password.</summary>
    public static void SignIn(KitWorld kit, KitClient client, string user)
    {
        kit.Run.Secret(Await(kit, client.Token.CreateTokenAsync()).token);
        var login = Await(kit, client.Token.LoginAsync(new Credentials { user = user, password = NetworkRun.Password }));
        Assert.Equal(Token_LoginEvent.Status.OK, login.eventStatus);
    }

    /// <summary>A portal user of its own for one test, so tests do not share save slots.</summary>
    public static string NewUser(NetworkRun run)
    {
        var name = "u" + Guid.NewGuid().ToString("N")[..10];
#pragma warning disable RS0030 // the task has completed, or is the portal's set-up off the frames
        Assert.True(run.Portal.AddUserAsync(name, NetworkRun.Password).GetAwaiter().GetResult());
#pragma warning restore RS0030
        return name;
    }
}
