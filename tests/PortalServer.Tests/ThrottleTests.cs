// Failed sign-ins per account and address pair, per account and per address: free tries, then a growing
// wait, then (for a pair or an address) a lock, all decided before a password is hashed. Each test
// connects from loopback addresses of its own, so their counts are the test's alone, and moves the
// portal's clock instead of waiting.
using System.Globalization;
using System.Text.RegularExpressions;

namespace PortalServer.Tests;

public abstract partial class ThrottleTests(PortalFixture fixture)
{
    // The defaults of the built-in settings.
    private const int PairFree = 5;
    private const int PairLock = 10;
    private const int AddressFree = 100;
    private const int AddressLock = 300;

    private async Task<(PortalClient Client, string Name, string Password)> NewAccount()
    {
        var name = "t-" + Guid.NewGuid().ToString("N")[..10];
        var password = "pw of " + name;
        Assert.True(await fixture.Portal.AddUserAsync(name, password));
        return (new PortalClient(fixture.Portal, PortalClient.NewLoopback()), name, password);
    }

    private static bool Refused(Answer answer) =>
        answer.Word() == "fail" && answer.Data.GetProperty("message").GetString()!.StartsWith("Too many", StringComparison.Ordinal);

    private static bool Checked(Answer answer) =>
        answer.Data.TryGetProperty("message", out var m) && m.GetString() == "Wrong user name or password.";

    [GeneratedRegex(@"Try again in (a|\d+) second")]
    private static partial Regex WaitText();

    /// <summary>The wait a refusal tells of, in seconds.</summary>
    private static int WaitOf(Answer answer)
    {
        var match = WaitText().Match(answer.Data.GetProperty("message").GetString()!);
        Assert.True(match.Success, answer.ToString());
        return match.Groups[1].Value == "a" ? 1 : int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task After_the_free_failures_a_try_waits_unchecked_and_the_owner_gets_in_once_the_wait_is_over()
    {
        var (client, name, password) = await NewAccount();
        using var _ = client;
        var token = await client.NewToken();
        for (var i = 0; i < PairFree; i++)
            Assert.False(Refused(await client.Login(token, name, "wrong " + i)), $"try {i + 1} is free");

        // Even the right password is not checked during the wait: the answer is the usual "fail".
        var early = await client.Login(token, name, password);
        Assert.Equal("fail", early.Word());
        Assert.True(Refused(early), early.ToString());
        Assert.Equal("false", (await client.GetAppConfig(token)).Data.GetProperty("player").GetProperty("logged").GetString());

        fixture.Clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal("OK", (await client.Login(token, name, password)).Word());

        // A success forgives the pair's failures: the next wrong try is free again.
        Assert.False(Refused(await client.Login(token, name, "wrong again")));
    }

    [Fact]
    public async Task The_wait_doubles_then_the_pair_is_locked_while_the_account_is_only_slowed_for_others_and_open_to_its_own_device()
    {
        var (guesser, name, password) = await NewAccount();
        using var _ = guesser;
        using var own = new PortalClient(fixture.Portal, PortalClient.NewLoopback());
        using var stranger = new PortalClient(fixture.Portal, PortalClient.NewLoopback());
        var ownToken = await own.NewToken();
        Assert.Equal("OK", (await own.Login(ownToken, name, password)).Word());

        var token = await guesser.NewToken();
        var waits = new List<double>();
        var waited = 0.0;
        for (var failures = 0; failures < PairLock;)
        {
            if (Refused(await guesser.Login(token, name, "wrong")))
            {
                fixture.Clock.Advance(TimeSpan.FromMilliseconds(500));
                waited += 0.5;
                continue;
            }
            if (failures >= PairFree)
                waits.Add(waited);
            waited = 0;
            failures++;
        }
        Assert.Equal([1.0, 2, 4, 8, 16], waits);

        // The device that signed in before gets in at once, the guesser's pair stays locked even for the
        // right password, and another address only waits out the account's delay.
        Assert.Equal("OK", (await own.Login(ownToken, name, password)).Word());
        var other = await stranger.NewToken();
        var refusal = await stranger.Login(other, name, password);
        Assert.True(Refused(refusal), refusal.ToString());
        Assert.InRange(WaitOf(refusal), 1, 60);
        fixture.Clock.Advance(TimeSpan.FromSeconds(WaitOf(refusal)));
        Assert.Equal("OK", (await stranger.Login(other, name, password)).Word());
        fixture.Clock.Advance(TimeSpan.FromMinutes(14));
        Assert.True(Refused(await guesser.Login(token, name, password)));
        fixture.Clock.Advance(TimeSpan.FromMinutes(1.1));
        Assert.Equal("OK", (await guesser.Login(token, name, password)).Word());
    }

    [Fact]
    public async Task Parallel_guessers_get_no_more_checked_tries_than_the_free_ones()
    {
        var (client, name, _) = await NewAccount();
        using var _c = client;
        var tokens = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => client.NewToken()));

        var answers = await Task.WhenAll(tokens.Select((t, i) => client.Login(t, name, "guess " + i)));

        Assert.All(answers, a => Assert.Equal("fail", a.Word()));
        Assert.Equal(PairFree, answers.Count(Checked));
    }

    [Fact]
    public async Task One_address_guessing_many_accounts_is_locked_for_them_but_not_for_accounts_that_signed_in_from_it()
    {
        var (regular, regularName, regularPassword) = await NewAccount();
        regular.Dispose();
        using var guesser = new PortalClient(fixture.Portal, PortalClient.NewLoopback());
        var token = await guesser.NewToken();
        Assert.Equal("OK", (await guesser.Login(token, regularName, regularPassword)).Word());

        var refusedAt = -1;
        for (var i = 0; i < AddressLock + 5 && refusedAt < 0; i++)
        {
            var answer = await guesser.Login(token, "nobody-" + i, "guess");
            if (Refused(answer))
            {
                Assert.True(i >= AddressFree, $"refused after only {i} failures");
                fixture.Clock.Advance(TimeSpan.FromMinutes(1.1)); // past the longest wait
                if (Refused(await guesser.Login(token, "nobody-again-" + i, "guess")))
                    refusedAt = i;
            }
        }
        Assert.True(refusedAt is > AddressFree and <= AddressLock, $"the address was locked at {refusedAt}, not past {AddressFree} up to {AddressLock}");

        var (client, name, password) = await NewAccount();
        using var _ = client;
        Assert.Equal("OK", (await client.Login(await client.NewToken(), name, password)).Word());
        // The locked address cannot sign in to an account new to it, but one that signed in from it before can.
        Assert.True(Refused(await guesser.Login(token, name, password)));
        Assert.Equal("OK", (await guesser.Login(token, regularName, regularPassword)).Word());
    }

    [Fact]
    public async Task Sixty_four_right_sign_ins_at_once_from_one_address_all_succeed_and_a_wrong_one_costs_only_its_own()
    {
        var school = PortalClient.NewLoopback();
        using var client = new PortalClient(fixture.Portal, school);
        var names = Enumerable.Range(0, 64).Select(i => $"pupil-{i}-" + Guid.NewGuid().ToString("N")[..6]).ToArray();
        foreach (var name in names)
            Assert.True(await fixture.Portal.AddUserAsync(name, "pw of " + name));
        var tokens = await Task.WhenAll(names.Select(_ => client.NewToken()));

        var answers = await Task.WhenAll(names.Select((name, i) => client.Login(tokens[i], name, "pw of " + name)));

        Assert.All(answers, a => Assert.Equal("OK", a.Word()));
        // Mistyped passwords of the same address, as many as the free ones of its pair, keep nobody else out.
        for (var i = 0; i < PairFree; i++)
            Assert.True(Checked(await client.Login(tokens[0], names[0], "typo " + i)));
        var again = await Task.WhenAll(names.Skip(1).Select((name, i) => client.Login(tokens[i + 1], name, "pw of " + name)));
        Assert.All(again, a => Assert.Equal("OK", a.Word()));
    }

    [Fact]
    public async Task A_guesser_at_full_speed_from_64_addresses_gets_at_most_100_checks_an_hour_while_the_owner_always_gets_in()
    {
        var (owner, name, password) = await NewAccount();
        var guessers = Enumerable.Range(0, 64).Select(_ => new PortalClient(fixture.Portal, PortalClient.NewLoopback())).ToList();
        try
        {
            var ownerToken = await owner.NewToken();
            Assert.Equal("OK", (await owner.Login(ownerToken, name, password)).Word());
            var tokens = await Task.WhenAll(guessers.Select(g => g.NewToken()));

            // Every guesser tries again the moment its last answer said it could; the clock jumps to the
            // earliest such moment, or to the owner's next sign-in, one of 100 spread over the hour.
            var start = fixture.Clock.GetUtcNow();
            var next = Enumerable.Repeat(start, guessers.Count).ToArray();
            var checkedGuesses = 0;
            var ownerTries = 0;
            var ownerIn = 0;
            var guess = 0;
            while (fixture.Clock.GetUtcNow() - start < TimeSpan.FromHours(1))
            {
                var now = fixture.Clock.GetUtcNow();
                var due = Enumerable.Range(0, guessers.Count).Where(g => next[g] <= now).ToList();
                var ownerDue = now >= start + TimeSpan.FromSeconds(36 * ownerTries);
                var ownerTry = ownerDue ? owner.Login(ownerToken, name, password) : null;
                var answers = await Task.WhenAll(due.Select(g => guessers[g].Login(tokens[g], name, "guess " + Interlocked.Increment(ref guess))));
                if (ownerTry is not null)
                {
                    ownerTries++;
                    if ((await ownerTry).Word() == "OK")
                        ownerIn++;
                }
                for (var i = 0; i < due.Count; i++)
                {
                    if (Checked(answers[i]))
                        checkedGuesses++;
                    next[due[i]] = Refused(answers[i]) ? now + TimeSpan.FromSeconds(WaitOf(answers[i])) : now;
                }
                var jump = next.Min();
                var ownerNext = start + TimeSpan.FromSeconds(36 * ownerTries);
                if (ownerNext < jump)
                    jump = ownerNext;
                fixture.Clock.Advance(jump > now ? jump - now : TimeSpan.FromMilliseconds(100));
            }

            Assert.Equal(100, ownerTries);
            Assert.True(ownerIn >= 99, $"the owner got in {ownerIn} times of {ownerTries}");
            Assert.True(checkedGuesses <= 100, $"{checkedGuesses} guesses were checked in the hour");
            Assert.True(checkedGuesses >= PairFree, $"only {checkedGuesses} guesses were checked: the test guessed too little");
        }
        finally
        {
            owner.Dispose();
            foreach (var g in guessers)
                g.Dispose();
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
