using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The daily shaft: the menu's DAILY button starts a run of one level in the UTC day's shaft, the same rows,
/// pickups and rockets for every player that day (a seed and a level drawn from the date), with the upgrades of a
/// first run whatever the player owns, so scores compare like with like. The coins it picks up are kept as in any
/// run; its score goes to the day's best kept on this computer (<see cref="DailyFile"/>, beside the save and never
/// in it), not to the best score, and the player's own level and upgrades are as they were. The date comes from
/// outside the game, so a replay plays the day it was recorded on.
/// </summary>
public partial class GameController
{
    /// <summary>The tape's channel of the day's date and of the kept daily bests.</summary>
    public const byte DailyDateChannel = 10, DailyBestChannel = 11;
    public const string DailyFile = "Daily.json";
    /// <summary>Daily levels run from here, eight of them, rockets from the second on.</summary>
    public const int FirstDailyLevel = 3, DailyLevels = 8;

    // Set in the scene.
    public Text? dailyText;

    /// <summary>This scene's run is the day's shaft.</summary>
    public bool daily;
    /// <summary>The day of the daily shaft, in days since 1 January 1970 (UTC).</summary>
    public int dailyDay;
    /// <summary>The day's best once a daily run has ended, its own score included.</summary>
    public int dailyBest;
    private int levelBeforeDaily, turboBeforeDaily, scoreBeforeDaily;
    private float magnetBeforeDaily, xBeforeDaily;
    private bool diedBeforeDaily;

    /// <summary>The seed of a day's shaft.</summary>
    public static int DailySeed(int day)
    {
        var text = "Plummet daily " + day.ToString(CultureInfo.InvariantCulture);
        return BinaryPrimitives.ReadInt32LittleEndian(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The level of a day's shaft.</summary>
    public static int DailyLevel(int day)
    {
        var text = "Plummet daily level " + day.ToString(CultureInfo.InvariantCulture);
        var draw = (uint)BinaryPrimitives.ReadInt32BigEndian(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        return FirstDailyLevel + (int)(draw % DailyLevels);
    }

    /// <summary>Today, as the outside world says: the live clock, or a playback's tape.</summary>
    private int Today()
    {
        var bytes = Runtime.Outside(DailyDateChannel, () =>
        {
            var now = Runtime.Services.Find<DailyClock>()?.UtcNow() ?? DateTime.UtcNow;
            var b = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, (int)(now.Date - DateTime.UnixEpoch).TotalDays);
            return b;
        });
        return bytes.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(bytes) : 0;
    }

    /// <summary>The menu's line under DAILY: today's best, or that today's shaft waits.</summary>
    private void BeginDaily()
    {
        var day = Today();
        var best = DailyBests(Runtime.Outside(DailyBestChannel, () => ReadDailyFile(DailyPath)));
        SetText(dailyText, best.TryGetValue(day, out var b) ? "TODAY: " + Decimal(b) : "TODAY: NOT PLAYED");
    }

    /// <summary>The DAILY button: a run of the day's shaft starts, as a tap would start one.</summary>
    public void Daily()
    {
        var p = pc;
        if (!Input.SplashFinished || p == null || !p.startFirst || timeToWatch || paused) return;
        if (audioOn) Select?.Play();
        dailyDay = Today();
        daily = true;
        (levelBeforeDaily, turboBeforeDaily, magnetBeforeDaily, xBeforeDaily) = (level, turboTime, magnetTime, xTime);
        // A series of won levels under way waits for it: its carried score and its revive are its own.
        (scoreBeforeDaily, diedBeforeDaily) = (scoreCount, diedOnce);
        (scoreCount, diedOnce) = (0, false);
        SetText(p.scoreText, "0");
        level = DailyLevel(dailyDay);
        (turboTime, magnetTime, xTime) = (FirstTurboTime, FirstPowerUpTime, FirstPowerUpTime);
        p.WorldRandom = new GameRandom(DailySeed(dailyDay));
        SetText(levelSliderLevelValue, "D a i l y : " + Decimal(level));
        p.StartGame();
        p.startFirst = false;
    }

    /// <summary>A daily run ended with <paramref name="score"/>: the player's level, upgrades and any series under
    /// way come back, the score goes to the day's best, and the outcome card shows it.</summary>
    private void EndDaily(int score)
    {
        (level, turboTime, magnetTime, xTime) = (levelBeforeDaily, turboBeforeDaily, magnetBeforeDaily, xBeforeDaily);
        (scoreCount, diedOnce) = (scoreBeforeDaily, diedBeforeDaily);
        onehighscore = score;
        dailyBest = score;
        // Only a live game keeps it: a playback's folder is thrown away.
        if (Runtime.Playback != null) return;
        var bests = DailyBests(ReadDailyFile(DailyPath));
        if (bests.TryGetValue(dailyDay, out var b) && b >= score)
        {
            dailyBest = b;
            return;
        }
        bests[dailyDay] = score;
        WriteDailyFile(DailyPath, bests);
    }

    private string DailyPath => Path.Combine(Device.DataFolder, DailyFile);

    private static byte[] ReadDailyFile(string path)
    {
        try { return File.Exists(path) ? Files.ReadRegular(path, 64 * 1024) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>The kept bests by day; a file that is not one keeps none.</summary>
    internal static Dictionary<int, int> DailyBests(byte[] json)
    {
        var bests = new Dictionary<int, int>();
        if (json.Length == 0) return bests;
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var e in doc.RootElement.EnumerateObject())
                if (DateTime.TryParseExact(e.Name, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                        DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d)
                    && e.Value.TryGetInt32(out var s))
                    bests[(int)(d - DateTime.UnixEpoch).TotalDays] = s;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return bests;
    }

    private static void WriteDailyFile(string path, Dictionary<int, int> bests)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (day, best) in bests.OrderBy(static kv => kv.Key))
                    w.WriteNumber(DateTime.UnixEpoch.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                        best);
                w.WriteEndObject();
            }
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, buffer.ToArray());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
