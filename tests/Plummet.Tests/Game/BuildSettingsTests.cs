namespace Plummet.Tests.Game;

/// <summary>The store and social addresses: the file beside the program, the environment over it, and what
/// happens to files and values that are not what they should be.</summary>
public class BuildSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("plummet-settings-").FullName;
    private string FilePath => Path.Combine(dir, BuildSettings.FileName);

    public void Dispose() => Directory.Delete(dir, true);

    private static Func<string, string?> Env(string? store = null, string? social = null) =>
        name => name == BuildSettings.StoreVariable ? store : name == BuildSettings.SocialVariable ? social : null;

    [Fact]
    public void The_file_gives_both_addresses_and_the_environment_wins_over_it()
    {
        File.WriteAllText(FilePath, """{ "storeUrl": "https://a.example/store", "socialUrl": "http://b.example/social" }""");
        var s = BuildSettings.Load(FilePath, Env());
        Assert.Equal(("https://a.example/store", "http://b.example/social"), (s.StoreUrl, s.SocialUrl));

        s = BuildSettings.Load(FilePath, Env(store: "https://c.example/other", social: " "));
        Assert.Equal(("https://c.example/other", "http://b.example/social"), (s.StoreUrl, s.SocialUrl));

        // Without a file the environment alone serves.
        s = BuildSettings.Load(Path.Combine(dir, "missing.json"), Env(social: "https://d.example/"));
        Assert.Equal((null, "https://d.example/"), (s.StoreUrl, s.SocialUrl));
    }

    [Theory]
    [InlineData(null)] // no file at all
    [InlineData("")]
    [InlineData("{ \"storeUrl\": \"https://a.example/\"")] // cut short
    [InlineData("[\"https://a.example/\"]")]
    [InlineData("{ \"storeUrl\": 7, \"socialUrl\": true }")]
    [InlineData("{ \"storeUrl\": \"file:///etc/passwd\", \"socialUrl\": \"javascript:alert(1)\" }")]
    [InlineData("{ \"storeUrl\": \"/usr/bin/xterm\", \"socialUrl\": \"not an address\" }")]
    public void A_missing_or_bad_file_or_value_gives_no_address(string? content)
    {
        if (content != null) File.WriteAllText(FilePath, content);
        var s = BuildSettings.Load(FilePath, Env());
        Assert.Null(s.StoreUrl);
        Assert.Null(s.SocialUrl);
    }

    [Fact]
    public void An_oversized_file_is_not_read()
    {
        File.WriteAllText(FilePath, "{ \"storeUrl\": \"https://a.example/\", \"pad\": \"" + new string('x', 100_000) + "\" }");
        Assert.Null(BuildSettings.Load(FilePath, Env()).StoreUrl);
    }

    [Fact]
    public void The_build_ships_a_settings_file_with_two_web_addresses()
    {
        var s = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName), Env());
        Assert.NotNull(s.StoreUrl);
        Assert.NotNull(s.SocialUrl);
    }
}
