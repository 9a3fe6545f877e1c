// Puts the text of a key from the content language's table (Engine.Content.TextTable) into the Text (or
// world TextDisplay) beside it when the object is created, so a scene names its texts by key and shows them
// in the language of the run.
using Engine.Content;

namespace Engine.UI;

public sealed class LocalisedText : Component
{
    /// <summary>The key in the text tables (content/text/&lt;language&gt;/*.json).</summary>
    public string key = string.Empty;

    protected internal override void OnCreate() => Apply();

    /// <summary>Shows the key's text again (after the world's table was replaced).</summary>
    public void Apply()
    {
        if (key.Length == 0)
        {
            Log.Warning($"{SceneObject.Name}: a localised text without a key.");
            return;
        }
        var text = TextTable.Of(World)[key];
        if (GetComponent<Text>() is { } ui)
            ui.text = text;
        else if (GetComponent<TextDisplay>() is { } display)
            display.text = text;
        else
            Log.Warning($"{SceneObject.Name}: a localised text needs a Text or a TextDisplay beside it.");
    }
}
