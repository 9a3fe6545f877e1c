/*
 * Compares the ids in BannedSymbols.txt with the methods that reflection finds on the running
 * .NET. BannedIds reads the file into a set, while DocId and TypeId write a reflected method in
 * the same documentation-id form, so the two can be matched as text. A new overload in a later
 * runtime therefore fails the theory until the list names it.
 */
using System.Reflection;

namespace Engine.Tests.Core;

/// <summary>The banned-symbol list names every overload of every blocking wait, so none slips past the analyzer.</summary>
public sealed class BannedWaitsTests
{
    public static TheoryData<Type, string> BlockingWaits => new()
    {
        { typeof(Thread), nameof(Thread.Sleep) },
        { typeof(Thread), nameof(Thread.Join) },
        { typeof(Task), nameof(Task.Wait) },
        { typeof(Task), nameof(Task.WaitAll) },
        { typeof(Task), nameof(Task.WaitAny) },
        { typeof(WaitHandle), nameof(WaitHandle.WaitOne) },
        { typeof(WaitHandle), nameof(WaitHandle.WaitAll) },
        { typeof(WaitHandle), nameof(WaitHandle.WaitAny) },
        { typeof(SemaphoreSlim), nameof(SemaphoreSlim.Wait) },
        { typeof(Monitor), nameof(Monitor.Wait) },
        { typeof(SpinWait), nameof(SpinWait.SpinUntil) },
    };

    [Theory]
    [MemberData(nameof(BlockingWaits))]
    public void Every_overload_of_a_blocking_wait_is_banned(Type type, string method)
    {
        var banned = BannedIds();
        // DeclaredOnly leaves out inherited methods, whose ids would carry the base type's name.
        var missing = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.Name == method)
            .Select(DocId)
            .Where(id => !banned.Contains(id))
            .ToList();
        Assert.True(missing.Count == 0, "not banned: " + string.Join(", ", missing));
    }

    [Fact]
    public void Reset_events_barriers_and_task_results_are_banned_whole()
    {
        var banned = BannedIds();
        // These ids are written by hand: T: bans a whole type, P: a property, M: a method, and `1
        // marks one type parameter.
        Assert.All(
            new[]
            {
                "T:System.Threading.ManualResetEvent", "T:System.Threading.ManualResetEventSlim", "T:System.Threading.AutoResetEvent",
                "T:System.Threading.CountdownEvent", "T:System.Threading.Barrier", "P:System.Threading.Tasks.Task`1.Result",
                "M:System.Runtime.CompilerServices.TaskAwaiter.GetResult", "M:System.Runtime.CompilerServices.TaskAwaiter`1.GetResult",
            },
            id => Assert.Contains(id, banned));
    }

    private static HashSet<string> BannedIds()
    {
        // Climbs from the test output folder towards the drive root until a folder holds the list;
        // dir ends null if none does.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BannedSymbols.txt")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        // Keeps the text before the first semicolon, so a line "id;message" gives just the id, and
        // blank lines drop out.
        return File.ReadAllLines(Path.Combine(dir.FullName, "BannedSymbols.txt"))
            .Select(l => l.Split(';')[0].Trim())
            .Where(l => l.Length > 0)
            .ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// A method without parameters has no brackets: M:System.Threading.Thread.Join, but
    /// M:System.Threading.Thread.Join(System.Int32).
    /// </summary>
    private static string DocId(MethodInfo m)
    {
        var parameters = m.GetParameters();
        string id = $"M:{m.DeclaringType!.FullName}.{m.Name}";
        return parameters.Length == 0 ? id : id + "(" + string.Join(",", parameters.Select(p => TypeId(p.ParameterType))) + ")";
    }

    /// <summary>
    /// Arrays recurse on their element type. A generic type is named from its definition, since the
    /// FullName of a closed one spells out its arguments with their assemblies: Func&lt;bool&gt;
    /// becomes System.Func{System.Boolean}.
    /// </summary>
    private static string TypeId(Type t)
    {
        if (t.IsArray)
            return TypeId(t.GetElementType()!) + "[]";
        if (!t.IsGenericType)
            return t.FullName!;
        string name = t.GetGenericTypeDefinition().FullName!;
        return name[..name.IndexOf('`', StringComparison.Ordinal)] + "{" + string.Join(",", t.GetGenericArguments().Select(TypeId)) + "}";
    }
}
