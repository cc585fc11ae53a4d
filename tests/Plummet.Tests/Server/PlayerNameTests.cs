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

    [Fact]
    public void The_name_sent_is_the_one_chosen_else_the_configured_one_else_a_neutral_one_kept_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("plummet-names-").FullName;
        try
        {
            var fresh = new PlayerNames(dir, null);
            Assert.Matches("^Player [0-9]{4}$", fresh.Current);
            Assert.NotEqual(Environment.UserName, fresh.Current);
            Assert.True(fresh.ShouldAsk);
            // The same data folder goes by the same neutral name at the next start.
            Assert.Equal(fresh.Current, new PlayerNames(dir, null).Current);

            var configured = new PlayerNames(dir, "Kim");
            Assert.Equal(("Kim", false), (configured.Current, configured.ShouldAsk));

            Assert.Equal(fresh.Generated, fresh.Choose(null)); // kept: not asked again
            Assert.False(new PlayerNames(dir, null).ShouldAsk);
            Assert.Equal("Lee", fresh.Choose("  Lee\u202E "));
            Assert.Equal("Lee", new PlayerNames(dir, "Kim").Current);
            Assert.Equal("Lee", fresh.Choose("   ")); // nothing typed keeps the name
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                    File.GetUnixFileMode(Path.Combine(dir, PlayerNames.FileName)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
