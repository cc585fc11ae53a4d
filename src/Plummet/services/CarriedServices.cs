using Plummet.Engine;

namespace Plummet.Services;

/// <summary>What a runtime's outside services carry from one scene to the next, in a few bytes: the
/// game-services provider's part, then the advertising service's, each after its length. A playback that starts at
/// a scene load gives it back to its own services before its first scene.</summary>
internal static class CarriedServices
{
    public static byte[] Take(Runtime runtime)
    {
        var games = runtime.Services.Get<IGameServices>().Carried();
        var ads = runtime.Services.Get<IAdvertising>().Carried();
        return [(byte)games.Length, .. games, (byte)ads.Length, .. ads];
    }

    public static void Give(Runtime runtime, ReadOnlySpan<byte> carried)
    {
        if (carried.Length < 1 || carried[0] + 2 > carried.Length) return;
        var games = carried.Slice(1, carried[0]);
        var rest = carried[(1 + carried[0])..];
        if (rest[0] + 1 > rest.Length) return;
        runtime.Services.Get<IGameServices>().Carry(games);
        runtime.Services.Get<IAdvertising>().Carry(rest.Slice(1, rest[0]));
    }
}
