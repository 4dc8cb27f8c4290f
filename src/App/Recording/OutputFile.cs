namespace Ropefall.App.Recording;

/// <summary>
/// Checks where the video goes before anything runs, and keeps half-written files out of the
/// way: everything is written next to the target under a hidden work folder and moved into place
/// only when complete, so a failed run leaves an existing video untouched.
/// </summary>
internal sealed class OutputFile : IDisposable
{
    private OutputFile(string path, string work)
    {
        Path = path;
        WorkFolder = work;
    }

    public string Path { get; }
    public string WorkFolder { get; }

    /// <summary>The target's name without its extension, in its folder ("/tmp/x" for "/tmp/x.mp4").</summary>
    public string Stem => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, System.IO.Path.GetFileNameWithoutExtension(Path));

    /// <summary>The checked target, or null with a message saying what is wrong.</summary>
    public static OutputFile? Prepare(string requested, out string? error)
    {
        error = null;
        string full;
        try { full = System.IO.Path.GetFullPath(requested); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"\"{requested}\" is not a usable file name ({ex.Message}).";
            return null;
        }
        if (Directory.Exists(full)) { error = $"{full} is a folder; give the video's file name, e.g. {System.IO.Path.Combine(full, "ropefall.mp4")}."; return null; }
        string dir = System.IO.Path.GetDirectoryName(full)!;
        string work = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(full) + ".recording");
        try
        {
            Directory.CreateDirectory(dir);
            Directory.CreateDirectory(work);
            string probe = System.IO.Path.Combine(work, "probe");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write to {dir}: {ex.Message}";
            return null;
        }
        return new OutputFile(full, work);
    }

    public string Work(string name) => System.IO.Path.Combine(WorkFolder, name);

    /// <summary>Moves a finished file to <paramref name="target"/> (default: the video's path), replacing what was there.</summary>
    public void Publish(string finished, string? target = null) => File.Move(finished, target ?? Path, overwrite: true);

    public void Dispose()
    {
        try { if (Directory.Exists(WorkFolder)) Directory.Delete(WorkFolder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"record: could not remove the work folder {WorkFolder}: {ex.Message}"); }
    }
}
