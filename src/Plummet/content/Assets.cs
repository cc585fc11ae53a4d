using Plummet.Engine;

namespace Plummet.Content;

/// <summary>Pictures and sounds are made once per process; every scene load shares them.</summary>
public static class Assets
{
    private static readonly Lazy<Art> art = new(() => new Art());
    private static readonly Lazy<SoundBank> sounds = new(() => new SoundBank());
    private static int soundsStarted;

    public static Art Art
    {
        get
        {
            // Synthesising the sounds takes about as long as painting the pictures, and start-up needs both: the
            // sounds are made on another thread meanwhile. Whoever asks for them first waits for that.
            if (!sounds.IsValueCreated && Interlocked.Exchange(ref soundsStarted, 1) == 0) Task.Run(() => sounds.Value);
            return art.Value;
        }
    }

    public static SoundBank Sounds => sounds.Value;

    /// <summary>
    /// Paints the pictures and synthesises the sounds now, on the calling thread and one other, and makes the
    /// GPU uploads of the pictures (their mipmap levels) ahead: start-up does this while the window opens. The ball
    /// skins of the shop are painted on another thread after that.
    /// </summary>
    public static void Prepare()
    {
        var art = Art;
        foreach (var p in typeof(Art).GetProperties(
                System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (p.PropertyType == typeof(Sprite) && p.GetValue(art) is Sprite sprite) sprite.PrepareUpload();
        _ = Sounds;
        BallSkins.PaintAhead();
    }
}
