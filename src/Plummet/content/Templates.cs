using System.Numerics;
using Plummet.Engine;
using Plummet.Progression;
using Plummet.Run;

namespace Plummet.Content;

/// <summary>
/// The template objects the run copies. Pickup structure matters: a coin and a turbo pickup carry their tagged
/// trigger on child 0 (whoever removes them destroys that child's parent, the whole pickup); the multiplier's
/// root is the tagged trigger; the magnet's tagged trigger is child 0 of a holder that removes itself once empty,
/// so both ways of removing it take the whole pickup.
/// </summary>
public sealed class Templates
{
    public SceneObject Platform = null!, Coin = null!, Magnet = null!, Multiplier = null!, Turbo = null!,
        Rocket = null!, Finish = null!;
    public SceneObject Explosion = null!, RocketExplosion = null!, PlatformBreak = null!, AddedScore = null!,
        CoinAdded = null!, Salut = null!;

    // Collision categories: contacts only where the game needs them.
    public const uint BallCat = 1, PlatformCat = 2, PickupCat = 4, CoinCat = 8, RocketCat = 16, BorderCat = 32,
        FinishCat = 64, MagnetCat = 128, CollectorCat = 256;

    public static Templates Build(Scene s, Art art, SoundBank sounds)
    {
        var t = new Templates();

        t.Platform = s.CreateTemplate("platform");
        t.Platform.Tag = "Platform";
        Sprite(t.Platform, art.Platform, AuthoredColors.Platform);
        Box(t.Platform, new Vector2(1f, 0.3125f), false, PlatformCat, BallCat | CollectorCat);
        t.Platform.AddComponent<Platform>();

        t.Coin = s.CreateTemplate("coin");
        var coinFace = s.Create("coinFace", t.Coin);
        coinFace.Tag = "Coin";
        Sprite(coinFace, art.Coin, AuthoredColors.Accent);
        Circle(coinFace, 0.5f, true, CoinCat, BallCat | MagnetCat | CollectorCat);
        coinFace.AddComponent<CoinMagnetMove>(); // on the face: it carries the collider the magnet meets
        // The shine stays white whatever the theme tints the face, so a coin reads as metal, not as another ball.
        var glint = s.Create("coinGlint", coinFace);
        Sprite(glint, art.CoinGlint, Color.White);
        glint.GetComponent<SpriteRenderer>()!.sortingOrder = 1;

        t.Turbo = s.CreateTemplate("deepfallobject");
        var turboFace = s.Create("deepfallFace", t.Turbo);
        turboFace.Tag = "DeepFall";
        Sprite(turboFace, art.Turbo, Color.White);
        Circle(turboFace, 0.5f, true, PickupCat, BallCat | CollectorCat);

        t.Magnet = s.CreateTemplate("magnetIcon");
        t.Magnet.AddComponent<RemoveWhenEmpty>();
        var magnetFace = s.Create("magnetFace", t.Magnet);
        magnetFace.Tag = "Magnet";
        Sprite(magnetFace, art.Magnet, Color.White);
        Circle(magnetFace, 0.5f, true, PickupCat, BallCat | CollectorCat);

        t.Multiplier = s.CreateTemplate("multiplyScoreIcon");
        t.Multiplier.Tag = "2x";
        Sprite(t.Multiplier, art.Multiplier, Color.White);
        Circle(t.Multiplier, 0.5f, true, PickupCat, BallCat | CollectorCat);

        t.Rocket = s.CreateTemplate("rocket");
        t.Rocket.Tag = "rocket";
        Sprite(t.Rocket, art.Rocket, new Color(1f, 0.118f, 0.118f));
        t.Rocket.AddComponent<RigidBody>().isKinematic = true;
        Box(t.Rocket, new Vector2(0.4f, 0.9f), true, RocketCat, BallCat | RocketCat);
        var exhaust = s.Create("exhaust", t.Rocket);
        exhaust.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var flame = Particles(exhaust, art.Spark, new Color(1f, 0.6f, 0.2f), 60f, 0.4f, 1.5f, 0.45f);
        flame.spreadAngle = 30f;
        Loop(exhaust, sounds.Rocket, 0.35f);
        var homing = t.Rocket.AddComponent<rocketfollow>();
        homing.spr = t.Rocket.GetComponent<SpriteRenderer>();

        t.Finish = s.CreateTemplate("finish");
        t.Finish.Tag = "Finish";
        Box(t.Finish, new Vector2(60f, 1f), true, FinishCat, BallCat);
        // Children 0 to 7 take the platform colour; the light tiles between them make the chequered line.
        for (var i = 0; i < 16; i++)
        {
            var tile = s.Create(i < 8 ? $"finishTile{i}" : $"finishLight{i - 8}", t.Finish);
            var slot = i < 8 ? i * 2 : (i - 8) * 2 + 1;
            tile.Transform.LocalPosition = new Vector3(-24f + slot * 3f + 1.5f - 2.26f, 0f, 0f);
            tile.Transform.LocalScale = new Vector3(3f, 1f, 1f);
            Sprite(tile, art.FinishTile, i < 8 ? AuthoredColors.Platform : new Color(0.95f, 0.95f, 0.95f));
        }

        t.Explosion = Burst(s, "explosion", art.Spark, new Color(1f, 0.55f, 0.15f), 60, 6f, 0.7f, sounds.Explosion,
            selfDestroy: true);
        // The run removes these two itself, two seconds after it makes them.
        t.RocketExplosion = Burst(s, "rocketExplosion", art.Spark, new Color(1f, 0.3f, 0.2f), 40, 5f, 0.6f,
            sounds.Explosion, selfDestroy: false);
        t.RocketExplosion.GetComponent<AudioSource>()!.playOnAwake = false;
        homing.rocketExplosion = t.RocketExplosion;
        t.PlatformBreak = Burst(s, "PlatformBreakParticle", art.Dot, AuthoredColors.Platform, 24, 5f, 0.6f,
            sounds.PlatformBreak, selfDestroy: false);
        t.Salut = Burst(s, "salut", art.Star, new Color(1f, 0.85f, 0.3f), 70, 9f, 1.4f, null, selfDestroy: true);
        var sparks = t.Salut.GetComponent<ParticleSystem>()!;
        sparks.gravityModifier = 0.6f;
        sparks.startSize = 0.8f; // stars big enough to read as fireworks, shrinking as they fall
        sparks.endSizeFactor = 0.4f;

        t.AddedScore = s.CreateTemplate("addedScore");
        var scoreLabel = s.Create("addedScoreText", t.AddedScore);
        var tm = scoreLabel.AddComponent<TextMesh>();
        tm.characterSize = 1.3f; // read at a glance over the burst of the broken platform
        tm.color = UiKit.Gold;
        var rise = t.AddedScore.AddComponent<Animator>();
        rise.AddState("Rise", 0.8f).MoveKey(0f, Vector2.Zero).MoveKey(0.8f, new Vector2(0f, 1.5f)).AlphaKey(0.5f, 1f)
            .AlphaKey(0.8f, 0f);
        rise.defaultState = "Rise";
        t.AddedScore.AddComponent<DestroyAfter>().seconds = 0.8f;

        t.CoinAdded = s.CreateTemplate("CoinAdded");
        t.CoinAdded.AddComponent<UIRect>().size = new Vector2(120f, 40f);
        var popText = t.CoinAdded.AddComponent<Text>();
        popText.fontSize = UiKit.Body;
        popText.color = UiKit.Gold;
        popText.alignment = TextAnchor.MiddleLeft;
        t.CoinAdded.AddComponent<CoinAdded>();
        var pop = t.CoinAdded.AddComponent<Animator>();
        pop.AddState("Pop", 0.5f).ScaleKey(0f, 0.6f).ScaleKey(0.12f, 1.15f).ScaleKey(0.25f, 1f)
            .MoveKey(0f, Vector2.Zero).MoveKey(0.5f, new Vector2(0f, -24f)).AlphaKey(0.3f, 1f).AlphaKey(0.5f, 0.2f);
        pop.defaultState = "Pop";
        return t;
    }

    private static void Sprite(SceneObject o, Sprite sprite, Color c)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = c;
    }

    internal static void Box(SceneObject o, Vector2 size, bool trigger, uint cat, uint with) =>
        Filter(o.AddComponent<BoxCollider>(), trigger, cat, with).size = size;

    internal static void Circle(SceneObject o, float r, bool trigger, uint cat, uint with) =>
        Filter(o.AddComponent<CircleCollider>(), trigger, cat, with).radius = r;

    /// <summary>Which layer a collider is on, which layers it meets, and whether it only reports overlaps.</summary>
    private static T Filter<T>(T c, bool trigger, uint cat, uint with) where T : Collider
    {
        c.isTrigger = trigger;
        c.category = cat;
        c.collidesWith = with;
        return c;
    }

    internal static ParticleSystem Particles(SceneObject o, Sprite sprite, Color c, float rate, float life, float speed,
        float size)
    {
        var p = o.AddComponent<ParticleSystem>();
        p.sprite = sprite;
        p.startColor = c;
        p.emissionRate = rate;
        p.startLifetime = life;
        p.startSpeed = speed;
        p.startSize = size;
        p.endSizeFactor = 0.2f;
        return p;
    }

    private static void Loop(SceneObject o, AudioClip clip, float volume)
    {
        var a = o.AddComponent<AudioSource>();
        a.clip = clip;
        a.loop = true;
        a.playOnAwake = true;
        a.Volume = volume;
    }

    /// <summary>A one-off burst of particles with an optional sound, which removes itself when done.</summary>
    private static SceneObject Burst(Scene s, string name, Sprite sprite, Color c, int count, float speed, float life,
        AudioClip? sound, bool selfDestroy)
    {
        var o = s.CreateTemplate(name);
        var p = Particles(o, sprite, c, 0f, life, speed, 0.35f);
        p.loop = false;
        p.duration = life;
        p.bursts.Add(new ParticleBurst(0f, count));
        if (sound != null)
        {
            var a = o.AddComponent<AudioSource>();
            a.clip = sound;
            a.playOnAwake = true;
        }
        if (selfDestroy) o.AddComponent<DestroyAfter>().seconds = MathF.Max(life, sound?.Length ?? 0f) + 0.2f;
        return o;
    }
}
