// Mutated answers for all fourteen calls, fed through the world's HTTP transport: each case takes a valid
// answer of one call (or of another call), changes it (bytes flipped, text cut short, keys renamed, values of
// another JSON type, strings with lone surrogates and other edge cases, raw fragments spliced in) and
// checks that the call's hub answers exactly once, that no exception leaves the frame loop, that the answer
// comes within a few frames, and that no secret reaches the log.
//
// The test command runs a bounded, seeded number of cases. Any number, with any seed:
//   LUMIVO_FUZZ_CASES=150000 LUMIVO_FUZZ_SEED=7 dotnet test tests/Kit.Tests --filter FullyQualifiedName~AnswerFuzz
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Http;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;
using Xunit.Abstractions;

namespace Kit.Tests.Network;

/// <summary>
/// Drives one kit world through a seeded series of cases, taking the calls in rotation. For each
/// case Mutate builds a body, ScriptedTransport holds it, an entry of starts makes the call, and
/// the world is stepped until Counter has seen a hub answer. Case results are gathered instead of
/// asserted one by one, so a single run reports many failures. The body has to be set, and the log
/// capture and counter cleared, before the call starts, because all three are shared by the whole
/// run. After a failed case the world is replaced while the transport, counter and log sink stay
/// the same.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class AnswerFuzzTests(NetworkRun run, ITestOutputHelper output)
{
    /// <summary>
    /// With fourteen calls in rotation, 20000 cases give the first eight calls 1429 cases each and
    /// the other six 1428.
    /// </summary>
    private const int DefaultCases = 20000;
    private const int DefaultSeed = 16;
    /// <summary>
    /// Steps allowed while no hub has answered. One more step always follows, so an answer arriving
    /// in the eleventh step is still accepted.
    /// </summary>
    private const int FrameBudget = 10;

    // Values the kit treats as secret: the call's token, the password and signature constant of the run, and
    // the token and session ticket inside the valid answers (taken over, and so registered, only when read).
    private const string AnswerToken = "tok-fuzz-5e1d";
    /// <summary>
    /// A JSON number in the GetAppConfig answer, so the log scan looks for its invariant decimal
    /// text.
    /// </summary>
    private const int AnswerTicket = 5551234;

    /// <summary>
    /// Payloads before FaultServer.Envelope wraps them. The order of the rows sets the rotation,
    /// and each name must also be a key of starts and a name passed to Got in Counter.Listen.
    /// Otherwise the case fails with a missing key or with a count of zero for its call.
    /// </summary>
    private static readonly (string Name, string Data)[] answers =
    {
        ("CreateToken", $$$"""{"flashvars":{"token":"{{{AnswerToken}}}","sessionCreated":"2026-01-01 10:00:00"}}"""),
        ("GetStatus", """{"tokenStatus":"alive"}"""),
        ("KillToken", """{"tokenStatus":"killed"}"""),
        ("Login", """{"status":"OK"}"""),
        ("GetAppConfig", $$$"""{"status":"OK","integrativeContainer":{"urnServiceUrl":"https://portal.example/urn"},"flashvars":{"token":"{{{AnswerToken}}}","sessionTicket":{{{AnswerTicket}}}},"unity":{"appUrnPath":"/games/lumivo"},"application":{"name":"Lumivo","version":"1.0.0","saveStateEnabled":true,"saveScoreEnabled":true,"saveStateMaxSlots":5},"player":{"nick":"Eliška","gender":"f","logged":"true","id":7}}"""),
        ("GetServerStatus", """{"status":"OK","now":1767225600000}"""),
        ("GetAppStates", """{"status":"OK","slots":[{"slotNumber":1,"metadata":"první"},{"slotNumber":3,"metadata":"m"}]}"""),
        ("SaveAppState", """{"status":"OK"}"""),
        ("LoadAppState", """{"status":"OK","state":"xb5sdcWlb3XEjWvDvSBrxa/FiA=="}"""),
        ("RemoveAppState", """{"status":"OK"}"""),
        ("GetRanking", """{"status":"OK"}"""),
        ("SaveRank", """{"status":"OK","credit":10}"""),
        ("GetCounter", """{"status":"OK","key":"balls","count":3}"""),
        ("IncrementCounter", """{"status":"OK","code":"COUNTED"}"""),
    };

    /// <summary>
    /// The services are read from RestAPI when an entry runs, not when the table is built, so the
    /// same entries work after the world has been replaced.
    /// </summary>
    private static readonly Dictionary<string, Action> starts = new()
    {
        ["CreateToken"] = () => RestAPI.tokenService!.CreateToken(RestAPI.Uuid),
        ["GetStatus"] = () => RestAPI.tokenService!.GetStatus(Calls.Token),
        ["KillToken"] = () => RestAPI.tokenService!.KillToken(Calls.Token),
        ["Login"] = () => RestAPI.tokenService!.Login(new Credentials { user = NetworkRun.User, password = NetworkRun.Password }, Calls.Token),
        ["GetAppConfig"] = () => RestAPI.appConfigService!.GetAppConfig(Calls.Token),
        ["GetServerStatus"] = () => RestAPI.serverStatusService!.GetServerStatus(Calls.Token),
        ["GetAppStates"] = () => RestAPI.appStateService!.GetAppStates(Calls.Token),
        ["SaveAppState"] = () => RestAPI.appStateService!.SaveAppState(1, "m", new StateData { name = "n", state = "s" }, Calls.Token),
        ["LoadAppState"] = () => RestAPI.appStateService!.LoadAppState(1, "n", Calls.Token),
        ["RemoveAppState"] = () => RestAPI.appStateService!.RemoveAppState(1, Calls.Token),
        ["GetRanking"] = () => RestAPI.rankingService!.GetRanking(Calls.Token),
        ["SaveRank"] = () => RestAPI.rankingService!.SaveRank(2, 150, Calls.Token),
        ["GetCounter"] = () => RestAPI.metricService!.GetCounter("balls", Calls.Token),
        ["IncrementCounter"] = () => RestAPI.metricService!.IncrementCounter("balls", 1, Calls.Token),
    };

    [Fact]
    public void Every_mutated_answer_to_every_call_ends_in_exactly_one_hub_answer_and_leaks_nothing()
    {
        int cases = Setting("LUMIVO_FUZZ_CASES", DefaultCases);
        int seed = Setting("LUMIVO_FUZZ_SEED", DefaultSeed);
        // One generator feeds all cases, so a case depends on every draw before it. To replay case
        // 4321, keep its seed and run at least 4322 cases. Failures do not disturb the sequence,
        // because only Mutate draws from it.
        var random = new Random(seed);
        var transport = new ScriptedTransport();
        var secrets = new[]
        {
            Calls.Token, NetworkRun.Password, NetworkRun.SignatureConstant.ToString(CultureInfo.InvariantCulture),
            AnswerToken, AnswerTicket.ToString(CultureInfo.InvariantCulture),
        };
        foreach (var s in secrets)
            run.Secret(s);

        var failures = new List<string>();
        // Ordinal sorting keeps the table of endings in the same order on every machine, so two
        // runs can be compared line by line.
        var endings = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var lines = new CaptureLogSink();
        var counter = new Counter();
        Log.AddSink(lines);
        var kit = Start(transport, counter);
        try
        {
            for (int i = 0; i < cases; i++)
            {
                var (name, _) = answers[i % answers.Length];
                var body = Mutate(random, name);
                // Must be set before the call starts, because Post reads Next at the moment it is
                // called.
                transport.Next = body;
                // Clearing per case ties a leaked secret to the answer that caused it.
                lines.Clear();
                counter.Reset();
                string? failure = null;
                try
                {
                    starts[name]();
                    // Stops at the first answer from any hub. If the call was already answered
                    // inside starts, the loop takes no step at all.
                    for (int frame = 0; frame < FrameBudget && counter.Total == 0; frame++)
                        kit.Host.Step();
                    // One more frame: a second answer to the same call would show here.
                    kit.Host.Step();
                    // Total alone would miss a single answer from the wrong hub. If GetRanking
                    // were answered by the SaveRank hub, Total would be 1 but Of("GetRanking") 0,
                    // and the case fails with "SaveRank ×1".
                    if (counter.Total == 0)
                        failure = "no hub answered (the caller would wait forever)";
                    else if (counter.Total > 1 || counter.Of(name) != 1)
                        failure = $"hub answers: {counter.Describe()}";
                }
                catch (Exception e)
                {
                    // Turned into a failure text so that the remaining cases still run.
                    failure = $"{e.GetType().Name} out of the frame loop: {e.Message}";
                }
                // Searched even when the case has already failed, but a leak is reported only if
                // there is no earlier failure: the first cause is the one kept.
                var leak = lines.Messages.FirstOrDefault(m => secrets.Any(s => m.Contains(s, StringComparison.Ordinal)));
                if (failure == null && leak != null)
                    failure = $"a secret in the log: {leak}";
                if (failure == null)
                {
                    // Passing cases are grouped by call and result. The table shows whether the
                    // mutations reach different outcomes or all end the same way.
                    var key = $"{name} {counter.LastStatus}";
                    endings[key] = endings.GetValueOrDefault(key) + 1;
                    continue;
                }
                // The body is escaped because it may hold control characters or lone surrogates
                // that would garble the test output.
                failures.Add($"case {i} (seed {seed}) {name}: {failure}\n    answer: {Escape(body)}");
                // A case that broke the world must not spoil the next ones.
                kit.Dispose();
                // Start also registers the counter again, so the new world's answers are counted.
                kit = Start(transport, counter);
            }
        }
        finally
        {
            // The variable holds the latest world here, since each replaced one was disposed when
            // its case failed.
            kit.Dispose();
            Log.RemoveSink(lines);
        }

        // Written before the assertion, so the table of endings appears for a failing run too.
        output.WriteLine($"{cases} mutated answers (seed {seed}), {failures.Count} failures; endings by call and result:");
        foreach (var (key, count) in endings)
            output.WriteLine($"  {key}: {count}");
        // The message lists at most twenty failures, but its count covers them all.
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases failed:\n" + string.Join("\n", failures.Take(20)));
    }

    /// <summary>
    /// Builds a world on the shared transport and brings it to Home before the counter listens, so
    /// hub answers given during that start-up are not counted by the new registration. The check
    /// for exactly one answer relies on a restart leaving one active set of listeners.
    /// </summary>
    private KitWorld Start(ScriptedTransport transport, Counter counter)
    {
        var kit = new KitWorld(run, transport: transport).Home();
        counter.Listen();
        return kit;
    }

    /// <summary>
    /// Falls back when the variable is missing, is not a whole number, overflows an int, or is zero
    /// or negative. "7" gives 7, while "1e5" and "0" give the fallback, so seed 0 cannot be chosen.
    /// </summary>
    private static int Setting(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;

    private static string Escape(string text)
    {
        var b = new StringBuilder();
        foreach (char c in text)
        {
            if (c < ' ' || c > '~')
                b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else
                b.Append(c);
        }
        return b.ToString();
    }

    // ----- mutations -----

    private static readonly string[] edgeStrings =
    {
        "\\ud800", "\\udfff", "x\\ud83dy", "\\udc00\\ud800", "\\ud83d", "\\u0000", "\\\\", "\\\"", "\\u202e", "\\ufeff", "\\uffff",
        "😀", "ř\\u0308", "", " ", "null", "ERROR", "fail", "dead", "noaction", "TRUE", "maybe", "AAAA", "=", "\\u00",
    };

    /// <summary>
    /// Inserted as bare JSON text, without added quotes. Some are not valid JSON (NaN, 01). Others
    /// sit just past a numeric range: 2147483648 is one above the largest int and
    /// 9223372036854775808 one above the largest long, while 1e39 is too large for a float and
    /// -1e400 for a double.
    /// </summary>
    private static readonly string[] edgeValues =
    {
        "null", "true", "false", "0", "-0", "1e39", "-1e400", "99999999999999999999", "2147483648", "-2147483649",
        "9223372036854775808", "1.5", "[]", "{}", "[null]", "[[[[[[]]]]]]", "\"\"", "\"\\ud800\"", "NaN", "Infinity", "01", "\"7\"",
        "{\"data\":[]}", "[{}]",
    };

    /// <summary>
    /// Starts from the call's own answer, or in one case of eight from a random row, which may be
    /// the same one. A mutation can happen to leave the text as it was; the checks hold for a valid
    /// answer as well.
    /// </summary>
    private static string Mutate(Random random, string call)
    {
        var data = answers.First(a => a.Name == call).Data;
        // Now and then another call's answer, itself perhaps mutated further.
        if (random.Next(8) == 0)
            data = answers[random.Next(answers.Length)].Data;
        var body = FaultServer.Envelope(data);
        // Three times in four there is one round; otherwise one to three with equal chance.
        // Overall five bodies in six get a single round, so most show the effect of one change.
        int rounds = 1 + (random.Next(4) == 0 ? random.Next(3) : 0);
        for (int r = 0; r < rounds; r++)
        {
            // Four draws in seven change the parsed JSON, and the others damage the text directly.
            // Cutting a non-empty body drops at least its last character and may leave nothing. An
            // empty body stays empty, because Next(0) returns 0. When the structure cannot be
            // read, characters are flipped instead, so the round is not lost.
            body = random.Next(7) switch
            {
                0 => FlipBytes(random, body),
                1 => body[..random.Next(body.Length)],
                2 => Splice(random, body),
                _ => TryStructural(random, body) ?? FlipBytes(random, body),
            };
        }
        return body;
    }

    /// <summary>
    /// Overwrites one to four characters, not encoded bytes, so the length stays the same.
    /// Positions may repeat.
    /// </summary>
    private static string FlipBytes(Random random, string body)
    {
        // An earlier cut can leave an empty body, which has no position to overwrite; indexing the
        // empty array would throw.
        if (body.Length == 0)
            return "\uFFFD";
        var chars = body.ToCharArray();
        int flips = 1 + random.Next(4);
        const string pool = "{}[]\":,\\ 0123456789-+.eEtfnulaxŘ\u0000\u007f\ud800";
        // One flip in three takes any UTF-16 unit, lone surrogates included. The others come from
        // the pool, which leans towards JSON punctuation, digits and literal letters, so that the
        // damage lands in the parser's grammar more often.
        for (int i = 0; i < flips; i++)
            chars[random.Next(chars.Length)] = random.Next(3) == 0 ? (char)random.Next(0x10000) : pool[random.Next(pool.Length)];
        return new string(chars);
    }

    private static string Splice(Random random, string body)
    {
        // The upper bound includes the body's length, so a piece can also be appended. Nothing is
        // removed: null spliced at 5 into {"a":1} gives {"a":null1}.
        int at = random.Next(body.Length + 1);
        string piece = random.Next(2) == 0 ? edgeValues[random.Next(edgeValues.Length)] : "\"" + edgeStrings[random.Next(edgeStrings.Length)] + "\"";
        return body[..at] + piece + body[at..];
    }

    /// <summary>
    /// Turns a body that cannot be edited as JSON into null, so that Mutate falls back to flipping.
    /// Other exceptions pass through and end the whole test, since Mutate runs outside the per-case
    /// catch.
    /// </summary>
    private static string? TryStructural(Random random, string body)
    {
        try
        {
            return Structural(random, body);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            // An earlier round left text the node reader or writer cannot take (a lone surrogate).
            return null;
        }
    }

    /// <summary>Changes one key or value of a readable answer; null when the text no longer parses.</summary>
    private static string? Structural(Random random, string body)
    {
        // Throws on malformed text, which TryStructural handles. A null result means that the body
        // is the JSON literal null.
        var root = JsonNode.Parse(body);
        if (root == null)
            return null;
        // A place in an object has its Key and Index -1; a place in an array has a null Key and a
        // valid Index.
        var places = new List<(JsonNode Parent, string? Key, int Index)>();
        Collect(root, places);
        // Reached for a bare scalar, {} or [], which have no key or element to change.
        if (places.Count == 0)
            return null;
        var raw = new List<string>();
        string Placeholder(string fragment)
        {
            raw.Add(fragment);
            return $"@@{raw.Count - 1}@@";
        }

        var (parent, key, index) = places[random.Next(places.Count)];
        // The quotes of a string belong to its fragment, because the marker's own quotes are
        // removed with it. The "tail" variant puts characters after the edge string, so that an
        // escape is also tried in the middle of a value.
        JsonNode? Replacement() => random.Next(3) switch
        {
            0 => JsonValue.Create(Placeholder(edgeValues[random.Next(edgeValues.Length)])),
            1 => JsonValue.Create(Placeholder("\"" + edgeStrings[random.Next(edgeStrings.Length)] + "\"")),
            _ => JsonValue.Create(Placeholder("\"" + edgeStrings[random.Next(edgeStrings.Length)] + (random.Next(2) == 0 ? "" : "tail") + "\"")),
        };
        if (parent is JsonObject o && key != null)
        {
            // One draw in six renames, one removes, one wraps, and the remaining three replace the
            // value.
            switch (random.Next(6))
            {
                case 0:
                    // Rename the key: letter case, an extra character, a lone surrogate, or empty.
                    var value = o[key];
                    // Detaches the value first: a JsonNode can have only one parent, and adding it
                    // again while attached would throw.
                    o.Remove(key);
                    // For "status" the results are "Status", "status_", the key followed by an
                    // escaped lone surrogate, or an empty name. An empty key cannot be capitalised
                    // and falls through to the empty name.
                    string renamed = random.Next(4) switch
                    {
                        0 when key.Length > 0 => char.ToUpperInvariant(key[0]) + key[1..],
                        1 => key + "_",
                        2 => Placeholder("\"" + key + "\\ud800\""),
                        _ => string.Empty,
                    };
                    // If the new name is already taken, the sibling keeps its value and the
                    // renamed member is simply gone.
                    if (!o.ContainsKey(renamed))
                        o[renamed] = value;
                    break;
                case 1:
                    o.Remove(key);
                    break;
                case 2:
                    // Wraps the value in a one-element array: 1 becomes [1] and null becomes
                    // [null]. The clone is needed because the old node still belongs to the
                    // object.
                    o[key] = new JsonArray(o[key]?.DeepClone());
                    break;
                default:
                    o[key] = Replacement();
                    break;
            }
        }
        else if (parent is JsonArray a)
        {
            switch (random.Next(3))
            {
                case 0:
                    a.RemoveAt(index);
                    break;
                case 1:
                    // Duplicates the element in front of itself, so slots 1 and 3 become 1, 1 and
                    // 3 when the first is picked. The copy is cloned because the element stays
                    // attached to the array.
                    a.Insert(index, a[index]?.DeepClone());
                    break;
                default:
                    a[index] = Replacement();
                    break;
            }
        }
        var text = root.ToJsonString();
        // The search includes the marker's quotes, so a bare value ends up unquoted. This must
        // follow serialisation, which would escape or refuse the raw text.
        for (int i = 0; i < raw.Count; i++)
            text = text.Replace($"\"@@{i}@@\"", raw[i], StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// Walks the tree depth first and records keys and elements at every level. A JSON null is
    /// recorded but not entered, so it can still be changed. {"a":[1,null]} gives three places: the
    /// key a and the two elements.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode Parent, string? Key, int Index)> places)
    {
        if (node is JsonObject o)
        {
            foreach (var (key, child) in o.ToList())
            {
                places.Add((o, key, -1));
                if (child != null)
                    Collect(child, places);
            }
        }
        else if (node is JsonArray a)
        {
            for (int i = 0; i < a.Count; i++)
            {
                places.Add((a, null, i));
                if (a[i] is { } child)
                    Collect(child, places);
            }
        }
    }

    /// <summary>Answers every POST at once with the next scripted body, status 200.</summary>
    private sealed class ScriptedTransport : IHttpTransport
    {
        public string Next { get; set; } = "{}";

        /// <summary>
        /// The request is ignored and the transfer is already complete when it is returned, so
        /// transport delay and HTTP errors play no part in a case.
        /// </summary>
        public HttpTransfer Post(string url, byte[] body, IReadOnlyList<HttpHeader> headers)
        {
            var transfer = new HttpTransfer(url);
            transfer.CompleteWithAnswer(200, Next);
            return transfer;
        }
    }

    /// <summary>Counts the answers of all fourteen hubs, with the last result class seen.</summary>
    private sealed class Counter
    {
        private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);

        /// <summary>
        /// Counts across all hubs, so that an answer from a hub other than the called one is
        /// noticed.
        /// </summary>
        public int Total { get; private set; }

        /// <summary>
        /// Overwritten by each answer. The test reads it only for passing cases, where there was
        /// exactly one.
        /// </summary>
        public string LastStatus { get; private set; } = string.Empty;

        public int Of(string call) => counts.GetValueOrDefault(call);

        public string Describe() => string.Join(", ", counts.Select(c => $"{c.Key} ×{c.Value}"));

        /// <summary>
        /// Clears the counts but leaves the listeners registered, so it can run before each case
        /// without another Listen.
        /// </summary>
        public void Reset()
        {
            counts.Clear();
            Total = 0;
            LastStatus = string.Empty;
        }

        /// <summary>
        /// Each listener passes a fixed call name, which has to equal the one in answers, because
        /// Of looks it up by exact text.
        /// </summary>
        public void Listen()
        {
            Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, r => Got("CreateToken", r.eventStatus, r.status));
            Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, r => Got("GetStatus", r.eventStatus, r.status));
            Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, r => Got("KillToken", r.eventStatus, r.status));
            Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => Got("Login", r.eventStatus, r.status));
            AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, r => Got("GetAppConfig", r.eventStatus, r.status));
            ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, r => Got("GetServerStatus", r.eventStatus, r.status));
            AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, r => Got("GetAppStates", r.eventStatus, r.status));
            AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, r => Got("SaveAppState", r.eventStatus, r.status));
            AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, r => Got("LoadAppState", r.eventStatus, r.status));
            AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, r => Got("RemoveAppState", r.eventStatus, r.status));
            Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, r => Got("GetRanking", r.eventStatus, r.status));
            Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, r => Got("SaveRank", r.eventStatus, r.status));
            Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, r => Got("GetCounter", r.eventStatus, r.status));
            Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, r => Got("IncrementCounter", r.eventStatus, r.status));
        }

        private void Got(string call, Enum result, string? status)
        {
            counts[call] = counts.GetValueOrDefault(call) + 1;
            Total++;
            // Keeps results with the status text "Invalid response" on their own line in the table
            // of endings, apart from other results with the same event status.
            LastStatus = status == "Invalid response" ? $"{result} ({status})" : result.ToString();
        }
    }
}
