using Quelto.Media;

namespace Quelto.Tests.Media.Lan;

/// <summary>What a peer's text becomes before it is logged or drawn.</summary>
public sealed class PeerTextTests
{
    public static TheoryData<string, string, string> Texts => new()
    {
        { "plain", "Room 4 server", "Room 4 server" },
        { "a forged log line", "7777\n[GameRegistration] - registered", "7777?[GameRegistration] - registered" },
        { "carriage return and tab", "a\rb\tc", "a?b?c" },
        { "a terminal escape", "\u001b[31mred\u001b[0m", "?[31mred?[0m" },
        { "a bell and a NUL", "x\a\0y", "x??y" },
        { "a C1 control", "x\u0085y", "x?y" },
        { "a right-to-left override", "abc\u202Egpj.exe", "abc?gpj.exe" },
        { "isolates and marks", "\u2066a\u2069\u200F", "?a??" },
        { "a line separator", "a\u2028b", "a?b" },
        { "a whole emoji", "hi \U0001F600", "hi \U0001F600" },
        { "accents stay", "Zürich café", "Zürich café" },
        { "empty", "", "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_peers_text_is_one_safe_line(string what, string text, string expected)
        => Assert.True(expected == PeerText.Clean(text), what);

    [Theory]
    [InlineData(65536)]
    [InlineData(201)]
    public void A_long_text_is_cut_at_two_hundred_characters(int length)
    {
        var cleaned = PeerText.Clean(new string('x', length));
        Assert.Equal(new string('x', PeerText.MaxLength) + "…", cleaned);
        Assert.Equal("xx", PeerText.Clean("xx", 2));
        // a pair of surrogates across the cut is left out whole, never half
        Assert.Equal("x…", PeerText.Clean("x\U0001F600", 2));
        // a lone surrogate (built here: test data cannot carry one) is no character at all
        Assert.Equal("a?b", PeerText.Clean("a" + (char)0xD800 + "b"));
    }
}
