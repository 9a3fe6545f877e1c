// Requests per client address, with the rate limiters of ASP.NET Core: every request draws from its
// address's token bucket (RequestsPerSecond, bursts up to RequestBurst), new tokens, sign-ins and new
// accounts from their own smaller ones. A request over a limit is answered at once, before any work is
// done for it: 429 with a Retry-After, but a sign-in with the usual "fail", which the client understands. Health checks are never limited. Limiters of addresses that have gone quiet are
// dropped by the partitioned limiter itself, so the memory they take stays bounded.
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using PortalServer.Api;

namespace PortalServer.Hosting;

internal sealed class RequestLimits : IDisposable
{
    public const string SignUpPolicy = "signup";
    public const string TooManyMessage = "Too many requests from this address. Please wait a little and try again.";

    private readonly RateLimitSettings _settings;
    private readonly PartitionedRateLimiter<string>? _createToken;
    private readonly PartitionedRateLimiter<string>? _signIn;

    public RequestLimits(RateLimitSettings settings)
    {
        _settings = settings;
        _createToken = PerAddressPerMinute(settings.CreateTokenPerMinute);
        _signIn = PerAddressPerMinute(settings.SignInPerMinute);
    }

    /// <summary>A bucket per address; null (no limit) when limits are off or the rate is not positive.</summary>
    private PartitionedRateLimiter<string>? PerAddressPerMinute(int perMinute) =>
        _settings.Enabled && perMinute > 0
            ? PartitionedRateLimiter.Create<string, string>(address =>
                RateLimitPartition.GetTokenBucketLimiter(address, _ => Bucket(perMinute, TimeSpan.FromMinutes(1))))
            : null;

    /// <summary>
    /// Takes one sign-in's place for the address; false when it has used them up for now. Guessers from
    /// many addresses are slowed by the failure counts; this keeps the tries they send anyway from costing
    /// more than an answer.
    /// </summary>
    public bool TrySignIn(string address)
    {
        if (_signIn is null)
            return true;
        using var lease = _signIn.AttemptAcquire(address);
        return lease.IsAcquired;
    }

    public static string PartitionOf(HttpContext context) => ClientAddress.Of(context.Connection.RemoteIpAddress);

    /// <summary>
    /// Takes one new token's place for the address; false when it has used them up for now, with the time
    /// until the next place in <paramref name="retryAfter"/>.
    /// </summary>
    public bool TryCreateToken(string address, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (_createToken is null)
            return true;
        using var lease = _createToken.AttemptAcquire(address);
        if (!lease.IsAcquired && lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
            retryAfter = retry;
        return lease.IsAcquired;
    }

    public static void SetRetryAfter(HttpContext context, TimeSpan retry) =>
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    public void AddTo(IServiceCollection services)
    {
        var settings = _settings;
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = (rejected, ct) => RejectAsync(rejected.HttpContext, rejected.Lease);
            if (settings.Enabled && settings.RequestsPerSecond > 0)
            {
                var burst = Math.Max(settings.RequestBurst, settings.RequestsPerSecond);
                options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    RateLimitPartition.GetTokenBucketLimiter(PartitionOf(context), _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = burst,
                        TokensPerPeriod = settings.RequestsPerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            }
            options.AddPolicy(SignUpPolicy, context => settings.Enabled && settings.SignUpPerHour > 0
                ? RateLimitPartition.GetTokenBucketLimiter(PartitionOf(context), _ => Bucket(settings.SignUpPerHour, TimeSpan.FromHours(1)))
                : RateLimitPartition.GetNoLimiter(PartitionOf(context)));
        });
    }

    public static void Use(WebApplication app) => app.UseRateLimiter();

    public void Dispose()
    {
        _createToken?.Dispose();
        _signIn?.Dispose();
    }

    // A full bucket to start with, refilled evenly over the period, so a steady client is never refused.
    private static TokenBucketRateLimiterOptions Bucket(int perPeriod, TimeSpan period)
    {
        var step = period / perPeriod;
        var minimum = TimeSpan.FromMilliseconds(1);
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = perPeriod,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = step < minimum ? minimum : step,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    private static async ValueTask RejectAsync(HttpContext context, RateLimitLease lease)
    {
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
            SetRetryAfter(context, retry);
        if (context.Request.Path.StartsWithSegments("/rest", StringComparison.Ordinal))
        {
            await PortalEndpoint.AnswerAsync(context, StatusCodes.Status429TooManyRequests, PortalEndpoint.Problem(TooManyMessage));
            return;
        }
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(TooManyMessage, context.RequestAborted);
    }
}
