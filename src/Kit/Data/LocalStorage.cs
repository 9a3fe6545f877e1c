// The signed-in user's credentials kept on the device between runs: the user name in the preferences
// (key "user"), the password in the platform's protected credential store (entry "password"). A password
// left in the preferences by an older build is moved into the protected store on first load.
using Engine;
using Vanteo.Network.Data;

namespace Vanteo.Data;

/// <summary>The signed-in user's name in the preferences and password in the protected credential store.</summary>
public static class LocalStorage
{
    private const string UserKey = "user";
    private const string PasswordKey = "password";

    public static void SaveCredentials(Credentials credentials)
    {
        var preferences = Preferences;
        Log.AddSecret(credentials.password);
        preferences.SetString(UserKey, credentials.user);
        Store.Write(PasswordKey, credentials.password);
        preferences.DeleteKey(PasswordKey);
        preferences.Save();
    }

    /// <summary>Starts reading the stored password off the main thread, so that a sign-in's load does not stall a frame.</summary>
    public static void PrefetchCredentials() => World.Current.Services.Get<ICredentialStore>()?.Prefetch(PasswordKey);

    /// <summary>True when <see cref="LoadCredentials"/> answers without waiting for the protected store.</summary>
    public static bool CredentialsFetched => World.Current.Services.Get<ICredentialStore>()?.IsFetched(PasswordKey) ?? true;

    public static Credentials LoadCredentials()
    {
        var preferences = Preferences;
        var credentials = new Credentials { user = preferences.GetString(UserKey, string.Empty) };
        var password = Store.Read(PasswordKey);
        if (password == null)
        {
            var old = preferences.GetString(PasswordKey, string.Empty);
            if (old.Length > 0)
            {
                var store = Store;
                store.Write(PasswordKey, old);
                // Without a protected store the move would lose the password at the end of the run;
                // it stays where it was until a later run can move it.
                if (store.IsProtected)
                {
                    preferences.DeleteKey(PasswordKey);
                    preferences.Save();
                }
                password = old;
            }
        }
        credentials.password = password ?? string.Empty;
        Log.AddSecret(credentials.password);
        return credentials;
    }

    /// <summary>
    /// <see cref="LoadCredentials"/> without blocking the caller: the protected store's read and, when an old
    /// password is moved, its answer on whether the move holds are awaited (the settings overlay's sign-in).
    /// </summary>
    public static async Task<Credentials> LoadCredentialsAsync()
    {
        var preferences = Preferences;
        var store = Store;
        var credentials = new Credentials { user = preferences.GetString(UserKey, string.Empty) };
        var password = await store.ReadAsync(PasswordKey);
        if (password == null)
        {
            var old = preferences.GetString(PasswordKey, string.Empty);
            if (old.Length > 0)
            {
                store.Write(PasswordKey, old);
                // As in LoadCredentials: the entry stays until a protected store holds the password.
                if (await store.IsProtectedAsync())
                {
                    preferences.DeleteKey(PasswordKey);
                    preferences.Save();
                }
                password = old;
            }
        }
        credentials.password = password ?? string.Empty;
        Log.AddSecret(credentials.password);
        return credentials;
    }

    public static void ResetCredentials()
    {
        var preferences = Preferences;
        preferences.SetString(UserKey, string.Empty);
        Store.Delete(PasswordKey);
        preferences.DeleteKey(PasswordKey);
        preferences.Save();
    }

    private static IPreferences Preferences => World.Current.Services.Require<IPreferences>();

    private static ICredentialStore Store => World.Current.Services.Require<ICredentialStore>();
}
