/*
 * Checks how level JSON turns into a `LevelDefinition`: defaults, the move limit, warnings, faults
 * and size caps. Nearly all cases start from the one `Valid` text and swap a fragment of it by
 * exact string replacement, then read the result. A fault has to surface as a `LevelFileException`
 * whose message leads with the file name, while a doubtful but playable level still loads and
 * carries a warning.
 */
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Tests.Level;

public class LevelFileReaderTests
{
    /// <summary>
    /// The tests below find their fragments in this text character by character, so a change of
    /// spacing or numbers here can turn their replacements into no-ops. The comma after `finish` is
    /// deliberate input too: the reader has to accept a trailing comma.
    /// </summary>
    private const string Valid = """
    {
      "name": "First drop",
      "moves": 1,
      "camera": { "center": [0, 1], "height": 18 },
      "emitters": [ { "position": [-1.4, 7], "count": 5 } ],
      "spots": [ { "id": "a", "position": [-3, 4] }, { "id": "b", "position": [3, 4] }, { "id": "c", "position": [3, 0] } ],
      "pins": [ { "id": "left", "position": [-3, 4], "sibling": "right" }, { "id": "right", "position": [3, 4] } ],
      "ropes": [ { "start": "left", "end": "right", "slack": 1.3 } ],
      "multipliers": [ { "position": [0, -2], "factor": 3 } ],
      "finish": { "position": [2, -6], "size": [4, 1] },
    }
    """;

    [Fact]
    public void Reads_a_valid_level_with_defaults_filled_in()
    {
        LevelDefinition level = LevelFileReader.Read("01.json", Valid);
        Assert.Equal("First drop", level.Name);
        Assert.Equal(5, level.Emitters[0].Count);
        Assert.Equal(3, level.Spots.Count);
        Assert.Equal("right", level.Pins[0].Sibling);
        Assert.Equal(1.3f, level.Ropes[0].Slack);
        // Thickness and, below, the kill height are absent from the JSON, so these values can come
        // only from the defaults.
        Assert.Equal(0.14f, level.Ropes[0].Thickness);
        Assert.Equal(3, level.Multipliers[0].Factor);
        Assert.Equal(-12f, level.KillHeight);
        Assert.Equal(3, level.MoveLimit); // room for the two- and the one-star win
    }

    /// <summary>
    /// Each row replaces the whole `moves` entry. Without a `moveLimit` the result is moves plus
    /// two, so 1 gives 3 and 0 gives 2; a stated limit is kept as it is, from equal to the moves up
    /// to 99.
    /// </summary>
    [Theory]
    [InlineData("\"moves\": 1,", 3)]
    [InlineData("\"moves\": 0,", 2)]
    [InlineData("\"moves\": 2, \"moveLimit\": 2,", 2)]
    [InlineData("\"moves\": 1, \"moveLimit\": 99,", 99)]
    public void The_move_limit_is_the_files_or_two_more_than_its_moves(string moves, int limit) =>
        Assert.Equal(limit, LevelFileReader.Read("07.json", Valid.Replace("\"moves\": 1,", moves)).MoveLimit);

    /// <summary>
    /// Columns are a label, the fragment to find, its replacement and a part of the expected
    /// message. A fragment must be specific enough to hit the intended place: `[3, 4] } ],` with
    /// its closing bracket matches pin "right" and not spot "b", which has the same position. With
    /// zero moves the lowest limit is still 1, hence "(1), got 0".
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "gate factor 9", "\"factor\": 3", "\"factor\": 9", "$.multipliers[0].factor: must be 2 to 8, got 9" },
        { "rope end names no pin", "\"end\": \"right\"", "\"end\": \"nobody\"", "$.ropes[0].end: names no pin: \"nobody\"" },
        { "pin on no spot", "\"position\": [3, 4] } ],", "\"position\": [3, 5] } ],", "$.pins[1].position: pin \"right\" stands on no spot" },
        { "no finish", "\"finish\": { \"position\": [2, -6], \"size\": [4, 1] },", "", "$: no finish zone (\"finish\")" },
        { "unknown field", "\"moves\": 1,", "\"mvoes\": 1,", "$.mvoes: is not a known field" },
        { "bad point", "\"center\": [0, 1]", "\"center\": [0]", "$.camera.center: must be a point [x, y]" },
        { "no ball", "\"count\": 5", "\"count\": 0", "$: the level has no ball" },
        { "move limit below moves", "\"moves\": 1,", "\"moves\": 3, \"moveLimit\": 2,", "$.moveLimit: must be at least the level's moves (3), got 2" },
        { "no move allowed", "\"moves\": 1,", "\"moves\": 0, \"moveLimit\": 0,", "$.moveLimit: must be at least the level's moves (1), got 0" },
        { "move limit too big", "\"moves\": 1,", "\"moves\": 1, \"moveLimit\": 100,", "$.moveLimit: must be at most 99, got 100" },
        { "move limit not whole", "\"moves\": 1,", "\"moves\": 1, \"moveLimit\": 2.5,", "$.moveLimit: must be a whole number" },
        { "move limit as text", "\"moves\": 1,", "\"moves\": 1, \"moveLimit\": \"3\",", "$.moveLimit: must be a whole number" },
        { "broken json", "\"name\": \"First drop\",", "\"name\": \"First drop\" \"x\"", "is not valid JSON" },
    };

    [Fact]
    public void A_rope_too_short_for_the_spots_its_pins_can_reach_gives_a_warning_not_an_error()
    {
        // Spot "c" drops to y -14. The rope's length is its pins' starting distance times the
        // slack, 6 * 1.3 = 7.8, while spots "a" (-3, 4) and "c" (3, -14) are sqrt(36 + 324), about
        // 19.0, apart.
        LevelDefinition level = LevelFileReader.Read("07.json", Valid.Replace("\"position\": [3, 0] }", "\"position\": [3, -14] }"));
        Assert.Equal(["07.json: $.ropes[0].slack: rope left-right is 7.8 long but its pins can stand 19.0 apart"], level.Warnings);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_name_the_file_the_json_path_and_the_problem(string _, string find, string replace, string expected)
    {
        string text = Valid.Replace(find, replace);
        // Guards the table itself: a fragment that no longer occurs in `Valid` would leave the
        // level sound, and this says so more clearly than a missing exception.
        Assert.NotEqual(Valid, text);
        LevelFileException ex = Assert.Throws<LevelFileException>(() => LevelFileReader.Read("07.json", text));
        Assert.StartsWith("07.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// Puts `count` generated spots in place of "c" and keeps "a" and "b", so the pins still have
    /// their places and the list holds `count` + 2 entries. Remainder and whole division by 500
    /// give each spot its own point: number 501 lands on [1, 1].
    /// </summary>
    private static string ManySpots(int count) =>
        Valid.Replace("{ \"id\": \"c\", \"position\": [3, 0] }",
            string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{ \"id\": \"s{i}\", \"position\": [{i % 500}, {i / 500}] }}")));

    [Fact]
    public void A_list_past_the_cap_is_refused_by_name_before_any_check_runs()
    {
        // With "a" and "b" this makes exactly 256 entries, which must load; the next call makes
        // 258.
        LevelFileReader.Read("07.json", ManySpots(LevelFileReader.MaxEntries - 2)); // just inside
        LevelFileException ex = Assert.Throws<LevelFileException>(() => LevelFileReader.Read("07.json", ManySpots(LevelFileReader.MaxEntries)));
        Assert.Contains("07.json: $.spots: has 258 entries; a level may hold at most 256", ex.Message);
    }

    [Fact]
    public void A_file_over_one_megabyte_is_refused_unread_and_a_huge_level_does_not_hang()
    {
        string dir = Directory.CreateTempSubdirectory("levels-").FullName;
        try
        {
            string path = Path.Combine(dir, "huge.json");
            string huge = ManySpots(60_000); // about 2.5 MB
            File.WriteAllText(path, huge);
            LevelFileException ex = Assert.Throws<LevelFileException>(() => LevelFileReader.ReadFile(path));
            Assert.Contains("huge.json: $: is ", ex.Message);
            Assert.Contains("at most 1048576 bytes", ex.Message);
            // The same text handed over directly, with no file to measure, has to be refused as
            // well: it holds 60,002 spots.
            Assert.Throws<LevelFileException>(() => LevelFileReader.Read("huge.json", huge));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
