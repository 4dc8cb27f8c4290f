/*
 * Times writing and reading one object as text, with the save serialiser and with
 * System.Text.Json. Setup builds the object and both texts once, then reads each text back and
 * writes it again, so a reader that loses data stops the run before any timing. The four
 * benchmarks share those stored values without changing them, and are paired by category so that
 * each save-format figure stands against the JSON one for the same direction.
 */
using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Zendrik.Utility.GenericUtilities;

namespace Ropefall.Benchmarks;

/// <summary>
/// The save text writer and reader against System.Text.Json on the same 50-field object
/// (numbers, texts, vectors, a list of 100 floats, a map of 20 entries).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveFormatBenchmarks
{
    /// <summary>
    /// System.Text.Json skips public fields by default. SaveBenchData and its vectors keep their
    /// data in fields, so without this option the JSON side would have almost nothing to write or
    /// read. Sharing one instance also lets the serialiser reuse its cached type metadata between
    /// calls.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private SaveBenchData _data = null!;
    private string _saveText = null!;
    private string _jsonText = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = SaveBenchData.Create();
        // Both texts must be stored before the check below, because the two read methods take them
        // from these fields.
        _saveText = SaveSystemSerializer.Serialize(_data);
        _jsonText = JsonSerializer.Serialize(_data, JsonOptions);
        // A read that dropped values would look fast: both sides must give the object back.
        if (SaveSystemSerializer.Serialize(SaveFormatRead()!) != _saveText
            || JsonSerializer.Serialize(SystemTextJsonRead(), JsonOptions) != _jsonText)
        {
            // The check compares rewritten text, so SaveBenchData needs no equality of its own.
            throw new InvalidOperationException("A reader did not give the benchmark object back.");
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public string SystemTextJsonWrite() => JsonSerializer.Serialize(_data, JsonOptions);

    [Benchmark, BenchmarkCategory("Write")]
    public string SaveFormatWrite() => SaveSystemSerializer.Serialize(_data);

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public SaveBenchData? SystemTextJsonRead() => JsonSerializer.Deserialize<SaveBenchData>(_jsonText, JsonOptions);

    [Benchmark, BenchmarkCategory("Read")]
    public SaveBenchData? SaveFormatRead() => (SaveBenchData?)SaveSystemDeserializer.Deserialize(_saveText, typeof(SaveBenchData));
}

#pragma warning disable CA1051
public sealed class SaveBenchData
{
    public int Level, Coins, Gems, Stars, Lives, Keys, Streak, BestStreak, Deaths, Retries, Skin, Trail;
    public float Volume, Music, Sensitivity, BestTime, LastTime, Progress;
    public double PlayTime, Distance, Score, Multiplier;
    public long FirstLaunch, LastLaunch, TotalBalls, TotalPins;
    public bool Vibration, Sound, Tutorial, Ads;
    public string? PlayerName, Country, Language, LastLevel, DeviceId, Build, Theme, Note;
    public Vector3 Camera, Spawn, Checkpoint, Wind, Gravity, Light;
    public Vector2 Offset, Scroll, Joystick, Swipe;
    public List<float>? Times;
    public Dictionary<string, int>? Counters;

    /// <summary>
    /// Sets each field to a fixed value, so every run handles the same data. The quotes in
    /// PlayerName and the backslashes in Note need escaping in JSON, 1.0 / 3.0 needs many digits to
    /// survive a round trip, and the launch times exceed the int range. Counters runs from counter0
    /// = 0 to counter19 = 323.
    /// </summary>
    public static SaveBenchData Create()
    {
        var d = new SaveBenchData
        {
            Level = 42, Coins = 12_345, Gems = 67, Stars = 120, Lives = 5, Keys = 3, Streak = 7, BestStreak = 21,
            Deaths = 314, Retries = 27, Skin = 4, Trail = -1,
            Volume = 0.8f, Music = 0.55f, Sensitivity = 1.25f, BestTime = 12.345f, LastTime = 15.75f, Progress = 0.333f,
            PlayTime = 36_512.125, Distance = 98_765.4321, Score = 1.5e7, Multiplier = 1.0 / 3.0,
            FirstLaunch = 638_000_000_000L, LastLaunch = 638_100_000_000L, TotalBalls = 1_234_567, TotalPins = 89_012,
            Vibration = true, Sound = true, Tutorial = false, Ads = true,
            PlayerName = "Player \"One\"", Country = "DE", Language = "de-DE", LastLevel = "Level_042",
            DeviceId = "3f2b9c4e-8a1d-4e7f-9b6a-2c5d8e1f0a3b", Build = "1.4.2 (204)", Theme = "night", Note = "C:\\saves\\slot1",
            Camera = new(0, 5.5f, -10), Spawn = new(1, 2, 3), Checkpoint = new(-4.25f, 0, 8), Wind = new(0.1f, 0, -0.2f),
            Gravity = new(0, -9.81f, 0), Light = new(0.5f, -1, 0.25f),
            Offset = new(12, -3), Scroll = new(0, 640.5f), Joystick = new(0.7f, -0.7f), Swipe = new(-1, 0),
            Times = [.. Enumerable.Range(0, 100).Select(i => i * 1.37f + 0.01f)],
            Counters = Enumerable.Range(0, 20).ToDictionary(i => "counter" + i, i => i * 17),
        };
        return d;
    }
}
