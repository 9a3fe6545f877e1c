// One letter of the game: its face on the balls and what it says when a ball is picked up: its name, its sound.
// Letters are compared by identity; the letter itself comes from the asset's name, "Letter" + letter. A letter
// may be written with two characters (Czech CH): its text is then all of the name after "Letter".
using Engine;
using Engine.Content;

namespace Lumivo;

public sealed class LetterSO : Asset
{
    private const int CharacterIndex = 6;

    /// <summary>Object template of the letter's label (carries a <c>LetterLabel</c>).</summary>
    public Template? labelTemplate;

    /// <summary>The same face with the letter in lower case (the parents' option "small letters").</summary>
    public Template? smallLabelTemplate;

    /// <summary>The letter's name ("bee"), played when a ball with this letter is picked up.</summary>
    public AudioClip? touchSound;

    /// <summary>The sound the letter stands for (/b/), played instead of or after the name as the parents choose.</summary>
    public AudioClip? letterSound;

    private string? text;
    private string? smallText;
    private string? ballName;

    /// <summary>The face to show: the small letter's when asked for and made, else the capital's.</summary>
    public Template? Label(bool small) => small && smallLabelTemplate != null ? smallLabelTemplate : labelTemplate;

    /// <summary>The letter: the character at index 6 of the asset's name ("LetterČ" gives Č).</summary>
    public char Character
    {
        get
        {
            if (name.Length <= CharacterIndex)
                throw new ContentException(ContentPath ?? name, null, "name", $"a letter asset's name is \"Letter\" followed by its letter; '{name}' is too short");
            return name[CharacterIndex];
        }
    }

    /// <summary>The letter as a text ("Č", "CH"), made once: a level shows and records it without building a string.</summary>
    public string Text => text ??= name.Length > CharacterIndex + 1 ? name[CharacterIndex..] : Character.ToString();

    /// <summary>The letter in lower case, as a text ("ch" for CH).</summary>
    public string SmallText => smallText ??= Text.ToLowerInvariant();

    /// <summary>The name of a ball that carries this letter.</summary>
    public string BallName => ballName ??= "Ball " + Text;

    /// <summary>Makes the texts now, before a level needs them.</summary>
    public void PrepareTexts()
    {
        _ = Text;
        _ = SmallText;
        _ = BallName;
    }
}
