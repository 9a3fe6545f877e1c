/*
 * Tests for numbered save slots, run through the portal's client against a live portal. The tests
 * sit in an abstract class, which xUnit does not run by itself; two sealed classes at the end
 * inherit them, one for SQLite and one for PostgreSQL, so both stores must give the same answers.
 * The tests of one such class share one portal and its data, and a test that counts slots
 * therefore takes a fresh player. Answers are judged by their status word, and stored text is read
 * back through `Load`.
 */
using System.Text;

namespace PortalServer.Tests;

public abstract class AppStateTests(PortalFixture fixture)
{
    private PortalClient Client => fixture.Client;

    [Fact]
    public async Task Saved_slots_are_listed_loaded_replaced_and_removed()
    {
        var token = await fixture.NewPlayer();
        const string czech = "Žluťoučký kůň úpěl ďábelské ódy";

        Assert.Equal("OK", (await Client.SaveAppState(token, 3, "level 3", ("progress", czech), ("score", "12"))).Word());
        Assert.Equal("OK", (await Client.SaveAppState(token, 1, "první", ("progress", "a"))).Word());

        var slots = (await Client.GetAppStates(token)).Data.GetProperty("slots").EnumerateArray()
            .Select(s => (s.GetProperty("slotNumber").GetInt32(), s.GetProperty("metadata").GetString())).ToList();
        // Slot 3 was saved before slot 1, so this ordered comparison also requires the listing to
        // come sorted by slot number.
        Assert.Equal([(1, "první"), (3, "level 3")], slots);

        Assert.Equal(czech, await Load(token, 3, "progress"));
        Assert.Equal("12", await Load(token, 3, "score"));

        // A save replaces the whole slot: a state not in the new save is gone.
        Assert.Equal("OK", (await Client.SaveAppState(token, 3, "level 4", ("progress", ""))).Word());
        // An empty state still exists: it loads with OK and "", while the dropped "score" answers
        // ERROR.
        Assert.Equal("", await Load(token, 3, "progress"));
        Assert.Equal("ERROR", (await Client.LoadAppState(token, 3, "score")).Word());

        Assert.Equal("OK", (await Client.RemoveAppState(token, 1)).Word());
        // Removing is not repeatable: the second call finds no slot and must say so.
        Assert.Equal("ERROR", (await Client.RemoveAppState(token, 1)).Word());
        Assert.Equal("ERROR", (await Client.LoadAppState(token, 1, "progress")).Word());
        var left = (await Client.GetAppStates(token)).Data.GetProperty("slots");
        Assert.Equal(1, left.GetArrayLength());
        Assert.Equal("level 4", left[0].GetProperty("metadata").GetString());
    }

    [Fact]
    public async Task Slots_belong_to_the_user_not_the_token()
    {
        var (first, _) = await fixture.SignedIn();
        Assert.Equal("OK", (await Client.SaveAppState(first, 2, "kept", ("s", "x"))).Word());
        var other = await fixture.NewPlayer();

        Assert.Equal(0, (await Client.GetAppStates(other)).Data.GetProperty("slots").GetArrayLength());
        Assert.Equal("ERROR", (await Client.LoadAppState(other, 2, "s")).Word());

        // A second sign-in gives another token for the same user, and the slot saved through the
        // first must be found with it.
        var (again, _) = await fixture.SignedIn();
        Assert.Equal("x", await Load(again, 2, "s"));
    }

    [Fact]
    public async Task A_save_without_states_keeps_the_metadata()
    {
        var token = await fixture.NewPlayer();

        Assert.Equal("OK", (await Client.SaveAppState(token, 5, "empty")).Word());

        var slots = (await Client.GetAppStates(token)).Data.GetProperty("slots");
        Assert.Equal(1, slots.GetArrayLength());
        Assert.Equal(5, slots[0].GetProperty("slotNumber").GetInt32());
        Assert.Equal("empty", slots[0].GetProperty("metadata").GetString());
    }

    /// <summary>
    /// Each row breaks one rule. The slot numbers lie just outside the range 1 to
    /// `PortalFixture.Slots`; the name rows use slot 1, so only the names can cause the refusal.
    /// </summary>
    public static TheoryData<string, int, string[]> Refused => new()
    {
        { "slot 0", 0, ["a"] },
        { "slot past the count", PortalFixture.Slots + 1, ["a"] },
        { "negative slot", -1, ["a"] },
        { "state without a name", 1, [""] },
        { "two states of one name", 1, ["a", "a"] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Saves_outside_the_slots_or_with_bad_names_are_refused(string why, int slot, string[] names)
    {
        var (token, _) = await fixture.SignedIn();

        var answer = await Client.SaveAppState(token, slot, "m", names.Select(n => (n, "state")).ToArray());

        // `why` goes into the failure text, as the slot and names alone don't tell which rule was
        // missed.
        Assert.True(answer.Word() == "ERROR", $"{why}: {answer}");
        Assert.True(answer.Data.TryGetProperty("message", out _), why);
    }

    [Fact]
    public async Task Every_slot_call_needs_a_signed_in_user()
    {
        // This token exists but nobody has signed in with it.
        var token = await Client.NewToken();

        Assert.Equal("ERROR", (await Client.GetAppStates(token)).Word());
        Assert.Equal("ERROR", (await Client.SaveAppState(token, 1, "m", ("a", "b"))).Word());
        Assert.Equal("ERROR", (await Client.LoadAppState(token, 1, "a")).Word());
        Assert.Equal("ERROR", (await Client.RemoveAppState(token, 1)).Word());
    }

    /// <summary>
    /// States travel as base64 of UTF-8 bytes, so they are decoded before comparing; a refused load
    /// fails here with the whole answer shown.
    /// </summary>
    private async Task<string> Load(string token, int slot, string name)
    {
        var answer = await Client.LoadAppState(token, slot, name);
        Assert.True(answer.Word() == "OK", answer.ToString());
        return Encoding.UTF8.GetString(Convert.FromBase64String(answer.Data.GetProperty("state").GetString()!));
    }
}

public sealed class AppStateTestsOnSqlite(SqlitePortal fixture) : AppStateTests(fixture), IClassFixture<SqlitePortal>;

public sealed class AppStateTestsOnPostgres(PostgresPortal fixture) : AppStateTests(fixture), IClassFixture<PostgresPortal>;
