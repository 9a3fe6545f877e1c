// Shows the latest log lines of the API demo harness on screen, in a UI text: the lines that start with
// the harness's prefix, and the kit's warnings and errors (a refused call leaves only its error). The text
// shows exactly what the log got, after the log's scrubbing of secrets.
using System.Text;
using Engine;
using Engine.UI;

namespace Game;

public sealed class TraceView : Component, ILogSink
{
    /// <summary>Lines of the log that start with this are shown.</summary>
    public string prefix = "RestAPIExamples: ";

    /// <summary>How many of the latest lines are kept on screen.</summary>
    public int maxLines = 12;

    private readonly Queue<string> lines = new();
    private Text? view;
    private bool dirty;

    /// <summary>The lines shown, oldest first (for tests and tools).</summary>
    public IReadOnlyCollection<string> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public void Write(LogLevel level, string message)
    {
        bool shown = message.StartsWith(prefix, StringComparison.Ordinal) || level >= LogLevel.Warning;
        if (!shown)
            return;
        // The log may be written from a transfer's worker thread; the text is set on the main thread.
        lock (lines)
        {
            lines.Enqueue(message.StartsWith(prefix, StringComparison.Ordinal) ? message[prefix.Length..] : message);
            while (lines.Count > Math.Max(1, maxLines))
                lines.Dequeue();
            dirty = true;
        }
    }

    /// <summary>Bound to a button: empties the view.</summary>
    public void Clear()
    {
        lock (lines)
        {
            lines.Clear();
            dirty = true;
        }
    }

    protected override void OnCreate() => view = GetComponent<Text>();

    protected override void OnEnable() => Log.AddSink(this);

    protected override void OnDisable() => Log.RemoveSink(this);

    protected override void OnUpdate()
    {
        if (!dirty || view == null)
            return;
        var text = new StringBuilder();
        lock (lines)
        {
            foreach (var line in lines)
                text.Append(line.TrimEnd('\n')).Append('\n');
            dirty = false;
        }
        view.text = text.ToString().TrimEnd('\n');
    }
}
