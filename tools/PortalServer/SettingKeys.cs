namespace PortalServer;

/// <summary>The names of the server's settings, for <see cref="LocalPortalOptions.Settings"/> and configuration files.</summary>
public static class PortalSettingKeys
{
    /// <summary>Port of "serve" when --port is not given (0 picks a free one); the embedded server uses <see cref="LocalPortalOptions.Port"/>.</summary>
    public const string Port = "Portal:Port";
    public const string DataDirectory = "Portal:DataDirectory";
    /// <summary>Minutes a token lives after its last use.</summary>
    public const string TokenLifetimeMinutes = "Portal:TokenLifetimeMinutes";
    /// <summary>The URN service address handed out by getAppConfig; this server runs no such service.</summary>
    public const string UrnServiceUrl = "Portal:UrnServiceUrl";
    /// <summary>PBKDF2 iterations for new password hashes.</summary>
    public const string PasswordIterations = "Portal:PasswordIterations";

    public const string DemoApplicationUuid = "Portal:DemoApplication:Uuid";
    public const string DemoApplicationName = "Portal:DemoApplication:Name";
    public const string DemoApplicationVersion = "Portal:DemoApplication:Version";
    public const string DemoApplicationSaveStateEnabled = "Portal:DemoApplication:SaveStateEnabled";
    public const string DemoApplicationSaveScoreEnabled = "Portal:DemoApplication:SaveScoreEnabled";
    public const string DemoApplicationSaveStateMaxSlots = "Portal:DemoApplication:SaveStateMaxSlots";
    public const string DemoApplicationAppUrnPath = "Portal:DemoApplication:AppUrnPath";
    /// <summary>The demo application's counter signature constant (a secret shared with the game's build).</summary>
    public const string DemoApplicationSignatureConstant = "Portal:DemoApplication:SignatureConstant";
    /// <summary>Rank slots are numbered 1 to this (10); saveRank refuses others.</summary>
    public const string DemoApplicationRankSlots = "Portal:DemoApplication:RankSlots";
    /// <summary>The highest score saveRank takes (1000000).</summary>
    public const string DemoApplicationMaxScore = "Portal:DemoApplication:MaxScore";
    /// <summary>The largest counter increment (100); an increment below 1 is refused too.</summary>
    public const string DemoApplicationMaxIncrement = "Portal:DemoApplication:MaxIncrement";
    /// <summary>Counter increments need a signed-in user (true).</summary>
    public const string DemoApplicationIncrementNeedsUser = "Portal:DemoApplication:IncrementNeedsUser";
    /// <summary>New counter keys one user may make (100; 0: no cap).</summary>
    public const string DemoApplicationCounterKeysPerUser = "Portal:DemoApplication:CounterKeysPerUser";
    /// <summary>Seconds within which the same increment from the same token is refused (5; 0: never).</summary>
    public const string DemoApplicationIncrementRepeatSeconds = "Portal:DemoApplication:IncrementRepeatSeconds";

    public const string DemoUserName = "Portal:DemoUser:Name";
    /// <summary>The demo account's password (a secret).</summary>
    public const string DemoUserPassword = "Portal:DemoUser:Password";
    public const string DemoUserGender = "Portal:DemoUser:Gender";

    /// <summary>The store: "sqlite" (the default, a file in the data folder) or "postgresql".</summary>
    public const string Database = "Portal:Database";
    /// <summary>PostgreSQL's connection string (a secret when it holds a password).</summary>
    public const string ConnectionString = "Portal:ConnectionString";

    /// <summary>Failed sign-ins slow down and then lock further tries (true by default).</summary>
    public const string SignInThrottleEnabled = "Portal:SignInThrottle:Enabled";
    /// <summary>Failures of one account, from addresses that have not signed in to it, before each try waits; the account alone is never locked.</summary>
    public const string SignInThrottleAccountFreeFailures = "Portal:SignInThrottle:AccountFreeFailures";
    public const string SignInThrottlePairFreeFailures = "Portal:SignInThrottle:PairFreeFailures";
    public const string SignInThrottlePairLockAfter = "Portal:SignInThrottle:PairLockAfter";
    public const string SignInThrottleAddressFreeFailures = "Portal:SignInThrottle:AddressFreeFailures";
    public const string SignInThrottleAddressLockAfter = "Portal:SignInThrottle:AddressLockAfter";
    public const string SignInThrottleFirstDelaySeconds = "Portal:SignInThrottle:FirstDelaySeconds";
    public const string SignInThrottleMaxDelaySeconds = "Portal:SignInThrottle:MaxDelaySeconds";
    public const string SignInThrottleLockMinutes = "Portal:SignInThrottle:LockMinutes";
    /// <summary>Days an account and address pair that signed in is remembered: its tries answer to the pair's count alone.</summary>
    public const string SignInThrottleKnownAddressDays = "Portal:SignInThrottle:KnownAddressDays";
    /// <summary>How long a refused sign-in waits before it is answered (0: at once).</summary>
    public const string SignInThrottleRefusalPauseMilliseconds = "Portal:SignInThrottle:RefusalPauseMilliseconds";

    /// <summary>Limits per client address (true by default); each limit below is off at 0.</summary>
    public const string RateLimitsEnabled = "Portal:RateLimits:Enabled";
    public const string RateLimitsRequestsPerSecond = "Portal:RateLimits:RequestsPerSecond";
    public const string RateLimitsRequestBurst = "Portal:RateLimits:RequestBurst";
    public const string RateLimitsCreateTokenPerMinute = "Portal:RateLimits:CreateTokenPerMinute";
    public const string RateLimitsSignInPerMinute = "Portal:RateLimits:SignInPerMinute";
    public const string RateLimitsSignUpPerHour = "Portal:RateLimits:SignUpPerHour";
    public const string RateLimitsLiveTokensPerAddress = "Portal:RateLimits:LiveTokensPerAddress";

    /// <summary>The demo application is made and kept in step with its settings at start (true in the embedded portal, false for "serve").</summary>
    public const string DemoApplicationEnabled = "Portal:DemoApplication:Enabled";
    /// <summary>The demo account is made at start (true in the embedded portal, false for "serve").</summary>
    public const string DemoUserEnabled = "Portal:DemoUser:Enabled";

    /// <summary>Minutes a token lives after it was made, however often it is used (0: no such end).</summary>
    public const string TokenMaxLifetimeMinutes = "Portal:TokenMaxLifetimeMinutes";
    /// <summary>Connections served at once; more are closed as they come (0: three quarters of the open-file limit).</summary>
    public const string MaxConnections = "Portal:MaxConnections";
    /// <summary>Addresses or networks (comma-separated) of proxies whose X-Forwarded-For header names the client.</summary>
    public const string TrustedProxies = "Portal:TrustedProxies";
    /// <summary>Refused requests leave one log line per address in this many seconds, with their count.</summary>
    public const string RefusalLogSeconds = "Portal:RefusalLogSeconds";

    /// <summary>Where "serve" listens: https addresses, comma-separated (empty: 127.0.0.1 on <see cref="Port"/>).</summary>
    public const string Urls = "Portal:Urls";
    /// <summary>The operator's certificate (PEM, may go on with its intermediates); empty: a self-signed one in the data folder.</summary>
    public const string CertificateFile = "Portal:CertificateFile";
    /// <summary>The private key of <see cref="CertificateFile"/> (PEM).</summary>
    public const string KeyFile = "Portal:KeyFile";
    /// <summary>Prometheus metrics on a listener of their own (true for "serve", false in the embedded portal).</summary>
    public const string MetricsEnabled = "Portal:Metrics:Enabled";
    /// <summary>The metrics listener, plain HTTP (http://127.0.0.1:9464: loopback only); the scrape is at /metrics.</summary>
    public const string MetricsUrl = "Portal:Metrics:Url";
    /// <summary>The ledger of deleted accounts (empty: deleted-accounts.jsonl in the data folder).</summary>
    public const string DeletionLedger = "Portal:DeletionLedger";
    /// <summary>How "serve" and the other commands write their log: text (one line each, the default) or json (one object a line).</summary>
    public const string LogFormat = "Portal:LogFormat";
    /// <summary>Seconds between sweeps of dead tokens, forgotten failed sign-ins and old known addresses (60).</summary>
    public const string RetentionSweepSeconds = "Portal:Retention:SweepSeconds";
}
