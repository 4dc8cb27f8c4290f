/*
 * Declares one empty static class, which holds no state or behaviour.
 */
namespace Zendrik.Utility.GenericUtilities;
internal static class AssemblyMarker { }
