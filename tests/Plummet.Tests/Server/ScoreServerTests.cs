/*
 * Runs the score server in-process and drives it over HTTP, with the same tests for both stores:
 * the two classes at the end only hand the abstract base its StoreFixture. A test takes servers
 * from Server, signs players up, then either plants ranked rows through BoardSeed or records
 * sessions with PlayedSessions and sends them through Submit for a verdict. Results are read
 * through the API, or by SQL through Rows where the API does not show them. Servers given one
 * connection string share one database, which is how restarts and separate workers are played.
 * Sessions must be recorded in the order they are meant to chain.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Server.Store;
using Plummet.Services;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tests.Game;

namespace Plummet.Tests.Server;

/// <summary>
/// The score server in-process, run over each store: players and their credentials, names, reading the board,
/// migrations, limits and the answers to requests that are not right.
/// </summary>
public abstract class ScoreServerTests : IDisposable
{
    /// <summary>
    /// Gives out the databases. Several tests count the rows of a whole table, so a new connection
    /// string has to lead to a store that no other test has written to.
    /// </summary>
    private readonly StoreFixture stores;
    /// <summary>
    /// The tests leave their servers running and never dispose them, so a server that is not on
    /// this list outlives its test. The two tests that build a BoardServer by hand, to set its
    /// clock, add it here themselves.
    /// </summary>
    private readonly List<BoardServer> servers = new();

    protected ScoreServerTests(StoreFixture stores) => this.stores = stores;

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards. The servers go
    /// first because they still hold the database, and may be re-playing from it, until they are
    /// stopped.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in servers) s.Dispose();
        stores.Dispose();
    }

    /// <summary>
    /// With no connection string the server gets a database of its own; passing the same string
    /// twice puts two servers on one store. The extra pairs are configuration keys and values, such
    /// as Leaderboard:CacheSeconds with 0.3, and override the settings for that server alone.
    /// </summary>
    private BoardServer Server(string? connectionString = null, params (string, string)[] extra)
    {
        var s = new BoardServer(stores.Store, connectionString ?? stores.NewConnectionString(), extra);
        servers.Add(s);
        return s;
    }

    /// <summary>
    /// The board that servers keep when a test configures none, and the one recorded sessions are
    /// ranked on. Case counts: the same name in lower case is answered 404 in Malformed.
    /// </summary>
    private const string Board = "PlummetBestScore01";

    /// <summary>
    /// Reads a whole result into memory by way of the server's own store, so one query text serves
    /// both databases. Numbers come back in the driver's own type, which may differ between the
    /// two, so a test that compares them converts first.
    /// </summary>
    private static async Task<List<object?[]>> Rows(LeaderboardStore store, string sql)
    {
        await using var c = await store.OpenAsync(default);
        await using var cmd = store.Command(c, sql);
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await r.ReadAsync())
        {
            // GetValues fills the array it is given, so a row needs a new one; a shared array
            // would leave the list full of copies of the last row.
            var row = new object?[r.FieldCount];
            r.GetValues(row!);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Holds a refusal to its form: plain text, closed by a line break, with none inside and more
    /// than five characters of reason. Gives back the trimmed reason, so a caller can go on to
    /// check what it says.
    /// </summary>
    private static async Task<string> OneLineReason(HttpResponseMessage answer)
    {
        var body = await answer.Content.ReadAsStringAsync();
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType?.ToString());
        Assert.EndsWith("\n", body);
        Assert.DoesNotContain('\n', body.TrimEnd('\n'));
        Assert.True(body.Trim().Length > 5, $"reason too short: '{body}'");
        return body.Trim();
    }

    // ---- players ----

    [Fact]
    public async Task A_player_gets_an_id_and_a_long_random_token_that_the_store_keeps_only_as_a_hash()
    {
        var server = Server();
        var (ann, a) = await server.SignUp("Ann");
        var (_, b) = await server.SignUp("Bo");
        Assert.NotEqual(a.Id, b.Id);
        Assert.NotEqual(a.Token, b.Token);
        // 43 base64url characters carry 256 random bits.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", a.Token!);

        // SELECT * rather than named columns, so a column added to the table later is searched for
        // the tokens too.
        var rows = await Rows(server.Store, "SELECT * FROM players");
        Assert.Equal(2, rows.Count);
        foreach (var row in rows)
            foreach (var value in row)
            {
                Assert.DoesNotContain(a.Token!, value?.ToString() ?? "");
                Assert.DoesNotContain(b.Token!, value?.ToString() ?? "");
            }
        var stored = (await Rows(server.Store, $"SELECT token_hash FROM players WHERE id = '{a.Id}'")).Single()[0];
        // Pins the stored form: lower-case hex of the SHA-256 of the token's ASCII bytes. The
        // store has no token to hash again, so a change of form would shut out the players who
        // already hold one.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(a.Token!))), stored);

        // The expected document names the id and the name only, so an answer that repeated the
        // token would not equal it.
        var me = await ann.GetFromJsonAsync(ScoreServerApi.Me, ScoreServerJson.Default.PlayerDocument);
        Assert.Equal(new PlayerDocument(a.Id, "Ann"), me);
    }

    [Fact]
    public async Task Missing_malformed_or_wrong_credentials_are_refused_and_change_nothing()
    {
        var server = Server();
        var (_, ann) = await server.SignUp("Ann");
        var (_, bo) = await server.SignUp("Bo");
        // It has the length and alphabet of a real token, so it cannot be turned down for its
        // shape and has to fail on the comparison with the stored hash.
        var wrongToken = new string('A', 43);
        // The cases move from no header at all, through half a credential and the wrong scheme, to
        // well-formed pairs whose id and token do not belong together. The last is Ann's valid
        // credential with one character added, which a check of the beginning alone would let in.
        string?[] headers =
        [
            null,
            "Bearer",
            "Bearer " + ann.Id,
            "Bearer x.y",
            "Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes(ann.Id + ":" + ann.Token)),
            "Bearer " + ScoreServerApi.Credential(ann.Id, wrongToken),
            "Bearer " + ScoreServerApi.Credential(ann.Id, bo.Token!), // someone else's token
            "Bearer " + ScoreServerApi.Credential(new string('Z', 16), ann.Token!), // nobody's id
            "Bearer " + ScoreServerApi.Credential(ann.Id, ann.Token!) + "x",
        ];
        using var client = server.CreateClient();
        foreach (var h in headers)
        {
            // GET shows that nothing can be read and PUT that nothing can be written. The PUT
            // carries a valid name, so if one got through, Mallory would turn up in the query at
            // the end.
            foreach (var method in new[] { HttpMethod.Get, HttpMethod.Put })
            {
                using var request = new HttpRequestMessage(method, ScoreServerApi.Me);
                // Added without the client's own validation, so the odd values reach the server
                // just as they are written here.
                if (h != null) request.Headers.TryAddWithoutValidation("Authorization", h);
                if (method == HttpMethod.Put)
                    request.Content =
                        JsonContent.Create(new NameRequest("Mallory"), ScoreServerJson.Default.NameRequest);
                var answer = await client.SendAsync(request);
                Assert.True(
                    answer.StatusCode == HttpStatusCode.Unauthorized, $"{method} with '{h}' gave {answer.StatusCode}");
                await OneLineReason(answer);
            }
        }
        // The statuses alone would not show a rename that was carried out and then answered 401,
        // so the names are read from the table.
        Assert.Equal(
            ["Ann", "Bo"], (await Rows(server.Store, "SELECT name FROM players ORDER BY name")).Select(r => r[0]));
    }

    [Fact]
    public async Task Names_are_cleaned_and_cut_on_the_way_in_and_can_be_changed()
    {
        var server = Server();
        // The invisible characters go and runs of spaces become one, giving "Ann of the very long
        // name that goes on". The first 24 characters of that end in the middle of "name".
        // Cleaning comes before cutting: cut first, the dropped characters would have used up part
        // of the 24.
        var (client, p) = await server.SignUp("  Ann\u202E\u200B  of the   very long name that goes on ");
        Assert.Equal("Ann of the very long nam", p.Name);
        Assert.Equal(ScoreServerApi.MaxNameLength, p.Name.Length);
        // A planted score puts the player on the board, so the rename can be looked for there as
        // well as in the player's own document.
        await BoardSeed.Rank(server.Store, p.Id, 50, 1);

        var renamed = await client.PutAsJsonAsync(
            ScoreServerApi.Me, new NameRequest("Annie"), ScoreServerJson.Default.NameRequest);
        Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        Assert.Equal(
            "Annie", (await client.GetFromJsonAsync(ScoreServerApi.Me, ScoreServerJson.Default.PlayerDocument))!.Name);
        // The entry was ranked while the player still had the old name, so the board has to take
        // the name from the player and not from the time of ranking.
        var top = await client.GetFromJsonAsync(ScoreServerApi.Top(Board, 10), ScoreServerJson.Default.BoardDocument);
        Assert.Equal("Annie", top!.Entries.Single().Name);

        // These clean to nothing. On a rename that is an error and not a request to clear the
        // name, and the last read of this test shows that Annie is still in place.
        foreach (var blank in new[] { "", "   ", "\u200B\u202E", "\u0007\n" })
        {
            var answer = await client.PutAsJsonAsync(
                ScoreServerApi.Me, new NameRequest(blank), ScoreServerJson.Default.NameRequest);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            await OneLineReason(answer);
        }
        // Sign-up follows the same rule: with no name there is no player, and the server makes
        // none up.
        var noName = await server.CreateClient()
            .PostAsJsonAsync(ScoreServerApi.Players, new NameRequest(null), ScoreServerJson.Default.NameRequest);
        Assert.Equal(HttpStatusCode.BadRequest, noName.StatusCode);
        Assert.Equal(
            "Annie", (await client.GetFromJsonAsync(ScoreServerApi.Me, ScoreServerJson.Default.PlayerDocument))!.Name);
    }

    // ---- requests that are not right ----

    public static TheoryData<string, string, string?, string?, int> Malformed => new()
    {
        { "POST", ScoreServerApi.Players, "garbage", "application/json", 400 },
        { "POST", ScoreServerApi.Players, "[1,2]", "application/json", 400 },
        { "POST", ScoreServerApi.Players, "null", "application/json", 400 },
        { "POST", ScoreServerApi.Players, "{\"name\": 5}", "application/json", 400 },
        { "POST", ScoreServerApi.Players, "{\"name\": \"a\"", "application/json", 400 },
        { "POST", ScoreServerApi.Players, "{\"name\": \"Ann\"}", "text/plain", 415 },
        { "POST", ScoreServerApi.Players, "{\"name\": \"" + new string('x', 5000) + "\"}", "application/json", 413 },
        { "POST", ScoreServerApi.Players, "\u0000\u0001\u0002\u00ff", "application/json", 400 },
        { "GET", "/v1/boards/Plummet BestScore/top", null, null, 400 },
        { "GET", "/v1/boards/" + new string('b', 65) + "/top", null, null, 400 },
        { "GET", "/v1/boards/b'--/top", null, null, 400 },
        { "GET", "/v1/boards/b/top?count=0", null, null, 400 },
        { "GET", "/v1/boards/b/top?count=101", null, null, 400 },
        { "GET", "/v1/boards/b/top?count=-1", null, null, 400 },
        { "GET", "/v1/boards/b/top?count=ten", null, null, 400 },
        { "GET", "/v1/boards/b/top?count=1&count=2", null, null, 400 },
        { "GET", "/v1/boards/b/top?count=99999999999999999999", null, null, 400 },
        { "GET", "/v1/boards/b/players/nobody", null, null, 400 },
        { "GET", "/v1/boards/b/players/AAAAAAAAAAAAAAAA?around=26", null, null, 400 },
        { "GET", "/v1/sessions/x'%20OR%201=1/replay", null, null, 400 },
        { "GET", "/v1/sessions/AAAAAAAAAAAAAAAA/replay", null, null, 404 },
        { "GET", "/v1/nothing", null, null, 404 },
        { "GET", "/v1/boards/Elsewhere/top", null, null, 404 },
        { "GET", "/v1/boards/plummetbestscore01/top", null, null, 404 },
        { "GET", "/v1/boards/Elsewhere/players/AAAAAAAAAAAAAAAA", null, null, 404 },
        { "DELETE", ScoreServerApi.Me, null, null, 401 },
        { "DELETE", ScoreServerApi.Players, null, null, 405 },
        { "PUT", ScoreServerApi.Me, "{}", "application/json", 401 },
    };

    /// <summary>
    /// The statuses keep two mistakes apart: 400 for a value of the wrong form, such as a count
    /// outside 1 to 100 or a board name of 65 characters, and 404 for a well-formed name of
    /// something that is not there. PUT with an empty object gives 401 and not 400, so the missing
    /// credential is what gets reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_request_that_is_not_right_gets_a_4xx_with_a_one_line_reason(
        string method, string path, string? body, string? type, int status)
    {
        var server = Server();
        using var client = server.CreateClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body != null)
        {
            // Sent as raw bytes, because a JSON helper would produce only well-formed bodies and
            // set the content type itself. The type is put on separately, so a good body can
            // travel under the wrong one and get 415.
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            if (type != null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        }
        var answer = await client.SendAsync(request);
        Assert.Equal(status, (int)answer.StatusCode);
        await OneLineReason(answer);
    }

    // ---- reading the board ----

    [Fact]
    public async Task The_board_ranks_the_best_first_shares_ranks_and_shows_a_players_neighbours()
    {
        // Two boards in one setting, separated by a comma and a space. The space must not become
        // part of the second name, or the reads of Other below would fail.
        var server = Server(null, ("Leaderboard:Boards", "PlummetBestScore01, Other"));
        var ids = new List<string>();
        using var reader = server.CreateClient();
        for (var i = 0; i < 12; i++)
        {
            var (_, p) = await server.SignUp("P" + i);
            ids.Add(p.Id);
        }
        // P0..P11 score 1000, 990, ... ; P3 and P4 tie, P4 got there first.
        for (var i = 0; i < 12; i++)
            await BoardSeed.Rank(server.Store, ids[i], i == 4 ? 970 : 1000 - 10 * i, at: i == 4 ? 0 : 100 + i);
        // P0 has 5000 here and 1000 on the main board. If scores were mixed across boards, the top
        // score checked below would be 5000.
        await BoardSeed.Rank(server.Store, ids[0], 5000, at: 1, board: "Other");
        // Signed up but without a score: thirteen players exist, and the boards below count
        // twelve.
        var (_, loner) = await server.SignUp("Loner");

        var top =
            (await reader.GetFromJsonAsync(ScoreServerApi.Top(Board, 10), ScoreServerJson.Default.BoardDocument))!;
        Assert.Equal(12, top.Players);
        Assert.Equal(["P0", "P1", "P2", "P4", "P3", "P5", "P6", "P7", "P8", "P9"], top.Entries.Select(e => e.Name));
        // Rank is one more than the number of players with a higher score. P4 and P3 both have 970
        // with three above them, so both are fourth; P5 has five above and is sixth, and there is
        // no fifth.
        Assert.Equal([1, 2, 3, 4, 4, 6, 7, 8, 9, 10], top.Entries.Select(e => e.Rank));
        Assert.Equal(1000, top.Entries[0].Score);

        var around = (await reader.GetFromJsonAsync(
            ScoreServerApi.Around(Board, ids[10], 2), ScoreServerJson.Default.BoardDocument))!;
        // Two neighbours were asked for on either side, but P10 is last but one, so only P11
        // follows and the list is not filled up from above.
        Assert.Equal(["P8", "P9", "P10", "P11"], around.Entries.Select(e => e.Name));
        // The score is 1000 - 10 * 10 = 900. The session id was not kept when the score was
        // planted, so it is taken from the answer itself and is not under test here.
        Assert.Equal(new BoardEntry(11, ids[10], "P10", 900, around.Own!.Session), around.Own);

        // Having no score is no error: the answer has no own entry and no neighbours, and still
        // gives the size of the board.
        var none = (await reader.GetFromJsonAsync(
            ScoreServerApi.Around(Board, loner.Id, 4), ScoreServerJson.Default.BoardDocument))!;
        Assert.Null(none.Own);
        Assert.Empty(none.Entries);
        Assert.Equal(12, none.Players);

        var other =
            (await reader.GetFromJsonAsync(ScoreServerApi.Top("Other", 3), ScoreServerJson.Default.BoardDocument))!;
        Assert.Equal((1, 1, 5000L), (other.Players, other.Entries.Count, other.Entries[0].Score));
    }

    /// <summary>Every page, every neighbourhood and the count of a board checked against the board ranked in
    /// full: ties of score and of moment, the first and the last place, a player with no score, scores far apart
    /// (counted at different depths), and the board after a best improves and a player leaves.</summary>
    [Fact]
    public async Task Ranks_pages_and_neighbourhoods_are_right_at_every_edge()
    {
        var server = Server();
        using var reader = server.CreateClient();
        // Ties at the bottom and in the middle, values on both sides of 16, 256 and 4096, and two
        // just apart at 2^40, where a 32-bit score would have overflowed.
        long[] scores = [0, 0, 5, 5, 5, 15, 16, 17, 255, 256, 256, 4095, 4096, 1L << 40, (1L << 40) + 1, 0, 17, 5];
        // The test's own record of what the board should hold. It has to be changed in step with
        // the store, since Check works out its expectations from nothing else.
        var best = new Dictionary<string, (long Score, long At)>();
        for (var i = 0; i < scores.Length; i++)
        {
            var (_, p) = await server.SignUp("P" + i);
            // Three of the ties are reached at the same moment, so only the player's id orders them.
            var at = i % 3 == 0 ? 7 : 100 + i;
            // P0 and P15 both have 0 at moment 7, so their ids decide between them; P1 also has 0
            // but at moment 101 and comes after both.
            await BoardSeed.Rank(server.Store, p.Id, scores[i], at);
            best[p.Id] = (scores[i], at);
        }
        var (_, loner) = await server.SignUp("Loner");
        // Ids in the order the database sorts them, which decides among equal scores at one moment.
        var idOrder = (await Rows(server.Store, "SELECT id FROM players ORDER BY id"))
            .Select((r, i) => ((string)r[0]!, i)).ToDictionary(x => x.Item1, x => x.i);

        // Ranks the whole board in memory, then compares the server's answers with it in two ways:
        // all pages joined together, and the neighbourhood of each player in turn. It reads best
        // when it is called, so it can run again after changes.
        async Task Check()
        {
            // The board's full order: higher score first, then the earlier moment, then the id as
            // the database sorts it. Sorting ids in C# could give another order than the
            // database's collation.
            var order = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.At)
                .ThenBy(b => idOrder[b.Key]).ToList();
            // The rank counts strictly higher scores, so ties share it. With 18 players and three
            // at 0, fifteen are above them and all three are ranked 16, though they fill places 16
            // to 18.
            var expected = order.Select(b => (b.Key, 1 + order.Count(o => o.Value.Score > b.Value.Score),
                b.Value.Score)).ToList();
            var paged = new List<(string, int, long)>();
            string? next = null;
            // Walks the board by the Next of one page until a page has none. Eighteen players in
            // pages of four make five pages, the last with two. An empty page fails, so the last
            // filled page has to be the one without a Next.
            do
            {
                var page = (await reader.GetFromJsonAsync(next == null ? ScoreServerApi.Top(Board, 4)
                    : ScoreServerApi.Top(Board, 4, next), ScoreServerJson.Default.BoardDocument))!;
                Assert.Equal(order.Count, page.Players);
                Assert.True(page.Entries.Count is > 0 and <= 4);
                paged.AddRange(page.Entries.Select(e => (e.Player, e.Rank, e.Score)));
                next = page.Next;
            } while (next != null);
            // Compared as one list, so a player skipped or repeated where two pages meet shows up,
            // also where the cut falls inside a tie.
            Assert.Equal(expected, paged);

            for (var i = 0; i < order.Count; i++)
            {
                var around = (await reader.GetFromJsonAsync(ScoreServerApi.Around(Board, order[i].Key, 3),
                    ScoreServerJson.Default.BoardDocument))!;
                // The window is clipped at both ends of the board. For the first place it is
                // expected[0..4], the player and three below; for the last of eighteen it is
                // expected[14..18], three above and the player.
                var from = Math.Max(0, i - 3);
                Assert.Equal(expected[from..Math.Min(order.Count, i + 4)],
                    around.Entries.Select(e => (e.Player, e.Rank, e.Score)));
                Assert.Equal(expected[i], (around.Own!.Player, around.Own.Rank, around.Own.Score));
            }
            var none = (await reader.GetFromJsonAsync(ScoreServerApi.Around(Board, loner.Id, 3),
                ScoreServerJson.Default.BoardDocument))!;
            Assert.Equal((order.Count, null, 0), (none.Players, none.Own, none.Entries.Count));
        }

        // Run once before anything moves, so a failure after the changes below can be put down to
        // them.
        await Check();
        // A best that improves moves its counts; one that does not changes nothing; a player who leaves is gone.
        var mover = best.Keys.First(k => best[k].Score == 5);
        // The mover goes from 5 to 256 and joins two players already there. Moment 1000 is later
        // than theirs, so it comes last of the three while sharing their rank.
        await BoardSeed.Rank(server.Store, mover, 256, 1000);
        best[mover] = (256, 1000);
        // A score of 16 is below the mover's 256, so the store must ignore it, and best is left
        // alone on purpose.
        await BoardSeed.Rank(server.Store, mover, 16, 1001);
        // The player at 2^40 is in second place, so when he goes, the rank of everyone below drops
        // by one, and a count left behind anywhere shows in the second Check.
        var leaver = best.Keys.First(k => best[k].Score == 1L << 40);
        await server.Store.DeletePlayerAsync(leaver, default);
        best.Remove(leaver);
        await Check();

        // Marks that no page could have given: too few parts, a last part that is not an id, and
        // one part too many. They are refused, where a fall back to the first page would send a
        // client round in circles.
        foreach (var bad in new[] { "x", "1.2", "1.2.short", "1.2." + loner.Id + ".4" })
        {
            var answer = await reader.GetAsync(ScoreServerApi.Top(Board, 4, bad));
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            await OneLineReason(answer);
        }
    }

    [Fact]
    public async Task
        A_read_past_its_time_is_served_as_it_was_while_one_refresh_fetches_the_board_and_leaving_clears_it()
    {
        // Long enough for the first two reads to fall within it, short enough to be waited out.
        var server = Server(null, ("Leaderboard:CacheSeconds", "0.3"));
        using var reader = server.CreateClient();
        var (_, ann) = await server.SignUp("Ann");
        var (bo, boPlayer) = await server.SignUp("Bo");
        await BoardSeed.Rank(server.Store, ann.Id, 10, 1);
        Assert.Equal(["Ann"], (await TopOf(reader)).Entries.Select(e => e.Name));
        await BoardSeed.Rank(server.Store, boPlayer.Id, 20, 2);
        // Bo is already in the store, so an answer without him shows that the board came from
        // memory.
        Assert.Equal(["Ann"], (await TopOf(reader)).Entries.Select(e => e.Name));
        // 400 ms is past the 300 ms the board is kept for, so the next read finds it expired.
        await Task.Delay(400);
        // Expired: this read is answered from memory and sets off the refresh, which the next reads see.
        Assert.Equal(["Ann"], (await TopOf(reader)).Entries.Select(e => e.Name));
        var seen = new List<string>();
        // The refresh runs beside the requests and has no set time to finish, so the test polls,
        // 200 times at most with 10 ms between, and stops as soon as both names are there.
        for (var i = 0; i < 200 && seen.Count < 2; i++, await Task.Delay(10))
            seen = [.. (await TopOf(reader)).Entries.Select(e => e.Name)];
        Assert.Equal(["Bo", "Ann"], seen);

        // Leaving must not wait for the cache to expire. The very next read has to be without Bo,
        // with no polling allowed.
        Assert.Equal(HttpStatusCode.NoContent, (await bo.DeleteAsync(ScoreServerApi.Me)).StatusCode);
        Assert.Equal(["Ann"], (await TopOf(reader)).Entries.Select(e => e.Name));
    }

    [Fact]
    public async Task The_replay_behind_a_ranked_entry_can_be_fetched_and_no_other()
    {
        var server = Server();
        var (_, p) = await server.SignUp("Ann");
        // BoardSeed stores what it is given without re-playing it, so random bytes will do, and
        // they show that the download comes back byte for byte.
        var replay = RandomNumberGenerator.GetBytes(3000);
        var old = await BoardSeed.Rank(server.Store, p.Id, 10, 1, replay: [9, 9]);
        var best = await BoardSeed.Rank(server.Store, p.Id, 20, 2, replay: replay);
        using var reader = server.CreateClient();
        Assert.Equal(best,
            (await reader.GetFromJsonAsync(ScoreServerApi.Top(Board, 1),
                ScoreServerJson.Default.BoardDocument))!.Entries[0].Session);

        var answer = await reader.GetAsync(ScoreServerApi.Replay(best));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(replay, await answer.Content.ReadAsByteArrayAsync());
        // The session it replaced is no longer behind any entry.
        var gone = await reader.GetAsync(ScoreServerApi.Replay(old));
        // The old session's replay was stored just like the new one, so what makes it unreachable
        // is that no entry points to it any more.
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        await OneLineReason(gone);
    }

    // ---- sessions ----

    private static Task<SubmissionDocument> Submit(HttpClient client, Replay replay) =>
        Uploads.SendAsync(client, replay.ToBytes());

    private static async Task<BoardDocument> TopOf(HttpClient client) =>
        (await client.GetFromJsonAsync(ScoreServerApi.Top(Board, 10), ScoreServerJson.Default.BoardDocument))!;

    [Fact]
    public async Task A_daily_run_goes_on_its_days_shaft_board_alone_and_not_for_another_account_or_another_day()
    {
        // Three in the afternoon, well away from midnight, so the day does not turn while the test
        // runs.
        var day = new DateTimeOffset(2027, 1, 1, 15, 0, 0, TimeSpan.Zero);
        var server = new BoardServer(stores.Store, stores.NewConnectionString()) { Clock = new SetClock(day) };
        servers.Add(server);
        var (ann, a) = await server.SignUp("Ann");
        var (bo, _) = await server.SignUp("Bo");
        using var annPlays = new PlayedSessions();
        // Records a session of 3000 frames that plays one daily run and nothing more. The script
        // given to Play uses up all the frames, so Play's own loop ends at once and its autopilot
        // never starts an ordinary run.
        Replay Daily(DateTime on, int seed) => annPlays.Play(seed, 3000, h =>
        {
            // The game reads its day from this clock, so it has to be set before the daily run is
            // started.
            h.Runtime.Services.Set(new DailyClock(() => on));
            h.Step(5);
            Assert.True(h.Press("Daily"));
            Assert.True(h.StepUntil(() => GameController.In(h.Runtime)!.daily, 5), "the daily run did not start");
            var gc = GameController.In(h.Runtime)!;
            // The autopilot steers the daily run, so it scores, and no more.
            var pilot = new Plummet.Tools.Autopilot(h.Runtime);
            // Stops at frame 2800 even if the run is still going, which leaves frames for the
            // ending before the 3000 are used up.
            while (!gc.pc!.dead && h.Frame < 2800)
            {
                pilot.BeforeFrame();
                h.Step();
            }
            Assert.True(h.StepUntil(() => gc.gameover || gc.watchVideo || gc.win, 100), "the daily run never ended");
            // The run may end in an offer that waits for an answer. Pressing the button moves the
            // game on to its end, and only a run that has ended leaves a score.
            if (gc.watchVideo) Assert.True(h.Press("TimerButton"));
            Assert.True(h.StepUntil(() => gc.gameover || gc.win, 100), "the daily run never ended");
            // Nothing else: the autopilot would play ordinary runs after it.
            while (h.Frame < 3000) h.Step();
        });
        async Task<BoardDocument> Read(string? period, DateOnly on) =>
            (await ann.GetFromJsonAsync(ScoreServerApi.Top(Board, 10, period: period, on: on),
                ScoreServerJson.Default.BoardDocument))!;
        var today = DateOnly.FromDateTime(day.UtcDateTime);

        // A first session that goes through the tutorial and ends no run.
        Assert.Equal("verified", (await Submit(ann, annPlays.Play(seed: 2, frames: 300))).Status);
        // Recorded after the 300-frame session on the same folder, so it starts from a save that
        // the server has already verified for Ann. Sent without that one, it would count as coming
        // from an unknown state.
        var played = Daily(day.UtcDateTime, 3);
        var sent = await Submit(ann, played);
        Assert.Equal("verified", sent.Status);
        // The expected score comes from the file the game itself wrote, so the board is held
        // against the game and not against the server's own reading of the session.
        var best = GameController.DailyBests(File.ReadAllBytes(Path.Combine(annPlays.Dir, GameController.DailyFile)));
        var entry = Assert.Single((await Read(ScoreServerApi.DailyShaft, today)).Entries);
        // The file's results are looked up by days since 1 January 1970; for 1 January 2027 that
        // is 57 * 365 + 14 leap days = 20819.
        Assert.Equal((a.Id, (long)best[(int)(day.UtcDateTime.Date - DateTime.UnixEpoch).TotalDays]),
            (entry.Player, entry.Score));
        Assert.Equal(sent.Session, entry.Session);
        // The day's board of ordinary runs has none of it: the session played no other run.
        Assert.DoesNotContain((await Read(ScoreServerApi.Daily, today)).Entries, e => e.Session == sent.Session);

        // Another account sending Ann's recording ranks nowhere.
        Assert.Equal("refused", (await Submit(bo, played)).Status);
        Assert.Single((await Read(ScoreServerApi.DailyShaft, today)).Entries);

        // A daily run of a day long gone goes on no shaft's board.
        var old = new DateTime(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc);
        // Twelve days before the server's clock. The session is genuine and extends Ann's chain,
        // so it is verified; only the shaft's board of that day has no place for it.
        Assert.Equal("verified", (await Submit(ann, Daily(old, 4))).Status);
        Assert.Empty((await Read(ScoreServerApi.DailyShaft, DateOnly.FromDateTime(old))).Entries);
    }

    [Fact]
    public async Task
        The_daily_and_weekly_boards_start_empty_at_their_period_take_the_sessions_own_runs_and_keep_the_past()
    {
        // Sunday, ten seconds before midnight UTC: the last moments of the week that began on Monday 28 December.
        var clock = new SetClock(new DateTimeOffset(2027, 1, 3, 23, 59, 50, TimeSpan.Zero));
        // The server keeps this clock object, so setting clock.Now later moves its time on without
        // a restart.
        var server = new BoardServer(stores.Store, stores.NewConnectionString()) { Clock = clock };
        servers.Add(server);
        var (ann, a) = await server.SignUp("Ann");
        var (bo, b) = await server.SignUp("Bo");
        using var annPlays = new PlayedSessions();
        using var boPlays = new PlayedSessions();
        // With no period this reads the all-time board. With a period and no date, the server
        // takes the one its clock is in.
        async Task<BoardDocument> Read(string? period, DateOnly? on = null) =>
            (await ann.GetFromJsonAsync(ScoreServerApi.Top(Board, 10, period: period, on: on),
                ScoreServerJson.Default.BoardDocument))!;

        Assert.Equal("verified", (await Submit(ann, annPlays.Play(seed: 3))).Status);
        var allTime = Assert.Single((await Read(null)).Entries);
        foreach (var period in new[] { ScoreServerApi.Daily, ScoreServerApi.Weekly })
        {
            var board = await Read(period);
            var entry = Assert.Single(board.Entries);
            Assert.Equal((a.Id, 1, period), (entry.Player, entry.Rank, board.Period));
            // A period's board takes the best run the session itself played, while the all-time
            // board takes the best in the save, so the first can be lower but not higher.
            Assert.InRange(entry.Score, 1, allTime.Score);
        }
        // Starts gives the Monday of the week in UTC, here a date in the year before.
        Assert.Equal("2026-12-28", (await Read(ScoreServerApi.Weekly)).Starts);
        Assert.Null((await Read(null)).Period);

        // Past midnight on Monday: a new day and a new week, both empty, and the old ones as they were.
        clock.Now = new DateTimeOffset(2027, 1, 4, 0, 0, 5, TimeSpan.Zero);
        Assert.Empty((await Read(ScoreServerApi.Daily)).Entries);
        Assert.Empty((await Read(ScoreServerApi.Weekly)).Entries);
        var sunday = new DateOnly(2027, 1, 3);
        // Any day of a period names it: Sunday 3 January picks out the week that began on 28
        // December.
        Assert.Equal([a.Id], (await Read(ScoreServerApi.Daily, sunday)).Entries.Select(e => e.Player));
        Assert.Equal([a.Id], (await Read(ScoreServerApi.Weekly, sunday)).Entries.Select(e => e.Player));

        // A short session that ends no run carries Ann's best on the all-time board but puts nothing on today's;
        // Bo's first session puts him on both of today's boards.
        Assert.Equal("verified", (await Submit(ann, annPlays.Play(seed: 4, frames: 300))).Status);
        Assert.Equal("verified", (await Submit(bo, boPlays.Play(seed: 5))).Status);
        // Ann's session arrived today too and was verified, but she is missing here because it
        // ended no run of its own.
        Assert.Equal([b.Id], (await Read(ScoreServerApi.Daily)).Entries.Select(e => e.Player));
        Assert.Equal([b.Id], (await Read(ScoreServerApi.Weekly)).Entries.Select(e => e.Player));
        Assert.Equal(2, (await Read(null)).Players);
        // Neighbourhoods follow the period as well: all-time there are two players, on today's
        // board Bo is alone.
        var around = (await bo.GetFromJsonAsync(ScoreServerApi.Around(Board, b.Id, 4, ScoreServerApi.Daily),
            ScoreServerJson.Default.BoardDocument))!;
        Assert.Equal((1, 1), (around.Own!.Rank, around.Players));
        // A player who leaves leaves every period's board.
        Assert.Equal(HttpStatusCode.NoContent, (await bo.DeleteAsync(ScoreServerApi.Me)).StatusCode);
        Assert.Empty((await Read(ScoreServerApi.Daily)).Entries);

        // An unknown period, a thirteenth month, and a date with no period to belong to. Each is
        // refused; ignoring the part would show the wrong board under the asked-for name.
        foreach (var bad in new[] { "period=month", "period=day&on=2027-13-01", "on=2027-01-01" })
        {
            var answer = await ann.GetAsync(ScoreServerApi.Top(Board, 10) + "&" + bad);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            await OneLineReason(answer);
        }
    }

    [Fact]
    public async Task Genuine_sessions_sent_in_order_are_ranked_with_the_score_their_re_play_reaches()
    {
        var server = Server();
        var (client, me) = await server.SignUp("Ann");
        using var played = new PlayedSessions();
        var first = played.Play(seed: 3);
        var second = played.Play(seed: 4);
        // With a best of 0 the checks below could pass without anything having been ranked.
        Assert.True(first.End.BestScore > 0, "the autopilot scored nothing");
        // The condition for ranking the second session: its start save is, byte for byte, the save
        // the first one ended with.
        Assert.Equal(first.End.Save, second.StartSave);

        var one = await Submit(client, first);
        // The score in the verdict is the one the re-play reached, and for an honest session it
        // equals the claimed one. A verified session has no reason.
        Assert.Equal(("verified", (long?)first.End.BestScore, (string?)null), (one.Status, one.Score, one.Reason));
        var two = await Submit(client, second);
        Assert.Equal(("verified", (long?)second.End.BestScore), (two.Status, two.Score));

        var top = await TopOf(client);
        var entry = Assert.Single(top.Entries);
        Assert.Equal((me.Id, (long)Math.Max(first.End.BestScore, second.End.BestScore)), (entry.Player, entry.Score));
        // The replay behind the entry is the session that set the best.
        Assert.Equal(second.End.BestScore > first.End.BestScore ? two.Session : one.Session, entry.Session);
        // Fetches the public copy and reads it as a replay, so the score on the board can be
        // checked by anyone from the session behind it.
        var behind = Replay.Read(await client.GetByteArrayAsync(ScoreServerApi.Replay(entry.Session)));
        Assert.Equal(entry.Score, behind.End.BestScore);

        // Sent again it still starts from a state the player has had (here: nothing at all), and changes nothing.
        Assert.Equal("verified", (await Submit(client, first)).Status);
        // The whole entry is compared, session id included, so a repeated upload can neither raise
        // the score nor take the entry over.
        Assert.Equal(entry, Assert.Single((await TopOf(client)).Entries));
    }

    [Fact]
    public async Task A_session_whose_claimed_end_or_one_input_was_changed_is_kept_but_never_ranked()
    {
        var server = Server();
        var (client, _) = await server.SignUp("Mallory");
        using var played = new PlayedSessions();
        // Steered has to be the script here: WithMarkedMoveChanged looks for the move to x = 333
        // that only Steered makes, and asserts that it found it.
        var genuine = played.Play(seed: 5, script: PlayedSessions.Steered);

        // The inputs are untouched, so the re-play runs true to the last frame and differs only in
        // the best score it ends with. The verdict gives no score, neither the claimed nor the
        // reached one.
        var claimed = await Submit(client, PlayedSessions.WithClaimedScore(genuine, 5000));
        Assert.Equal("refused", claimed.Status);
        Assert.Null(claimed.Score);
        Assert.Contains("ends elsewhere", claimed.Reason);

        var steered = await Submit(client, PlayedSessions.WithMarkedMoveChanged(genuine));
        Assert.Equal("refused", steered.Status);
        // With one input altered the game itself goes another way, and the reason has to name the
        // frame where that happens, so a player or maintainer can find it.
        Assert.Contains($"frame {PlayedSessions.MarkedFrame}", steered.Reason);

        Assert.Empty((await TopOf(client)).Entries);
        // Refused sessions do stay in the store with their status, which the API's board would not
        // show.
        var kept = await Rows(server.Store, "SELECT status FROM sessions ORDER BY received_at");
        Assert.Equal(["refused", "refused"], kept.Select(r => r[0]));
        // A refused session moves no chain: the genuine one is still the first.
        Assert.Equal("verified", (await Submit(client, genuine)).Status);
    }

    [Fact]
    public async Task A_session_is_ranked_only_from_a_state_the_players_verified_sessions_reached()
    {
        var server = Server();
        var (client, _) = await server.SignUp("Ann");
        using var played = new PlayedSessions();
        var first = played.Play(seed: 3);
        var second = played.Play(seed: 4);
        var third = played.Play(seed: 5);

        // A second session before any first: the player's first must start from a first run.
        var early = await Submit(client, second);
        // Unverified and not refused: nothing is wrong with the session itself, its start is just
        // not known yet. The same bytes are verified further down, once the first session has
        // been.
        Assert.Equal(("unverified", (long?)null), (early.Status, early.Score));
        Assert.Contains("none of this player's verified sessions reached", early.Reason);
        Assert.Equal("verified", (await Submit(client, first)).Status);

        // A made-up start: the save the first session left, with its best score raised by hand, re-played faithfully.
        using var forger = new PlayedSessions(played.Install);
        // The forger plays under the same install, so the only thing left for the server to object
        // to is the start. The save is a valid one, read and written with the game's own code,
        // with 100000 added to the best.
        var data = SaveFileReader.Decode(first.End.Save, first.End.Save.Length)!;
        data.SetHighScore(data.GetHighScore() + 100000);
        Assert.True(SaveFile.Write(forger.Dir, data));
        var madeUp = forger.Play(seed: 4);
        // Makes sure the raised save was really picked up; if both starts were equal, the check
        // below would prove nothing.
        Assert.NotEqual(first.End.Save, madeUp.StartSave);
        Assert.Equal("unverified", (await Submit(client, madeUp)).Status);
        // A gap (the second not verified yet) leaves the third's start unknown; once the second is, both rank.
        Assert.Equal("unverified", (await Submit(client, third)).Status);
        // The order matters: the second has to be verified before the third, because its end is
        // the state the third starts from.
        Assert.Equal("verified", (await Submit(client, second)).Status);
        Assert.Equal("verified", (await Submit(client, third)).Status);

        var entry = Assert.Single((await TopOf(client)).Entries);
        // All three count in the end, so the entry is the best of them whichever session set it.
        Assert.Equal(new[] { first, second, third }.Max(s => s.End.BestScore), entry.Score);
    }

    [Fact]
    public async Task A_game_killed_before_its_first_frame_ranks_its_start_up_saves_and_the_next_session_after_them()
    {
        var server = Server();
        var (client, _) = await server.SignUp("Ann");
        using var played = new PlayedSessions();
        // A first start that writes its start-up saves to the journal and is killed before a frame runs.
        var path = Path.Combine(played.Dir, "killed" + SessionJournal.Extension);
        SessionJournal? journal = null;
        // The host is built and never stepped, so what the journal holds comes from start-up
        // alone. The seed and install appear twice, mixed for the host and plain for the
        // recording, and must agree, as they do in PlayedSessions.Play; otherwise the re-play
        // would run in another world than the recording.
        _ = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            Seed = Replay.MixSeed(3, played.Install),
            DataFolder = played.Dir,
            Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults),
            BeforeStart = rt =>
            {
                var recording = SessionRecording.Start(rt, 3, played.Install);
                journal = SessionJournal.Create(path, recording.Header(), TextWriter.Null)!;
                // Hooked up before the game starts, or the start-up saves would be made with
                // nobody writing them to the journal.
                recording.Saving = (session, save) => journal.Write(journal.Capture(session, save));
            },
        });
        // The file has to be closed before it is read back. No end was written to it, so Recover
        // has to build one, marked as cut.
        journal!.Dispose();
        var cut = SessionJournal.Recover(path)!;
        Assert.Equal((0L, true), (cut.Frames, cut.End.Cut));
        // Without at least one save in it the session would leave the player's state where it was,
        // and the next one would have nothing to follow on from.
        Assert.True(cut.End.Saves > 0);

        Assert.Equal("verified", (await Submit(client, cut)).Status);
        // The next start begins from those saves.
        Assert.Equal("verified", (await Submit(client, played.Play(seed: 4, frames: 3000))).Status);
    }

    [Fact]
    public async Task A_made_up_save_left_only_as_a_backup_is_no_first_run_and_is_never_ranked()
    {
        var server = Server();
        var (client, _) = await server.SignUp("Mallory");
        // A donor session supplies a save of the right form, so the forgery differs from a real
        // one only in its best score.
        using var donor = new PlayedSessions();
        var donated = donor.Play(seed: 9, frames: 300).End.Save;
        var data = SaveFileReader.Decode(donated, donated.Length)!;
        data.SetHighScore(999999);
        using var played = new PlayedSessions();
        Assert.True(SaveFile.Write(played.Dir, data));
        // Leaves the folder with a backup and no save. A server that looked only for the save file
        // would take this start for a first run, which needs no session before it.
        File.Move(SaveFile.PathIn(played.Dir), SaveFile.PathIn(played.Dir) + SaveFile.BackupSuffix);
        var forged = played.Play(seed: 4, frames: 3000);
        // The recording lists the backup among its start files, and that is how the server can
        // tell this start from an empty folder.
        Assert.Equal([SaveFile.FileName + SaveFile.BackupSuffix], forged.StartFiles.Select(f => f.Name));
        // The game took the backup as its progress: this is what the forgery would have ranked.
        Assert.True(forged.End.BestScore >= 999999, $"the session ended with a best of {forged.End.BestScore}");

        var answer = await Submit(client, forged);
        // The forged session re-plays faithfully, so it is not refused; it is kept from the board
        // because no verified session of this player reached its start.
        Assert.Equal(("unverified", (long?)null), (answer.Status, answer.Score));
        Assert.Empty((await TopOf(client)).Entries);
    }

    [Fact]
    public async Task Another_players_recording_fetched_from_the_board_is_never_ranked_for_a_new_account()
    {
        var server = Server();
        var (ann, _) = await server.SignUp("Ann");
        using var played = new PlayedSessions();
        var first = played.Play(seed: 3);
        var hers = await Submit(ann, first);
        Assert.Equal("verified", hers.Status);
        // Taken from the public board, as any client could do it, so Eve sends a complete and
        // genuine recording that is not hers.
        var stolen = Replay.Read(await ann.GetByteArrayAsync(ScoreServerApi.Replay(hers.Session)));

        var (eve, _) = await server.SignUp("Eve");
        // As fetched it names Ann's install, which the server has bound to Ann.
        var asIs = await Submit(eve, stolen);
        Assert.Equal("refused", asIs.Status);
        Assert.Contains("another player's game", asIs.Reason);
        // With an install of Eve's own written in, the same inputs play another world and part from the recording.
        using var eves = new PlayedSessions();
        // Everything is copied but the install. The world is seeded from the seed and the install
        // mixed together, so Ann's inputs no longer fit the world that the re-play builds.
        var rewritten = new Replay(stolen.Build, stolen.RecordedAtUnixMs, stolen.Seed, stolen.Width, stolen.Height,
            stolen.Headless, stolen.Services, stolen.StartFiles, stolen.Tape, stolen.End, eves.Install);
        var other = await Submit(eve, rewritten);
        Assert.Equal("refused", other.Status);
        Assert.Contains("parts from the recording", other.Reason);
        // Nor can a new account take Ann's install at sign-up.
        using var plain = server.CreateClient();
        var taken = await plain.PostAsJsonAsync(ScoreServerApi.Players, new NameRequest("Eve2", played.Install),
            ScoreServerJson.Default.NameRequest);
        // An install belongs to the first account that is bound to it, and a clash at sign-up is
        // reported as such; nothing is quietly moved over to the newcomer.
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);

        var entry = Assert.Single((await TopOf(ann)).Entries);
        Assert.Equal(("Ann", (long)first.End.BestScore), (entry.Name, entry.Score));
    }

    [Fact]
    public async Task A_session_played_in_slow_motion_verifies_as_a_replay_but_is_refused_as_not_real_time()
    {
        var server = Server();
        var (client, _) = await server.SignUp("Slowpoke");
        using var played = new PlayedSessions();
        // Frames of 2 ms: the game's own clock runs five times slower than the player's.
        var slow = played.Play(seed: 3, frames: 4000, frameSeconds: 0.002f);
        // Shows that the re-play has no objection, so the refusal below can only come from the
        // pace of the frames.
        Assert.True(ReplayVerifier.Verify(slow).Matches);
        // Posted directly and not through Submit, because this refusal is the answer to the upload
        // itself: the session gets no id and no verdict to wait for.
        var answer = await client.PostAsync(ScoreServerApi.Sessions, new ByteArrayContent(slow.ToBytes()));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains("not played in real time", await OneLineReason(answer));
        // Turned away before it is stored, unlike a session that fails its re-play, which is kept
        // as refused.
        Assert.Empty(await Rows(server.Store, "SELECT id FROM sessions"));
    }

    [Fact]
    public async Task An_upload_that_is_not_a_session_of_this_build_or_runs_too_long_is_refused_before_it_is_kept()
    {
        // Limits small enough to be passed by a short recording, so each can be broken without a
        // long one.
        var server = Server(null, ("Leaderboard:MaxSessionBytes", "300000"), ("Leaderboard:MaxSessionFrames", "5000"));
        var (client, _) = await server.SignUp("Ann");
        using var played = new PlayedSessions();
        // One frame over the limit of 5000.
        var session = played.Play(seed: 3, frames: 5001);
        var bytes = session.ToBytes();
        // The cases start from one genuine session or from plain bytes. What cannot be read as a
        // session gives 400, a body over the size limit 413, and a readable session that the
        // server does not take 422. The oversized body is 300001 zero bytes, one more than
        // allowed, so its size has to be judged before its content.
        var cases = new (string What, byte[] Body, int Status)[]
        {
            ("garbage", Encoding.UTF8.GetBytes("hello, server"), 400),
            ("empty", [], 400),
            ("truncated", bytes[..(bytes.Length / 2)], 400),
            ("too large", new byte[300001], 413),
            ("too long", bytes, 422),
            ("for a board this server does not keep",
                new Replay(session.Build, session.RecordedAtUnixMs, session.Seed, session.Width, session.Height,
                    session.Headless, session.Services with { LeaderboardId = "SomeOtherBoard0001" },
                    session.StartFiles, session.Tape, session.End).ToBytes(), 422),
            ("another build",
                new Replay(
                    session.Build + " modified", session.RecordedAtUnixMs, session.Seed, session.Width, session.Height,
                session.Headless, session.Services, session.StartFiles, session.Tape, session.End).ToBytes(), 422),
        };
        foreach (var (what, body, status) in cases)
        {
            var answer = await client.PostAsync(ScoreServerApi.Sessions, new ByteArrayContent(body));
            Assert.True(status == (int)answer.StatusCode, $"{what}: {answer.StatusCode}");
            await OneLineReason(answer);
        }
        // A run cut out of its session says where it starts (clocks, random draws) on its own word: never ranked.
        var cut = played.Play(seed: 4, frames: 300).From(new SceneStart(
            new RunStart(0, 0, 0, 0, 1f, 0, 0f, 0f, 100, session.WorldSeed, 0, true), []));
        // Only 300 frames long, so it stays within the limits set above, and the reason must be
        // the cut itself.
        var refused = await client.PostAsync(ScoreServerApi.Sessions, new ByteArrayContent(cut.ToBytes()));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Contains("cut out of its session", await OneLineReason(refused));
        // The same bytes without a credential give 401 and not 422: who is asking is settled
        // before what was sent.
        using var stranger = server.CreateClient();
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await stranger.PostAsync(ScoreServerApi.Sessions, new ByteArrayContent(bytes))).StatusCode);
        // Covers all the uploads of this test at once: not one of them left a row behind.
        Assert.Empty(await Rows(server.Store, "SELECT id FROM sessions"));
    }

    [Fact]
    public async Task Re_playing_a_session_that_names_a_score_server_never_calls_it()
    {
        var server = Server();
        var (client, _) = await server.SignUp("Ann");
        using var played = new PlayedSessions();
        var r = played.Play(seed: 3, frames: 3000);
        // Port 0 lets the system pick a free port. The listener never accepts, so a connection
        // attempt would stay in its queue, where Pending sees it.
        using var trap = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        trap.Start();
        var s = r.Services;
        // Only the server address is changed. It is part of the services recorded with the
        // session, from which the re-play is set up.
        var named = new Replay(r.Build, r.RecordedAtUnixMs, r.Seed, r.Width, r.Height, r.Headless,
            s with { LeaderboardServer = new Uri($"http://127.0.0.1:{((IPEndPoint)trap.LocalEndpoint).Port}/") },
            r.StartFiles, r.Tape, r.End, r.Install);
        Assert.Equal("verified", (await Submit(client, named)).Status);
        // The verdict could come in before a call made on the side has arrived, so late ones get a
        // moment before the check.
        await Task.Delay(200);
        Assert.False(trap.Pending(), "the server's re-play connected to the address the session names");
    }

    [Fact]
    public async Task Uploads_wait_in_the_store_until_a_worker_re_plays_them_and_beyond_its_caps_are_answered_busy()
    {
        // Kept in a variable because a second server has to be opened on the same store further
        // down.
        var cs = stores.NewConnectionString();
        // A web process that leaves re-playing to workers, and none running yet.
        var web = Server(cs, ("Leaderboard:ReplayInWeb", "false"), ("Leaderboard:WaitingPerPlayer", "2"),
            ("Leaderboard:ReplaysWaiting", "3"));
        var (ann, _) = await web.SignUp("Ann");
        var (bo, _) = await web.SignUp("Bo");
        var (cy, _) = await web.SignUp("Cy");
        using var annPlays = new PlayedSessions();
        // Recorded one after the other on one folder, so they can only be ranked in this order.
        var chain = new[] { annPlays.Play(seed: 3, frames: 2000), annPlays.Play(seed: 4, frames: 2000),
            annPlays.Play(seed: 5, frames: 2000) };
        using var boPlays = new PlayedSessions();
        var bos = boPlays.Play(seed: 6, frames: 2000);
        using var cyPlays = new PlayedSessions();
        var cys = cyPlays.Play(seed: 7, frames: 2000);

        // Uploads.PostAsync gives the first answer without waiting for a verdict. Submit would
        // never return here, since nobody is re-playing yet.
        var first = await Uploads.PostAsync(ann, chain[0].ToBytes());
        Assert.Equal((HttpStatusCode.Accepted, "waiting"), (first.Status, first.Answer!.Status));
        // Sent again, the same bytes are the same session, not a second one.
        var again = await Uploads.PostAsync(ann, chain[0].ToBytes());
        Assert.Equal((HttpStatusCode.Accepted, first.Answer.Session), (again.Status, again.Answer!.Session));
        // This is Ann's second place. The repeated upload above took none, or this one would be
        // turned away under a cap of two.
        Assert.Equal(HttpStatusCode.Accepted, (await Uploads.PostAsync(ann, chain[1].ToBytes())).Status);
        // Two of Ann's wait: her third is put off; Bo's takes the store's last place, and Cy's is put off.
        async Task Busy(HttpClient who, Replay r, string why)
        {
            var answer = await who.PostAsync(ScoreServerApi.Sessions, new ByteArrayContent(r.ToBytes()));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.NotNull(answer.Headers.RetryAfter);
            Assert.Contains(why, await OneLineReason(answer));
        }
        // Two reasons are told apart. Ann has used her own two places, while Cy has none waiting
        // and is put off because the store's three are taken.
        await Busy(ann, chain[2], "earlier sessions");
        Assert.Equal(HttpStatusCode.Accepted, (await Uploads.PostAsync(bo, bos.ToBytes())).Status);
        await Busy(cy, cys, "busy");
        // Time in which a web process that re-played after all would have given itself away.
        await Task.Delay(500);
        using (var asked = await ann.GetAsync(ScoreServerApi.Session(first.Answer.Session)))
        {
            Assert.Equal(HttpStatusCode.Accepted, asked.StatusCode);
            Assert.Equal("waiting", (await asked.Content.ReadFromJsonAsync(
                ScoreServerJson.Default.SubmissionDocument))!.Status);
        }
        Assert.Empty((await TopOf(ann)).Entries);
        // Only the player who sent it hears of it.
        Assert.Equal(HttpStatusCode.NotFound,
            (await bo.GetAsync(ScoreServerApi.Session(first.Answer.Session))).StatusCode);
        // Two of Ann's and one of Bo's; the repeated upload and the ones put off left no job.
        Assert.Equal(3, (await Rows(web.Store, "SELECT session FROM replay_jobs")).Count);

        // A server that re-plays, on the same store: the waiting sessions are ranked, and the places given back.
        Server(cs).CreateClient();
        // The verdict is asked of the web server although the other one re-played the session. The
        // two share only the store, so the result has to travel through it.
        Assert.Equal("verified", (await Uploads.VerdictAsync(ann, first.Answer.Session)).Status);
        // The same bytes as before, so this joins the session already waiting and returns its
        // verdict.
        Assert.Equal("verified", (await Submit(ann, chain[1])).Status);
        Assert.Equal("verified", (await Submit(ann, chain[2])).Status);
        Assert.Equal("verified", (await Submit(cy, cys)).Status);
        Assert.Empty(await Rows(web.Store, "SELECT session FROM replay_jobs"));
        Assert.Equal(3, (await TopOf(ann)).Players);
        // The upload sent twice is one session.
        Assert.Single(await Rows(web.Store, "SELECT id FROM sessions WHERE body_hash = "
            + $"(SELECT body_hash FROM sessions WHERE id = '{first.Answer.Session}')"));
    }

    [Fact]
    public async Task A_session_whose_re_play_stopped_its_worker_again_and_again_is_refused_instead_of_retried()
    {
        var cs = stores.NewConnectionString();
        var web = Server(cs, ("Leaderboard:ReplayInWeb", "false"));
        var (ann, _) = await web.SignUp("Ann");
        using var played = new PlayedSessions();
        var sent = await Uploads.PostAsync(ann, played.Play(seed: 3, frames: 2000).ToBytes());
        // Three workers took it and died before a verdict: each lease lapsed with the job still there.
        var jobs = web.Services.GetRequiredService<Plummet.Server.Store.ReplayJobs>();
        // Plays the part of a worker that dies. A lease of 1 ms has run out after the 20 ms wait,
        // so the job can be taken again, and the count of attempts goes 1, 2, 3.
        for (var i = 0; i < Plummet.Server.Submissions.JobRunner.MaxAttempts; i++)
        {
            var job = await jobs.TakeAsync(TimeSpan.FromMilliseconds(1), default);
            Assert.Equal((sent.Answer!.Session, i + 1), (job?.Session, job?.Attempts));
            await Task.Delay(20);
        }
        // A real worker now finds the job with its attempts used up. It must close it without a
        // re-play; this session is a sound one and would have been verified.
        Server(cs).CreateClient();
        var verdict = await Uploads.VerdictAsync(ann, sent.Answer!.Session);
        Assert.Equal("refused", verdict.Status);
        // The 3 is written out in the text, so it has to follow if JobRunner.MaxAttempts is
        // changed.
        Assert.Contains("stopped the server 3 times", verdict.Reason);
        Assert.Empty(await Rows(web.Store, "SELECT session FROM replay_jobs"));
    }

    [Fact]
    public async Task A_session_that_takes_more_processor_time_than_allowed_is_refused()
    {
        // A tenth of a millisecond, which no re-play of 3000 frames keeps to, however fast the
        // machine.
        var server = Server(null, ("Leaderboard:CpuSecondsPerReplay", "0.0001"));
        var (client, _) = await server.SignUp("Ann");
        using var played = new PlayedSessions();
        var answer = await Submit(client, played.Play(seed: 3, frames: 3000));
        Assert.Equal("refused", answer.Status);
        Assert.Contains("processor time", answer.Reason);
    }

    [Fact]
    public async Task The_processor_limit_grows_with_the_play_so_a_long_honest_session_is_not_too_long_for_it()
    {
        using var played = new PlayedSessions();
        // Long enough to need more than 0.05 s of processor time, on which the first half of the
        // test depends.
        var session = played.Play(seed: 3, frames: 20000);
        // The same limit, once for any session and once for every 100 frames of one.
        var flat = Server(null, ("Leaderboard:CpuSecondsPerReplay", "0.05"));
        var (a, _) = await flat.SignUp("Ann");
        Assert.Equal("refused", (await Submit(a, session)).Status);
        // 20000 frames are 200 times 100, so the limit comes to 200 * 0.05 = 10 seconds. This
        // server has a store of its own, where the session is a first one for a new player.
        var grown = Server(null, ("Leaderboard:CpuSecondsPerReplay", "0.05"), ("Leaderboard:CpuLimitFrames", "100"));
        var (b, _) = await grown.SignUp("Bo");
        Assert.Equal("verified", (await Submit(b, session)).Status);
    }

    [Fact]
    public async Task Leaving_the_board_removes_the_players_entries_sessions_replays_and_credential_and_no_one_elses()
    {
        var server = Server(null, ("Leaderboard:Boards", "PlummetBestScore01,Other"));
        var (ann, a) = await server.SignUp("Ann");
        var (bo, b) = await server.SignUp("Bo");
        var annRun = await BoardSeed.Rank(server.Store, a.Id, 90, 1);
        await BoardSeed.Rank(server.Store, a.Id, 70, 2, board: "Other");
        var boRun = await BoardSeed.Rank(server.Store, b.Id, 50, 3);
        using var played = new PlayedSessions();
        // Played and not sent. It is needed only to leave a save behind, so that the next
        // recording does not begin as a first run.
        played.Play(seed: 3, frames: 300);
        // The second of two sessions, sent without the first: kept unverified.
        Assert.Equal("unverified", (await Submit(ann, played.Play(seed: 4, frames: 300))).Status);
        using var reader = server.CreateClient();
        // The replay can be fetched now, so the 404 after leaving is the work of the leaving.
        Assert.Equal(HttpStatusCode.OK, (await reader.GetAsync(ScoreServerApi.Replay(annRun))).StatusCode);

        var left = await ann.DeleteAsync(ScoreServerApi.Me);
        Assert.Equal(HttpStatusCode.NoContent, left.StatusCode);

        Assert.Equal(["Bo"], (await TopOf(reader)).Entries.Select(e => e.Name));
        Assert.Empty((await reader.GetFromJsonAsync(ScoreServerApi.Top("Other", 10),
            ScoreServerJson.Default.BoardDocument))!.Entries);
        // Ann's replay goes and Bo's stays: the deletion has to follow the player and not the
        // board.
        Assert.Equal(HttpStatusCode.NotFound, (await reader.GetAsync(ScoreServerApi.Replay(annRun))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await reader.GetAsync(ScoreServerApi.Replay(boRun))).StatusCode);
        // Each text is a table and the column that holds the player in it. The API would not show
        // rows left behind, so the tables are asked directly.
        foreach (var table in new[] { "players WHERE id", "sessions WHERE player", "scores WHERE player" })
            Assert.Empty(await Rows(server.Store, $"SELECT * FROM {table} = '{a.Id}'"));
        Assert.Single(await Rows(server.Store, $"SELECT * FROM sessions WHERE player = '{b.Id}'"));
        // The credential is gone with the player: it signs nobody in, and leaving again is refused.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ann.GetAsync(ScoreServerApi.Me)).StatusCode);
        // With the player gone the token matches nobody, so a second leave gets the same 401 as a
        // stranger and not a 404 or another 204.
        var again = await ann.DeleteAsync(ScoreServerApi.Me);
        Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
        await OneLineReason(again);
        Assert.Equal(HttpStatusCode.OK, (await bo.GetAsync(ScoreServerApi.Me)).StatusCode);
    }

    [Fact]
    public async Task Unranked_sessions_are_kept_up_to_a_cap_per_player_and_for_a_while_and_ranked_ones_for_good()
    {
        var cs = stores.NewConnectionString();
        var server = Server(cs, ("Leaderboard:UnrankedPerPlayer", "3"));
        var (ann, a) = await server.SignUp("Ann");
        var (_, b) = await server.SignUp("Bo");
        using var played = new PlayedSessions();
        var first = played.Play(seed: 3, frames: 2000);
        var second = played.Play(seed: 4, frames: 2000);
        var third = played.Play(seed: 5, frames: 2000);
        Assert.Equal("verified", (await Submit(ann, first)).Status);
        // The third before the second starts from a state no verified session reached yet: unverified each time,
        // and only the newest three are kept.
        var sent = new List<string>();
        // The five uploads have the same bytes but make separate sessions, because each has its
        // verdict before the next is sent; only while one is waiting does a repeat join it.
        for (var i = 0; i < 5; i++) sent.Add((await Submit(ann, third)).Session);
        // Of five with a cap of three, sent[0] and sent[1] have been dropped. Both sides are
        // sorted because the query promises no order.
        Assert.Equal(sent[2..].Order(), (await Rows(server.Store,
            $"SELECT id FROM sessions WHERE player = '{a.Id}' AND status <> 'verified'"))
            .Select(r => (string)r[0]!).Order());
        // The dropped sessions do not hold up the chain: the first is still known as verified, so
        // the second can follow it.
        Assert.Equal("verified", (await Submit(ann, second)).Status);

        // Old ones go once they are past their keeping, at the next start and every so often; ranked ones stay.
        await BoardSeed.Rank(server.Store, b.Id, 40, at: 0);
        await using (var c = await server.Store.OpenAsync(default))
        await using (var old = server.Store.Command(c,
            "UPDATE sessions SET received_at = 0 WHERE player = @a AND status = 'unverified' AND id = @id",
            null, ("@a", a.Id), ("@id", sent[4])))
            await old.ExecuteNonQueryAsync();
        // Stands for a restart: a second server on the same store, with a keeping time of one day.
        // A moment of 0 is far older than that, while the other unranked sessions are minutes old.
        var restarted = Server(cs, ("Leaderboard:UnrankedDays", "1"));
        restarted.CreateClient();
        // The clearing out runs in the background after the start, so the row is polled for, with
        // a limit that turns a hang into a failure.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((await Rows(restarted.Store, $"SELECT id FROM sessions WHERE id = '{sent[4]}'")).Count > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the old unranked session was never dropped");
            await Task.Delay(50);
        }
        // Three were left under the cap and one was aged, which leaves two. The verified ones,
        // Ann's two and Bo's planted at moment 0, are untouched by age.
        Assert.Equal(2, (await Rows(restarted.Store,
            $"SELECT id FROM sessions WHERE player = '{a.Id}' AND status = 'unverified'")).Count);
        Assert.Equal(2, (await Rows(restarted.Store,
            $"SELECT id FROM sessions WHERE player = '{a.Id}' AND status = 'verified'")).Count);
        Assert.Single(await Rows(restarted.Store, $"SELECT id FROM sessions WHERE player = '{b.Id}'"));
    }

    [Fact]
    public async Task One_players_flood_holds_one_worker_and_anothers_session_waits_behind_at_most_two_of_his()
    {
        // Two workers, so one stays free for others if a single player can hold only one.
        var server = Server(null, ("Leaderboard:ReplayWorkers", "2"), ("Leaderboard:WaitingPerPlayer", "4"));
        var (flooder, f) = await server.SignUp("Flood");
        var (other, _) = await server.SignUp("Other");
        using var heavyOnes = new PlayedSessions();
        // A first run that claims more than it made: re-played to its end every time, never moving the chain; each
        // upload claims another score, so none is the same bytes as another.
        var heavy = heavyOnes.Play(seed: 3, frames: 12000);
        using var mine = new PlayedSessions();
        var own = mine.Play(seed: 4, frames: 2000);

        var stop = new CancellationTokenSource();
        // Filled from six tasks at once, which a plain list would not stand; the claims counter is
        // raised with Interlocked for the same reason.
        var refusals = new ConcurrentBag<string>();
        var claims = 0;
        var floods = Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // A new claim each time gives new bytes. The same bytes would be taken as the
                // session already waiting and would put no load on the server.
                var bytes = PlayedSessions.WithClaimedScore(heavy, Interlocked.Increment(ref claims)).ToBytes();
                var answer = await flooder.PostAsync(ScoreServerApi.Sessions, new ByteArrayContent(bytes));
                if (answer.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    // Four of his may wait and six tasks are sending, so these answers are
                    // expected. The short pause keeps the loop from spinning on them.
                    refusals.Add(await answer.Content.ReadAsStringAsync());
                    await Task.Delay(10);
                }
            }
        })).ToList();
        // Counts the flooder's finished re-plays from the server's log, since his uploads here are
        // never followed to a verdict.
        int Done() => server.Logs.Count(l => l.StartsWith($"session ", StringComparison.Ordinal)
            && l.Contains($"of player {f.Id}: refused", StringComparison.Ordinal));
        while (Done() == 0) await Task.Delay(20);

        var before = Done();
        var verdict = await Submit(other, own);
        // How many of the flooder's re-plays ended between the other player's upload and its
        // verdict, which is a measure of the wait that does not depend on the machine's speed.
        var during = Done() - before;
        await stop.CancelAsync();
        await Task.WhenAll(floods);

        Assert.Equal("verified", verdict.Status);
        // The player's one re-play at a time: the one under way when it came, and at most one more that was
        // ready before it.
        Assert.InRange(during, 0, 2);
        // Proves that the flood did reach its cap; otherwise the small count above might only mean
        // that there was little load.
        Assert.NotEmpty(refusals);
        Assert.All(refusals, r => Assert.Contains("earlier sessions", r));
    }

    // ---- the schema ----

    [Fact]
    public async Task Servers_starting_together_apply_each_migration_once_and_a_newer_store_is_refused()
    {
        var cs = stores.NewConnectionString();
        var starting = Enumerable.Range(0, 4).Select(_ => Server(cs)).ToList();
        // CreateClient starts the server and does not return until it is up, so each call gets a
        // task of its own; in a plain loop the servers would start one after another and never
        // meet over a migration.
        await Task.WhenAll(
            starting.Select(s => Task.Run(() => s.CreateClient().GetAsync(ScoreServerApi.Top(Board, 1)))));
        var versions = await Rows(starting[0].Store, "SELECT version FROM schema_migrations ORDER BY version");
        // One row for each step, numbered from 1 without a gap. A step applied twice would show as
        // a repeated version or as a server that failed to start.
        Assert.Equal(Enumerable.Range(1, Migrations.Steps.Length).Select(v => (long)v),
            versions.Select(r => Convert.ToInt64(r[0])));
        Assert.Equal(Migrations.Steps.Length, await Migrations.VersionAsync(starting[0].Store, default));

        await using (var c = await starting[0].Store.OpenAsync(default))
        await using (var cmd = starting[0].Store.Command(
            c, "INSERT INTO schema_migrations (version, applied_at) VALUES (99, 0)"))
            await cmd.ExecuteNonQueryAsync();
        // The start itself has to fail, before a request is served. The text is looked for in the
        // whole exception, inner ones included, because the host may wrap it.
        var e = Assert.ThrowsAny<Exception>(() => Server(cs).CreateClient());
        Assert.Contains("newer", e.ToString());
    }

    [Fact]
    public async Task A_board_kept_before_its_counts_is_counted_when_the_schema_moves_on()
    {
        var cs = stores.NewConnectionString();
        var kind = stores.Store == "sqlite" ? StoreKind.Sqlite : StoreKind.Postgres;
        await using (var old = new LeaderboardStore(kind, cs))
        {
            // Stops the schema after step 3, so the scores below are written while the table of
            // counts is not there yet.
            await Migrations.RunAsync(old, default, upTo: 3);
            await using var c = await old.OpenAsync(default);
            // Two equal scores and one of 2^33, which does not fit in 32 bits. The rows go in as
            // SQL because the store's own methods expect the current schema.
            foreach (var (id, score) in new[] { ("a", 300L), ("b", 20L), ("c", 300L), ("d", 1L << 33) })
                foreach (var sql in new[]
                {
                    $"INSERT INTO players (id, token_hash, name, created_at) VALUES ('{id}', 'h', '{id}', 0)",
                    $"INSERT INTO sessions (id, player, board, received_at, status, start_hash, replay) " +
                    $"VALUES ('s{id}', '{id}', '{Board}', 0, 'verified', 'first run', ''); " +
                    $"INSERT INTO scores VALUES ('{Board}', '{id}', {score}, 's{id}', 0)",
                })
                {
                    await using var cmd = old.Command(c, sql);
                    await cmd.ExecuteNonQueryAsync();
                }
        }
        // Opening the store through a server applies the remaining steps, which have to count the
        // rows already there. Players a and c tie at 300 at the same moment, so the id puts a
        // first, both are second, and b is fourth.
        var top = await Server(cs).Store.TopAsync(Board, 10, default);
        Assert.Equal(4, top.Players);
        Assert.Equal([("d", 1), ("a", 2), ("c", 2), ("b", 4)], top.Entries.Select(e => (e.Player, e.Rank)));
    }

    // ---- limits and logs ----

    [Fact]
    public async Task Requests_are_limited_per_credential_and_per_address()
    {
        // Three requests a minute for one credential. Signing up is sent without one and uses none
        // of them, as the three that succeed below show.
        var perPlayer = Server(null, ("Leaderboard:PlayerRequestsPerMinute", "3"));
        var (ann, _) = await perPlayer.SignUp("Ann");
        var (bo, _) = await perPlayer.SignUp("Bo");
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await ann.GetAsync(ScoreServerApi.Me)).StatusCode);
        var refused = await ann.GetAsync(ScoreServerApi.Me);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // The header tells a client how long to hold off, so it need not guess and go on knocking.
        Assert.NotNull(refused.Headers.RetryAfter);
        await OneLineReason(refused);
        Assert.Equal(HttpStatusCode.OK, (await bo.GetAsync(ScoreServerApi.Me)).StatusCode); // Bo has his own allowance

        // Each limit gets its own server, so that no test of one limit runs into another. All
        // requests here come from one address, and this limit counts the accounts made from it.
        var signUps = Server(null, ("Leaderboard:NewPlayersPerAddressPerHour", "2"));
        using var newcomer = signUps.CreateClient();
        var made = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
            made.Add(
                (await newcomer.PostAsJsonAsync(ScoreServerApi.Players, new NameRequest("P" + i),
                    ScoreServerJson.Default.NameRequest)).StatusCode);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], made);
        // reading goes on
        Assert.Equal(HttpStatusCode.OK, (await newcomer.GetAsync(ScoreServerApi.Top(Board, 1))).StatusCode);

        var perAddress = Server(null, ("Leaderboard:AddressRequestsPerMinute", "5"));
        using var reader = perAddress.CreateClient();
        var read = new List<HttpStatusCode>();
        // Reads without a credential, so only the address can be counted: five go through and the
        // sixth does not.
        for (var i = 0; i < 6; i++) read.Add((await reader.GetAsync(ScoreServerApi.Top(Board, 1))).StatusCode);
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 5), HttpStatusCode.TooManyRequests], read);
    }

    [Fact]
    public async Task No_token_reaches_the_log_even_at_its_most_talkative()
    {
        var server = Server();
        var (client, p) = await server.SignUp("Ann");
        await client.GetAsync(ScoreServerApi.Me);
        await client.PutAsJsonAsync(ScoreServerApi.Me, new NameRequest("Annie"), ScoreServerJson.Default.NameRequest);
        using var stranger = server.CreateClient();
        // Shaped like a real token, so it goes through the whole check and is refused as wrong,
        // and the refusal is where a log line might quote it.
        var guess = new string('Q', 43);
        stranger.DefaultRequestHeaders.TryAddWithoutValidation(
            "Authorization", "Bearer " + ScoreServerApi.Credential(p.Id, guess));
        await stranger.GetAsync(ScoreServerApi.Me);

        Assert.Contains(server.Logs, l => l.Contains(p.Id, StringComparison.Ordinal)); // the log is being kept
        // Looks for the token by itself, so a line that quoted it inside a header or a whole
        // credential would be found too.
        Assert.DoesNotContain(server.Logs, l => l.Contains(p.Token!, StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logs, l => l.Contains(guess, StringComparison.Ordinal));
    }
}

/// <summary>
/// Runs all the inherited tests on SQLite, with a new fixture for each, since xUnit builds the
/// class anew per test.
/// </summary>
public sealed class SqliteScoreServerTests() : ScoreServerTests(new SqliteStores());

/// <summary>
/// Runs the same tests on PostgreSQL. The cluster comes from the collection and is shared, while
/// each test has its own PostgresStores over it, so disposing that fixture must leave the cluster
/// running.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresScoreServerTests(PostgresCluster cluster) : ScoreServerTests(new PostgresStores(cluster));
