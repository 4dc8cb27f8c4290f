/*
 * Exercises ResourceStore against real files in a temporary content folder that is created per
 * test instance and deleted in Dispose. One test follows a successful load and its cached repeat;
 * the other feeds names that must yield null and checks what reaches the captured log.
 */
using Ropefall.Engine.Logging;
using Ropefall.Engine.Resources;

namespace Ropefall.Engine.Tests.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ropefall-res-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Holds public fields rather than properties, so the load test fails unless the reader fills
    /// fields.
    /// </summary>
    public sealed class Settings
    {
        public string Title = "";
        public int Count;
        public float[] Values = [];
    }

    [Fact]
    public void Loads_a_json_asset_by_name_with_fields_and_caches_it()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        // The comma before the closing brace is deliberate: the reader has to accept trailing
        // commas.
        File.WriteAllText(Path.Combine(_root, "Levels", "Main.json"), """{ "Title": "Hi", "Count": 3, "Values": [1.5, 2], }""");
        var store = new ResourceStore(_root);
        Settings? s = store.Load<Settings>("Levels/Main");
        Assert.NotNull(s);
        Assert.Equal(("Hi", 3), (s.Title, s.Count));
        Assert.Equal([1.5f, 2f], s.Values);
        Assert.Same(s, store.Load<Settings>("Levels/Main"));
    }

    [Theory]
    [InlineData("Missing", null)]
    [InlineData("../outside", "not a path inside the content folder")]
    [InlineData("/etc/passwd", "not a path inside the content folder")]
    [InlineData("Settings\0.json", "not a path inside the content folder")]
    [InlineData("Broken", "is not valid")]
    public void Missing_escaping_or_broken_names_give_none_with_a_clear_error(string name, string? error)
    {
        // Broken in two ways: text where Count needs an int, and no closing brace.
        File.WriteAllText(Path.Combine(_root, "Broken.json"), """{ "Count": "three" """);
        using CaptureSink log = Log.Capture();
        Assert.Null(new ResourceStore(_root).Load<Settings>(name));
        // A missing asset is an ordinary outcome and must log nothing at Error level, whereas a
        // refused name or bad content must log an error containing the given text.
        if (error is null) Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        else Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(error));
    }
}
