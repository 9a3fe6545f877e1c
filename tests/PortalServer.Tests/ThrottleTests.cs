// Failed sign-ins per account and per address: free tries, then a growing wait, then a lock, all decided
// before a password is hashed. Each test connects from a loopback address of its own, so the address's
// count is the test's alone, and moves the portal's clock instead of waiting.
using System.Net;

namespace PortalServer.Tests;

public abstract class ThrottleTests(PortalFixture fixture)
{
    // The defaults of the built-in settings.
    private const int AccountFree = 5;
    private const int AccountLock = 10;
    private const int AddressLock = 100;

    private static IPAddress NewAddress() => PortalClient.NewLoopback();

    private async Task<(PortalClient Client, string Name, string Password)> NewAccount()
    {
        var name = "t-" + Guid.NewGuid().ToString("N")[..10];
        var password = "pw of " + name;
        Assert.True(await fixture.Portal.AddUserAsync(name, password));
        return (new PortalClient(fixture.Portal, NewAddress()), name, password);
    }

    private static bool Refused(Answer answer) =>
        answer.Word() == "fail" && answer.Data.GetProperty("message").GetString()!.StartsWith("Too many", StringComparison.Ordinal);

    [Fact]
    public async Task After_the_free_failures_a_try_waits_unchecked_and_the_owner_gets_in_once_the_wait_is_over()
    {
        var (client, name, password) = await NewAccount();
        using var _ = client;
        var token = await client.NewToken();
        for (var i = 0; i < AccountFree; i++)
            Assert.False(Refused(await client.Login(token, name, "wrong " + i)), $"try {i + 1} is free");

        // Even the right password is not checked during the wait: the answer is the usual "fail".
        var early = await client.Login(token, name, password);
        Assert.Equal("fail", early.Word());
        Assert.True(Refused(early), early.ToString());
        Assert.Equal("false", (await client.GetAppConfig(token)).Data.GetProperty("player").GetProperty("logged").GetString());

        fixture.Clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal("OK", (await client.Login(token, name, password)).Word());

        // A success forgives the account's failures: the next wrong try is free again.
        Assert.False(Refused(await client.Login(token, name, "wrong again")));
    }

    [Fact]
    public async Task The_wait_doubles_then_the_account_is_locked_for_its_window_even_from_another_address()
    {
        var (client, name, password) = await NewAccount();
        using var _ = client;
        using var elsewhere = new PortalClient(fixture.Portal, NewAddress());
        var token = await client.NewToken();
        var waits = new List<double>();
        var waited = 0.0;
        for (var failures = 0; failures < AccountLock;)
        {
            if (Refused(await client.Login(token, name, "wrong")))
            {
                fixture.Clock.Advance(TimeSpan.FromMilliseconds(500));
                waited += 0.5;
                continue;
            }
            if (failures >= AccountFree)
                waits.Add(waited);
            waited = 0;
            failures++;
        }
        Assert.Equal([1.0, 2, 4, 8, 16], waits);

        // Locked now, for every address, the right password included.
        var other = await elsewhere.NewToken();
        fixture.Clock.Advance(TimeSpan.FromMinutes(14));
        Assert.True(Refused(await elsewhere.Login(other, name, password)));
        fixture.Clock.Advance(TimeSpan.FromMinutes(1.1));
        Assert.Equal("OK", (await elsewhere.Login(other, name, password)).Word());
    }

    [Fact]
    public async Task Parallel_guessers_get_no_more_checked_tries_than_the_free_ones()
    {
        var (client, name, _) = await NewAccount();
        using var _c = client;
        var tokens = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => client.NewToken()));

        var answers = await Task.WhenAll(tokens.Select((t, i) => client.Login(t, name, "guess " + i)));

        var checkedTries = answers.Count(a => !Refused(a));
        Assert.All(answers, a => Assert.Equal("fail", a.Word()));
        Assert.Equal(AccountFree, checkedTries);
    }

    [Fact]
    public async Task One_address_guessing_many_accounts_is_locked_while_other_addresses_sign_in()
    {
        using var guesser = new PortalClient(fixture.Portal, NewAddress());
        var token = await guesser.NewToken();
        var refusedAt = -1;
        for (var i = 0; i < AddressLock + 5 && refusedAt < 0; i++)
        {
            if (Refused(await guesser.Login(token, "nobody-" + i, "guess")))
            {
                fixture.Clock.Advance(TimeSpan.FromMinutes(1.1)); // past the longest wait
                if (Refused(await guesser.Login(token, "nobody-again-" + i, "guess")))
                    refusedAt = i;
            }
        }
        Assert.True(refusedAt is > 0 and <= AddressLock, $"the address was still checked after {AddressLock} failures");

        var (client, name, password) = await NewAccount();
        using var _ = client;
        Assert.Equal("OK", (await client.Login(await client.NewToken(), name, password)).Word());
        // The guessing address cannot sign in to that account either while it is locked.
        Assert.True(Refused(await guesser.Login(token, name, password)));
    }

    [Fact]
    public async Task An_hour_of_guessing_one_account_from_many_addresses_checks_at_most_100_tries()
    {
        var (first, name, _) = await NewAccount();
        var clients = new List<PortalClient> { first };
        for (var i = 0; i < 7; i++)
            clients.Add(new PortalClient(fixture.Portal, NewAddress()));
        try
        {
            var tokens = await Task.WhenAll(clients.Select(c => c.NewToken()));
            var checkedTries = 0;
            // One guess every 3 seconds for an hour, taking turns over the addresses.
            for (var second = 0; second < 3600; second += 3)
            {
                var turn = second / 3 % clients.Count;
                if (!Refused(await clients[turn].Login(tokens[turn], name, "guess " + second)))
                    checkedTries++;
                fixture.Clock.Advance(TimeSpan.FromSeconds(3));
            }
            Assert.InRange(checkedTries, AccountLock, 100);
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }
}

/// <summary>
/// The built-in throttle, with quick hashing, no limit on sign-in tries per minute and no pause before a
/// refusal: the tests run on the portal's clock, not in real time.
/// </summary>
public abstract class QuickHashPortal : PortalFixture
{
    protected override void Configure(IDictionary<string, string?> settings)
    {
        settings[PortalSettingKeys.PasswordIterations] = "10000";
        settings[PortalSettingKeys.RateLimitsSignInPerMinute] = "0";
        settings[PortalSettingKeys.SignInThrottleRefusalPauseMilliseconds] = "0";
    }
}

public sealed class QuickHashSqlitePortal : QuickHashPortal
{
    protected override bool OnPostgres => false;
}

public sealed class QuickHashPostgresPortal : QuickHashPortal
{
    protected override bool OnPostgres => true;
}

public sealed class ThrottleTestsOnSqlite(QuickHashSqlitePortal fixture) : ThrottleTests(fixture), IClassFixture<QuickHashSqlitePortal>;

public sealed class ThrottleTestsOnPostgres(QuickHashPostgresPortal fixture) : ThrottleTests(fixture), IClassFixture<QuickHashPostgresPortal>;
