// What a new password must be: at least 8 characters, not the account's name, and not one of the 10,000
// most common passwords (Data/common-passwords.txt, built into the assembly; compared without letter
// case). Passwords set before these rules keep working; the rules apply only when one is chosen.
namespace PortalServer.Storage;

internal enum PasswordProblem
{
    None,
    Short,
    SameAsName,
    Common,
}

internal static class PasswordRules
{
    public const int MinLength = 8;

    private static readonly Lazy<HashSet<string>> Common = new(LoadCommon);

    public static PasswordProblem Check(string name, string password)
    {
        if (password.Length < MinLength)
            return PasswordProblem.Short;
        if (UserNames.Key(password) == UserNames.Key(name))
            return PasswordProblem.SameAsName;
        if (Common.Value.Contains(password))
            return PasswordProblem.Common;
        return PasswordProblem.None;
    }

    /// <summary>A sentence for people (the command line, exceptions) saying what is wrong with the password.</summary>
    public static string Describe(PasswordProblem problem) => problem switch
    {
        PasswordProblem.Short => $"the password must have at least {MinLength} characters",
        PasswordProblem.SameAsName => "the password must not be the user name",
        PasswordProblem.Common => "the password is one of the most common passwords; choose another",
        _ => "the password is allowed",
    };

    private static HashSet<string> LoadCommon()
    {
        using var stream = typeof(PasswordRules).Assembly.GetManifestResourceStream("PortalServer.common-passwords.txt")
            ?? throw new InvalidOperationException("The server's built-in list of common passwords is missing.");
        using var reader = new StreamReader(stream);
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0 && !line.StartsWith('#'))
                set.Add(line);
        }
        return set;
    }
}
