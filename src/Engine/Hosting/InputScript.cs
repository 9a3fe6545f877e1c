// A script of input for driving a real run from outside (end-to-end tests): the host calls Advance once
// after every frame, and the script feeds the next frame's pointer, keys and text, waits for scenes, log
// lines and objects, and asks for screenshots. It is read from a text file, one command a line, words
// separated by spaces, "quoted text" for words with spaces ("\n" and "\"" inside quotes), # for comments:
//
//   wait <seconds>                      let that much game time pass
//   wait-scene <name> [timeout]         until the active scene has this name
//   wait-log <text> [timeout]           until a log line (written after the previous wait-log) contains the text
//   wait-object <name> [timeout]        until an active object of that name exists
//   click <x> <y>                       press and release at a screen point (pixels, origin top-left)
//   down <x> <y> / move <x> <y> / up    the pointer's parts of a click or drag
//   drag-object <name> <target> <dx> <dy> [frames]
//                                       press on the object, carry it to the target object's position moved by
//                                       (dx, dy) in world units, hold still, let go
//   type <text>                         text typed into the focused field (never logged)
//   type-env <variable>                 the text of an environment variable (keeps secrets out of scripts)
//   key <name>                          press and release a key (Enter, Escape, Backspace, ...)
//   screenshot <name>                   save the frame as <name>.png in the screenshot folder
//   quit                                end the run
//
// An object name ending in * stands for any name that starts with the rest ("Ball*").
// Timeouts are seconds of real time (10 by default). A wait that runs out, an unknown command or a missing
// object fails the script: Failure tells why, and the run should end with an error.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Hosting;

public sealed class InputScript : ILogSink, IDisposable
{
    private const double DefaultTimeout = 10;
    private const int HoldFrames = 30;

    private readonly List<Command> commands;
    private readonly List<string> logLines = new();
    private readonly Queue<Action<World>> pending = new();
    private int next;
    private int logMark;
    private Stopwatch? waitClock;
    private double waitUntilGameTime = double.NaN;
    private Vector2 pointer;
    private bool held;
    private Key releaseKey;
    private Key releasedThisFrame;
    private bool registered;

    private InputScript(List<Command> commands)
    {
        this.commands = commands;
    }

    /// <summary>True once the script ran to its end or a quit.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the script failed; null while it runs or after it finished well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Saves a screenshot under a name (the host's frame capture); none to skip screenshots.</summary>
    public Action<string>? Screenshot { get; set; }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<Command>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var words = Split(lines[i], source, i + 1);
            if (words.Count == 0)
                continue;
            list.Add(Command.Make(words, $"{source}:{i + 1}"));
        }
        return new InputScript(list);
    }

    /// <summary>Starts listening to the log (for wait-log); call before the first frame.</summary>
    public void Start()
    {
        if (registered)
            return;
        Log.AddSink(this);
        registered = true;
    }

    public void Write(LogLevel level, string message)
    {
        lock (logLines)
            logLines.Add(message);
    }

    /// <summary>Runs after a frame: sets up the next frame's input. False once the script is over (finished or failed).</summary>
    public bool Advance(World world)
    {
        if (Finished || Failure != null)
            return false;
        Start();
        var input = world.Input;
        releasedThisFrame = releaseKey;
        if (releaseKey != Key.None)
        {
            input.SetKey(releaseKey, false);
            releaseKey = Key.None;
        }
        if (pending.Count > 0)
        {
            pending.Dequeue()(world);
            input.SetPointer(pointer, held);
            return true;
        }
        while (next < commands.Count)
        {
            var command = commands[next];
            bool done;
            try
            {
                done = Run(command, world);
            }
            catch (Exception e) when (e is ScriptException or FormatException)
            {
                Failure = $"{command.Where}: {e.Message}";
                return false;
            }
            input.SetPointer(pointer, held);
            if (!done)
                return true;
            next++;
            waitClock = null;
            waitUntilGameTime = double.NaN;
            // A command that acts on input ends this frame's script; waits that are over go on at once.
            if (command.TakesAFrame || pending.Count > 0)
                return true;
        }
        Finished = true;
        return false;
    }

    private bool Run(Command c, World world)
    {
        switch (c.Name)
        {
            case "wait":
                if (double.IsNaN(waitUntilGameTime))
                    waitUntilGameTime = world.Clock.Time + c.Number(1);
                return world.Clock.Time >= waitUntilGameTime - 1e-6;
            case "wait-scene":
                return Until(world.Scenes.ActiveScene.Name == c.Text(1), c, 2, $"the scene '{c.Text(1)}' did not open");
            case "wait-log":
                return Until(SeenInLog(c.Text(1)), c, 2, $"no log line with '{c.Text(1)}'");
            case "wait-object":
                return Until(FindActive(world, c.Text(1)) != null, c, 2, $"no active object '{c.Text(1)}'");
            case "click":
                pointer = c.Point(1);
                held = true;
                pending.Enqueue(_ => held = false);
                return true;
            case "down":
                pointer = c.Point(1);
                held = true;
                return true;
            case "move":
                pointer = c.Point(1);
                return true;
            case "up":
                held = false;
                return true;
            case "drag-object":
                DragObject(world, c);
                return true;
            case "type":
                world.Input.AddText(c.Text(1));
                return true;
            case "type-env":
                world.Input.AddText(Environment.GetEnvironmentVariable(c.Text(1))
                    ?? throw new ScriptException($"the environment variable {c.Text(1)} is not set"));
                return true;
            case "key":
                var key = c.KeyArgument(1);
                // A key released this frame and pressed again would stay down: the press waits a frame.
                if (key == releasedThisFrame)
                    return false;
                world.Input.SetKey(key, true);
                releaseKey = key;
                return true;
            case "screenshot":
                Screenshot?.Invoke(c.Text(1));
                return true;
            case "quit":
                next = commands.Count;
                return true;
            default:
                throw new ScriptException($"unknown command '{c.Name}'");
        }
    }

    private void DragObject(World world, Command c)
    {
        var carried = FindActive(world, c.Text(1)) ?? throw new ScriptException($"no active object '{c.Text(1)}'");
        var target = FindActive(world, c.Text(2)) ?? throw new ScriptException($"no active object '{c.Text(2)}'");
        var goal = target.Transform.Position + new Vector3(c.Number(3), c.Number(4), 0f);
        goal.Z = 0f;
        int frames = c.Count > 5 ? (int)c.Number(5) : 40;
        var camera = Camera.Main ?? throw new ScriptException("no main camera to aim with");
        var start = camera.WorldToScreenPoint(carried.Transform.Position);
        var end = camera.WorldToScreenPoint(goal);
        pointer = start;
        held = true;
        for (int i = 1; i <= frames; i++)
        {
            var at = Vector2.Lerp(start, end, i / (float)frames);
            pending.Enqueue(_ => pointer = at);
        }
        for (int i = 0; i < HoldFrames; i++)
            pending.Enqueue(_ => { });
        pending.Enqueue(_ => held = false);
    }

    private bool Until(bool condition, Command c, int timeoutIndex, string failure)
    {
        if (condition)
            return true;
        waitClock ??= Stopwatch.StartNew();
        double timeout = c.Count > timeoutIndex ? c.Number(timeoutIndex) : DefaultTimeout;
        if (waitClock.Elapsed.TotalSeconds > timeout)
            throw new ScriptException($"{failure} within {(c.Count > timeoutIndex ? c.Text(timeoutIndex) : DefaultTimeout.ToString(CultureInfo.InvariantCulture))} s");
        return false;
    }

    private bool SeenInLog(string text)
    {
        lock (logLines)
        {
            for (int i = logMark; i < logLines.Count; i++)
            {
                if (logLines[i].Contains(text, StringComparison.Ordinal))
                {
                    logMark = i + 1;
                    return true;
                }
            }
        }
        return false;
    }

    private static SceneObject? FindActive(World world, string name)
    {
        bool prefix = name.EndsWith('*');
        var start = prefix ? name[..^1] : name;
        foreach (var o in world.AllObjects)
        {
            bool match = prefix ? o.Name.StartsWith(start, StringComparison.Ordinal) : o.Name == name;
            if (match && o.ActiveInHierarchy && !o.IsDestroying)
                return o;
        }
        return null;
    }

    private static List<string> Split(string line, string source, int number)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (quoted)
            {
                if (ch == '\\' && i + 1 < line.Length)
                {
                    char e = line[++i];
                    word.Append(e == 'n' ? '\n' : e);
                }
                else if (ch == '"')
                {
                    quoted = false;
                }
                else
                {
                    word.Append(ch);
                }
                continue;
            }
            if (ch == '#')
                break;
            if (ch == '"')
            {
                quoted = true;
                any = true;
            }
            else if (char.IsWhiteSpace(ch))
            {
                if (any)
                    words.Add(word.ToString());
                word.Clear();
                any = false;
            }
            else
            {
                word.Append(ch);
                any = true;
            }
        }
        if (quoted)
            throw new FormatException($"{source}:{number}: a quote is not closed");
        if (any)
            words.Add(word.ToString());
        return words;
    }

    public void Dispose()
    {
        if (registered)
            Log.RemoveSink(this);
        registered = false;
    }

    private sealed class ScriptException(string message) : Exception(message);

    private sealed class Command
    {
        private static readonly Dictionary<string, int> Arity = new(StringComparer.Ordinal)
        {
            ["wait"] = 1, ["wait-scene"] = 1, ["wait-log"] = 1, ["wait-object"] = 1, ["click"] = 2, ["down"] = 2,
            ["move"] = 2, ["up"] = 0, ["drag-object"] = 4, ["type"] = 1, ["type-env"] = 1, ["key"] = 1, ["screenshot"] = 1, ["quit"] = 0,
        };

        private readonly List<string> words;

        private Command(List<string> words, string where)
        {
            this.words = words;
            Where = where;
        }

        public string Name => words[0];

        public string Where { get; }

        public int Count => words.Count;

        /// <summary>Commands that feed input or take a picture end the frame's part of the script.</summary>
        public bool TakesAFrame => Name is "click" or "down" or "move" or "up" or "type" or "type-env" or "key" or "drag-object" or "screenshot";

        public static Command Make(List<string> words, string where)
        {
            if (!Arity.TryGetValue(words[0], out int arity))
                throw new FormatException($"{where}: unknown command '{words[0]}'");
            if (words.Count - 1 < arity)
                throw new FormatException($"{where}: '{words[0]}' needs {arity} argument(s)");
            var c = new Command(words, where);
            // Numbers are checked now, so a typing error stops the run before it starts.
            if (words[0] is "wait" or "click" or "down" or "move")
            {
                for (int i = 1; i <= arity; i++)
                    c.Number(i);
            }
            if (words[0] == "drag-object")
            {
                for (int i = 3; i < words.Count; i++)
                    c.Number(i);
            }
            if (words[0] == "key")
                c.KeyArgument(1);
            return c;
        }

        public string Text(int i) => words[i];

        public float Number(int i)
        {
            if (!float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
                throw new FormatException($"{Where}: '{words[i]}' is not a number");
            return value;
        }

        public Vector2 Point(int i) => new(Number(i), Number(i + 1));

        public Key KeyArgument(int i)
        {
            if (!Enum.TryParse<Key>(words[i], ignoreCase: false, out var key) || key == Key.None)
                throw new FormatException($"{Where}: '{words[i]}' is not a key name");
            return key;
        }
    }
}
