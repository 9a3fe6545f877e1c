// The portal's web site: the one page a parent meets. It says what this server is and makes an account for
// the game's sign-in, in Czech or English (the browser's Accept-Language, or the switch at the top, which
// the form carries on), with the look of the game's account panel. Errors stand under the field they are
// about, and the first field to mend has the focus; the keyboard goes through the page in reading order.
// It answers GET "/" and POST "/signup" (an HTML form). Another web page must not create accounts here
// behind the user's back: each form carries a key of its own, bound to a random cookie that the browser
// sends only to this site (SameSite) and valid for a few hours, and a form posted from another origin is
// refused. The keys are made from a secret in the database, so every process on one database accepts the
// forms of the others. The page may not be framed, runs no script and loads nothing from elsewhere.
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using PortalServer.Storage;

namespace PortalServer.Hosting;

internal sealed class SignUpPage
{
    public const int MinPasswordLength = PasswordRules.MinLength;
    public const int MaxNameLength = UserNames.MaxLength;

    /// <summary>The name of the store's secret that the form key is made from.</summary>
    public const string SecretName = "signup-form";

    /// <summary>The cookie that a form key is bound to; "__Host-" makes browsers keep it to this origin over HTTPS.</summary>
    public const string CookieName = "__Host-portal-form";

    /// <summary>How long a form may be filled in.</summary>
    public static readonly TimeSpan FormLifetime = TimeSpan.FromHours(3);

    private const int CookieBytes = 32;

    private static readonly string ContentSecurityPolicy =
        "default-src 'none'; style-src 'sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style)))
        + "'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    private readonly byte[] keySecret;
    private readonly TimeProvider time;
    private readonly Func<string, string, DateTimeOffset, CancellationToken, Task<bool>> addUser;

    /// <param name="addUser">Makes the account (name, password, when a parent or guardian confirmed it); false when the name is taken.</param>
    public SignUpPage(byte[] secret, TimeProvider time, Func<string, string, DateTimeOffset, CancellationToken, Task<bool>> addUser)
    {
        keySecret = HMACSHA256.HashData(secret, "sign-up form key"u8);
        this.time = time;
        this.addUser = addUser;
    }

    public void Map(WebApplication app)
    {
        app.MapGet("/", (HttpContext context) => Page(context, Texts.For(context, null), new Form()));
        app.MapPost("/signup", (Delegate)HandleAsync).RequireRateLimiting(RequestLimits.SignUpPolicy);
    }

    /// <summary>The browser's form cookie when it sent a well-made one, else a new one set on the answer.</summary>
    private static string FormCookie(HttpContext context)
    {
        if (context.Request.Cookies.TryGetValue(CookieName, out var sent) && IsCookieValue(sent))
            return sent;
        var made = Base64Url(RandomNumberGenerator.GetBytes(CookieBytes));
        context.Response.Cookies.Append(CookieName, made, new CookieOptions
        {
            Secure = true, HttpOnly = true, SameSite = Microsoft.AspNetCore.Http.SameSiteMode.Strict, Path = "/", IsEssential = true,
        });
        return made;
    }

    private static bool IsCookieValue(string? value) =>
        value is { Length: 43 } && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A new form's key: when it was made, a random part and a MAC over both and the cookie.</summary>
    private string NewFormKey(string cookie)
    {
        var made = time.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var nonce = Base64Url(RandomNumberGenerator.GetBytes(16));
        return made + "." + nonce + "." + Base64Url(FormMac(cookie, made, nonce));
    }

    private byte[] FormMac(string cookie, string made, string nonce) =>
        HMACSHA256.HashData(keySecret, Encoding.UTF8.GetBytes(cookie + "|" + made + "|" + nonce));

    /// <summary>Whether the key is one this site made for this cookie, not longer ago than a form lives.</summary>
    private bool IsFormKey(string key, string? cookie)
    {
        var parts = key.Split('.');
        if (parts.Length != 3 || !IsCookieValue(cookie)
            || !long.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
            return false;
        var age = time.GetUtcNow() - DateTimeOffset.FromUnixTimeSeconds(Math.Min(seconds, 253402300799));
        if (age > FormLifetime || age < -TimeSpan.FromMinutes(5))
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(parts[2]), Encoding.UTF8.GetBytes(Base64Url(FormMac(cookie!, parts[0], parts[1]))));
    }

    /// <summary>
    /// A form sent by a page of another origin: its Origin header names that origin (or "null" for a
    /// hidden one), or the browser says the request came from another site.
    /// </summary>
    private static bool IsCrossOrigin(HttpRequest request)
    {
        var fetchSite = request.Headers["Sec-Fetch-Site"].ToString();
        if (fetchSite.Length > 0 && fetchSite is not ("same-origin" or "none"))
            return true;
        var origin = request.Headers.Origin.ToString();
        return origin.Length > 0 && !string.Equals(origin, request.Scheme + "://" + request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static void SetSecurityHeaders(HttpContext context)
    {
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XFrameOptions = "DENY";
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "same-origin"; // not "no-referrer": with it a browser sends its forms with Origin "null"
        headers.CacheControl = "no-store";
        if (context.Request.IsHttps)
            headers.StrictTransportSecurity = "max-age=31536000";
    }

    /// <summary>What the page shows besides its fixed texts: the message on top, field errors, the name typed.</summary>
    internal sealed record Form(string Name = "", string? Note = null, string? NameError = null, string? PasswordError = null,
        string? AgainError = null, bool Done = false, string? GuardianError = null, bool Guardian = false);

    private async Task<IResult> HandleAsync(HttpContext context)
    {
        SetSecurityHeaders(context);
        if (IsCrossOrigin(context.Request))
        {
            var texts = Texts.For(context, context.Request.Query["lang"]);
            return Page(context, texts, new Form(Note: texts.Expired), StatusCodes.Status403Forbidden);
        }
        if (!context.Request.HasFormContentType)
            return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            // A body over the size limit (413) or one that came too slowly (408).
            return Results.StatusCode(e.StatusCode);
        }
        catch (InvalidDataException)
        {
            // A NUL or another character that a form value may not hold, or a form past the size limits.
            var texts = Texts.For(context, context.Request.Query["lang"]);
            return Page(context, texts, new Form(Note: texts.BadCharacters), StatusCodes.Status400BadRequest);
        }
        var t = Texts.For(context, form["lang"]);
        if (!IsFormKey(form["key"].ToString(), context.Request.Cookies[CookieName]))
            return Page(context, t, new Form(Note: t.Expired), StatusCodes.Status400BadRequest);

        var name = form["name"].ToString().Trim();
        var password = form["password"].ToString();
        var again = form["again"].ToString();
        var guardian = form["guardian"].ToString() == "yes";
        var checkedForm = Check(t, name, password, again, guardian);
        if (checkedForm is not null)
            return Page(context, t, checkedForm, StatusCodes.Status400BadRequest);
        if (!await addUser(name, password, time.GetUtcNow(), context.RequestAborted))
            return Page(context, t, new Form(name, NameError: t.Taken, Guardian: true), StatusCodes.Status409Conflict);
        return Page(context, t, new Form(name, Note: t.Ready(name), Done: true));
    }

    /// <summary>The form with its errors, or null when it may make an account.</summary>
    internal static Form? Check(Texts t, string name, string password, string again, bool guardian)
    {
        var nameError = UserNames.Check(name) switch
        {
            NameProblem.None => null,
            NameProblem.Control => t.NameControl,
            NameProblem.Invisible => t.NameInvisible,
            NameProblem.MixedScripts => t.NameMixed,
            _ => t.NameLength,
        };
        var passwordError = PasswordRules.Check(name, password) switch
        {
            PasswordProblem.None => null,
            PasswordProblem.SameAsName => t.PasswordSameAsName,
            PasswordProblem.Common => t.PasswordCommon,
            _ => t.PasswordLength,
        };
        var againError = passwordError is null && password != again ? t.Mismatch : null;
        var guardianError = guardian ? null : t.GuardianMissing;
        return nameError is null && passwordError is null && againError is null && guardianError is null
            ? null
            : new Form(name, NameError: nameError, PasswordError: passwordError, AgainError: againError,
                GuardianError: guardianError, Guardian: guardian);
    }

    private IResult Page(HttpContext context, Texts t, Form form, int status = StatusCodes.Status200OK)
    {
        SetSecurityHeaders(context);
        var html = HtmlEncoder.Default;
        var sb = new StringBuilder();
        sb.Append("<!doctype html>\n<html lang=\"").Append(t.Code).Append("\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
          .Append("<title>").Append(html.Encode(t.Title)).Append("</title><style>").Append(Style).Append("</style></head><body>")
          .Append("<main class=\"panel\">")
          .Append("<nav class=\"langs\" aria-label=\"").Append(html.Encode(t.LanguageLabel)).Append("\">");
        foreach (var other in Texts.All)
        {
            if (other.Code == t.Code)
                sb.Append("<span aria-current=\"true\" lang=\"").Append(other.Code).Append("\">").Append(html.Encode(other.LanguageName)).Append("</span>");
            else
                sb.Append("<a href=\"/?lang=").Append(other.Code).Append("\" hreflang=\"").Append(other.Code).Append("\" lang=\"")
                  .Append(other.Code).Append("\">").Append(html.Encode(other.LanguageName)).Append("</a>");
        }
        sb.Append("</nav><h1>").Append(html.Encode(t.Heading)).Append("</h1>")
          .Append("<p class=\"intro\">").Append(html.Encode(t.Intro)).Append("</p>");
        if (form.Note is not null)
        {
            sb.Append("<p class=\"note").Append(form.Done ? " done" : "").Append("\" role=\"").Append(form.Done ? "status" : "alert")
              .Append("\" id=\"note\">").Append(html.Encode(form.Note)).Append("</p>");
        }
        if (!form.Done)
        {
            // The first field to mend takes the focus; with no error, the name does.
            var focus = form.NameError is not null ? "name" : form.PasswordError is not null ? "password"
                : form.AgainError is not null ? "again" : form.GuardianError is not null ? "guardian" : "name";
            sb.Append("<form method=\"post\" action=\"/signup\" novalidate>")
              .Append("<input type=\"hidden\" name=\"key\" value=\"").Append(html.Encode(NewFormKey(FormCookie(context)))).Append("\">")
              .Append("<input type=\"hidden\" name=\"lang\" value=\"").Append(t.Code).Append("\">");
            Field(sb, html, "name", "text", t.Name, t.NameHint, form.NameError, focus, form.Name,
                $"maxlength=\"{MaxNameLength}\" autocomplete=\"username\" autocapitalize=\"none\" spellcheck=\"false\"");
            Field(sb, html, "password", "password", t.Password, t.PasswordHint, form.PasswordError, focus, null,
                "autocomplete=\"new-password\"");
            Field(sb, html, "again", "password", t.Again, null, form.AgainError, focus, null, "autocomplete=\"new-password\"");
            Confirmation(sb, html, t, form, focus);
            sb.Append("<button type=\"submit\">").Append(html.Encode(t.Submit)).Append("</button></form>");
        }
        else
        {
            sb.Append("<p><a class=\"button\" href=\"/?lang=").Append(t.Code).Append("\">").Append(html.Encode(t.Another)).Append("</a></p>");
        }
        sb.Append("</main></body></html>");
        return Results.Content(sb.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>The parent's or guardian's confirmation: one checkbox, which the account is not made without.</summary>
    private static void Confirmation(StringBuilder sb, HtmlEncoder html, Texts t, Form form, string focus)
    {
        sb.Append("<div class=\"field check").Append(form.GuardianError is null ? "" : " invalid").Append("\">")
          .Append("<input id=\"guardian\" name=\"guardian\" type=\"checkbox\" value=\"yes\" required");
        if (form.Guardian)
            sb.Append(" checked");
        if (focus == "guardian")
            sb.Append(" autofocus");
        if (form.GuardianError is not null)
            sb.Append(" aria-invalid=\"true\" aria-describedby=\"guardian-error\"");
        sb.Append("><label for=\"guardian\">").Append(html.Encode(t.Guardian)).Append("</label></div>");
        if (form.GuardianError is not null)
            sb.Append("<p class=\"error\" id=\"guardian-error\">").Append(html.Encode(form.GuardianError)).Append("</p>");
    }

    private static void Field(StringBuilder sb, HtmlEncoder html, string id, string type, string label, string? hint,
        string? error, string focus, string? value, string attributes)
    {
        sb.Append("<div class=\"field").Append(error is null ? "" : " invalid").Append("\">")
          .Append("<label for=\"").Append(id).Append("\">").Append(html.Encode(label)).Append("</label>")
          .Append("<input id=\"").Append(id).Append("\" name=\"").Append(id).Append("\" type=\"").Append(type).Append("\" ")
          .Append(attributes).Append(" required");
        if (value is { Length: > 0 })
            sb.Append(" value=\"").Append(html.Encode(value)).Append('"');
        if (focus == id)
            sb.Append(" autofocus");
        var described = new List<string>();
        if (error is not null)
            described.Add(id + "-error");
        if (hint is not null)
            described.Add(id + "-hint");
        if (described.Count > 0)
            sb.Append(" aria-describedby=\"").Append(string.Join(' ', described)).Append('"');
        if (error is not null)
            sb.Append(" aria-invalid=\"true\"");
        sb.Append('>');
        if (error is not null)
            sb.Append("<p class=\"error\" id=\"").Append(id).Append("-error\">").Append(html.Encode(error)).Append("</p>");
        if (hint is not null)
            sb.Append("<p class=\"hint\" id=\"").Append(id).Append("-hint\">").Append(html.Encode(hint)).Append("</p>");
        sb.Append("</div>");
    }

    // The game's account panel: a teal card with round corners on the stage's violet, dark ink, white
    // fields with a grey rim, and the green button with its dark outline and shade.
    private const string Style = """
        *{box-sizing:border-box}
        html{background:#3d2c8d}
        body{margin:0;min-height:100vh;display:flex;align-items:flex-start;justify-content:center;padding:4vh 16px;
        font-family:Andika,"Andika New Basic",sans-serif;color:#2b2d42;font-size:18px;line-height:1.4}
        .panel{width:100%;max-width:560px;background:#75b5a7;border-radius:36px;padding:28px 36px 36px;
        box-shadow:0 10px 0 rgba(0,0,0,.18)}
        .langs{display:flex;justify-content:flex-end;gap:14px;font-size:16px}
        .langs a{color:#2b2d42;font-weight:bold}
        .langs span{opacity:.75}
        h1{font-size:40px;text-align:center;margin:8px 0 6px;font-weight:bold}
        .intro{margin:0 0 18px;text-align:center}
        .field{margin-top:14px}
        label{display:block;font-size:20px;margin-bottom:4px}
        input{width:100%;font:inherit;font-size:22px;padding:10px 16px;border:3px solid #d3d3d3;border-radius:16px;
        background:#fff;color:#2b2d42}
        input:focus{outline:none;border-color:#2b2d42;box-shadow:0 0 0 3px #fff}
        .invalid input{border-color:#b3261e}
        .error{margin:6px 0 0;color:#7a0f0a;background:#fde7e4;border-radius:10px;padding:4px 12px;font-weight:bold}
        .hint{margin:4px 0 0;font-size:15px}
        button,.button{display:block;width:100%;margin-top:26px;font:inherit;font-size:26px;font-weight:bold;color:#fff;
        background:#5cc85c;border:3px solid #2b2d42;border-radius:22px;padding:10px 16px;box-shadow:0 6px 0 #2b2d42;
        cursor:pointer;text-align:center;text-decoration:none}
        button:hover,.button:hover{background:#3fae4b}
        button:focus-visible,.button:focus-visible,.langs a:focus-visible{outline:4px solid #fff;outline-offset:3px}
        button:active{transform:translateY(3px);box-shadow:0 3px 0 #2b2d42}
        .note{background:#fff6e9;border:3px solid #ff9f1c;border-radius:16px;padding:10px 16px;margin:0 0 6px}
        .note.done{background:#f5fcf5;border-color:#3fae4b;font-weight:bold}
        .check{display:flex;gap:12px;align-items:flex-start;margin-top:20px}
        .check input{width:30px;height:30px;flex:none;margin:2px 0 0;accent-color:#2b2d42}
        .check label{font-size:18px;margin:0}
        .check.invalid input{outline:3px solid #b3261e;outline-offset:2px}
        @media (max-width:480px){.panel{padding:20px 18px 26px;border-radius:26px}h1{font-size:32px}}
        """;

    /// <summary>The page's texts in one language.</summary>
    internal sealed record Texts(
        string Code,
        string LanguageName,
        string LanguageLabel,
        string Title,
        string Heading,
        string Intro,
        string Name,
        string NameHint,
        string Password,
        string PasswordHint,
        string Again,
        string Submit,
        string Another,
        string NameLength,
        string NameControl,
        string PasswordLength,
        string Mismatch,
        string Taken,
        string Expired,
        string BadCharacters,
        Func<string, string> Ready,
        string NameInvisible,
        string NameMixed,
        string PasswordSameAsName,
        string PasswordCommon,
        string Guardian,
        string GuardianMissing)
    {
        public static readonly Texts English = new(
            "en", "English", "Language", "Lumivo portal: make an account", "Make an account",
            "Make an account for the game here, then sign in with it in the game's account panel.",
            "Name", $"1 to {MaxNameLength} characters", "Password", $"At least {MinPasswordLength} characters", "Password again",
            "Make the account", "Make another account",
            $"The name must have 1 to {MaxNameLength} characters.",
            "The name must not contain control characters.",
            $"The password must have at least {MinPasswordLength} characters.",
            "The two passwords are not the same.",
            "That name is taken. Please choose another one.",
            "This form has expired. Please fill it in again.",
            "The form holds characters that are not allowed. Please fill it in again.",
            name => $"The account \u201c{name}\u201d is ready. Sign in with it in the game.",
            "The name must not contain invisible characters or unusual spaces.",
            "The name must not mix letters of different alphabets (for example Latin and Cyrillic).",
            "The password must not be the same as the name.",
            "This password is one of the most common ones. Please choose another.",
            "I am this child's parent or guardian, and I agree that this account is made for them.",
            "Please confirm that you are the child's parent or guardian.");

        public static readonly Texts Czech = new(
            "cs", "Čeština", "Jazyk", "Portál Lumivo: nový účet", "Nový účet",
            "Tady založíte účet pro hru. Pak se s ním přihlaste v okně účtu ve hře.",
            "Přezdívka", $"1 až {MaxNameLength} znaků", "Heslo", $"Aspoň {MinPasswordLength} znaků", "Heslo znovu",
            "Založit účet", "Založit další účet",
            $"Přezdívka musí mít 1 až {MaxNameLength} znaků.",
            "Přezdívka nesmí obsahovat řídicí znaky.",
            $"Heslo musí mít aspoň {MinPasswordLength} znaků.",
            "Hesla se neshodují.",
            "Tato přezdívka už je obsazená. Vyberte si prosím jinou.",
            "Platnost formuláře vypršela. Vyplňte ho prosím znovu.",
            "Formulář obsahuje nepovolené znaky. Vyplňte ho prosím znovu.",
            name => $"Účet \u201e{name}\u201c je připravený. Přihlaste se s ním ve hře.",
            "Přezdívka nesmí obsahovat neviditelné znaky ani neobvyklé mezery.",
            "Přezdívka nesmí míchat písmena různých abeced (například latinku a cyrilici).",
            "Heslo nesmí být stejné jako přezdívka.",
            "Toto heslo patří mezi nejčastější. Zvolte prosím jiné.",
            "Jsem rodič nebo zákonný zástupce tohoto dítěte a souhlasím, že se mu tento účet zakládá.",
            "Potvrďte prosím, že jste rodič nebo zákonný zástupce dítěte.");

        public static readonly IReadOnlyList<Texts> All = [Czech, English];

        /// <summary>The language asked for by the switch, else the browser's first language that the page has, else English.</summary>
        public static Texts For(HttpContext context, string? chosen)
        {
            chosen ??= context.Request.Query["lang"];
            if (ByCode(chosen) is { } picked)
                return picked;
            var header = context.Request.Headers.AcceptLanguage.ToString();
            if (StringWithQualityHeaderValue.TryParseList(header.Split(','), out var languages))
            {
                foreach (var language in languages.OrderByDescending(l => l.Quality ?? 1))
                {
                    var code = language.Value.Value ?? "";
                    var primary = code.Split('-')[0];
                    if (ByCode(primary) is { } match && (language.Quality ?? 1) > 0)
                        return match;
                }
            }
            return English;
        }

        private static Texts? ByCode(string? code) =>
            All.FirstOrDefault(t => string.Equals(t.Code, code, StringComparison.OrdinalIgnoreCase));
    }
}
