using System.Numerics;
using Plummet.Engine;

namespace Plummet.Run;

/// <summary>The run: start, the fall-speed cap, score ticks and the level bar, the spin, and the camera's zoom,
/// follow and limits.</summary>
public partial class PlayerController
{
    // Set in the scene.
    public RigidBody? mybody;
    public CircleCollider? Collider;
    public AudioSource? PlayerAudio;
    public AudioClip? magnetSound, win, die, coinClip, jump;
    public Animator? DeepFallEndingAnim;
    public SceneObject? magnetTrigger;
    public SceneObject? deepfallparticle;
    public SceneObject? borders;
    public SceneObject? platform, coin, magnetIcon, multiplyScoreIcon, deepfallobject, rocket, finish;
    public SceneObject? explosion, PlatformBreakParticle, addedScore, CoinAdded, salut;
    public Text? scoreText;
    public Text? GameCoins;
    public Slider? levelSlider;
    public SceneObject? scoreObject, PauseButton;
    public SceneObject? challengesButton, freegiftObject;
    public SceneObject? rateUsButton, rateButtonSettings, instagramButton;
    public SceneObject? CoinAddedPos;
    public Image? multiplyScoreTimer, TurboTimer, magnetTimer;

    /// <summary>Fall-speed caps of levels 1 to 10; the end of a dive uses them too.</summary>
    private static readonly float[] CapTable =
        { -6.5f, -6.55f, -6.6f, -6.65f, -6.7f, -6.75f, -6.8f, -6.85f, -6.9f, -6.95f };

    /// <summary>The level's fall-speed cap: the table up to level 10, then −7 − level ÷ 100 up to 150, then
    /// −8.5.</summary>
    public static float FallCap(int level)
    {
        // Caps are negative because down is negative, so a lower number is a faster fall. Level 10
        // gives -6.95, level 11 gives -7.11 and level 150 gives -8.5.
        if (level >= 1 && level <= 10) return CapTable[level - 1];
        if (level > 150) return -8.5f;
        if (level < 1) return CapTable[0]; // only a damaged save can hold such a level
        return -7f - level / 100f;
    }

    public override void Attach()
    {
        slot.Claim(Runtime, this);
    }

    public override void Begin()
    {
        deepfall = canDestroyPlatform = deepfallsoundcanreduce = multiplyingScore = magneting = firstInst = false;
        dead = deepFallCanJump = startFirst = true;
        UIS.Clear();
        Scene.FindAllWithTag("UI", UIS);
        zoomsize = 10f;
        if (GameCoins != null && gc != null) GameCoins.text = Texts.Decimal(gc.coins);
        MoveVelocity = 0f;
        nextScorePosition = -8;
        ScorePosition = 0;
        if (scoreText != null && gc != null) scoreText.text = Texts.Decimal(gc.scoreCount);
        nextSpawnPosition = -40;
        if (Random.Range(0, 4) == 1 && gc is { rated: false }) rateUsButton?.SetActive(true);
    }

    /// <summary>The game time at which this level's run started, −1 before it has; and the level it started at.
    /// What watches a run (the ghost of a best run) measures the level's time from here.</summary>
    public float StartedAt { get; private set; } = -1f;
    public int StartedLevel { get; private set; }

    /// <summary>Starts the run: the level's cap, the in-run interface, the dive row of dive levels.</summary>
    public void StartGame()
    {
        if (gc == null) return;
        if (StartedAt < 0)
        {
            StartedAt = Time.Elapsed;
            StartedLevel = gc.level;
        }
        if (gc.firstJump) StartSequence(gc.FirstJump());
        levelSlider?.Object.SetActive(true);
        freegiftObject?.SetActive(false);
        var cap = FallCap(gc.level);
        fallForce = fallforcetolerp = initfallforce = cap;
        if (levelSlider != null) levelSlider.maxValue = gc.level + 18;
        if (mybody != null)
        {
            if (mybody.isKinematic) mybody.isKinematic = false;
            mybody.velocity = new Vector2(0f, fallForce);
        }
        GameCoins?.Object.Parent?.SetActive(true);
        dead = false;
        if (rateUsButton is { ActiveSelf: true }) rateUsButton.SetActive(false);
        scoreObject?.SetActive(true);
        PauseButton?.SetActive(true);
        jumpsInOneGame = 0;
        challengesButton?.SetActive(false);
        foreach (var o in UIS) o.SetActive(false);
        var level = gc.level;
        if (deepfallobject != null && (level == 2 || (level != 1 && (level - 1) % 4 == 0)))
            for (var x = -22; x <= 23; x += 3)
                Scene.Instantiate(deepfallobject, new Vector3(x, -6f, 0f), Quaternion.Identity);
    }

    public override void FrameStep()
    {
        RunPowerUps();
        GenerateWorld();
        if (mybody != null)
        {
            var v = mybody.velocity;
            // Only falling is limited: with a cap of -6.5, a speed of -9 becomes -6.5, while a
            // hop's upward speed passes untouched.
            if (v.Y < fallForce) mybody.velocity = new Vector2(v.X, fallForce);
        }
        var cam = MainCamera;
        if (borders != null && cam != null) borders.Transform.Position = new Vector3(0f, cam.Transform.Position.Y, 0f);
        ScoreTick();
        if (Input.GetKeyDown(Key.Space) && startFirst)
        {
            StartGame();
            startFirst = false;
        }
        // The turn is per frame, not scaled by frame time, and follows sideways speed.
        if (mybody != null) Transform.Rotate(0f, 0f, -mybody.velocity.X);
    }

    private void ScoreTick()
    {
        if (dead || gc == null || Transform.Position.Y >= nextScorePosition) return;
        nextScorePosition -= 4;
        ScorePosition += gc.level << (multiplyingScore ? 1 : 0);
        scoreText?.SetNumber(ScorePosition + gc.scoreCount);
        if (levelSlider != null) levelSlider.value += 1f;
    }

    public override void PhysicsStep()
    {
        var cam = MainCamera;
        if (cam == null || mybody == null) { fallForce = MathX.Ease(fallForce, fallforcetolerp, 0.05f); return; }
        var v = mybody.velocity.Y;
        var s = cam.orthographicSize;
        if (!dead)
        {
            if (v < initfallforce + 1f) s = MathX.Ease(s, zoomsize - v, 0.01f);
            else if (v > initfallforce + 1f) s = MathX.Ease(s, 15f, 0.01f);
        }
        else if (gc is not { isFirstJumping: true }) s = MathX.Ease(s, 15f, 0.05f);
        cam.orthographicSize = s;

        if (!dead)
        {
            var ct = cam.Transform;
            var c = ct.Position;
            var ball = Transform.Position;
            if (ball.Y - 5f < c.Y) ct.Position = new Vector3(c.X, c.Y + (ball.Y - 5f - c.Y) * 0.1f, c.Z);
            var now = ct.Position;
            ct.Position = new Vector3(c.X + (ball.X - c.X) * 0.1f, now.Y - 4.5f * Time.FixedDeltaTime, now.Z);

            var a = (float)Screen.Width / Screen.Height;
            var limit = (a - 0.4611111f) * 15.22f - 16.9f + (s - 15f) * a;
            var p = ct.Position;
            if (p.X < limit) ct.Position = p = new Vector3(limit, p.Y, -10f);
            if (p.X > 0.2f - limit) ct.Position = new Vector3(0.2f - limit, p.Y, -10f);
            // Following the ball takes a tenth of any offset away each step, a shake's too.
            cam.shakeOffset *= 0.9f;
        }
        fallForce = MathX.Ease(fallForce, fallforcetolerp, 0.05f);
    }

    /// <summary>A coin pop-up under the coin counter at the marked position; it removes itself.</summary>
    internal void CoinPopup(string text)
    {
        var counter = GameCoins?.Object.Parent;
        if (CoinAdded == null || CoinAddedPos == null || counter == null) return;
        var copy =
            Scene.Instantiate(CoinAdded, CoinAddedPos.Transform.Position, Quaternion.Identity, counter.Transform);
        var label = copy.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.text = text;
    }
}
