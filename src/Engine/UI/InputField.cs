// A one-line text entry. A press on it gives it the keyboard (the caret goes where it was pressed); typed
// characters (Input.TextInput, composed, diacritics included) are inserted at the caret, Backspace and Delete
// remove, Left/Right/Home/End move the caret, and Enter runs onSubmit and gives the keyboard back. A press
// anywhere else ends the editing. The placeholder shows while the text is empty.
//
// In password mode the text lives only in this component: the text graphic, its glyph cache and the draw
// list see one dot per character, and the component writes nothing to the log.
using System.Text;
using Engine.Content;

namespace Engine.UI;

public enum InputContentType
{
    Standard = 0,

    /// <summary>Shows one <see cref="InputField.asteriskChar"/> per character.</summary>
    Password = 1,
}

public sealed class InputField : Selectable
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;

    /// <summary>The text being edited (read it for the value; setting it replaces it and clamps the caret).</summary>
    public string text = string.Empty;

    /// <summary>Shows the text; the first Text child when not set.</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty, in its own colour.</summary>
    public Text? placeholder;

    public InputContentType contentType = InputContentType.Standard;

    /// <summary>The most characters (code points) the field takes; 0 for no limit.</summary>
    public int characterLimit;

    public char asteriskChar = '\u2022';

    public Color caretColor = new(0.19607843f, 0.19607843f, 0.19607843f, 1f);

    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 2f;

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>Runs when Enter is pressed while the field has the keyboard.</summary>
    public BoundCalls onSubmit = new();

    /// <summary>Runs after every change made by typing.</summary>
    public BoundCalls onValueChanged = new();

    /// <summary>Runs when the field loses the keyboard.</summary>
    public BoundCalls onEndEdit = new();

    private int caret;
    private double blinkStart;
    private Key repeatKey;
    private double repeatAt;
    private string? shownText;
    private bool shownPassword;
    private string display = string.Empty;
    private bool searchedText;

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Caret position as an index into <see cref="text"/> (UTF-16 units, never inside a surrogate pair).</summary>
    public int CaretPosition
    {
        get => Math.Clamp(caret, 0, text.Length);
        set
        {
            caret = SnapToCodePoint(text, Math.Clamp(value, 0, text.Length));
            ResetBlink();
        }
    }

    /// <summary>Gives the field the keyboard, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!interactable || !IsActiveAndEnabled)
            return;
        UISystem.Of(World).Focus(this);
        CaretPosition = text.Length;
    }

    public void DeactivateInputField()
    {
        var ui = UISystem.Of(World);
        if (ui.Focused == this)
            ui.Focus(null);
    }

    protected internal override void OnStart() => SyncDisplay();

    /// <summary>Without a text graphic set, the first Text among the children that is not the placeholder.</summary>
    private void FindTextComponent()
    {
        var texts = SceneObject.GetComponentsInChildren<Text>(includeInactive: true);
        for (int i = 0; i < texts.Length && textComponent == null; i++)
        {
            if (texts[i] != placeholder && texts[i].SceneObject != SceneObject)
                textComponent = texts[i];
        }
        searchedText = true;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!interactable)
            return;
        UISystem.Of(World).Focus(this);
        SyncDisplay();
        if (textComponent != null)
            CaretPosition = FromDisplayIndex(textComponent.IndexAtScreenPoint(eventData.Position));
        else
            CaretPosition = text.Length;
    }

    internal void FocusChanged(bool focused)
    {
        IsFocused = focused;
        repeatKey = Key.None;
        ResetBlink();
        if (!focused)
            onEndEdit.Invoke();
    }

    internal void ProcessKeyboard(Input input)
    {
        if (input.TextInput.Length > 0)
            Insert(input.TextInput);

        if (input.GetKeyDown(Key.Enter))
        {
            onSubmit.Invoke();
            DeactivateInputField();
            return;
        }

        double now = World.Clock.UnscaledTime;
        Key edit = Key.None;
        if (input.GetKeyDown(Key.Backspace))
            edit = Key.Backspace;
        else if (input.GetKeyDown(Key.Delete))
            edit = Key.Delete;
        else if (input.GetKeyDown(Key.Left))
            edit = Key.Left;
        else if (input.GetKeyDown(Key.Right))
            edit = Key.Right;
        if (edit != Key.None)
        {
            repeatKey = edit;
            repeatAt = now + RepeatDelay;
        }
        else if (repeatKey != Key.None)
        {
            if (!input.GetKey(repeatKey))
            {
                repeatKey = Key.None;
            }
            else if (now >= repeatAt)
            {
                edit = repeatKey;
                repeatAt = now + RepeatInterval;
            }
        }
        if (input.GetKeyDown(Key.Home))
            CaretPosition = 0;
        if (input.GetKeyDown(Key.End))
            CaretPosition = text.Length;

        switch (edit)
        {
            case Key.Backspace:
                DeleteBefore();
                break;
            case Key.Delete:
                DeleteAfter();
                break;
            case Key.Left:
                CaretPosition = PreviousCodePoint(text, CaretPosition);
                break;
            case Key.Right:
                CaretPosition = NextCodePoint(text, CaretPosition);
                break;
        }
    }

    /// <summary>Inserts typed characters at the caret as typing would (control characters are dropped).</summary>
    public void Insert(string typed)
    {
        if (!interactable)
            return;
        var clean = Filter(typed);
        if (clean.Length == 0)
            return;
        int at = CaretPosition;
        if (characterLimit > 0)
        {
            int room = characterLimit - CodePointCount(text, 0, text.Length);
            clean = TakeCodePoints(clean, Math.Max(0, room));
            if (clean.Length == 0)
                return;
        }
        // Compose what was typed with the letter before it (a combining caron typed after "c" becomes "č").
        var before = string.Concat(text.AsSpan(0, at), clean).Normalize(NormalizationForm.FormC);
        SetTyped(before + text[at..], before.Length);
    }

    private void DeleteBefore()
    {
        int at = CaretPosition;
        if (at == 0)
            return;
        int from = PreviousCodePoint(text, at);
        SetTyped(text.Remove(from, at - from), from);
    }

    private void DeleteAfter()
    {
        int at = CaretPosition;
        if (at >= text.Length)
            return;
        int to = NextCodePoint(text, at);
        SetTyped(text.Remove(at, to - at), at);
    }

    private void SetTyped(string value, int newCaret)
    {
        text = value;
        CaretPosition = newCaret;
        SyncDisplay();
        onValueChanged.Invoke();
    }

    /// <summary>Brings the text graphic, the placeholder and the caret up to date; the UI system calls it before drawing.</summary>
    internal void SyncDisplay()
    {
        text ??= string.Empty;
        bool password = contentType == InputContentType.Password;
        if (!ReferenceEquals(text, shownText) || password != shownPassword)
        {
            shownText = text;
            shownPassword = password;
            display = password ? new string(asteriskChar, CodePointCount(text, 0, text.Length)) : text;
            caret = Math.Clamp(caret, 0, text.Length);
        }
        if (textComponent == null && !searchedText)
            FindTextComponent();
        if (textComponent != null)
        {
            // One line that scrolls with the caret, cut at the text's own rectangle.
            textComponent.horizontalOverflow = HorizontalWrap.Overflow;
            textComponent.clipToRect = true;
            textComponent.text = display;
            textComponent.caretVisible = IsFocused && CaretOn();
            textComponent.caretIndex = IsFocused ? ToDisplayIndex(CaretPosition) : -1;
            textComponent.caretColor = caretColor;
            textComponent.caretWidth = caretWidth;
        }
        if (placeholder != null)
        {
            placeholder.Enabled = text.Length == 0;
            placeholder.clipToRect = true;
        }
    }

    private bool CaretOn()
    {
        if (caretBlinkRate <= 0f)
            return true;
        double t = (World.Clock.UnscaledTime - blinkStart) * caretBlinkRate;
        return t - Math.Floor(t) < 0.5;
    }

    private void ResetBlink() => blinkStart = World.Clock.UnscaledTime;

    /// <summary>Caret index in shown characters (code points), as the text graphic counts them.</summary>
    private int ToDisplayIndex(int index) => CodePointCount(text, 0, Math.Clamp(index, 0, text.Length));

    private int FromDisplayIndex(int codePoints)
    {
        int i = 0;
        for (int n = 0; n < codePoints && i < text.Length; n++)
            i = NextCodePoint(text, i);
        return i;
    }

    private static string Filter(string typed)
    {
        bool clean = true;
        for (int i = 0; i < typed.Length && clean; i++)
            clean = !char.IsControl(typed[i]);
        if (clean)
            return typed;
        var sb = new StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (!char.IsControl(c))
                sb.Append(c);
        }
        return sb.ToString();
    }

    private static string TakeCodePoints(string s, int count)
    {
        int i = 0;
        for (int n = 0; n < count && i < s.Length; n++)
            i = NextCodePoint(s, i);
        return i >= s.Length ? s : s[..i];
    }

    internal static int CodePointCount(string s, int from, int to)
    {
        int n = 0;
        for (int i = from; i < to; i = NextCodePoint(s, i))
            n++;
        return n;
    }

    private static int NextCodePoint(string s, int i)
    {
        if (i >= s.Length)
            return s.Length;
        return char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;
    }

    private static int PreviousCodePoint(string s, int i)
    {
        if (i <= 0)
            return 0;
        return i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1;
    }

    private static int SnapToCodePoint(string s, int i) =>
        i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;
}
