using Plummet.Settings;
namespace Plummet.Tests.Game;

/// <summary>The build's settings: the file beside the program, the environment over it, and what happens to files
/// and values that are not what they should be: each is said in one line naming where and which key, and only
/// that value takes its default.</summary>
public class BuildSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("plummet-settings-").FullName;
    private readonly StringWriter problems = new();
    private string FilePath => Path.Combine(dir, BuildSettings.FileName);

    public void Dispose() => Directory.Delete(dir, true);

    private static Func<string, string?> Env(params (string Variable, string Value)[] set) =>
        name => set.FirstOrDefault(v => v.Variable == name).Value;

    private BuildSettings Load(string? path = null, params (string, string)[] env) =>
        BuildSettings.Load(path ?? FilePath, Env(env), problems);

    private string[] Lines => problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_file_gives_the_values_and_the_environment_wins_over_it()
    {
        File.WriteAllText(FilePath, """
            { "storeUrl": "https://a.example/store", "socialUrl": "http://b.example/social",
              "advertisingGameId": "7654321", "rewardedVideoPlacement": "reward_1",
              "leaderboardId": "ABCDEFGHIJKLMNOPQR", "playerName": "Kim",
              "leaderboardServer": "https://scores.example/plummet" }
            """);
        var s = Load();
        Assert.Equal(("https://a.example/store", "http://b.example/social"), (s.StoreUrl, s.SocialUrl));
        Assert.Equal(("7654321", "reward_1", "ABCDEFGHIJKLMNOPQR", "Kim", false),
            (s.GameId, s.Placement, s.LeaderboardId, s.PlayerName, s.AdsOffline));
        Assert.Equal("https://scores.example/plummet/", s.LeaderboardServer?.AbsoluteUri);

        s = Load(null, (BuildSettings.StoreVariable, "https://c.example/other"), (BuildSettings.SocialVariable, " "),
            (BuildSettings.LeaderboardVariable, "abcdefghijklmnop-_"),
            (BuildSettings.ServerVariable, "http://127.0.0.1:5080"));
        Assert.Equal(("https://c.example/other", "http://b.example/social"), (s.StoreUrl, s.SocialUrl));
        Assert.Equal("abcdefghijklmnop-_", s.LeaderboardId);
        Assert.Equal("http://127.0.0.1:5080/", s.LeaderboardServer?.AbsoluteUri);

        // Without a file the environment alone serves, over the defaults.
        s = Load(Path.Combine(dir, "missing.json"), (BuildSettings.SocialVariable, "https://d.example/"),
            (BuildSettings.AdsOfflineVariable, "true"));
        Assert.Equal(BuildSettings.Defaults with { SocialUrl = "https://d.example/", AdsOffline = true }, s);
        Assert.Empty(problems.ToString());
    }

    [Theory]
    [InlineData(BuildSettings.GameIdVariable, "123456")]
    [InlineData(BuildSettings.GameIdVariable, "12345678")]
    [InlineData(BuildSettings.GameIdVariable, "12345a7")]
    [InlineData(BuildSettings.GameIdVariable, "１２３４５６７")]
    [InlineData(BuildSettings.PlacementVariable, "vid eo")]
    [InlineData(BuildSettings.LeaderboardVariable, "ShortId")]
    [InlineData(BuildSettings.LeaderboardVariable, "PlummetBestScore01x")]
    [InlineData(BuildSettings.LeaderboardVariable, "Plummet/BestScore1")]
    [InlineData(BuildSettings.PlayerNameVariable, "bell\u0007")]
    [InlineData(BuildSettings.AdsOfflineVariable, "maybe")]
    [InlineData(BuildSettings.ServerVariable, "scores.example")]
    [InlineData(BuildSettings.ServerVariable, "ftp://scores.example")]
    [InlineData(BuildSettings.ServerVariable, "https://scores.example/?board=1")]
    [InlineData(BuildSettings.ServerVariable, "https://user:secret@scores.example/")]
    [InlineData(BuildSettings.StoreVariable, "file:///etc/passwd")]
    [InlineData(BuildSettings.SocialVariable, "javascript:alert(1)")]
    public void A_malformed_value_from_the_environment_is_said_once_by_name_and_takes_its_default(string variable,
        string value)
    {
        // The file's value would have served; the environment's bad one does not fall back to it but to the default.
        File.WriteAllText(FilePath, """{ "leaderboardId": "ABCDEFGHIJKLMNOPQR" }""");
        var s = Load(null, (variable, value));
        Assert.Equal(BuildSettings.Defaults with { LeaderboardId = variable == BuildSettings.LeaderboardVariable
            ? BuildSettings.Defaults.LeaderboardId : "ABCDEFGHIJKLMNOPQR" }, s);
        var line = Assert.Single(Lines);
        Assert.StartsWith("Plummet: " + variable, line);
        Assert.DoesNotContain('\u0007', line);
        Assert.DoesNotContain("secret", line);
    }

    [Theory]
    [InlineData("""{ "advertisingGameId": 1234567 }""", "advertisingGameId")]
    [InlineData("""{ "leaderboardId": "tooShort" }""", "leaderboardId")]
    [InlineData("""{ "rewardedVideoPlacement": "" }""", "rewardedVideoPlacement")]
    [InlineData("""{ "storeUrl": "/usr/bin/xterm" }""", "storeUrl")]
    [InlineData("""{ "socialUrl": true }""", "socialUrl")]
    [InlineData("""{ "playerName": "  " }""", "playerName")]
    [InlineData("""{ "advertisingOffline": true }""", "advertisingOffline")]
    [InlineData("""{ "storeUrl": "https://x.example", """, "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("""[ "advertisingGameId" ]""", "one JSON object")]
    [InlineData("""{ "playerName": "\ud800" }""", "playerName")]
    [InlineData("""{ "storeUrl": "https://x.example/\udc00" }""", "storeUrl")]
    public void A_bad_file_or_value_in_it_is_said_once_with_the_file_and_what_is_wrong(string json, string named)
    {
        // The environment's values still serve over a file that cannot be used.
        File.WriteAllText(FilePath, json);
        var s = Load(null, (BuildSettings.ServerVariable, "http://127.0.0.1:5080"));
        Assert.Equal(BuildSettings.Defaults with { LeaderboardServer = new Uri("http://127.0.0.1:5080/") }, s);
        var line = Assert.Single(Lines);
        Assert.Contains(named, line);
        Assert.Contains(FilePath, line);
    }

    [Fact]
    public void A_bad_value_leaves_the_good_ones_of_the_same_file()
    {
        File.WriteAllText(FilePath, """
            { "storeUrl": "https://a.example/", "advertisingGameId": "12", "leaderboardServer": "scores.example",
              "leaderboardId": "ABCDEFGHIJKLMNOPQR" }
            """);
        var s = Load();
        var expected = BuildSettings.Defaults with
        {
            StoreUrl = "https://a.example/",
            LeaderboardId = "ABCDEFGHIJKLMNOPQR",
        };
        Assert.Equal(expected, s);
        Assert.Equal(2, Lines.Length);
        Assert.Contains(Lines, l => l.Contains(BuildSettings.GameIdKey) && l.Contains("\"12\""));
        Assert.Contains(Lines, l => l.Contains(BuildSettings.ServerKey));
    }

    [Fact]
    public void An_oversized_file_is_not_read()
    {
        File.WriteAllText(
            FilePath, "{ \"storeUrl\": \"https://a.example/\", \"pad\": \"" + new string('x', 100_000) + "\" }");
        Assert.Equal(BuildSettings.Defaults, Load());
        Assert.Contains("cannot read", Assert.Single(Lines));
    }

    [Fact]
    public void The_build_ships_a_valid_settings_file_with_two_web_addresses()
    {
        Assert.True(File.Exists(BuildSettings.DefaultPath));
        var s = Load(BuildSettings.DefaultPath);
        Assert.NotNull(s.StoreUrl);
        Assert.NotNull(s.SocialUrl);
        Assert.Equal("video", s.Placement);
        Assert.Empty(problems.ToString());
    }

    [Fact]
    public void A_malformed_setting_at_start_up_is_said_once_and_the_game_runs_on_its_default()
    {
        var err = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "1", "--data-dir", dir], TextWriter.Null, err,
            Env((BuildSettings.GameIdVariable, "12-4567")));
        Assert.Equal(0, code);
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(BuildSettings.GameIdKey, line);
        Assert.Contains(BuildSettings.GameIdVariable, line);
        Assert.True(File.Exists(Path.Combine(dir, "GameData.dat")), "the game ran");
    }
}
