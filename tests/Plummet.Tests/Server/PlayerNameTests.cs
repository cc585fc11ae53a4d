using Plummet.Services;
namespace Plummet.Tests.Server;

/// <summary>The one rule both the game and the server apply to a name on the board.</summary>
public class PlayerNameTests
{
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Ann   Lee  ", "Ann Lee")]
    [InlineData("Ann\tLee\nJr", "Ann Lee Jr")]
    [InlineData("\u202EnnA", "nnA")] // a direction override would flip the rows beside it
    [InlineData("A\u200Bn\u2066n\u2069", "Ann")] // zero width and isolates draw nothing
    [InlineData("A\u0007\u0000nn", "Ann")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvw xyz", "abcdefghijklmnopqrstuvw")] // no space left dangling at the cut
    [InlineData("abcdefghijklmnopqrstuvw\U0001F600", "abcdefghijklmnopqrstuvw")] // a pair is never split
    [InlineData("ab\U0001F600", "ab\U0001F600")]
    [InlineData("Rob'); DROP TABLE players;--", "Rob'); DROP TABLE player")]
    [InlineData("   ", null)]
    [InlineData("\u200B\u202E", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_name_is_cleaned_and_cut_to_what_a_row_can_show(string? given, string? kept)
    {
        Assert.Equal(kept, ScoreServerApi.CleanName(given));
    }

    [Fact]
    public void A_lone_surrogate_is_not_text()
    {
        Assert.Equal("ab", ScoreServerApi.CleanName("a" + '\uD800' + "b" + '\uDC00'));
    }
}
