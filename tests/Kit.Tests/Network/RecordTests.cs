// The call classes' records, the server time conversion and the kit settings, without a server.
using Vanteo;
using Vanteo.Network;
using Vanteo.Network.Data;

namespace Kit.Tests.Network;

/// <summary>
/// Checks how the call classes build and read their JSON, how server time becomes a local DateTime,
/// and how PortalConnection reads its settings, by calling their static methods directly with
/// literal input. The tests share no state and can run in any order.
/// </summary>
public sealed class RecordTests
{
    [Fact]
    public void A_configuration_with_only_flashvars_has_every_other_part_present_and_empty()
    {
        var config = AppConfig_GetAppConfig.ResponseConfig("""{"flashvars":{"sessionTicket":12}}""");

        Assert.Equal(12, config.flashvars.sessionTicket);
        Assert.Null(config.flashvars.token);
        // Parts missing from the JSON are still objects, so reading through them does not throw;
        // their texts are null and the numeric id is 0.
        Assert.Equal((null, null, null, 0), (config.player.nick, config.player.gender, config.player.logged, config.player.id));
        Assert.Null(config.application.name);
        Assert.Null(config.unity.appUrnPath);
        Assert.Null(config.integrativeContainer.urnServiceUrl);
    }

    [Fact]
    public void An_answer_envelope_gives_its_first_data_element_or_none()
    {
        // Two elements in the first body and an empty second body: the result must be "a" with 2,
        // so neither the later element nor the last body wins. Empty data and a missing "bodies"
        // both give null instead of an exception.
        var answer = Metric_GetCounter.Response("""{"version":3,"headers":[{}],"bodies":[{"data":[{"status":"OK","key":"a","count":2},{"key":"b"}]},{"data":[]}]}""");
        Assert.Equal(("a", 2), (Metric_GetCounter.DataOf(answer)!.key, Metric_GetCounter.DataOf(answer)!.count));
        Assert.Null(Metric_GetCounter.DataOf(Metric_GetCounter.Response("""{"bodies":[{"data":[]}]}""")));
        Assert.Null(Metric_GetCounter.DataOf(Metric_GetCounter.Response("{}")));
    }

    [Fact]
    public void A_save_request_carries_state_texts_unchanged_in_the_given_order()
    {
        // The names run b, a to show that nothing sorts them. Null metadata, token and state are
        // each written as "", slot -4 goes out unchecked, and the Czech letters stay as they are
        // while the line break and quotes are escaped.
        var states = new List<StateData> { new() { name = "b", state = "Příliš žluťoučký\n\"kůň\"" }, new() { name = "a", state = null } };
        var json = AppState_SaveAppState.Request(-4, null, states, null);
        Assert.Equal(
            """{"version":3,"headers":[],"bodies":[{"targetURI":"saveAppState","responseURI":"/1","data":[{"token":"","slotNumber":-4,"metaData":"","data":[{"name":"b","state":"Příliš žluťoučký\n\"kůň\""},{"name":"a","state":""}]}]}]}""",
            json);
        Assert.Contains("\"score\":-150,", Ranking_SaveRank.Request(1, -150, "t"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Worked values: 1,000,000,000,000 ms are 1,000,000,000 s, which is 2001-09-09 01:46:40 UTC,
    /// and -86,400,000 ms is exactly one day before the epoch.
    /// </summary>
    [Theory]
    [InlineData(0L, 1970, 1, 1, 0, 0, 0)]
    [InlineData(1_000_000_000_000L, 2001, 9, 9, 1, 46, 40)]
    [InlineData(-86_400_000L, 1969, 12, 31, 0, 0, 0)]
    public void Server_time_is_milliseconds_since_1970_utc_shown_in_local_time(long now, int y, int mo, int d, int h, int mi, int s)
    {
        Assert.True(ServerStatus.TryLocalTime(now, out var local));
        Assert.Equal(DateTimeKind.Local, local.Kind);
        var utc = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc);
        // The expected value is converted with the machine's own zone, so the test holds wherever
        // it runs.
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZoneInfo.Local), local);
    }

    /// <summary>
    /// The first value is the start of year 10000 and the second lies 1 ms before year 1, each just
    /// past what DateTime can hold. The largest long would overflow if turned into ticks unchecked;
    /// the answer must be false, not an exception.
    /// </summary>
    [Theory]
    [InlineData(253_402_300_800_000L)]
    [InlineData(-62_135_596_800_001L)]
    [InlineData(long.MaxValue)]
    public void Server_time_outside_the_date_range_is_refused(long now) => Assert.False(ServerStatus.TryLocalTime(now, out _));

    [Fact]
    public void Kit_settings_come_from_configuration_and_have_no_built_in_values()
    {
        var values = new Dictionary<string, string?>
        {
            [PortalConnection.ProductionHostKey] = "api.portal.example",
            [PortalConnection.TestHostKey] = " 127.0.0.1:8443 ",
            [PortalConnection.SignatureConstantKey] = "-123456",
            [PortalConnection.TrustedCertificateKey] = "",
        };
        var settings = PortalConnection.Read(k => values.GetValueOrDefault(k));
        // Spaces around a host are trimmed, and the constant may be negative.
        Assert.Equal(("api.portal.example", "127.0.0.1:8443", -123456), (settings.ProductionHost, settings.TestHost, settings.SignatureConstant));
        // An empty text counts as not set.
        Assert.Null(settings.TrustedCertificate);

        var empty = PortalConnection.Read(_ => null);
        Assert.Equal((null, null, null, null, null), (empty.ProductionHost, empty.TestHost, empty.SignatureConstant, empty.TrustedCertificate, empty.PortalWebSite));

        // Above int.MaxValue (2,147,483,647), so reading must fail instead of wrapping round or
        // falling back to null.
        values[PortalConnection.SignatureConstantKey] = "3000000000";
        Assert.Throws<InvalidOperationException>(() => PortalConnection.Read(k => values.GetValueOrDefault(k)));
    }

    /// <summary>
    /// A null in the seconds column marks a text that must be refused. Missing or blank text gives
    /// the default of 15, whereas a zero, negative or unreadable value throws and does not fall
    /// back to it.
    /// </summary>
    [Theory]
    [InlineData(null, 15.0)]
    [InlineData(" ", 15.0)]
    [InlineData("4", 4.0)]
    [InlineData("0.5", 0.5)]
    [InlineData("0", null)]
    [InlineData("-3", null)]
    [InlineData("fifteen", null)]
    [InlineData("NaN", null)]
    [InlineData("1e9", null)]
    public void The_request_time_out_is_a_positive_number_of_seconds_fifteen_unless_set(string? text, double? seconds)
    {
        // Answers only the time-out key and null for the rest, so an exception can only stem from
        // this setting.
        PortalConnection Read() => PortalConnection.Read(k => k == PortalConnection.RequestTimeoutSecondsKey ? text : null);
        if (seconds is double s)
            Assert.Equal(TimeSpan.FromSeconds(s), Read().RequestTimeout);
        else
            Assert.Contains(PortalConnection.RequestTimeoutSecondsKey, Assert.Throws<InvalidOperationException>(Read).Message, StringComparison.Ordinal);
    }
}
