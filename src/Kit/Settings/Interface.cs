// The overlay's UI elements, found by child position in the overlay's tree and kept in static holders
// (each world's own, so two worlds' overlays never share a widget):
//
//   0 Background  the panel's tinted area (its own image)
//   1 Menu        0 menu button image, 1 avatar image, 2 user name text
//   2 FormLogin   3 user input field, 4 password input field, 5 login button (its child 0 is the label)
//   3 FormLogout  2 user name text
//   4 Console     the failure text (the child's own text)
//
// A tree that does not have this shape is a content error, reported with the path of what is missing.
using Engine;
using Engine.Content;
using Engine.UI;

namespace Vanteo.Settings;

/// <summary>The settings overlay's widgets, found in its template when it is created.</summary>
public static class Interface
{
    public static void InitComponents(SceneObject settingsMenu)
    {
        ArgumentNullException.ThrowIfNull(settingsMenu);
        InitMenu(settingsMenu);
        InitForms(settingsMenu);
        InitConsole(settingsMenu);
        InitBackground(settingsMenu);
    }

    private static void InitMenu(SceneObject root)
    {
        var body = Child(root, 1);
        Menu.body = body;
        Menu.button = Element<Image>(Child(body, 0));
        Menu.avatar = Element<Image>(Child(body, 1));
        Menu.textFieldUser = Element<Text>(Child(body, 2));
    }

    private static void InitForms(SceneObject root)
    {
        var login = Child(root, 2);
        FormLogin.body = login;
        FormLogin.inputFieldUser = Element<InputField>(Child(login, 3));
        FormLogin.inputFieldPassword = Element<InputField>(Child(login, 4));
        FormLogin.buttonTextField = Element<Text>(Child(Child(login, 5), 0));

        var logout = Child(root, 3);
        FormLogout.body = logout;
        FormLogout.userTextField = Element<Text>(Child(logout, 2));
    }

    private static void InitConsole(SceneObject root)
    {
        var body = Child(root, 4);
        Console.body = body;
        Console.textField = Element<Text>(body);
        Console.textField.text = string.Empty;
    }

    private static void InitBackground(SceneObject root)
    {
        var body = Child(root, 0);
        Background.body = body;
        Background.area = Element<Image>(body);
    }

    private static SceneObject Child(SceneObject parent, int index)
    {
        if (index >= parent.Transform.ChildCount)
            throw new ContentException(parent.Scene?.ContentPath ?? string.Empty, parent.Path, null,
                $"the settings overlay needs a child at position {index} here");
        return parent.Transform.GetChild(index).SceneObject;
    }

    private static T Element<T>(SceneObject o)
        where T : Component
    {
        return o.GetComponent<T>()
            ?? throw new ContentException(o.Scene?.ContentPath ?? string.Empty, o.Path, null,
                $"the settings overlay needs a {typeof(T).Name} on this object");
    }

    public static class Background
    {
        public static SceneObject? body
        {
            get => WorldLocal<Holders>.Current.body;
            set => WorldLocal<Holders>.Current.body = value;
        }

        public static Image? area
        {
            get => WorldLocal<Holders>.Current.area;
            set => WorldLocal<Holders>.Current.area = value;
        }

        internal sealed class Holders
        {
            public SceneObject? body;
            public Image? area;
        }
    }

    /// <summary>The menu bar: menu button, avatar and the signed-in user's name.</summary>
    public static class Menu
    {
        public static SceneObject? body
        {
            get => WorldLocal<Holders>.Current.body;
            set => WorldLocal<Holders>.Current.body = value;
        }

        public static Image? button
        {
            get => WorldLocal<Holders>.Current.button;
            set => WorldLocal<Holders>.Current.button = value;
        }

        public static Image? avatar
        {
            get => WorldLocal<Holders>.Current.avatar;
            set => WorldLocal<Holders>.Current.avatar = value;
        }

        public static Text? textFieldUser
        {
            get => WorldLocal<Holders>.Current.textFieldUser;
            set => WorldLocal<Holders>.Current.textFieldUser = value;
        }

        internal sealed class Holders
        {
            public SceneObject? body;
            public Image? button;
            public Image? avatar;
            public Text? textFieldUser;
        }
    }

    public static class FormLogin
    {
        public static SceneObject? body
        {
            get => WorldLocal<Holders>.Current.body;
            set => WorldLocal<Holders>.Current.body = value;
        }

        public static InputField? inputFieldUser
        {
            get => WorldLocal<Holders>.Current.inputFieldUser;
            set => WorldLocal<Holders>.Current.inputFieldUser = value;
        }

        public static InputField? inputFieldPassword
        {
            get => WorldLocal<Holders>.Current.inputFieldPassword;
            set => WorldLocal<Holders>.Current.inputFieldPassword = value;
        }

        /// <summary>The login button's label.</summary>
        public static Text? buttonTextField
        {
            get => WorldLocal<Holders>.Current.buttonTextField;
            set => WorldLocal<Holders>.Current.buttonTextField = value;
        }

        internal sealed class Holders
        {
            public SceneObject? body;
            public InputField? inputFieldUser;
            public InputField? inputFieldPassword;
            public Text? buttonTextField;
        }
    }

    public static class FormLogout
    {
        public static SceneObject? body
        {
            get => WorldLocal<Holders>.Current.body;
            set => WorldLocal<Holders>.Current.body = value;
        }

        public static Text? userTextField
        {
            get => WorldLocal<Holders>.Current.userTextField;
            set => WorldLocal<Holders>.Current.userTextField = value;
        }

        internal sealed class Holders
        {
            public SceneObject? body;
            public Text? userTextField;
        }
    }

    /// <summary>The line under the forms that shows sign-in failures.</summary>
    public static class Console
    {
        public static SceneObject? body
        {
            get => WorldLocal<Holders>.Current.body;
            set => WorldLocal<Holders>.Current.body = value;
        }

        public static Text? textField
        {
            get => WorldLocal<Holders>.Current.textField;
            set => WorldLocal<Holders>.Current.textField = value;
        }

        internal sealed class Holders
        {
            public SceneObject? body;
            public Text? textField;
        }
    }
}
