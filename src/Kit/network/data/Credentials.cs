namespace Vanteo.Network.Data;

/// <summary>A portal user's name and password; both empty when made.</summary>
public sealed class Credentials
{
    public string user = string.Empty;
    public string password = string.Empty;

    public Credentials()
    {
    }

    public Credentials(string user, string password)
    {
        this.user = user;
        this.password = password;
    }

    /// <summary>True when both the name and the password are given.</summary>
    public bool Validate() => user != string.Empty && password != string.Empty;
}
