/*
 * Checks that a requested character joins the shared font set once, raising the version by one,
 * and that unusable codepoints change nothing.
 */
using VORN.Engine.Rendering.Backends;

namespace VORN.Engine.Tests.Rendering;

public sealed class FontCodepointTests
{
    [Theory]
    [InlineData(0x10D3, true)]   // Georgian letter, not in the starting set
    [InlineData('A', false)]     // already there
    [InlineData(0x07, false)]    // control character
    [InlineData(0xD800, false)]  // lone surrogate
    [InlineData(0x110000, false)] // beyond Unicode
    public void CharactersTextsAskForAreAddedOnce(int codepoint, bool added)
    {
        // The set is static, so the version is compared with its earlier value; 0x10D3 must not
        // have been requested before in this process.
        int version = FontCodepoints.Version;
        Assert.Equal(added, FontCodepoints.Request(codepoint));
        Assert.Equal(added ? version + 1 : version, FontCodepoints.Version);
        Assert.False(FontCodepoints.Request(codepoint));
        Assert.Equal(codepoint is 0x10D3 or 'A', FontCodepoints.Contains(codepoint));
        Assert.Equal(FontCodepoints.All.Order(), FontCodepoints.All);
    }
}
