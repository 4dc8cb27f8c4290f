/*
 * Tests the save format at the edge of what it takes. One test nests chains up to 257 links deep
 * and demands that whatever the writer accepts comes back whole; the other feeds framework types
 * values they may refuse.
 */
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Save;

/// <summary>Where the writer and the reader draw their lines, and that they draw them in the same place.</summary>
public class SaveFormatLimitTests
{
    private static int Length(VectorChain? c)
    {
        int n = 0;
        for (; c is not null; c = c.next) n++;
        return n;
    }

    [Theory]
    [InlineData(200)]
    [InlineData(254)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(257)]
    public void What_the_writer_accepts_the_reader_reads_back(int links)
    {
        var chain = new VectorChain();
        // Starts at 1 because the chain already has one link; 200 links take 199 rounds.
        for (int i = 1; i < links; i++) chain = new VectorChain { next = chain };
        string text;
        try
        {
            text = SaveSystemSerializer.Serialize(chain);
        }
        catch (SaveFormatException)
        {
            // Refusal is allowed only above 200 links, and then there is no text to read.
            Assert.True(links > 200, "a chain of 200 must be writable");
            return;
        }
        var read = (VectorChain)SaveSystemDeserializer.Deserialize(text, typeof(VectorChain))!;
        Assert.Equal(links, Length(read));
    }

    [Theory]
    [InlineData("{\"when\":{\"ticks\":-5}}")]
    [InlineData("{\"when\":[3155378975999999999999]}")]
    [InlineData("{\"id\":{\"b\":[1,2,3]}}")]
    [InlineData("{\"id\":[\"not a guid\"]}")]
    [InlineData("{\"address\":{\"uriString\":\"::not an address\"}}")]
    [InlineData("{\"address\":[\"\"]}")]
    [InlineData("{\"version\":{\"version\":\"1.x.3\"}}")]
    [InlineData("{\"version\":[-1,-1]}")]
    public void Framework_types_that_refuse_their_values_give_the_save_format_error(string text)
    {
        try
        {
            SaveSystemDeserializer.Deserialize(text, typeof(FrameworkValues));
        }
        catch (Exception ex)
        {
            // IsType wants this exact type, so a FormatException from Guid, for instance, would
            // fail the test.
            Assert.IsType<SaveFormatException>(ex);
        }
    }
}
