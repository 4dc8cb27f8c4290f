using System.Diagnostics;
using Raylib_cs;

namespace Ropefall.App.Recording;

/// <summary>Where the recorder's frames go: BGRA rows from the bottom up, one call per frame.</summary>
internal interface IFrameSink : IDisposable
{
    /// <summary>False (with <see cref="Error"/> set) when the frame could not be taken.</summary>
    bool Write(ReadOnlySpan<byte> bgra);

    string? Error { get; }
}

/// <summary>
/// Pipes frames into an ffmpeg process that encodes H.264 as they come. A frame is copied into a
/// spare buffer and written from a thread of its own, so the game draws the next frame while
/// the pipe takes this one; the two buffers are made once.
/// </summary>
internal sealed class FfmpegSink : IFrameSink
{
    private readonly Process _process;
    private readonly Stream _input;
    private readonly Task<string> _stderr;
    private readonly byte[] _pending;
    private readonly SemaphoreSlim _ready = new(0), _free = new(1);
    private readonly Thread _writer;
    private volatile string? _error;
    private bool _closed;

    public FfmpegSink(string ffmpeg, int width, int height, int fps, string output)
    {
        _pending = new byte[width * height * 4];
        _process = Ffmpeg.Start(ffmpeg, Ffmpeg.VideoArguments(width, height, fps, output), pipeInput: true);
        _input = _process.StandardInput.BaseStream;
        _stderr = _process.StandardError.ReadToEndAsync();
        _process.StandardOutput.ReadToEndAsync();
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "ffmpeg frames" };
        _writer.Start();
    }

    public string? Error => _error;

    public bool Write(ReadOnlySpan<byte> bgra)
    {
        _free.Wait();
        if (_error is not null) { _free.Release(); return false; }
        bgra.CopyTo(_pending);
        _ready.Release();
        return true;
    }

    private void WriteLoop()
    {
        while (true)
        {
            _ready.Wait();
            if (_closed) return;
            try { _input.Write(_pending); }
            catch (IOException ex)
            {
                _process.WaitForExit(5000);
                _error = $"ffmpeg stopped taking frames ({ex.Message}): {_stderr.Result.Trim()}";
            }
            _free.Release();
        }
    }

    /// <summary>Waits for the last frame, closes the stream and waits for the encoder; null when the file is complete.</summary>
    public string? Finish()
    {
        StopWriter();
        if (_error is not null) return _error;
        _input.Close();
        _process.WaitForExit();
        return _process.ExitCode == 0 ? null : _error = $"ffmpeg exited with {_process.ExitCode}: {_stderr.Result.Trim()}";
    }

    private void StopWriter()
    {
        if (_closed) return;
        _free.Wait();
        _closed = true;
        _ready.Release();
        _writer.Join();
    }

    public void Dispose()
    {
        // Ended early: the encoder goes first, so a write blocked on its pipe fails and the writer stops.
        if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(); }
        StopWriter();
        try { _input.Dispose(); } catch (IOException) { }
        _process.Dispose();
        _ready.Dispose();
        _free.Dispose();
    }
}

/// <summary>Writes numbered PNG pictures (frame-000001.png, …) into a folder.</summary>
internal sealed unsafe class PngSequenceSink(string folder, int width, int height) : IFrameSink
{
    public const string Pattern = "frame-%06d.png";
    private readonly byte[] _flipped = new byte[width * height * 4];
    private int _count;

    public string Folder { get; } = folder;
    public string? Error { get; private set; }

    public bool Write(ReadOnlySpan<byte> bgra)
    {
        int row = width * 4;
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> src = bgra.Slice((height - 1 - y) * row, row);
            Span<byte> dst = _flipped.AsSpan(y * row, row);
            for (int x = 0; x < row; x += 4)
            {
                dst[x] = src[x + 2]; dst[x + 1] = src[x + 1]; dst[x + 2] = src[x]; dst[x + 3] = src[x + 3];
            }
        }
        _count++;
        string path = Path.Combine(Folder, $"frame-{_count:000000}.png");
        fixed (byte* p = _flipped)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path)) { Error = $"could not write {path}"; return false; }
        }
        return true;
    }

    // Each picture's file is closed as it is written; nothing stays open.
    public void Dispose() { }
}
