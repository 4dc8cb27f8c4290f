namespace Zendrik.Utility.GenericUtilities;

/// <summary>The text could not be parsed as JSON.</summary>
public sealed class JsonParseException(string message) : FormatException(message);
