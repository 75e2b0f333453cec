namespace Nodewalk.Game.Persistence;
/// <summary>Stored save text that cannot be read back as the requested record.</summary>
public class SaveFormatException : Exception
{
    public SaveFormatException(string message, string? elementName = null, int lineNumber = 0, Exception? innerException = null)
        : base(message, innerException)
    {
        ElementName = elementName;
        LineNumber = lineNumber;
    }

    /// <summary>The element being read when the fault was found, if any.</summary>
    public string? ElementName { get; }

    /// <summary>1-based line of the fault in the text, or 0 when unknown.</summary>
    public int LineNumber { get; }
}
