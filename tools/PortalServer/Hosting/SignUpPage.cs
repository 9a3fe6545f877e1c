// The local portal's web site: one page that explains what this server is and lets a developer or a
// parent make an account for the game's sign-in. It answers GET "/" and POST "/signup" (an HTML form).
// A form key made fresh for each server run must come back with the form, so another web page cannot
// create accounts here behind the user's back.
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace PortalServer.Hosting;

internal sealed class SignUpPage
{
    public const int MinPasswordLength = 6;
    public const int MaxNameLength = 40;

    private readonly byte[] formKey = RandomNumberGenerator.GetBytes(24);
    private readonly Func<string, string, CancellationToken, Task<bool>> addUser;

    public SignUpPage(Func<string, string, CancellationToken, Task<bool>> addUser)
    {
        this.addUser = addUser;
    }

    private string FormKey => Convert.ToBase64String(formKey);

    public void Map(WebApplication app)
    {
        app.MapGet("/", () => Page(null, false));
        app.MapPost("/signup", (Delegate)HandleAsync);
    }

    private async Task<IResult> HandleAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
            return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var key = Encoding.UTF8.GetBytes(form["key"].ToString());
        if (!CryptographicOperations.FixedTimeEquals(key, Encoding.UTF8.GetBytes(FormKey)))
            return Page("This form has expired. Please fill it in again.", false, StatusCodes.Status400BadRequest);

        var name = form["name"].ToString().Trim();
        var password = form["password"].ToString();
        var again = form["again"].ToString();
        string? problem = Check(name, password, again);
        if (problem != null)
            return Page(problem, false, StatusCodes.Status400BadRequest);
        if (!await addUser(name, password, context.RequestAborted))
            return Page("That name is taken. Please choose another one.", false, StatusCodes.Status409Conflict);
        return Page($"The account \u201c{name}\u201d is ready. Sign in with it in the game.", true);
    }

    internal static string? Check(string name, string password, string again)
    {
        if (name.Length == 0 || name.Length > MaxNameLength)
            return $"The name must have 1 to {MaxNameLength} characters.";
        if (name.Any(char.IsControl))
            return "The name must not contain control characters.";
        if (password.Length < MinPasswordLength)
            return $"The password must have at least {MinPasswordLength} characters.";
        if (password != again)
            return "The two passwords are not the same.";
        return null;
    }

    private IResult Page(string? message, bool done, int status = StatusCodes.Status200OK)
    {
        var html = HtmlEncoder.Default;
        var sb = new StringBuilder();
        sb.Append("""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>Lumivo local portal</title>
            <style>body{font-family:Andika,sans-serif;max-width:32em;margin:3em auto;padding:0 1em;color:#2b2350}
            label{display:block;margin-top:1em}input{font-size:1.1em;padding:.3em;width:100%}
            button{margin-top:1.5em;font-size:1.1em;padding:.4em 1.2em}.note{padding:.6em;background:#f3efff;border-radius:.4em}</style>
            </head><body>
            <h1>Lumivo local portal</h1>
            <p>This is the portal server that runs on this computer for the game. Make an account here, then sign in
            with it in the game's account panel.</p>
            """);
        if (message != null)
            sb.Append("<p class=\"note\">").Append(html.Encode(message)).Append("</p>");
        if (!done)
        {
            sb.Append("<form method=\"post\" action=\"/signup\">")
              .Append("<input type=\"hidden\" name=\"key\" value=\"").Append(html.Encode(FormKey)).Append("\">")
              .Append("<label>Name <input name=\"name\" maxlength=\"").Append(MaxNameLength).Append("\" required autocomplete=\"username\"></label>")
              .Append("<label>Password <input name=\"password\" type=\"password\" minlength=\"").Append(MinPasswordLength).Append("\" required autocomplete=\"new-password\"></label>")
              .Append("<label>Password again <input name=\"again\" type=\"password\" required autocomplete=\"new-password\"></label>")
              .Append("<button type=\"submit\">Make the account</button></form>");
        }
        sb.Append("</body></html>");
        return Results.Content(sb.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
