namespace MergeMarch.Engine;

/// <summary>
/// A content file that cannot be loaded. The message names the file, the object path and the field:
/// <c>content/templates/Tool1.json: Tool1/Model (MergeTool).Level: expected a number, got "x"</c>.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>The file as shown in messages, e.g. content/templates/Tool1.json.</summary>
    public string File { get; }
    /// <summary>Object path and field, e.g. Tool1/Model (MergeTool).Level; empty for a file-level fault.</summary>
    public string Location { get; }
    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    public ContentException(string file, string location, string problem, Exception? inner = null)
        : base(location.Length == 0 ? $"{file}: {problem}" : $"{file}: {location}: {problem}", inner)
    {
        File = file;
        Location = location;
        Problem = problem;
    }
}

/// <summary>
/// Thrown by value converters and asset loaders to say what is wrong with a value; the binder adds the
/// file, object and field.
/// </summary>
public sealed class ContentValueException(string problem) : Exception(problem);
