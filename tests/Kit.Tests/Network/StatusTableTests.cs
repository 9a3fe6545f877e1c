/*
 * Proves that ApiService.Result and a hub's Status enum convert into each other by member name.
 * HubStatuses collects the enums by reflection, and the theory runs the generic Check once for
 * each. Two private enums add a shuffled order and a missing member.
 */
using System.Reflection;
using Vanteo.Network;

namespace Kit.Tests.Network;

/// <summary>The shared result classes reach each hub's Status by name, whatever order the hub declares them in.</summary>
public sealed class StatusTableTests
{
    /// <summary>
    /// HTTP_ERROR is 0 and OK is 1 here, to show that declaration order does not matter.
    /// </summary>
    private enum Reordered
    {
        HTTP_ERROR,
        OK,
        NETWORK_ERROR,
        ERROR,
    }

    private enum Short
    {
        OK,
        ERROR,
    }

    public static TheoryData<Type> HubStatuses()
    {
        var data = new TheoryData<Type>();
        foreach (var t in typeof(ApiService).Assembly.GetTypes())
        {
            // The service hubs (Service_CallEvent); the RestAPI hub has statuses of its own.
            if (t.IsEnum && t.Name == "Status" && t.DeclaringType is { Namespace: "Vanteo.Network.Events" } d && d.Name.Contains('_', StringComparison.Ordinal))
                data.Add(t);
        }
        // Added by hand, because the filter above looks for enums named Status in the kit's
        // assembly.
        data.Add(typeof(Reordered));
        return data;
    }

    [Theory]
    [MemberData(nameof(HubStatuses))]
    public void Every_result_converts_to_the_status_of_its_name_and_back(Type status)
    {
        // The type is known only at run time, so the private static Check must be closed over it
        // by reflection.
        var check = typeof(StatusTableTests).GetMethod(nameof(Check), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(status);
        check.Invoke(null, null);
    }

    [Fact]
    public void The_hubs_of_every_service_are_covered_and_a_status_missing_a_result_is_refused()
    {
        Assert.True(HubStatuses().Count >= 15, "the hub Status enums were not found");
        // Short does have OK, yet converting OK fails: the whole enum is checked when the type
        // initialises, so the real reason sits in the inner exception.
        var e = Assert.Throws<TypeInitializationException>(() => ApiService.StatusOf<Short>(ApiService.Result.OK));
        Assert.Contains("has no member NETWORK_ERROR", e.InnerException!.Message, StringComparison.Ordinal);
    }

    private static void Check<TStatus>()
        where TStatus : struct, Enum
    {
        foreach (var result in Enum.GetValues<ApiService.Result>())
        {
            var status = ApiService.StatusOf<TStatus>(result);
            Assert.Equal(result.ToString(), status.ToString());
            Assert.Equal(result, ApiService.ResultOf(status));
        }
    }
}
