// The test scenes' buttons for the API demo harness: each runs one harness operation with the client's
// current token and the arguments authored here (or typed into the scene's sign-in fields for Login).
using Engine;
using Engine.Content;
using Engine.UI;
using Vanteo;
using Vanteo.Network;
using Vanteo.Network.Data;

namespace Game;

public sealed class ApiDemo : Component
{
    /// <summary>Key of the warning shown when a button is pressed before the kit runs.</summary>
    public const string KitNotRunningKey = "apiDemo.kitNotRunning";

    /// <summary>The sign-in fields for Login.</summary>
    public InputField? user;
    public InputField? password;

    public int slotNumber = 1;
    public string metaData = "ukázka";
    public string stateName = "level";
    public string state = "{\"level\": 3}";
    public int score = 120;
    public string counterKey = "plays";
    public int increment = 1;

    private readonly RestAPIExamples examples = new();

    public void CreateToken()
    {
        if (Running())
            examples.CreateToken();
    }

    public void GetStatus()
    {
        if (Running())
            examples.GetStatus(RestAPI.Token);
    }

    public void KillToken()
    {
        if (Running())
            examples.KillToken(RestAPI.Token);
    }

    public void Login()
    {
        if (!Running())
            return;
        var credentials = new Credentials { user = user?.text ?? string.Empty, password = password?.text ?? string.Empty };
        Log.AddSecret(credentials.password);
        examples.Login(credentials, RestAPI.Token);
    }

    public void GetAppConfig()
    {
        if (Running())
            examples.GetAppConfig(RestAPI.Token);
    }

    public void GetServerStatus()
    {
        if (Running())
            examples.GetServerStatus(RestAPI.Token);
    }

    public void GetAppStates()
    {
        if (Running())
            examples.GetAppStates(RestAPI.Token);
    }

    public void SaveAppState()
    {
        if (Running())
            examples.SaveAppState(slotNumber, metaData, stateName, state, RestAPI.Token);
    }

    public void LoadAppState()
    {
        if (Running())
            examples.LoadAppState(slotNumber, stateName, RestAPI.Token);
    }

    public void RemoveAppState()
    {
        if (Running())
            examples.RemoveAppState(slotNumber, RestAPI.Token);
    }

    public void SaveRank()
    {
        if (Running())
            examples.SaveRank(slotNumber, score, RestAPI.Token);
    }

    public void GetCounter()
    {
        if (Running())
            examples.GetCounter(counterKey, RestAPI.Token);
    }

    public void IncrementCounter()
    {
        if (Running())
            examples.IncrementCounter(counterKey, increment, RestAPI.Token);
    }

    /// <summary>The harness needs the kit's client, which the home scene starts.</summary>
    private bool Running()
    {
        if (Tuvel.restApi != null && RestAPI.tokenService != null)
            return true;
        Log.Warning(TextTable.Of(World)[KitNotRunningKey]);
        return false;
    }
}
