namespace Ropefall.Engine;

/// <summary>Originals to copies, for one clone call: references inside the cloned hierarchy point to copies.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it was cloned, else the original itself.</summary>
    public T Remap<T>(T original) where T : EngineObject =>
        _map.TryGetValue(original, out EngineObject? copy) ? (T)copy : original;

    public bool TryGetCopy<T>(T original, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? copy) where T : EngineObject
    {
        if (_map.TryGetValue(original, out EngineObject? c)) { copy = (T)c; return true; }
        copy = null;
        return false;
    }

    internal object? RemapValue(object? value) =>
        value is EngineObject eo && _map.TryGetValue(eo, out EngineObject? copy) ? copy : value;
}
