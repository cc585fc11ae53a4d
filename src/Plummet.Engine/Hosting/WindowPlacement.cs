namespace Plummet.Engine;

/// <summary>Where the window was and how big (in window coordinates, while it was not full screen), and whether it
/// was full screen: remembered from one start to the next in <see cref="FileName"/> beside the save.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "Window.json";

    /// <summary>The placement kept in a data folder, or null when none is kept (or it is not whole).</summary>
    public static WindowPlacement? Load(string dataFolder)
    {
        var f = PreferenceFile.Read(Path.Combine(dataFolder, FileName));
        if (f.Int("x") is not { } x || f.Int("y") is not { } y || f.Int("width") is not { } w
            || f.Int("height") is not { } h || w < 1 || h < 1)
            return null;
        return new WindowPlacement(x, y, w, h, f.Bool("fullScreen") ?? false);
    }

    public bool Save(string dataFolder)
    {
        var p = this;
        return PreferenceFile.Write(Path.Combine(dataFolder, FileName), w =>
        {
            w.WriteNumber("x", p.X);
            w.WriteNumber("y", p.Y);
            w.WriteNumber("width", p.Width);
            w.WriteNumber("height", p.Height);
            w.WriteBoolean("fullScreen", p.FullScreen);
        });
    }

    /// <summary>The largest window of the given shape that fits an area (in the same units), at most
    /// <paramref name="cap"/>: the first window on a monitor.</summary>
    public static (int Width, int Height) Fit(float areaWidth, float areaHeight, float capWidth, float capHeight)
    {
        var scale = MathF.Min(1f, MathF.Min(areaWidth / capWidth, areaHeight / capHeight));
        return (Math.Max(1, (int)MathF.Floor(capWidth * scale)), Math.Max(1, (int)MathF.Floor(capHeight * scale)));
    }
}
