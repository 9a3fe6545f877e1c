/*
 * Carries a content error both as one readable message and as separate values: the longest
 * constructor joins file, object path, field and problem into the message and also keeps each in
 * its property, so code that wraps the error can test Problem alone. The other constructors leave
 * File empty and the object path and field null.
 */
namespace Engine.Content;

/// <summary>Bad content: one message naming the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public ContentException()
        : base("Bad content.")
    {
        File = string.Empty;
        Problem = "Bad content.";
    }

    public ContentException(string message)
        : base(message)
    {
        File = string.Empty;
        Problem = message;
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
        File = string.Empty;
        Problem = message;
    }

    public string File { get; }

    public string? ObjectPath { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Format(string file, string? objectPath, string? field, string problem)
    {
        // Null or empty parts are left out: "a.json", no object, field "tag" and problem "unknown"
        // give "a.json: tag: unknown".
        var parts = new List<string> { file };
        if (!string.IsNullOrEmpty(objectPath))
            parts.Add(objectPath);
        if (!string.IsNullOrEmpty(field))
            parts.Add(field);
        parts.Add(problem);
        return string.Join(": ", parts);
    }
}
