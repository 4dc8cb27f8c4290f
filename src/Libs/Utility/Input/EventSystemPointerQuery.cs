using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>The interface system's pointer-over test as the input handler asks it: one pointer, so the finger id is not needed.</summary>
public sealed class EventSystemPointerQuery : IInterfacePointerQuery
{
    private readonly Runtime _runtime;

    public EventSystemPointerQuery(Runtime runtime) => _runtime = runtime;

    public bool IsPointerOverElement(int fingerId) => UiSystem.For(_runtime).Events.IsPointerOverUI();

    /// <summary>Registers the query on <paramref name="runtime"/>, so presses on buttons stay with the buttons.</summary>
    public static void Register(Runtime runtime) => runtime.SetService<IInterfacePointerQuery>(new EventSystemPointerQuery(runtime));
}
