namespace Pindle.Platform.Json;

/// <summary>JSON text that is malformed or holds a value of a kind the reader does not take.</summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string message, string path, Exception? inner = null)
        : base(message, inner)
    {
        Path = path;
    }

    /// <summary>Where in the document: <c>$</c>, <c>$.levels[2].highestScore</c>, or a line and byte position for a syntax error.</summary>
    public string Path { get; }
}
