namespace Vanteo.Network.Data;

/// <summary>A portal user name (the nick) and password; both empty when made.</summary>
public sealed class Credentials
{
    public string user = string.Empty;

    public string password = string.Empty;

    /// <summary>True when both are given; white space counts as given.</summary>
    public bool Validate() => user != string.Empty && password != string.Empty;
}
