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

    public const string DemoUserName = "Portal:DemoUser:Name";
    /// <summary>The demo account's password (a secret).</summary>
    public const string DemoUserPassword = "Portal:DemoUser:Password";
    public const string DemoUserGender = "Portal:DemoUser:Gender";
}
