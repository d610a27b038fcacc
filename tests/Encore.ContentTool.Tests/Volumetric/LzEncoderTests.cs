/*
 * Pins the exact bytes LzEncoder produces for inputs small or regular enough to work out by hand.
 */
using Encore.Authoring.Volumetric;

namespace Encore.ContentTool.Tests.Volumetric;

public sealed class LzEncoderTests
{
    [Fact]
    public void Empty_input_gives_an_empty_block()
    {
        Assert.Empty(LzEncoder.Encode([]));
    }

    [Fact]
    public void Short_input_is_a_single_literal_run()
    {
        // The token's high half counts the three literals.
        Assert.Equal(new byte[] { 0x30, 1, 2, 3 }, LzEncoder.Encode([1, 2, 3]));
    }

    [Fact]
    public void A_repeated_pattern_becomes_one_long_match()
    {
        var input = Enumerable.Range(0, 1000).Select(i => (byte)(i % 4)).ToArray();
        // 4 literals, then a match of 996 bytes at offset 4: token, literals, offset, length extension.
        byte[] block = LzEncoder.Encode(input);
        // Four literals, and a low half of 15 means the length continues in later bytes.
        Assert.Equal(0x4F, block[0]);
        Assert.Equal(new byte[] { 0, 1, 2, 3 }, block[1..5]);
        Assert.Equal(new byte[] { 4, 0 }, block[5..7]);
        // The extension bytes add up to 977.
        Assert.Equal(996 - 4 - 15, block[7..].Sum(b => b));
    }
}
