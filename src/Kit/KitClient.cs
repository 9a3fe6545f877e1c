// The awaitable face of the kit: each of the fourteen calls as a method returning a task of the hub's own
// response type. It is built on the same services, request task and hubs as the plain calls, so every hub
// listener still hears every call's answer (a retried read's final one); the awaiting caller gets the same
// response object the hub listeners got.
//
// Threads: a task completes on the main thread, in the frame whose start delivered the answer, after the
// hub's listeners have run. Awaited from the main thread, the code after an await runs there too.
//
// What it adds beside the plain calls, each switched by KitClientOptions (all off by default):
//   - healing: a call answered ERROR whose token the portal reports dead gets a new token, a new sign-in with
//     the credentials of the last successful sign-in, and one repeat; a heal never starts another heal;
//   - retries of reads on transport failures, waiting longer each time (with jitter) up to a cap, and at least
//     what an answer's Retry-After asks; hub listeners hear only the try that is not retried;
//   - the offline queue of SaveAppState and SaveRank (OfflineSaves).
using Engine;
using Vanteo.Network;
using Vanteo.Network.Events;

namespace Vanteo;

/// <summary>
/// The kit's calls as tasks: <c>await kit.Token.LoginAsync(credentials)</c>. Make one after the scene with the
/// kit object (<see cref="Tuvel"/> and <see cref="RestAPI"/>) has loaded; calls made before the kit has started
/// fail with <see cref="InvalidOperationException"/>.
/// </summary>
/// <remarks>
/// A call whose token argument is null uses the client's current token (<see cref="RestAPI.Token"/>).
/// A call refused before it is sent (network services off, a missing setting; the log says which) fails with
/// <see cref="InvalidOperationException"/>. Cancelling a call drops its transfer: no hub listener hears it.
/// </remarks>
public sealed partial class KitClient : IKitClient
{
    private readonly Random jitter;

    public KitClient(KitClientOptions? options = null)
    {
        Options = options ?? new KitClientOptions();
        jitter = new Random(Options.JitterSeed ?? Environment.TickCount);
        Token = new TokenCalls(this);
        AppConfig = new AppConfigCalls(this);
        ServerStatus = new ServerStatusCalls(this);
        AppState = new AppStateCalls(this);
        Ranking = new RankingCalls(this);
        Metric = new MetricCalls(this);
        if (Options.OfflineSaves)
            OfflineSaves = OfflineQueue.For(this, Options.QueueFolder);
    }

    public KitClientOptions Options { get; }

    /// <summary>CreateToken, GetStatus, KillToken, Login.</summary>
    public TokenCalls Token { get; }

    /// <summary>GetAppConfig.</summary>
    public AppConfigCalls AppConfig { get; }

    /// <summary>GetServerStatus.</summary>
    public ServerStatusCalls ServerStatus { get; }

    /// <summary>GetAppStates, SaveAppState, LoadAppState, RemoveAppState.</summary>
    public AppStateCalls AppState { get; }

    /// <summary>GetRanking, SaveRank.</summary>
    public RankingCalls Ranking { get; }

    /// <summary>GetCounter, IncrementCounter.</summary>
    public MetricCalls Metric { get; }

    IKitTokenCalls IKitClient.Token => Token;

    IKitAppConfigCalls IKitClient.AppConfig => AppConfig;

    IKitServerStatusCalls IKitClient.ServerStatus => ServerStatus;

    IKitAppStateCalls IKitClient.AppState => AppState;

    IKitRankingCalls IKitClient.Ranking => Ranking;

    IKitMetricCalls IKitClient.Metric => Metric;

    /// <summary>
    /// The saves waiting for the portal; null unless <see cref="KitClientOptions.OfflineSaves"/> is on. Every
    /// client of the process that names the same folder gets the same queue (it sends with the first one's options).
    /// </summary>
    public OfflineQueue? OfflineSaves { get; }

    /// <summary>How a call behaves beside its plain form.</summary>
    internal enum Kind
    {
        /// <summary>Changes nothing on the portal: retried on transport failures, healed.</summary>
        Read,

        /// <summary>Changes something: never retried, healed.</summary>
        Write,

        /// <summary>Signs in: never retried; healed with a new token only (its own credentials are the ones to use).</summary>
        SignIn,

        /// <summary>Makes or asks about a token: neither retried nor healed.</summary>
        TokenItself,

        /// <summary>Asks about a token, changing nothing: retried, never healed.</summary>
        TokenRead,
    }

    /// <summary>The result class and HTTP code of a response, read the same way for every hub.</summary>
    internal readonly record struct Outcome(ApiService.Result Result, long Code)
    {
        public bool Ok => Result == ApiService.Result.OK;

        public bool Refused => Result == ApiService.Result.ERROR;

        /// <summary>The portal itself answered (OK or ERROR): it is reachable.</summary>
        public bool Answered => Ok || Refused;

        /// <summary>A transport failure worth another try: no answer, or a server-side HTTP fault.</summary>
        public bool Transient => Result == ApiService.Result.NETWORK_ERROR || (Result == ApiService.Result.HTTP_ERROR && (Code >= 500 || Code == 408 || Code == 429));
    }

    /// <summary>Starts one try of a call with the given token; false when the service refused to send it.</summary>
    internal delegate bool Starter<TResponse>(string token, PendingCall<TResponse> sink)
        where TResponse : class;

    internal static T Service<T>(T? service)
        where T : class =>
        service ?? throw new InvalidOperationException("The kit has not started: load the scene with the kit object (Tuvel and RestAPI) first.");

    /// <param name="tellQueue">Whether an answer starts the offline queue's sending; the queue's own calls say no and start it themselves.</param>
    internal Task<TResponse> Run<TResponse>(Kind kind, Starter<TResponse> start, Func<TResponse, Outcome> outcome, string? token,
        CancellationToken cancellation, bool tellQueue = true)
        where TResponse : class
    {
        // With nothing to add, a call is one try and its task is the pending call's own: no state machine of ours.
        if (!Options.HealSession && Options.ReadRetries == 0 && (OfflineSaves == null || !tellQueue))
            return Once(start, token ?? RestAPI.Token, cancellation);
        // The additions' own awaits resume in the world's frames, wherever the caller awaits from.
        using var inWorld = GameSynchronizationContext.EnterCurrent();
        return RunWithAdditions(kind, start, outcome, token, cancellation, tellQueue);
    }

    /// <summary>One try of a call, waiting for its answer.</summary>
    internal static Task<TResponse> Once<TResponse>(Starter<TResponse> start, string token, CancellationToken cancellation)
        where TResponse : class
    {
        if (cancellation.IsCancellationRequested)
            return Task.FromCanceled<TResponse>(cancellation);
        return Once(start, token, new PendingCall<TResponse>(cancellation));
    }

    /// <summary>One try of a call into the given pending call.</summary>
    private static Task<TResponse> Once<TResponse>(Starter<TResponse> start, string token, PendingCall<TResponse> sink)
        where TResponse : class
    {
        try
        {
            if (!start(token ?? string.Empty, sink))
                return Task.FromException<TResponse>(new InvalidOperationException("The kit refused the call before sending it (the log says why)."));
        }
        catch (InvalidOperationException e)
        {
            // The kit has not started, or no transport is installed: the task says so, as every failure does.
            return Task.FromException<TResponse>(e);
        }
        return sink.Task;
    }

    private async Task<TResponse> RunWithAdditions<TResponse>(Kind kind, Starter<TResponse> start, Func<TResponse, Outcome> outcome, string? token,
        CancellationToken cancellation, bool tellQueue)
        where TResponse : class
    {
        var response = await WithRetries(kind, start, outcome, token, cancellation);
        if (Options.HealSession && kind is not (Kind.TokenItself or Kind.TokenRead) && outcome(response).Refused
            && await TokenIsDead(token ?? RestAPI.Token, cancellation) && await Renew(kind == Kind.SignIn, cancellation))
        {
            Log.Info("The session was renewed; the call is made once more.");
            response = await WithRetries(kind, start, outcome, null, cancellation);
        }
        // Any answer shows the portal is reachable again: waiting saves may go.
        if (tellQueue && OfflineSaves != null && outcome(response).Answered)
            OfflineSaves.PortalAnswered();
        return response;
    }

    private Task<TResponse> WithRetries<TResponse>(Kind kind, Starter<TResponse> start, Func<TResponse, Outcome> outcome, string? token,
        CancellationToken cancellation)
        where TResponse : class
    {
        if (Options.ReadRetries == 0 || kind is not (Kind.Read or Kind.TokenRead))
            return Once(start, token ?? RestAPI.Token, cancellation);
        return Retried(start, outcome, token, cancellation);
    }

    private async Task<TResponse> Retried<TResponse>(Starter<TResponse> start, Func<TResponse, Outcome> outcome, string? token,
        CancellationToken cancellation)
        where TResponse : class
    {
        // Every try but the last may be followed by another: one that is, is not reported to the hub's listeners.
        Func<TResponse, TimeSpan?, bool> retryWhen = (response, retryAfter) =>
            outcome(response).Transient && (retryAfter == null || retryAfter <= Options.ReadRetryMaxDelay);
        for (int attempt = 0; ; attempt++)
        {
            if (cancellation.IsCancellationRequested)
                throw new OperationCanceledException(cancellation);
            var sink = new PendingCall<TResponse>(cancellation, attempt < Options.ReadRetries ? retryWhen : null);
            var response = await Once(start, token ?? RestAPI.Token, sink);
            if (!sink.Retried)
                return response;
            var wait = RetryDelay(attempt);
            // The answer's Retry-After is a floor; one longer than the cap ended the retries above.
            if (sink.RetryAfter is { } asked && asked > wait)
                wait = asked;
            Log.Info($"A read failed in transport; trying again in {wait.TotalSeconds:0.00} s.");
            await Delay(wait, cancellation);
        }
    }

    /// <summary>The wait before retry number <paramref name="attempt"/> (from 0): doubling from the first delay up to the cap, then between half and all of it.</summary>
    internal TimeSpan RetryDelay(int attempt)
    {
        double cap = Math.Min(Options.ReadRetryMaxDelay.TotalSeconds, Options.ReadRetryFirstDelay.TotalSeconds * Math.Pow(2, Math.Min(attempt, 30)));
        return TimeSpan.FromSeconds(cap * (0.5 + (0.5 * jitter.NextDouble())));
    }

    /// <summary>Waits on the main thread's unscaled clock (a paused game still retries).</summary>
    internal static Task Delay(TimeSpan wait, CancellationToken cancellation)
    {
        var owner = Service(Tuvel.restApi);
        var done = new TaskCompletionSource();
        owner.StartTask(DelayTask(owner.World, wait.TotalSeconds, done, cancellation));
        return done.Task;
    }

    private static IEnumerator<Wait> DelayTask(World world, double seconds, TaskCompletionSource done, CancellationToken cancellation)
    {
        try
        {
            double due = world.Clock.UnscaledTime + seconds;
            while (world.Clock.UnscaledTime < due && !cancellation.IsCancellationRequested)
                yield return Wait.NextFrame;
            if (!cancellation.IsCancellationRequested)
                done.TrySetResult();
        }
        finally
        {
            // Cancelled, or the kit's object went away.
            done.TrySetCanceled(cancellation.IsCancellationRequested ? cancellation : new CancellationToken(true));
        }
    }

    /// <summary>Whether the portal says the token is dead; any other answer, or none, counts as alive.</summary>
    internal static async Task<bool> TokenIsDead(string token, CancellationToken cancellation)
    {
        if (token.Length == 0)
            return true;
        var status = await Once<Token_GetStatusEvent.Response>(
            (t, sink) => Service(RestAPI.tokenService).GetStatus(t, sink), token, cancellation);
        return status.eventStatus == Token_GetStatusEvent.Status.ERROR;
    }

    /// <summary>A new token, and (unless the call signs in itself) a new sign-in and session ticket; false when any step fails.</summary>
    internal static async Task<bool> Renew(bool callSignsIn, CancellationToken cancellation)
    {
        var created = await Once<Token_CreateTokenEvent.Response>(
            (_, sink) => Service(RestAPI.tokenService).CreateToken(RestAPI.Uuid, sink), string.Empty, cancellation);
        if (created.eventStatus != Token_CreateTokenEvent.Status.OK)
            return false;
        if (callSignsIn)
            return true;
        var credentials = RestAPI.Credentials;
        if (credentials.user.Length > 0)
        {
            var login = await Once<Token_LoginEvent.Response>(
                (t, sink) => Service(RestAPI.tokenService).Login(credentials, t, sink), RestAPI.Token, cancellation);
            if (login.eventStatus != Token_LoginEvent.Status.OK)
            {
                Log.Warning("The session could not be renewed: the portal refused the stored sign-in.");
                return false;
            }
        }
        // The session ticket belongs to the token; counter increments are signed with it.
        await Once<AppConfig_GetAppConfigEvent.Response>(
            (t, sink) => Service(RestAPI.appConfigService).GetAppConfig(t, sink), RestAPI.Token, cancellation);
        return true;
    }
}
