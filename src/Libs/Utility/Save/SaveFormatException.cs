namespace Zendrik.Utility.GenericUtilities;

/// <summary>A save text or value that the save format cannot read or write.</summary>
public sealed class SaveFormatException : FormatException
{
    public SaveFormatException(string message) : base(message) { }
    public SaveFormatException(string message, Exception inner) : base(message, inner) { }
}
