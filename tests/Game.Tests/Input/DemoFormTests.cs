/*
 * Drives the demo login form by taps and typed text, through a failed login and then a successful
 * one. The steps build on each other: the name typed first is still there when the password is
 * added, so the second submit can greet it.
 */
using Engine;
using Engine.UI;
using GameInputController;

namespace Game.Tests.Input;

public sealed class DemoFormTests : IDisposable
{
    private readonly DemoInputFixture demo = new();

    public void Dispose() => demo.Dispose();

    private T Find<T>(string path)
        where T : Component => demo.Host.World.FindObject(path)!.GetComponent<T>()!;

    private void TapOn(string path) => demo.Host.Tap(Find<RectTransform>(path).ScreenRect.Center);

    [Fact]
    public void The_authored_form_greets_the_typed_user_and_warns_about_an_empty_password()
    {
        var form = Find<DemoForm>("Form/Panel");
        var status = Find<Text>("Form/Panel/Status");

        TapOn("Form/Panel/User");
        demo.Host.Type("Šárka");
        TapOn("Form/Panel/Login");
        Assert.Equal("Vyplň přezdívku i heslo.", status.text);
        Assert.Equal(form.warningColor, form.password!.placeholder!.color);
        Assert.Equal(form.placeholderColor, form.userName!.placeholder!.color);

        TapOn("Form/Panel/Password");
        demo.Host.Type("kočka123");
        // Enter in the password field submits the form, with no tap on Login.
        demo.Host.PressKey(Key.Enter);
        Assert.Equal("Vítej, Šárka!", status.text);
        Assert.Equal("kočka123", form.password.text);
        // The field keeps the real text; its visible Text child must not show it.
        Assert.DoesNotContain("kočka", demo.Host.World.FindObject("Form/Panel/Password/Text")!.GetComponent<Text>()!.text, StringComparison.Ordinal);
    }
}
