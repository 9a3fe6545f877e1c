// The sign-up page in a real browser, as a parent uses it: by keyboard, in the browser's language, at a
// desktop and a phone width, through making an account, two passwords that differ and a name that is
// taken. The screenshots are kept in artifacts/portal-signup/.
namespace PortalServer.Tests.Browser;

public sealed class SignUpBrowserTests(SqlitePortal fixture) : IClassFixture<SqlitePortal>
{
    private static string Shots => Path.Combine(
        Environment.GetEnvironmentVariable("ARTIFACTS_DIR") is { Length: > 0 } dir ? dir : Path.Combine(TestDatabase.RepoRoot(), "artifacts"),
        "portal-signup");

    [Fact]
    public async Task A_parent_makes_an_account_by_keyboard_and_sees_errors_beside_the_fields_in_Czech_and_English()
    {
        await using var browser = await HeadlessChromium.StartAsync(fixture.Portal.Certificate);
        var page = await browser.NewPageAsync();
        var name = "Ema-" + Guid.NewGuid().ToString("N")[..6];

        // Desktop, a Czech browser: the page speaks Czech and the name field has the focus.
        await page.SetViewportAsync(1280, 800, mobile: false);
        await page.SetLanguagesAsync("cs-CZ,cs;q=0.9,en;q=0.6");
        await page.GoToAsync(fixture.Portal.BaseAddress);
        Assert.Equal("cs", await page.EvaluateAsync("document.documentElement.lang"));
        Assert.Equal("Nový účet", await page.EvaluateAsync("document.querySelector('h1').textContent"));
        Assert.Equal("name", await page.FocusSettledAsync("name"));
        await page.ScreenshotAsync(Path.Combine(Shots, "desktop-cs-form.png"));

        // The keyboard walks name, password, password again, the button; Enter sends the form.
        await page.TypeAsync(name);
        await page.PressAsync("Tab");
        Assert.Equal("password", await page.FocusedAsync());
        await page.TypeAsync("kočka123");
        await page.PressAsync("Tab");
        Assert.Equal("again", await page.FocusedAsync());
        await page.TypeAsync("kočka123");
        // The parent's or guardian's confirmation: a checkbox that the space bar ticks.
        await page.PressAsync("Tab");
        Assert.Equal("guardian", await page.FocusedAsync());
        await page.PressAsync("Space");
        Assert.Equal("true", await page.EvaluateAsync("document.querySelector('#guardian').checked"));
        await page.PressAsync("Tab");
        Assert.Equal("BUTTON:Založit účet", await page.FocusedAsync());
        await page.SubmitWithEnterAsync();
        Assert.Contains($"Účet \u201e{name}\u201c je připravený", await page.EvaluateAsync("document.querySelector('#note').textContent"), StringComparison.Ordinal);
        await page.ScreenshotAsync(Path.Combine(Shots, "desktop-cs-made.png"));
        var token = await fixture.Client.NewToken();
        Assert.Equal("OK", (await fixture.Client.Login(token, name, "kočka123")).Word());

        // A phone: the switch at the top comes before the name field, and turns the page to English.
        await page.SetViewportAsync(390, 844, mobile: true);
        await page.GoToAsync(fixture.Portal.BaseAddress);
        Assert.Equal("name", await page.FocusSettledAsync("name"));
        await page.PressAsync("Tab", shift: true);
        Assert.Equal("A:English", await page.FocusedAsync());
        await page.SubmitWithEnterAsync();
        Assert.Equal("en", await page.EvaluateAsync("document.documentElement.lang"));
        Assert.Equal("true", await page.EvaluateAsync("document.documentElement.scrollWidth <= window.innerWidth"));
        Assert.Equal("name", await page.FocusSettledAsync("name"));
        await page.ScreenshotAsync(Path.Combine(Shots, "phone-en-form.png"));

        // Two passwords that differ: the error stands under the second, which takes the focus; the name stays.
        var other = "Ota-" + Guid.NewGuid().ToString("N")[..6];
        await page.TypeAsync(other);
        await page.PressAsync("Tab");
        await page.TypeAsync("secret-one");
        await page.PressAsync("Tab");
        await page.TypeAsync("secret-two");
        await page.PressAsync("Tab");
        await page.PressAsync("Space");
        await page.PressAsync("Tab", shift: true);
        await page.SubmitWithEnterAsync();
        Assert.Equal("The two passwords are not the same.", await page.EvaluateAsync("document.querySelector('#again-error').textContent"));
        Assert.Equal("again-error", await page.EvaluateAsync("document.querySelector('#again').getAttribute('aria-describedby')"));
        Assert.Equal("again", await page.FocusSettledAsync("again"));
        Assert.Equal(other, await page.EvaluateAsync("document.querySelector('#name').value"));
        Assert.Equal("en", await page.EvaluateAsync("document.documentElement.lang"));
        Assert.Equal("true", await page.EvaluateAsync("document.documentElement.scrollWidth <= window.innerWidth"));
        await page.ScreenshotAsync(Path.Combine(Shots, "phone-en-mismatch.png"));

        // A name that is taken: the error stands under the name, which takes the focus.
        await page.EvaluateAsync($"document.querySelector('#name').value = '{name}'");
        await page.EvaluateAsync("document.querySelector('#password').value = 'another1'");
        await page.EvaluateAsync("document.querySelector('#again').focus()");
        await page.TypeAsync("another1");
        await page.SubmitWithEnterAsync();
        Assert.Equal("That name is taken. Please choose another one.", await page.EvaluateAsync("document.querySelector('#name-error').textContent"));
        Assert.Equal("name", await page.FocusSettledAsync("name"));
        Assert.Equal("true", await page.EvaluateAsync("document.querySelector('#again-error') === null"));
        await page.ScreenshotAsync(Path.Combine(Shots, "phone-en-taken.png"));
        Assert.Equal("fail", (await fixture.Client.Login(token, name, "another1")).Word());
    }

    [Fact]
    public async Task A_page_elsewhere_cannot_make_an_account_through_the_parents_browser()
    {
        await using var browser = await HeadlessChromium.StartAsync(fixture.Portal.Certificate);
        var page = await browser.NewPageAsync();
        // The parent has the page open: the browser holds its cookie. Its own style passes its policy.
        await page.GoToAsync(fixture.Portal.BaseAddress);
        Assert.Equal("rgb(61, 44, 141)", await page.EvaluateAsync("getComputedStyle(document.documentElement).backgroundColor"));
        var key = await page.EvaluateAsync("document.querySelector('input[name=key]').value");

        // Another page (here one without an origin of its own) sends a form to the portal, even with a key that leaked to it.
        var name = "forged-" + Guid.NewGuid().ToString("N")[..6];
        var signUp = new Uri(fixture.Portal.BaseAddress, "/signup");
        await page.GoToAsync(new Uri("about:blank"));
        await page.EvaluateAsync($$"""
            (() => {
              const form = document.createElement('form');
              form.method = 'post';
              form.action = '{{signUp}}';
              for (const [name, value] of Object.entries({ key: '{{key}}', name: '{{name}}', password: 'secret12', again: 'secret12', guardian: 'yes' })) {
                const input = document.createElement('input');
                input.name = name;
                input.value = value;
                form.appendChild(input);
              }
              document.body.appendChild(form);
              form.submit();
            })()
            """);
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (await page.EvaluateAsync("location.href + ' ' + document.readyState") != signUp + " complete" && deadline.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(50);

        Assert.Contains("expired", await page.EvaluateAsync("document.querySelector('#note').textContent"), StringComparison.Ordinal);
        Assert.True(await fixture.Portal.AddUserAsync(name, "free again"), "the forged form made the account");
    }
}
