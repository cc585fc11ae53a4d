using Raylib_cs;

namespace Plummet.Engine;

/// <summary>
/// The sprites' textures on the GPU: a sprite is uploaded with its mipmap levels the first time it is drawn and
/// again when its pixels change; the textures of sprites nothing refers to any more are freed when a scene loads.
/// Each store stamps the sprites it uploaded with a generation of its own, so a sprite drawn by a later renderer
/// (a window opened again) is uploaded anew rather than trusted to a texture of a closed window.
/// </summary>
internal sealed unsafe class TextureStore : IDisposable
{
    private static int generations;

    private readonly int generation = Interlocked.Increment(ref generations);
    private readonly List<(WeakReference<Sprite> sprite, Texture2D texture)> uploaded = new();

    /// <summary>The sprite's texture, uploaded first if it has none yet in this store or its pixels changed.</summary>
    public Texture2D TextureOf(Sprite s)
    {
        if (s.TextureGeneration == generation && s.TextureVersion == s.Version) return s.Texture;
        if (s.TextureGeneration == generation) Raylib.UnloadTexture(s.Texture);
        var tex = Upload(s.TakeUpload());
        if (s.TextureGeneration != generation) uploaded.Add((new WeakReference<Sprite>(s), tex));
        else ReplaceUploaded(s, tex);
        s.Texture = tex;
        s.TextureVersion = s.Version;
        s.TextureGeneration = generation;
        return tex;
    }

    private void ReplaceUploaded(Sprite s, Texture2D tex)
    {
        for (var i = 0; i < uploaded.Count; i++)
            if (uploaded[i].sprite.TryGetTarget(out var x) && x == s)
            {
                uploaded[i] = (uploaded[i].sprite, tex);
                return;
            }
    }

    /// <summary>Frees the textures of sprites nothing refers to any more; runs when a new scene is loaded.</summary>
    public void ReleaseUnused()
    {
        for (var i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].sprite.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(uploaded[i].texture);
            uploaded.RemoveAt(i);
        }
    }

    /// <summary>Every sprite the scene's shown objects show, each once: what its first frame draws.</summary>
    public static List<Sprite> SpritesOf(Scene scene)
    {
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var list = new List<Sprite>();
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                var sprite = c switch
                {
                    SpriteRenderer r => r.sprite,
                    Image i => i.sprite,
                    ParticleSystem p => p.sprite,
                    _ => null,
                };
                if (sprite != null && seen.Add(sprite)) list.Add(sprite);
            }
        }
        return list;
    }

    /// <summary>Uploads an image with its mipmap levels, filtered between them.</summary>
    public static Texture2D Upload(MipChain chain)
    {
        Texture2D tex;
        fixed (uint* p = chain.Data)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (_, tex) in uploaded) Raylib.UnloadTexture(tex);
        uploaded.Clear();
    }
}
