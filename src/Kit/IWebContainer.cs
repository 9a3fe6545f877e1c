namespace Vanteo;

/// <summary>
/// The hosting web page's side of the container bridge. A web build installs it in the world's services;
/// the kit calls it only when the engine reports the web-page platform.
/// </summary>
public interface IWebContainer
{
    string GetToken();

    /// <summary>"TEST" or "PRODUCTION".</summary>
    string GetTargetServer();

    /// <summary>One JSON object in the application-config answer's form.</summary>
    string GetAppConfig();

    /// <summary>Tells the container that the game has started.</summary>
    void AppReady();

    void ShowContestForm(int score);
}
