namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// The interface system's answer to "is this touch over an interface element?". Register it as
/// a runtime service (<c>Runtime.SetService&lt;IInterfacePointerQuery&gt;</c>); without one no
/// touch counts as over the interface.
/// </summary>
public interface IInterfacePointerQuery
{
    bool IsPointerOverElement(int fingerId);
}
