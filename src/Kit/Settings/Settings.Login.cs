// The overlay's two sign-in flows.
//
// Automatic, once per run when the API client reports INIT: CreateToken; with complete credentials stored
// on the device, Login with them; LOGIN_AUTO reports the end, and stored credentials that fail are forgotten.
// Manual, from the login form: make sure a live token exists (CreateToken when there is none, otherwise
// GetStatus, and CreateToken again when it is dead), Login with the typed credentials, store them on
// success and close the panel; failures show in the console, a failed token request's too. The buttons are DISABLED while a flow runs.
//
// The token hubs are shared with every other caller of the token service (the API demo harness, games), so
// the overlay keeps the requests it made and takes only the answers to those, told by identity: an answer to
// someone else's request neither drives a flow nor forgets the stored credentials. Such a Login answer
// still changes who is signed in, so the overlay redraws for it.
using Engine;
using Engine.Content;
using Vanteo.Data;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;
using Vanteo.Settings.Events;

namespace Vanteo.Settings;

public sealed partial class Settings
{
    // Keys of the console texts in the content language's text table.
    public const string LoginRefusedKey = "overlay.error.refused";
    public const string NetworkErrorKey = "overlay.error.network";
    public const string HttpErrorKey = "overlay.error.http";

    // The overlay's own requests still waiting for their answer.
    private readonly HashSet<ApiService.Request> ownRequests = new();

    public void ButtonLoginHandler_Inspector()
    {
        SetConsole(string.Empty);
        if (statusButtons != StatusButtons.ENABLED || !ValidateFormLogin())
        {
            UpdateComponents();
            return;
        }
        statusButtons = StatusButtons.DISABLED;
        loginMethod = LoginMethod.MANUAL;
        credentials = new Credentials
        {
            user = Interface.FormLogin.inputFieldUser!.text,
            password = Interface.FormLogin.inputFieldPassword!.text,
        };
        Log.AddSecret(credentials.password);
        if (RestAPI.Token.Length == 0)
            RequestCreateToken();
        else
            RequestGetStatus();
        Tracker.Track(Tracker.Action.SETTINGS_LOGIN);
    }

    private void RestApiInitHandler(RestAPIEvent.Response response)
    {
        loginMethod = LoginMethod.AUTO;
        // The stored password is read from the protected store while the token is on its way.
        if (RestAPI.tokenService != null)
            LocalStorage.PrefetchCredentials();
        // Without services (INIT reported ERROR) nothing is asked, and the buttons stay disabled.
        RequestCreateToken();
    }

    private void CreateTokenHandler(Token_CreateTokenEvent.Response response)
    {
        if (!TakeOwnAnswer())
            return;
        if (response.eventStatus != Token_CreateTokenEvent.Status.OK)
        {
            // The player pressed the button and waits for an answer: the same transport failure one step later,
            // at the token check, shows its text, so this one does too. The automatic flow stays silent.
            if (loginMethod == LoginMethod.MANUAL)
                PrintError(response.eventStatus.ToString(), string.Empty);
            statusButtons = StatusButtons.ENABLED;
            UpdateComponents();
            Report(SettingsEvent.Type.TOKEN, SettingsEvent.Status.ERROR);
            return;
        }
        Report(SettingsEvent.Type.TOKEN, SettingsEvent.Status.OK);
        if (loginMethod == LoginMethod.MANUAL)
        {
            RequestLogin();
            return;
        }
        if (LocalStorage.CredentialsFetched)
            LoginWithStoredCredentials();
        else
            StartTask(LoginWhenFetched());
    }

    private IEnumerator<Wait> LoginWhenFetched()
    {
        // Frames go on while the protected store answers.
        yield return Wait.Until(static () => LocalStorage.CredentialsFetched);
        LoginWithStoredCredentials();
    }

    // The load is awaited, so the protected store's answers never hold a frame: it goes on at once when (as
    // usual) everything was fetched ahead, else in the frame's awaits step.
    private void LoginWithStoredCredentials()
    {
        var loading = LocalStorage.LoadCredentialsAsync();
        if (!loading.IsCompleted)
        {
            LoginWhenLoaded(loading);
            return;
        }
        // Done already: its fault, if any, is thrown here, to this handler's caller.
#pragma warning disable RS0030 // the task has completed: its result is taken, not waited for
        LoginWith(loading.GetAwaiter().GetResult());
#pragma warning restore RS0030
    }

    // Async void on purpose: a fault after the wait is posted to the game thread's context and reported there
    // like any callback's, never dropped with an unobserved task.
    private async void LoginWhenLoaded(Task<Credentials> loading)
    {
        var stored = await loading;
        if (!IsDestroyed)
            LoginWith(stored);
    }

    private void LoginWith(Credentials stored)
    {
        if (stored.Validate())
        {
            credentials = stored;
            RequestLogin();
            return;
        }
        statusButtons = StatusButtons.ENABLED;
        UpdateComponents();
        Report(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR);
    }

    private void GetTokenStatusHandler(Token_GetStatusEvent.Response response)
    {
        if (!TakeOwnAnswer())
            return;
        switch (response.eventStatus)
        {
            case Token_GetStatusEvent.Status.ERROR:
                // The token is dead (the service has already emptied it): make a new one.
                RequestCreateToken();
                break;
            case Token_GetStatusEvent.Status.NETWORK_ERROR:
            case Token_GetStatusEvent.Status.HTTP_ERROR:
                PrintError(response.eventStatus.ToString(), string.Empty);
                statusButtons = StatusButtons.ENABLED;
                UpdateComponents();
                break;
            default:
                RequestLogin();
                break;
        }
    }

    private void LoginHandler(Token_LoginEvent.Response response)
    {
        if (!TakeOwnAnswer())
        {
            // Someone else's sign-in or sign-out: no flow of ours moves on, but the menu shows who is signed in now.
            UpdateComponents();
            return;
        }
        bool ok = response.eventStatus == Token_LoginEvent.Status.OK;
        if (loginMethod == LoginMethod.AUTO)
        {
            if (ok)
            {
                Report(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.OK);
            }
            else
            {
                LocalStorage.ResetCredentials();
                Report(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR);
            }
            statusButtons = StatusButtons.ENABLED;
            UpdateComponents();
            return;
        }
        if (ok)
        {
            LocalStorage.SaveCredentials(credentials);
            Report(SettingsEvent.Type.LOGIN_MANUAL, SettingsEvent.Status.OK);
            statusButtons = StatusButtons.ENABLED;
            CloseLoginForm();
            return;
        }
        // Only a refusal is the nick's or password's fault; an answer that could not be read is not.
        PrintError(response.eventStatus.ToString(), TextTable.Of(World)[response.status == ApiService.InvalidResponseWord ? HttpErrorKey : LoginRefusedKey]);
        Report(SettingsEvent.Type.LOGIN_MANUAL, SettingsEvent.Status.ERROR);
        statusButtons = StatusButtons.ENABLED;
        UpdateComponents();
    }

    /// <summary>Colours the placeholder of each empty field as a warning; true when both fields are filled.</summary>
    private bool ValidateFormLogin()
    {
        var user = Interface.FormLogin.inputFieldUser!;
        var password = Interface.FormLogin.inputFieldPassword!;
        SetPlaceholder(user, user.text.Length == 0 ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault);
        SetPlaceholder(password, password.text.Length == 0 ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault);
        return user.text.Length > 0 && password.text.Length > 0;
    }

    /// <summary>Shows the console text for a failed answer's status class ("ERROR" shows the message given).</summary>
    private void PrintError(string error, string message)
    {
        switch (error)
        {
            case "ERROR":
                SetConsole(message);
                break;
            case "NETWORK_ERROR":
                SetConsole(TextTable.Of(World)[NetworkErrorKey]);
                break;
            case "HTTP_ERROR":
                SetConsole(TextTable.Of(World)[HttpErrorKey]);
                break;
        }
    }

    private void RequestCreateToken() => Request(static (service, _) => service.CreateToken(RestAPI.Uuid));

    private void RequestGetStatus() => Request(static (service, _) => service.GetStatus(RestAPI.Token));

    private void RequestLogin() => Request(static (service, given) => service.Login(given, RestAPI.Token));

    /// <summary>Starts a token call and keeps it as the overlay's own (none is started with network services off).</summary>
    private void Request(Action<Token, Credentials> start)
    {
        var service = RestAPI.tokenService;
        if (service == null)
            return;
        var before = service.LastStarted;
        start(service, credentials);
        if (service.LastStarted is { } started && !ReferenceEquals(started, before))
            ownRequests.Add(started);
    }

    /// <summary>Whether the answer being reported is to one of the overlay's own requests (which it then no longer waits for).</summary>
    private bool TakeOwnAnswer() => RestAPI.tokenService?.Answering is { } request && ownRequests.Remove(request);
}
