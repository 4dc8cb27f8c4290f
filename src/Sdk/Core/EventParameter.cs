namespace Zendrik.MarketingSDK.Core;

/// <summary>
/// One (name, value) pair of an analytics event. The value keeps its kind (int, float, double,
/// string or an enumeration), because each service formats values its own way.
/// </summary>
public readonly record struct EventParameter(string Name, object? Value)
{
    public static implicit operator EventParameter((string Name, object? Value) pair) => new(pair.Name, pair.Value);
}
