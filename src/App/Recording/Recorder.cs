using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Desktop.Rendering;
using Ropefall.Engine.Desktop.UI;
using Ropefall.Engine.Input;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Resources;
using Ropefall.Engine.UI;
using Zendrik.Creative.VideoRecording;

namespace Ropefall.App.Recording;

/// <summary>
/// `record`: the game plays itself through its screens in a window of the video's size, with
/// the recording toolkit on. Every frame advances the game by exactly 1/fps of the virtual
/// clock, however long it takes to draw, so the footage is smooth on any machine; each drawn
/// frame is read back and piped to ffmpeg (or saved as PNG). The sound is mixed afterwards from
/// the audio system's play record on the same clock and joined to the picture.
/// </summary>
internal static class Recorder
{
    /// <summary>How long the footage runs past the end card's appearance when no length is given.</summary>
    public const double EndCardHold = 3;
    public const double LengthWithoutEndCard = 10;

    public static int Run(RecordRequest request)
    {
        using OutputFile? output = OutputFile.Prepare(request.Output, out string? pathError);
        if (output is null) { Console.Error.WriteLine($"record: {pathError}"); return Program.UsageError; }
        VideoRecordingSettings? fileSettings = null;
        if (request.SettingsFile is { } file && (fileSettings = ReadSettings(file)) is null) return Program.UsageError;

        // The terminal shows the progress bar and errors; the run's log file keeps the rest. The
        // game plays from a fresh data folder, so the player's own progress is neither used nor changed.
        Log.SetSinks(new StandardErrorSink { MinimumLevel = LogLevel.Error });
        string dataFolder = Directory.CreateTempSubdirectory("ropefall-record-").FullName;
        var options = new DesktopOptions
        {
            Title = "Ropefall (recording)",
            Width = request.Width,
            Height = request.Height,
            Resizable = false,
            VSync = false,
            TargetFrameRate = 0,
            FixedFrameDelta = 1.0 / request.Fps,
        };
        using DesktopHost? host = Launcher.Open(options);
        if (host is null) return 1;
        (int drawnW, int drawnH) = FrameReadback.Size;
        if (drawnW != request.Width || drawnH != request.Height)
        {
            Console.Error.WriteLine($"record: the window could only be opened at {drawnW}x{drawnH}, not {request.Width}x{request.Height}. Record on a virtual display, which may be smaller than the video: xvfb-run -a Ropefall record ...");
            return 1;
        }
        Runtime runtime = host.Runtime;
        Launcher.OpenStorage(runtime, dataFolder);
        // A fresh data folder: the footage starts from the chosen level, whatever the player's progress.
        runtime.Store.SetInt(LevelManager.CurrentLevelIndexKey, request.Level - 1);
        AudioSystem.For(runtime).Recording = true;

        var input = new ScriptedInput { ScreenWidth = request.Width, ScreenHeight = request.Height };
        runtime.Input.Source = input;
        var quiet = new List<string>();
        // Each level is proven before it is played, so only as many as the footage can reach are
        // solved: a level with its screens takes well over 5 s of game time.
        int reachable = Math.Clamp((int)Math.Ceiling((request.Seconds ?? 30) / 5.0) + 1, 2, 50);
        AutoplayDriver? driver = Autoplay.Prepare(host.Scene, input, levels: reachable, tap: false, quit: false, say: quiet.Add);
        if (driver is null) return 1;
        host.Scene.FindFirst<GameDebugPanel>()?.ShowOpener(false);

        VideoRecordingSettings? settings = StartToolkit(host, fileSettings);
        if (settings is null) { Console.Error.WriteLine("record: the recording settings could not be loaded; see the log above."); return 1; }
        double seconds = request.Seconds ?? (settings.enableEndCard ? settings.endCardShowTime + EndCardHold : LengthWithoutEndCard);
        int frames = Math.Max(1, (int)Math.Round(seconds * request.Fps));
        double length = frames / (double)request.Fps;

        string? ffmpeg = Ffmpeg.Find();
        string video = output.Work("picture.mp4");
        string framesFolder = output.Stem + "-frames";
        IFrameSink sink;
        if (ffmpeg is not null) sink = new FfmpegSink(ffmpeg, request.Width, request.Height, request.Fps, video);
        else
        {
            Directory.CreateDirectory(framesFolder);
            sink = new PngSequenceSink(framesFolder, request.Width, request.Height);
        }

        var progress = new ProgressBar(frames, Console.Error, !Console.IsErrorRedirected);
        byte[] frame = new byte[request.Width * request.Height * 4];
        int written = 0;
        bool failed = false;
        long readTicks = 0, writeTicks = 0;
        host.FrameDrawn += () =>
        {
            if (failed) return;
            long t0 = Stopwatch.GetTimestamp();
            try { FrameReadback.Read(frame, request.Width, request.Height); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                Console.Error.WriteLine($"record: frames cannot be read back on this system ({ex.Message}); recording needs the desktop OpenGL library libGL.so.1.");
                failed = true;
                runtime.Quit();
                return;
            }
            long t1 = Stopwatch.GetTimestamp();
            if (!sink.Write(frame)) { failed = true; runtime.Quit(); return; }
            writeTicks += Stopwatch.GetTimestamp() - t1;
            readTicks += t1 - t0;
            written++;
            progress.Report(written);
        };
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"record: {request.Width}x{request.Height}, {request.Fps} fps, {length:0.##} s ({frames} frames) to {output.Path}"));
        using (sink)
        {
            host.Run(frames);
            if (failed || written < frames)
            {
                Console.Error.WriteLine($"record: stopped after {written} of {frames} frames: {sink.Error ?? "the window closed"}. Nothing was written to {output.Path}; the log is in {Path.Combine(dataFolder, "logs")}.");
                return 1;
            }
            string? error = sink is FfmpegSink encoder ? encoder.Finish() : null;
            if (error is not null) { Console.Error.WriteLine($"record: {error}"); return 1; }
        }

        string wav = output.Work("sound.wav");
        float[] pcm = OfflineAudioRenderer.Render(AudioSystem.For(runtime).Record, 0, length);
        WavFile.Write(wav, pcm, OfflineAudioRenderer.Channels, OfflineAudioRenderer.SampleRate);

        if (ffmpeg is null)
        {
            string wavOut = output.Stem + ".wav";
            output.Publish(wav, wavOut);
            Console.Error.WriteLine($"record: ffmpeg is not on the PATH (or {Ffmpeg.OverrideVariable} is \"none\"), so the frames are in {framesFolder} and the sound in {wavOut}. Join them with:");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ffmpeg -framerate {request.Fps} -i \"{Path.Combine(framesFolder, PngSequenceSink.Pattern)}\" -i \"{wavOut}\" -c:v libx264 -pix_fmt yuv420p -c:a aac -movflags +faststart \"{output.Path}\""));
            return 0;
        }
        string muxed = output.Work("video.mp4");
        if (Ffmpeg.Run(ffmpeg, Ffmpeg.MuxArguments(video, wav, muxed)) is { } muxError) { Console.Error.WriteLine($"record: {muxError}"); return 1; }
        output.Publish(muxed);
        double took = progress.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"record: {runtime.Profiler.Statistics.Summary()}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"record: wrote {output.Path} ({request.Width}x{request.Height}, {request.Fps} fps, {frames} frames, {length:0.00} s) in {took:0.0} s, {took / length:0.00}x real time; per frame: read-back {Ms(readTicks, frames):0.0} ms, handing to the encoder {Ms(writeTicks, frames):0.0} ms, the rest (game and drawing) {took * 1000 / frames - Ms(readTicks, frames) - Ms(writeTicks, frames):0.0} ms"));
        return 0;
    }

    private static double Ms(long ticks, int frames) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames);

    /// <summary>The recording host in the game, with its content, fonts and the game's icon.</summary>
    private static VideoRecordingSettings? StartToolkit(DesktopHost host, VideoRecordingSettings? fileSettings)
    {
        Runtime runtime = host.Runtime;
        ContentLoaders.Register(runtime);
        UiFonts.RegisterFolder(FontLibrary.For(runtime), Path.Combine(runtime.Resources.Root, "VideoRecording", "Fonts"));
        if (fileSettings is not null) CreativeVideoRecording.UseSettings(runtime, fileSettings);
        VideoRecordingSettings? settings = CreativeVideoRecording.SettingsFor(runtime);
        if (settings is null) return null;
        SceneObject obj = host.Scene.CreateObject("Creative Video Recording");
        // Inactive while set up: the host reads its icon when it is created.
        obj.SetActive(false);
        CreativeVideoRecording recorder = obj.AddComponent<CreativeVideoRecording>();
        recorder.gameIcon = runtime.Resources.Load<Texture2D>("VideoRecording/Art/GameIcon");
        obj.SetActive(true);
        return settings;
    }

    private static VideoRecordingSettings? ReadSettings(string file)
    {
        try
        {
            VideoRecordingSettings? s = JsonSerializer.Deserialize<VideoRecordingSettings>(File.ReadAllBytes(file), ResourceStore.JsonOptions);
            if (s is null) Console.Error.WriteLine($"record: --settings {file} holds null, not recording settings.");
            return s;
        }
        catch (JsonException ex) { Console.Error.WriteLine($"record: --settings {file} is not valid: {ex.Message}"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"record: --settings {file} could not be read: {ex.Message}"); }
        return null;
    }
}
