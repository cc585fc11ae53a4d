namespace Plummet;

/// <summary>Pictures and sounds are made once per process; every scene load shares them.</summary>
public static class Assets
{
    private static readonly Lazy<Art> art = new(() => new Art());
    private static readonly Lazy<SoundBank> sounds = new(() => new SoundBank());

    public static Art Art => art.Value;
    public static SoundBank Sounds => sounds.Value;
}
