using Plummet.Engine;
using Plummet.Game;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>How a session's end record is read from the data folder it played on.</summary>
internal static class SessionEnd
{
    public static ReplayEnd Read(string folder, long frames, byte[] startSave)
    {
        byte[] save;
        try { save = Files.ReadRegular(SaveFile.PathIn(folder), SaveFileReader.MaxFileLength); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { save = []; }
        var end = Decode(save);
        var start = Decode(startSave);
        var startLevel = start is { } s && !s.GetIsStartedFirstTime() ? s.GetLevel() : 1;
        return new ReplayEnd(frames, end?.GetHighScore() ?? 0,
            end == null ? 0 : Math.Max(0, end.GetLevel() - startLevel), end?.getCoins() ?? 0, save);
    }

    /// <summary>Null for no save (empty) as for one that is not a save.</summary>
    private static GameController.GameData? Decode(byte[] bytes) => SaveFileReader.Decode(bytes, bytes.Length);
}
