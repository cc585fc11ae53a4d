using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Progression;
using Plummet.Replays;
using Plummet.Run;
using Plummet.Screens;
using Plummet.Services;

namespace Plummet.Stage;

/// <summary>
/// The game's one scene, authored in code as a scene file would be: every object, template and panel with its
/// starting state and its references wired. Built afresh at every scene load.
/// </summary>
public static class GameScene
{
    /// <summary>The behaviours whose plain fields the state document lists.</summary>
    public static readonly Type[] ReportedBehaviours =
        [typeof(GameController), typeof(PlayerController), typeof(AdsManager), typeof(LeaderBoards)];

    public static void Build(Scene s)
    {
        var art = Assets.Art;
        var sounds = Assets.Sounds;
        var ctx = new SceneContext(s, art, sounds);

        // Camera.
        var camObj = s.Create("Main Camera");
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = camObj.AddComponent<Camera>();
        camera.orthographicSize = 15f;
        camera.backgroundColor = AuthoredColors.Background;
        camObj.AddComponent<CameraShake>();

        // The game-flow controller, with its music and click sources.
        var gcObj = s.Create("GameController");
        var gc = gcObj.AddComponent<GameController>();
        ctx.Gc = gc;
        gc.BGM = sounds.Music;
        var music = s.Create("Music", gcObj).AddComponent<AudioSource>();
        music.Volume = 0.55f;
        music.music = true;
        gc.bgmusic = music;
        var click = s.Create("Click", gcObj).AddComponent<AudioSource>();
        click.clip = sounds.Click;
        gc.Select = click;

        // The ball.
        var ball = s.Create("Sphere");
        ball.Tag = "Player";
        // on the menu it rests between the scores and the play prompt
        ball.Transform.Position = new Vector3(0f, 0f, 0f);
        var ballSprite = ball.AddComponent<SpriteRenderer>();
        ballSprite.sprite = art.Ball;
        ballSprite.color = AuthoredColors.Accent;
        ballSprite.sortingOrder = 5;
        // The rim: under the ball and over its trail, in a light tone that stands out from any theme's background.
        var rimObj = s.Create("ballRim", ball);
        var rim = rimObj.AddComponent<SpriteRenderer>();
        rim.sprite = art.BallRim;
        rim.sortingOrder = 4;
        var rimTone = rimObj.AddComponent<BallRim>();
        rimTone.ball = ballSprite;
        rimTone.rim = rim;
        rimTone.cameraToMatch = camera;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.material = new Material("trail", AuthoredColors.Accent);
        trail.startWidth = 0.7f; // narrower than the ball, so a sharp swerve does not bunch it into a blob
        trail.time = 0.3f;
        var body = ball.AddComponent<RigidBody>();
        body.mass = 1f;
        body.gravityScale = 1.5f;
        body.drag = 0.2f;
        body.freezeRotation = true;
        body.isKinematic = true; // out of play on the menu
        var col = ball.AddComponent<CircleCollider>();
        col.radius = 0.5f;
        col.category = Templates.BallCat;
        var audio = ball.AddComponent<AudioSource>();
        var playerAnim = ball.AddComponent<Animator>();
        // A slow, slight breath: the ball looks alive on the menu without moving off its mark.
        playerAnim.AddState("PlayerIdle", 1.6f, loop: true).ScaleKey(0f, 1f).ScaleKey(0.8f, 1.06f).ScaleKey(1.6f, 1f);
        playerAnim.defaultState = "PlayerIdle";
        playerAnim.AddState("PlayerRevive", 0.6f, loop: true).AlphaKey(0f, 1f).AlphaKey(0.3f, 0.25f).AlphaKey(0.6f, 1f);
        var pc = ball.AddComponent<PlayerController>();
        ctx.Pc = pc;
        ctx.PlayerAnim = playerAnim;
        gc.pc = pc;
        pc.gc = gc;
        pc.mybody = body;
        pc.Collider = col;
        pc.PlayerAudio = audio;
        pc.magnetSound = sounds.Magnet;
        pc.win = sounds.Win;
        pc.die = sounds.Die;
        pc.coinClip = sounds.Coin;
        pc.jump = sounds.Jump;
        // The ghost of the best run reads the ball and draws beside it; it is no object of the scene.
        var ghost = gcObj.AddComponent<Ghost>();
        (ghost.pc, ghost.gc, ghost.ball) = (pc, gc, ballSprite);

        // The magnet's reach, following the ball while the magnet runs.
        var magnet = s.Create("magnetTrigger");
        magnet.Tag = "MagnetTrigger";
        magnet.AddComponent<RigidBody>().isKinematic = true;
        Templates.Circle(magnet, 4.5f, true, Templates.MagnetCat, Templates.CoinCat);
        magnet.SetActive(false);
        pc.magnetTrigger = magnet;

        // The dive's streaks and roar ride on the ball.
        var dive = s.Create("deepfallparticle", ball);
        dive.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        // A comet's tail: big soft sparks left behind the plunging ball, shrinking as they fade.
        var diveFx = Templates.Particles(dive, art.Spark, new Color(1f, 0.6f, 0.2f), 120f, 0.4f, 3f, 1.1f);
        diveFx.spreadAngle = 20f;
        diveFx.endSizeFactor = 0.15f;
        var diveSound = dive.AddComponent<AudioSource>();
        diveSound.clip = sounds.Turbo;
        diveSound.loop = true;
        dive.SetActive(false);
        pc.deepfallparticle = dive;

        BuildBorders(ctx);
        var templates = Templates.Build(s, art, sounds);
        pc.platform = templates.Platform;
        pc.coin = templates.Coin;
        pc.magnetIcon = templates.Magnet;
        pc.multiplyScoreIcon = templates.Multiplier;
        pc.deepfallobject = templates.Turbo;
        pc.rocket = templates.Rocket;
        pc.finish = templates.Finish;
        pc.explosion = templates.Explosion;
        pc.PlatformBreakParticle = templates.PlatformBreak;
        pc.addedScore = templates.AddedScore;
        pc.CoinAdded = templates.CoinAdded;
        pc.salut = templates.Salut;
        templates.Platform.GetComponent<Platform>()!.gc = gc;
        var homing = templates.Rocket.GetComponent<rocketfollow>()!;
        (homing.pc, homing.gc, homing.player) = (pc, gc, ball.Transform);

        var canvasObj = s.Create("Canvas");
        canvasObj.AddComponent<Canvas>();
        ctx.Canvas = canvasObj;
        MenuScreen.Build(ctx);
        ShopScreen.Build(ctx);
        OutcomeScreen.Build(ctx);
        ChallengesScreen.Build(ctx);
        SettingsScreen.Build(ctx);
        ServicesScreen.Build(ctx);
        MenuScreen.BuildQuit(ctx);
    }

    private static void BuildBorders(SceneContext ctx)
    {
        var s = ctx.Scene;
        var borders = s.Create("borders");
        // The borders object follows the camera; its trigger box above the view removes what the ball has left
        // behind.
        ctx.Pc.borders = borders;
        foreach (var (name, x) in new[] { ("leftBorder", -24.5f), ("rightBorder", 24.7f) })
        {
            var b = s.Create(name, borders);
            b.Tag = "Border";
            b.Transform.LocalPosition = new Vector3(x, 0f, 8f);
            b.Transform.LocalScale = new Vector3(1f, 80f, 1f);
            var r = b.AddComponent<SpriteRenderer>();
            r.sprite = ctx.Art.Border;
            r.color = AuthoredColors.Platform;
            Templates.Box(b, Vector2.One, false, Templates.BorderCat, Templates.BallCat);
            ctx.SideBorders.Add(r);
        }
        var top = s.Create("topBorder", borders);
        top.Tag = "Border";
        top.Transform.LocalPosition = new Vector3(0f, 19f, 8f);
        Templates.Box(top, new Vector2(60f, 1f), false, Templates.BorderCat, Templates.BallCat);

        var collector = s.Create("Collector", borders);
        collector.Transform.LocalPosition = new Vector3(0f, 34f, 0f);
        collector.AddComponent<RigidBody>().isKinematic = true;
        Templates.Box(collector, new Vector2(80f, 20f), true, Templates.CollectorCat,
            Templates.PlatformCat | Templates.PickupCat | Templates.CoinCat);
        collector.AddComponent<Collector>();
    }
}
