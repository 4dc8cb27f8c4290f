namespace Zendrik.UI.Widgets;

/// <summary>Reusable lists of one element type; a released list comes back empty. Main thread only.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new(null, static l => l.Clear());

    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}
