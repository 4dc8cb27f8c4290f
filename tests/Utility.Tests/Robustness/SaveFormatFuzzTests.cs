/*
 * Derives texts from serializer output and a few hand-written ones, reads each as a randomly
 * chosen type and counts how the reading ends. Mutate makes every input, either by small edits or
 * through Nest, Huge and Garbage, and SeedTexts supplies the starting texts. One seeded Random
 * drives all choices in sequence, so an extra draw anywhere changes every later input. The closing
 * counts guard against a run in which nearly all inputs fail the same way.
 */
using System.Numerics;
using System.Text;
using Ropefall.Engine.Logging;
using Xunit.Abstractions;
using Ropefall.Engine;
using Zendrik.Utility.GenericUtilities;
using Zendrik.Utility.Tests.Save;

namespace Zendrik.Utility.Tests.Robustness;

/// <summary>
/// Feeds mutated, truncated, deeply nested and oversized save texts to the reader. Every input
/// must end in a value, no value, or one of the reader's own errors; anything else (or a crash)
/// fails the test with the input that caused it.
/// </summary>
public class SaveFormatFuzzTests(ITestOutputHelper output)
{
    public const int Inputs = 20_000;
    private const int Seed = 20240611;

    /// <summary>
    /// The type is drawn independently of the text, so many inputs are read as a type they were
    /// never written for. Changing the number of entries changes which type the inputs meet.
    /// </summary>
    private static readonly Type[] Targets =
    [
        typeof(Everything), typeof(Lists), typeof(Maps), typeof(Shapes), typeof(Pair), typeof(SelfReference),
        typeof(ObjectBox), typeof(EnumBox), typeof(EnumListBox), typeof(CharBox), typeof(StructHolder), typeof(Optionals),
        typeof(object), typeof(List<object>), typeof(Dictionary<string, object>), typeof(Dictionary<int, List<Vector3>>),
        typeof(Fruit[]), typeof(Bounds), typeof(string), typeof(int?), typeof(System.Collections.Hashtable),
    ];

    /// <summary>
    /// Made of structural characters, digits, letters found in the literals, and a few others, so
    /// that a random pick often lands on something the parser treats specially.
    /// </summary>
    private const string Alphabet = "{}[],:\"\\ \t\n0123456789-+.eEtrufalsnNI yzxu/é\0";

    [Fact]
    public void Bad_input_gives_an_error_of_the_reader_or_no_value_never_a_crash()
    {
        var random = new Random(Seed);
        string[] seeds = SeedTexts();
        int values = 0, noValues = 0, parseErrors = 0, formatErrors = 0, noNode = 0;

        using CaptureSink log = Log.Capture();
        for (int n = 0; n < Inputs; n++)
        {
            string text = Mutate(random, seeds[random.Next(seeds.Length)]);
            Type target = Targets[random.Next(Targets.Length)];
            // An ArgumentNullException passes only when its parameter is "node", the outcome for
            // text without any value. With another parameter name it falls through to the last
            // handler and fails the test.
            try
            {
                if (SaveSystemDeserializer.Deserialize(text, target) is null) noValues++;
                else values++;
            }
            catch (JsonParseException) { parseErrors++; }
            catch (SaveFormatException) { formatErrors++; }
            catch (ArgumentNullException ex) when (ex.ParamName == "node") { noNode++; }
            catch (Exception ex)
            {
                // Inputs can exceed 200,000 characters, so the message shows only the first 400;
                // the input number and the fixed seed lead back to the full text.
                string shown = text.Length > 400 ? text[..400] + "..." : text;
                Assert.Fail($"Input {n} read as {target.Name} threw {ex.GetType().Name}: {ex.Message}\n{shown}\n{ex}");
            }
        }

        output.WriteLine($"{Inputs} inputs: {values} values, {noValues} no value, {parseErrors} parse errors, " +
            $"{formatErrors} format errors, {noNode} without a node");
        // Every way out must be taken, past the parser too, or the test proves little.
        Assert.True(values > Inputs / 4, $"only {values} inputs gave a value");
        // With 20,000 inputs the limits are 5,000 values, 400 parse errors and 100 empty results.
        // Inputs without a node are printed but have no minimum.
        Assert.True(parseErrors > Inputs / 50, $"only {parseErrors} inputs failed to parse");
        Assert.True(noValues > Inputs / 200, $"only {noValues} inputs gave no value");
        Assert.True(formatErrors > 5, $"only {formatErrors} inputs broke the format after parsing");
    }

    private static string[] SeedTexts()
    {
        var chain = new SelfReference();
        // Wrapping the first object 100 times gives a chain of 101, a valid deep text for the
        // small edits to damage.
        for (int i = 0; i < 100; i++) chain = new SelfReference { next = chain };
        return
        [
            SaveSystemSerializer.Serialize(new Everything()),
            SaveSystemSerializer.Serialize(new Lists
            {
                floats = [1, 2, float.NaN],
                ints = [1, -2],
                texts = ["x", null],
                anything = [1, "a", null],
                points = [Vector3.One],
                optionals = [1, null],
                set = [1, 2],
            }),
            SaveSystemSerializer.Serialize(new Maps
            {
                byNumber = new() { [1] = "a" },
                byText = new() { [""] = "b" },
                counts = new() { ["c"] = 3 },
                viaInterface = new Dictionary<string, float> { ["d"] = 4 },
                table = new() { ["e"] = 5 },
            }),
            SaveSystemSerializer.Serialize(new Shapes { bounds = new() { Center = Vector3.One, Extents = Vector3.One } }),
            SaveSystemSerializer.Serialize(chain),
            "{\"X\":1,\"Y\":2,\"Extra\":3}",
            "{\"Value\":\"Cherry\"}",
            "{\"Values\":[0,\"banana\",2]}",
            "[[1,2,3],{\"x\":1,\"y\":\"2\"}]",
            "{\"1\":[{\"x\":1}],\"2\":[[1,2,3]]}",
        ];
    }

    /// <summary>
    /// Of 100 draws, 4 give deep nesting, 3 oversized text and 2 random characters; the other 91
    /// apply one to four edits to the seed.
    /// </summary>
    private static string Mutate(Random random, string seed)
    {
        int kind = random.Next(100);
        if (kind < 4) return Nest(random);
        if (kind < 7) return Huge(random, seed);
        if (kind < 9) return Garbage(random);
        var text = new StringBuilder(seed);
        int steps = 1 + random.Next(4);
        // An edit can empty the text, for instance a cut at position 0, and the next one would
        // then have no position to work on.
        for (int s = 0; s < steps && text.Length > 0; s++)
        {
            int at = random.Next(text.Length);
            switch (random.Next(7))
            {
                case 0: text[at] = Pick(random); break;
                // The minimum keeps the range inside the text: with 10 characters, position 8 and
                // a drawn length of 5, only 2 are removed.
                case 1: text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(8))); break;
                case 2: text.Insert(at, Pick(random)); break;
                case 3:
                    {
                        int length = Math.Min(text.Length - at, 1 + random.Next(40));
                        text.Insert(random.Next(text.Length), text.ToString(at, length));
                        break;
                    }
                case 4: text.Length = at; break;
                // Whole tokens go in at any position, even inside a string or another token, which
                // single characters would rarely achieve.
                case 5: text.Insert(at, new[] { "null", "true", "\"\"", "{}", "[]", "1e999", "-0", "NaN", "\"Durian\"" }[random.Next(9)]); break;
                default:
                    {
                        int length = Math.Min(text.Length - at, 1 + random.Next(20));
                        string piece = text.ToString(at, length);
                        text.Remove(at, length);
                        // The + 1 allows the piece to land at the very end and keeps the range
                        // valid when the removal took the entire text.
                        text.Insert(random.Next(text.Length + 1), piece);
                        break;
                    }
            }
        }
        return text.ToString();
    }

    private static char Pick(Random random) => Alphabet[random.Next(Alphabet.Length)];

    private static string Nest(Random random)
    {
        // Half the texts repeat the opening 200 to 319 times, the others 1,000 to 50,999 times.
        int depth = random.Next(2) == 0 ? 200 + random.Next(120) : 1000 + random.Next(50_000);
        // The third opening starts an object and an array at once, so each repeat adds two levels.
        string open = new[] { "[", "{\"next\":", "{\"Value\":[", "{\"1\":" }[random.Next(4)];
        var text = new StringBuilder(depth * open.Length * 2);
        for (int i = 0; i < depth; i++) text.Append(open);
        text.Append(random.Next(2) == 0 ? "1" : "{}");
        if (random.Next(2) == 0)
        {
            // The closing text mirrors the opening: "]" for a bare array, "]}" where an array sits
            // in an object, otherwise "}". The other half of the texts stay unclosed, which the
            // parser must survive too.
            for (int i = 0; i < depth; i++) text.Append(open.Contains('[') ? (open.Length > 1 ? "]}" : "]") : "}");
        }
        return text.ToString();
    }

    private static string Huge(Random random, string seed)
    {
        // The second arm is a number far beyond the range of a double. The last writes 20,000
        // members under only 5,000 names, so each name occurs four times and puts load on the
        // handling of repeats.
        return random.Next(4) switch
        {
            0 => "{\"Value\":\"" + new string('x', 200_000) + "\"}",
            1 => "{\"Value\":" + new string('9', 5_000) + "}",
            2 => "[" + string.Join(",", Enumerable.Repeat(seed, 200)) + "]",
            _ => "{" + string.Join(",", Enumerable.Range(0, 20_000).Select(i => $"\"k{i % 5000}\":{i}")) + "}",
        };
    }

    private static string Garbage(Random random)
    {
        var chars = new char[1 + random.Next(200)];
        // About a third of the characters come from the range 0x20 to 0x2FFF, so the text also
        // holds characters outside the alphabet.
        for (int i = 0; i < chars.Length; i++) chars[i] = random.Next(3) == 0 ? (char)random.Next(0x20, 0x3000) : Pick(random);
        return new string(chars);
    }
}
