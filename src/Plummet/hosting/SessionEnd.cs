using Plummet.Game;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>How a session's end record is made from the last save it wrote.</summary>
internal static class SessionEnd
{
    /// <param name="lastSave">The bytes of the last save written, or the start save when none was.</param>
    public static ReplayEnd From(byte[] lastSave, long frames, byte[] startSave, int saves, bool cut)
    {
        var end = Decode(lastSave);
        var start = Decode(startSave);
        var startLevel = start is { } s && !s.GetIsStartedFirstTime() ? s.GetLevel() : 1;
        return new ReplayEnd(frames, end?.GetHighScore() ?? 0,
            end == null ? 0 : Math.Max(0, end.GetLevel() - startLevel), end?.getCoins() ?? 0, lastSave, saves, cut);
    }

    /// <summary>Null for no save (empty) as for one that is not a save.</summary>
    private static GameController.GameData? Decode(byte[] bytes) => SaveFileReader.Decode(bytes, bytes.Length);
}
