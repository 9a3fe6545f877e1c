// The overlay and the API demo speak the content language: every text of the panel's two forms, the
// console's failure texts and the demo scene's title come from the language's text table, the Czech ones
// exactly as they always were.
using Engine.UI;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

/// <summary>
/// Compares whole texts on screen with the expected ones for a language given to HomeWorld, or for
/// the system culture when that language is "auto". The first test walks one home through logout
/// form, login form, a refusal, a lost connection and the demo scene, and each step depends on the
/// state the previous one left. The second checks only how "auto" picks a language, using the
/// offline text as the sign. Both read the static Interface, so they share the collection that
/// keeps overlay tests from running side by side.
/// </summary>
[Collection(PortalCollection.Name)]
public sealed class OverlayLanguageTests(PortalRun run)
{
    /// <summary>
    /// Each row holds the language, the logout form's texts, the login form's texts, the refused
    /// text, the offline text and the demo title. The arrays follow the tree order in which Shown
    /// collects texts, so a text added to or moved within a form must be changed in both rows.
    /// </summary>
    public static TheoryData<string, string[], string[], string, string, string> Languages => new()
    {
        {
            "cs",
            ["Přihlášený hráč", PortalRun.User, "Odhlásit"],
            ["Přihlášení", "Přezdívka", "Heslo", "Zadej přezdívku", "Zadej heslo", "Přihlásit", "Registrovat"],
            "Uživatele se nepodařilo přihlásit.\nZkontroluj přezdívku a heslo.",
            "Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.",
            "Ukázka API: tokeny, konfigurace, čas"
        },
        {
            "en",
            ["Signed-in player", PortalRun.User, "Sign out"],
            ["Sign in", "Nickname", "Password", "Enter your nickname", "Enter your password", "Sign in", "Register"],
            "The player could not be signed in.\nCheck the nickname and the password.",
            "The player could not be signed in.\nThe internet connection is not available.",
            "API demo: tokens, configuration, time"
        },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_panel_the_console_and_the_demo_speak_the_content_language(
        string language, string[] logoutForm, string[] loginForm, string refused, string offline, string demoTitle)
    {
        using var home = new HomeWorld(run, language: language).Stored(PortalRun.User, run.Password).Home();
        home.Tap(Interface.Menu.button!);
        // The stored credentials have signed the player in, so the logout form is the one shown
        // first.
        Assert.Equal(logoutForm, Shown(Interface.FormLogout.body!));

        home.Tap(Interface.FormLogout.body!.Transform.GetChild(3).SceneObject.GetComponent<Button>()!);
        // Logging out leaves the panel open on the login form. It has to be read before anything
        // is typed, because the placeholders count among the expected texts only while the fields
        // are empty.
        Assert.Equal(loginForm, Shown(Interface.FormLogin.body!));

        home.TypeInto(Interface.FormLogin.inputFieldUser!, PortalRun.User);
        home.TypeInto(Interface.FormLogin.inputFieldPassword!, "not-the-password");
        PressLogin(home);
        Assert.Equal(refused, Interface.Console.textField!.text);

        // The token outlives both the logout and the refusal, so getStatus is the first call of
        // the next attempt and the one to break.
        home.Transport.Faults["getStatus"] = Fault.NoAnswer;
        PressLogin(home);
        Assert.Equal(offline, Interface.Console.textField!.text);

        home.Tap(Interface.Menu.button!);
        home.Host.LoadScene(3);
        // The loaded scene gets a frame to run before its title is read.
        home.Host.Step();
        Assert.Equal(demoTitle, home.World.FindObject("Demo/Title")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Despite the test's name the rows cover both outcomes: de-DE falls back to Czech, while en-GB
    /// gets English, so the region part does not matter.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.")]
    [InlineData("", "Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.")]
    [InlineData("en-GB", "The player could not be signed in.\nThe internet connection is not available.")]
    public void With_the_language_on_auto_a_system_in_neither_language_shows_the_czech_failure_texts(string culture, string offline)
    {
        var before = System.Globalization.CultureInfo.CurrentUICulture;
        // Set before the HomeWorld is built, since "auto" has to see this culture when the
        // language is chosen.
        System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        try
        {
            using var home = new HomeWorld(run, language: "auto").Home();
            home.Tap(Interface.Menu.button!);
            home.TypeInto(Interface.FormLogin.inputFieldUser!, PortalRun.User);
            home.TypeInto(Interface.FormLogin.inputFieldPassword!, run.Password);
            home.Transport.Faults["getStatus"] = Fault.NoAnswer;
            PressLogin(home);

            Assert.Equal(offline, Interface.Console.textField!.text);
        }
        finally
        {
            // Restored even when an assertion throws, and after the home is disposed, so no later
            // test on this thread inherits the culture.
            System.Globalization.CultureInfo.CurrentUICulture = before;
        }
    }

    /// <summary>The non-empty texts under a form, in tree order (input fields show their placeholders while empty).</summary>
    private static string[] Shown(Engine.SceneObject form) =>
        form.GetComponentsInChildren<Text>().Select(t => t.text).Where(t => t.Length > 0).ToArray();

    /// <summary>
    /// Waits for the end of the flow, successful or not; the console text is final only once the
    /// buttons are enabled again.
    /// </summary>
    private static void PressLogin(HomeWorld home)
    {
        home.Tap(Interface.FormLogin.buttonTextField!);
        home.StepUntil(() => home.Overlay.ButtonsStatus == Settings.StatusButtons.ENABLED);
    }
}
