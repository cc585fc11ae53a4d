using System.Globalization;
using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Progression;
using Plummet.Services;

namespace Plummet.Screens;

/// <summary>
/// The desktop's rewarded video: a five-second clip of the game itself over the whole window — the ball weaving
/// down through rows of platforms under the title — with a countdown dial, a progress bar and a Skip button from
/// the second second on. It ends as finished when the time is up, as skipped by the button, and as failed when the
/// application closes during it or the service goes offline.
/// </summary>
public sealed class RewardedClip : Overlay
{
    public const float Length = 5f;
    public const float SkipAfter = 2f;

    // The stage: a shaft 420 canvas pixels wide, the ball fixed in its upper part, rows rising past it.
    private const float StageWidth = 460f, StageHeight = 600f, StageY = 480f;
    private const float ShaftHalf = 200f;
    private const float RowSpacing = 150f, RowSpeed = 260f, RowCount = 5;
    private const float GapWidth = 120f;
    private const float BallY = 150f, BallSize = 46f;
    // Gap centres keep at least 40 pixels of platform on either side.
    private static readonly float[] Gaps = [-95f, 80f, -30f, 100f, -100f, 40f, 90f, -70f, 60f, -5f];
    private static readonly string[] Taglines = ["Fall fast.", "Dodge the platforms.", "Break through!"];

    private readonly Func<bool> offline;
    private readonly Action<Overlay, ShowResult> ended;
    private readonly Row[] rows = new Row[(int)RowCount];
    private readonly Image[] trail = new Image[4];
    private readonly Vector2[] trailAt = new Vector2[4];
    private ShowResult result = ShowResult.Failed;
    private float elapsed;
    private float ballX;
    private int nextGap;
    private int score;
    private int shownSeconds = -1;
    private int shownTagline = -1;
    private int shownScore = -1;
    private int shownSkipIn = -1;

    private SceneObject stage = null!;
    private Image ball = null!;
    private Image dial = null!;
    private Text dialText = null!;
    private Image progress = null!;
    private Text tagline = null!;
    private Text scoreText = null!;
    private Text skipHint = null!;
    private SceneObject skip = null!;
    private SceneObject banner = null!;

    /// <param name="offline">Asked while it plays: without network the clip fails.</param>
    /// <param name="ended">Runs once, with how the clip ended.</param>
    internal RewardedClip(string placement, Func<bool> offline, Action<Overlay, ShowResult> ended)
    {
        Placement = placement;
        this.offline = offline;
        this.ended = ended;
    }

    public string Placement { get; }

    /// <summary>Seconds of the clip shown so far.</summary>
    public float Elapsed => elapsed;

    /// <summary>How it ends if nothing else happens: failed until the time is up or it is skipped.</summary>
    public ShowResult Result => result;

    /// <summary>The Skip button; it does nothing in the first two seconds (it is not shown then).</summary>
    public void Skip()
    {
        if (!IsShowing || elapsed < SkipAfter) return;
        result = ShowResult.Skipped;
        Close();
    }

    protected override void Opened()
    {
        var s = Runtime!.Scene;
        var art = Assets.Art;
        var root = s.Create("RewardedClip");
        root.AddComponent<Canvas>().sortingOrder = 1000;
        Root = root;

        // Covers every window shape: the canvas area is letterboxed, the clip is not.
        UiKit.Panel(s, "ClipBackdrop", root, new Vector2(270f, 480f), new Vector2(540f * 40f, 960f * 40f),
            new Color(0.05f, 0.055f, 0.075f), 0f);

        var badge = UiKit.Panel(s, "ClipBadge", root, new Vector2(44f, 912f), new Vector2(52f, 30f), UiKit.Gold, 8f);
        UiKit.Label(s, "ClipBadgeText", badge, Vector2.Zero, new Vector2(52f, 30f), "AD", UiKit.Small,
            new Color(0.15f, 0.1f, 0f));
        UiKit.Label(s, "ClipKind", root, new Vector2(178f, 912f), new Vector2(200f, 30f), "Rewarded video", UiKit.Small,
            UiKit.Dim, TextAnchor.MiddleLeft);

        var ring = UiKit.Node(s, "ClipDial", root, new Vector2(486f, 908f), new Vector2(64f, 64f));
        var ringBg = ring.AddComponent<Image>();
        ringBg.color = new Color(1f, 1f, 1f, 0.15f);
        ringBg.cornerRadius = 32f;
        dial = UiKit.Node(s, "ClipDialFill", ring, Vector2.Zero, new Vector2(64f, 64f)).AddComponent<Image>();
        dial.sprite = art.Dot; // a dial sweeps its rectangle; the disc keeps it round
        dial.color = UiKit.Gold;
        dial.fillMethod = FillMethod.Radial360;
        var hole = UiKit.Node(s, "ClipDialHole", ring, Vector2.Zero, new Vector2(50f, 50f)).AddComponent<Image>();
        hole.color = new Color(0.05f, 0.055f, 0.075f);
        hole.cornerRadius = 25f;
        dialText = UiKit.Label(s, "ClipCountdown", ring, Vector2.Zero, new Vector2(50f, 50f), "5", UiKit.Body);

        UiKit.Label(s, "ClipTitle", root, new Vector2(270f, 846f), new Vector2(480f, 70f), "PLUMMET", 60f,
            AuthoredColors.Accent);
        tagline = UiKit.Label(s, "ClipTagline", root, new Vector2(270f, 800f), new Vector2(480f, 36f), Taglines[0],
            UiKit.Body, UiKit.Ink);

        stage = UiKit.Panel(s, "ClipStage", root, new Vector2(270f, StageY), new Vector2(StageWidth, StageHeight),
            AuthoredColors.Background, 30f);
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = UiKit.Node(s, side < 0 ? "ClipWallLeft" : "ClipWallRight", stage,
                new Vector2(side * (ShaftHalf + 9f), 0f), new Vector2(10f, StageHeight - 40f));
            var w = wall.AddComponent<Image>();
            w.color = AuthoredColors.Platform * new Color(1f, 1f, 1f, 0.55f);
            w.cornerRadius = 5f;
        }
        for (var i = 0; i < rows.Length; i++)
        {
            var y = BallY + 40f - i * RowSpacing;
            rows[i] = new Row
            {
                Left = Bar(s, "ClipRowLeft" + i),
                Right = Bar(s, "ClipRowRight" + i),
                Coin = UiKit.Icon(s, "ClipCoin" + i, stage, Vector2.Zero, 30f, art.CoinIcon, AuthoredColors.Accent),
                Y = y,
                Passed = y > BallY,
            };
            SetGap(ref rows[i], Gaps[nextGap++ % Gaps.Length]);
        }
        for (var i = trail.Length - 1; i >= 0; i--)
            trail[i] = UiKit.Icon(s, "ClipTrail" + i, stage, new Vector2(0f, BallY), BallSize * (0.8f - i * 0.14f),
                art.Dot, AuthoredColors.Accent * new Color(1f, 1f, 1f, 0.35f - i * 0.07f));
        ballX = rows[1].GapX;
        for (var i = 0; i < trailAt.Length; i++) trailAt[i] = new Vector2(ballX, BallY);
        ball = UiKit.Icon(s, "ClipBall", stage, new Vector2(ballX, BallY), BallSize, art.Ball, AuthoredColors.Accent);
        scoreText = UiKit.Label(s, "ClipScore", stage, new Vector2(0f, StageHeight * 0.5f - 34f),
            new Vector2(300f, 40f), "0", UiKit.Heading, UiKit.Ink);

        banner = UiKit.Panel(s, "ClipBanner", stage, new Vector2(0f, -120f), new Vector2(380f, 110f),
            new Color(0f, 0f, 0f, 0.72f), 24f);
        UiKit.Label(s, "ClipBannerText", banner, new Vector2(0f, 16f), new Vector2(360f, 50f), "FALL FASTER!",
            UiKit.Heading, AuthoredColors.Accent);
        UiKit.Label(s, "ClipBannerSub", banner, new Vector2(0f, -28f), new Vector2(360f, 30f), "Free on your desktop",
            UiKit.Small, UiKit.Dim);
        banner.SetActive(false);

        var bar = UiKit.Node(s, "ClipProgress", root, new Vector2(270f, 160f), new Vector2(StageWidth, 8f));
        var barBg = bar.AddComponent<Image>();
        barBg.color = new Color(1f, 1f, 1f, 0.15f);
        barBg.cornerRadius = 4f;
        progress =
            UiKit.Node(s, "ClipProgressFill", bar, Vector2.Zero, new Vector2(StageWidth, 8f)).AddComponent<Image>();
        progress.color = UiKit.Gold;
        progress.fillMethod = FillMethod.Horizontal;
        progress.fillAmount = 0f;

        UiKit.Label(s, "ClipCaption", root, new Vector2(150f, 96f), new Vector2(260f, 60f),
            "Watch or skip:\nthe reward is yours", UiKit.Small, UiKit.Dim, TextAnchor.MiddleLeft);
        skipHint = UiKit.Label(s, "ClipSkipHint", root, new Vector2(440f, 96f), new Vector2(170f, 60f), "", UiKit.Small,
            UiKit.Dim);
        skip = UiKit.Button(s, "Skip", root, new Vector2(440f, 96f), new Vector2(160f, 60f), "SKIP  »", Skip,
            UiKit.ButtonColor, UiKit.Body).Object;
        skip.SetActive(false);
        Show(0f);
    }

    private Image Bar(Scene s, string name)
    {
        var img = UiKit.Node(s, name, stage, Vector2.Zero, new Vector2(10f, 26f)).AddComponent<Image>();
        img.color = AuthoredColors.Platform;
        img.cornerRadius = 13f;
        return img;
    }

    protected override void Step(float realDelta)
    {
        if (offline())
        {
            result = ShowResult.Failed;
            Close();
            return;
        }
        elapsed += realDelta;
        if (elapsed >= Length)
        {
            elapsed = Length;
            result = ShowResult.Finished;
            Show(realDelta);
            Close();
            return;
        }
        Show(realDelta);
    }

    /// <summary>Moves the clip to <see cref="elapsed"/>: rows rise, the ball steers for the next gap, the dial,
    /// the bar and the texts follow the time.</summary>
    private void Show(float dt)
    {
        var remaining = Length - elapsed;
        var seconds = (int)MathF.Ceiling(remaining - 1e-4f);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            dialText.text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        dial.fillAmount = remaining / Length;
        progress.fillAmount = elapsed / Length;
        var phase = Math.Min(Taglines.Length - 1, (int)(elapsed / Length * Taglines.Length));
        if (phase != shownTagline)
        {
            shownTagline = phase;
            tagline.text = Taglines[phase];
        }

        var canSkip = elapsed >= SkipAfter;
        if (skip.ActiveSelf != canSkip) skip.SetActive(canSkip);
        var skipIn = canSkip ? 0 : (int)MathF.Ceiling(SkipAfter - elapsed - 1e-4f);
        if (skipIn != shownSkipIn)
        {
            shownSkipIn = skipIn;
            skipHint.text = canSkip ? "" : "Skip in " + skipIn.ToString(CultureInfo.InvariantCulture);
        }

        // Rows rise; one that leaves the top comes back at the bottom with a new gap.
        var target = ballX;
        var below = float.NegativeInfinity;
        for (var i = 0; i < rows.Length; i++)
        {
            ref var r = ref rows[i];
            r.Y += RowSpeed * dt;
            if (r.Y > StageHeight * 0.5f + 40f)
            {
                r.Y -= RowSpacing * rows.Length;
                r.Passed = false;
                SetGap(ref r, Gaps[nextGap++ % Gaps.Length]);
            }
            if (!r.Passed && r.Y > BallY)
            {
                r.Passed = true;
                score += 4;
            }
            // Steer for the nearest row the ball has not wholly left behind, so it never slides under a bar.
            if (r.Y < BallY + BallSize * 0.5f + 17f && r.Y > below)
            {
                below = r.Y;
                target = r.GapX;
            }
            Place(ref r);
        }
        ballX += (target - ballX) * Math.Min(1f, dt * 7f);
        for (var i = trailAt.Length - 1; i > 0; i--)
            trailAt[i] = Vector2.Lerp(trailAt[i], trailAt[i - 1], Math.Min(1f, dt * 30f));
        trailAt[0] = new Vector2(ballX, BallY + 14f);
        for (var i = 0; i < trail.Length; i++)
            trail[i].Transform.LocalPosition = new Vector3(trailAt[i].X, trailAt[i].Y + 10f * (i + 1), 0f);
        ball.Transform.LocalPosition = new Vector3(ballX, BallY, 0f);
        ball.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -elapsed * 4f);

        if (score != shownScore)
        {
            shownScore = score;
            scoreText.text = score.ToString(CultureInfo.InvariantCulture);
        }

        // The last stretch ends on a banner that pops in.
        var bannerAt = Length - 1.4f;
        var showBanner = elapsed >= bannerAt;
        if (banner.ActiveSelf != showBanner) banner.SetActive(showBanner);
        if (showBanner)
        {
            var k = Math.Clamp((elapsed - bannerAt) / 0.25f, 0f, 1f);
            var pop = k < 1f ? 0.7f + 0.4f * MathX.Ease(0f, 1f, k) : 1f;
            banner.Transform.LocalScale = new Vector3(pop, pop, 1f);
        }
    }

    private static void SetGap(ref Row r, float gapX)
    {
        r.GapX = gapX;
        var leftEnd = gapX - GapWidth * 0.5f;
        var rightStart = gapX + GapWidth * 0.5f;
        r.Left.Object.GetComponent<UIRect>()!.size = new Vector2(Math.Max(0f, leftEnd + ShaftHalf), 26f);
        r.Right.Object.GetComponent<UIRect>()!.size = new Vector2(Math.Max(0f, ShaftHalf - rightStart), 26f);
        r.Coin.Object.SetActive(true);
    }

    private static void Place(ref Row r)
    {
        var leftEnd = r.GapX - GapWidth * 0.5f;
        var rightStart = r.GapX + GapWidth * 0.5f;
        r.Left.Transform.LocalPosition = new Vector3((-ShaftHalf + leftEnd) * 0.5f, r.Y, 0f);
        r.Right.Transform.LocalPosition = new Vector3((rightStart + ShaftHalf) * 0.5f, r.Y, 0f);
        r.Coin.Transform.LocalPosition = new Vector3(r.GapX, r.Y + 50f, 0f);
        // No clipping in the user interface: rows fade out near the stage's edges instead.
        var a = Math.Clamp((StageHeight * 0.5f - 24f - MathF.Abs(r.Y)) / 60f, 0f, 1f);
        r.Left.color = AuthoredColors.Platform * new Color(1f, 1f, 1f, a);
        r.Right.color = r.Left.color;
        var coinA = Math.Clamp((StageHeight * 0.5f - 24f - MathF.Abs(r.Y + 50f)) / 60f, 0f, 1f);
        r.Coin.color = AuthoredColors.Accent * new Color(1f, 1f, 1f, coinA);
        // The ball picks the coin up as it drops past it.
        if (r.Coin.Object.ActiveSelf && r.Y + 50f > BallY + 10f) r.Coin.Object.SetActive(false);
    }

    protected override void Cancelled()
    {
        result = ShowResult.Failed;
        // Never opened: there will be no Closed to report the end.
        if (Root == null) ended(this, result);
    }

    protected override void Closed()
    {
        Runtime!.Scene.Destroy(Root);
        ended(this, result);
    }

    private struct Row
    {
        public Image Left, Right, Coin;
        public float Y, GapX;
        public bool Passed;
    }
}
