// The engine log: one static entry point, many sinks. Lines are formatted once and handed
// to every sink; a test can capture the lines of its own async flow without seeing others'.

namespace Ropefall.Engine.Logging;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Exception = 4,
}

public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Message, long Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new StandardErrorSink()];
    private static readonly AsyncLocal<CaptureSink?> FlowCapture = new();

    /// <summary>Lines below this level are dropped before formatting.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Frame number stamped on each line; the engine loop keeps it current.</summary>
    public static long Frame
    {
        get => _frame;
        // A silenced flow's frames (a background simulation) are not the game's frames.
        internal set { if (!Silenced.Value) _frame = value; }
    }

    private static long _frame;
    private static readonly AsyncLocal<bool> Silenced = new();

    /// <summary>
    /// Drops what this async flow logs until disposed: a simulation run on the side (the
    /// solver behind a hint) must not fill the game's log with its own levels' lines.
    /// </summary>
    public static IDisposable Silence()
    {
        Silenced.Value = true;
        return new Unsilence();
    }

    private sealed class Unsilence : IDisposable
    {
        public void Dispose() => Silenced.Value = false;
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Replaces every sink (the standard error sink included).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = [.. sinks];
    }

    /// <summary>
    /// Collects what this async flow (a test, say) logs until disposed. Lines still reach the
    /// other sinks too.
    /// </summary>
    public static CaptureSink Capture()
    {
        var sink = new CaptureSink(FlowCapture.Value);
        FlowCapture.Value = sink;
        return sink;
    }

    internal static void EndCapture(CaptureSink sink)
    {
        if (ReferenceEquals(FlowCapture.Value, sink)) FlowCapture.Value = sink.Outer;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null)
    {
        string text = context is null ? exception.ToString() : context + ": " + exception;
        Write(LogLevel.Exception, text);
    }

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel || Silenced.Value) return;
        var entry = new LogEntry(DateTime.UtcNow, level, message, Frame);
        for (CaptureSink? c = FlowCapture.Value; c is not null; c = c.Outer) c.Write(entry);
        ILogSink[] sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i].Write(entry);
            }
            catch (Exception ex)
            {
                // A failing sink (disk full) must not take the game down with it.
                System.Diagnostics.Debug.WriteLine("log sink failed: " + ex.Message);
            }
        }
    }

    public static string Format(in LogEntry e) =>
        $"{e.TimeUtc:HH:mm:ss.fff} [{LevelName(e.Level)}] [Fr:{e.Frame}] {e.Message}";

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}

public sealed class StandardErrorSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        Console.Error.WriteLine(Log.Format(entry));
    }
}

/// <summary>Keeps the latest lines in memory, for the in-game debug panel.</summary>
public sealed class RingBufferSink(int capacity = 256) : ILogSink
{
    private readonly LogEntry[] _entries = new LogEntry[Math.Max(1, capacity)];
    private int _next;
    private int _count;
    private readonly object _gate = new();

    public int Count { get { lock (_gate) return _count; } }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _entries[_next] = entry;
            _next = (_next + 1) % _entries.Length;
            if (_count < _entries.Length) _count++;
        }
    }

    /// <summary>Copies the latest lines, oldest first, into the caller's list.</summary>
    public void CopyTo(List<LogEntry> target)
    {
        lock (_gate)
        {
            int start = (_next - _count + _entries.Length) % _entries.Length;
            for (int i = 0; i < _count; i++) target.Add(_entries[(start + i) % _entries.Length]);
        }
    }
}

/// <summary>Collects lines for a test; see <see cref="Log.Capture"/>.</summary>
public sealed class CaptureSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];
    internal CaptureSink? Outer { get; }

    internal CaptureSink(CaptureSink? outer) => Outer = outer;

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return [.. _entries]; } }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(LogLevel level, string message) =>
        Entries.Any(e => e.Level == level && e.Message == message);

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>
/// Appends lines to a file, rolling it to "name.1" (and so on) once it passes a size.
/// Open failures are reported once to standard error and the sink goes quiet.
/// </summary>
public sealed class RotatingFileSink : ILogSink, IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private bool _failed;

    public RotatingFileSink(string path, long maxBytes = 1 << 20, int keep = 3)
    {
        _path = path;
        _maxBytes = Math.Max(1024, maxBytes);
        _keep = Math.Max(1, keep);
    }

    public string Path => _path;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_failed) return;
            try
            {
                _writer ??= Open();
                _writer.WriteLine(Log.Format(entry));
                _writer.Flush();
                if (_writer.BaseStream.Length >= _maxBytes) Roll();
            }
            catch (IOException ex) { Fail(ex); }
            catch (UnauthorizedAccessException ex) { Fail(ex); }
        }
    }

    private StreamWriter Open()
    {
        string? dir = System.IO.Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A link planted in the data folder would make us append to a file anywhere.
        if (new FileInfo(_path).LinkTarget is not null || (!string.IsNullOrEmpty(dir) && new DirectoryInfo(dir).LinkTarget is not null))
            throw new IOException("it is a symbolic link; the log is written only to a plain file in the data folder");
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream);
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        for (int i = _keep - 1; i >= 1; i--)
        {
            string from = $"{_path}.{i}";
            if (File.Exists(from)) File.Move(from, $"{_path}.{i + 1}", overwrite: true);
        }
        File.Move(_path, _path + ".1", overwrite: true);
    }

    private void Fail(Exception ex)
    {
        _failed = true;
        _writer?.Dispose();
        _writer = null;
        Console.Error.WriteLine($"log file {_path} unavailable: {ex.Message}");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
