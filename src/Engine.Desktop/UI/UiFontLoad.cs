using Ropefall.Engine.UI;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>
/// The interface's fonts, loaded on a worker thread: read back from the user's cache folder
/// (<see cref="UiFontCache"/>) or made there. Making the distance fields is the slowest step
/// before the first frame and needs no GL, so the host starts it before the window opens and
/// registers the result once the interface renderer exists.
/// </summary>
public sealed class UiFontLoad
{
    private readonly string _dir;
    private readonly Task<IReadOnlyList<LoadedFontFamily>> _families;

    private UiFontLoad(string dir)
    {
        _dir = dir;
        _families = Task.Run(() => UiFonts.LoadFolder(dir, UiFontCache.DefaultFolder()));
    }

    public static UiFontLoad Start(string contentRoot) => new(UiFonts.DefaultFolder(contentRoot));

    /// <summary>Waits for the fonts and registers them as <see cref="UiFonts.RegisterAll"/> would.</summary>
    public void RegisterInto(FontLibrary library) =>
        UiFonts.RegisterDefaults(library, _dir, _families.GetAwaiter().GetResult());
}
