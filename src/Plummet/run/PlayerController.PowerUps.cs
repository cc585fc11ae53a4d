using System.Collections;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Run;

/// <summary>The three power-ups as one table: what they are tagged and made from, how their timers run and end,
/// and what a pickup does. Each entry points at the controller's own named fields, so a new power-up is one entry
/// here plus its art, its template and its indicator.</summary>
public partial class PlayerController
{
    public enum PowerUpKind { Dive, Magnet, Multiplier }

    internal delegate ref float AmountField(PlayerController pc);
    internal delegate ref bool FlagField(PlayerController pc);

    internal sealed class PowerUp
    {
        public required PowerUpKind Kind;
        /// <summary>The tag of the object the ball and the collector meet.</summary>
        public required string Tag;
        /// <summary>The template the world copies; one draw in <see cref="Odds"/> places it.</summary>
        public required Func<PlayerController, SceneObject?> Template;
        public required int Odds;
        /// <summary>The object the collector destroys, given the tagged one (the pickup destroys its own, in
        /// <see cref="Pickup"/>).</summary>
        public required Func<SceneObject, SceneObject?> Collected;
        internal required AmountField Amount;
        internal required FlagField Active;
        public required Func<PlayerController, Image?> Timer;
        /// <summary>Timer units one frame of <c>dt</c> seconds uses up.</summary>
        public required Func<IGameFlow, float, float> Drain;
        /// <summary>The timer bar's fill for an amount left.</summary>
        public required Func<IGameFlow, float, float> Fill;
        /// <summary>What a pickup does, in its own order (sound, indicator, flag, amount and the rest).</summary>
        public required Action<PlayerController, IGameFlow, SceneObject> Pickup;
        /// <summary>What happens at the first frame the amount is used up.</summary>
        public required Action<PlayerController> Expire;
    }

    /// <summary>In the order the world draws them and the timers run.</summary>
    internal static readonly PowerUp[] PowerUps =
    {
        new()
        {
            Kind = PowerUpKind.Dive,
            Tag = "DeepFall",
            Template = pc => pc.deepfallobject,
            Odds = 80,
            Collected = face => face.Parent,
            Amount = pc => ref pc.turboTimerAmount,
            Active = pc => ref pc.deepfall,
            Timer = pc => pc.TurboTimer,
            // A full bar of 100 empties over one second more than the dive, which its sequence ends.
            Drain = (g, dt) => dt * 100f / (g.turboTime + 1),
            Fill = (_, amount) => amount / 100f,
            // Destroys the whole pickup, the face's parent.
            Pickup = (pc, _, face) => pc.StartDive(face),
            // The bar only goes; the dive's sequence ends the dive itself.
            Expire = pc => Indicator(pc.TurboTimer)?.SetActive(false),
        },
        new()
        {
            Kind = PowerUpKind.Magnet,
            Tag = "Magnet",
            Template = pc => pc.magnetIcon,
            Odds = 100,
            Collected = face => face.Parent,
            Amount = pc => ref pc.magnetTimerAmount,
            Active = pc => ref pc.magneting,
            Timer = pc => pc.magnetTimer,
            Drain = (_, dt) => TimerUnitsPerSecond * dt,
            Fill = (g, amount) => amount / (g.magnetTime / 100f) / 100f,
            Pickup = (pc, g, face) =>
            {
                if (g.audioOn) pc.PlayerAudio?.PlayOneShot(pc.magnetSound);
                Indicator(pc.magnetTimer)?.SetActive(true);
                // Only the face: its parent removes itself once empty.
                pc.Scene.Destroy(face);
                pc.magnetTrigger?.SetActive(true);
                pc.magneting = true;
                pc.magnetTimerAmount = g.magnetTime;
                g.magnetUsed++;
            },
            Expire = pc => pc.DeactivateMagnet(),
        },
        new()
        {
            Kind = PowerUpKind.Multiplier,
            Tag = "2x",
            Template = pc => pc.multiplyScoreIcon,
            Odds = 100,
            Collected = icon => icon,
            Amount = pc => ref pc.multiplyScoreTimerAmount,
            Active = pc => ref pc.multiplyingScore,
            Timer = pc => pc.multiplyScoreTimer,
            Drain = (_, dt) => TimerUnitsPerSecond * dt,
            Fill = (g, amount) => amount / (g.xTime / 100f) / 100f,
            Pickup = (pc, g, icon) =>
            {
                if (g.audioOn) pc.PlayerAudio?.PlayOneShot(pc.magnetSound);
                pc.Scene.Destroy(icon);
                pc.multiplyingScore = true;
                Indicator(pc.multiplyScoreTimer)?.SetActive(true);
                pc.multiplyScoreTimerAmount = g.xTime;
            },
            Expire = pc => pc.DeactivateMultiplyScore(),
        },
    };

    /// <summary>The power-up a tag names, or null.</summary>
    internal static PowerUp? PowerUpTagged(string? tag)
    {
        foreach (var p in PowerUps)
            if (p.Tag == tag) return p;
        return null;
    }

    private const string DiveSequence = "DeactivateDeepFall";

    /// <summary>How long the ball stays a trigger after the dive's cap eases back; made with the controller, so the
    /// dive's sequence allocates nothing when it comes to wait for it.</summary>
    private static readonly Wait DiveEasing = Wait.GameSeconds(1.2f);

    /// <summary>Game-time units of the magnet and multiplier timers used up per second; their upgrades add one
    /// second's worth.</summary>
    public const float TimerUnitsPerSecond = 12.5f;

    private AudioSource? DiveSound => deepfallparticle?.GetComponent<AudioSource>();
    private TrailRenderer? Trail => Object.GetComponent<TrailRenderer>();

    /// <summary>The dive's sound fade, the magnet trigger following the ball, and the three power-up timers.</summary>
    private void RunPowerUps()
    {
        var dt = Time.DeltaTime;
        if (deepfallsoundcanreduce && DiveSound is { } sound) sound.Volume -= 0.4f * dt;
        if (magnetTrigger != null) magnetTrigger.Transform.Position = Transform.Position;
        var g = gc;
        if (g == null) return;

        foreach (var p in PowerUps)
        {
            if (!p.Active(this)) continue;
            ref var amount = ref p.Amount(this);
            if (amount > 0f)
            {
                amount -= p.Drain(g, dt);
                if (p.Timer(this) is { } timer) timer.fillAmount = p.Fill(g, amount);
            }
            else p.Expire(this);
        }
    }

    /// <summary>A power-up's indicator: the parent of its timer image.</summary>
    private static SceneObject? Indicator(Image? timer) => timer?.Object.Parent;

    /// <summary>The turbo dive: a faster cap, through the platforms, no jumping; a new pickup starts it over.</summary>
    private void StartDive(SceneObject pickup)
    {
        var g = gc!;
        deepfallsoundcanreduce = false;
        Indicator(TurboTimer)?.SetActive(true);
        turboTimerAmount = 100f;
        g.deepDiveUsed++;
        deepFallCanJump = false;
        canDestroyPlatform = true;
        if (Trail is { } trail) trail.enabled = false;
        deepfall = true;
        // Taller screens fall further between rows in view, so their dive is faster.
        fallforcetolerp = initfallforce - (((float)Screen.Height / Screen.Width - 1.33f) / 0.2075f + 2f);
        if (Collider != null) Collider.isTrigger = true;
        Scene.Destroy(pickup.Parent);
        if (deepfallparticle != null)
        {
            deepfallparticle.SetActive(true);
            if (DiveSound is { } sound)
            {
                if (g.audioOn) sound.Play();
                sound.PlaybackTime = 0f;
                sound.Volume = 0.6f;
            }
        }
        if (mybody != null) mybody.velocity = new Vector2(mybody.velocity.X, -15f);
        DeepFallEndingAnim?.Play("DeepFallIdle");
        StopSequence(DiveSequence);
        StartSequence(DiveSequence, DeactivateDeepFall());
    }

    /// <summary>Ends a dive: after the dive's time the cap eases back and jumping returns; 1.2 s later the ball is
    /// solid again.</summary>
    private IEnumerator DeactivateDeepFall()
    {
        var g = gc;
        yield return Wait.GameSeconds(g?.turboTime ?? 0);
        DeepFallEndingAnim?.Play("DeepFallEnding");
        fallforcetolerp = FallCap(gc?.level ?? 1);
        deepFallCanJump = true;
        deepfallsoundcanreduce = true;
        yield return DiveEasing;
        deepfall = false;
        canDestroyPlatform = false;
        deepfallparticle?.SetActive(false);
        if (Collider != null) Collider.isTrigger = false;
        if (Trail is { } trail) trail.enabled = true;
        platformBreakAddScore = gc?.level ?? 1;
    }

    public void DeactivateMagnet()
    {
        magnetTrigger?.SetActive(false);
        magneting = false;
        Indicator(magnetTimer)?.SetActive(false);
    }

    public void DeactivateMultiplyScore()
    {
        multiplyingScore = false;
        Indicator(multiplyScoreTimer)?.SetActive(false);
    }

    /// <summary>Ends all three power-ups at once. A running dive's sequence still runs to its end.</summary>
    public void DeactivateTimers()
    {
        DeactivateMagnet();
        DeactivateMultiplyScore();
        deepfall = false;
        canDestroyPlatform = false;
        deepfallparticle?.SetActive(false);
        if (Collider != null) Collider.isTrigger = false;
        if (Trail is { } trail) trail.enabled = true;
        Indicator(TurboTimer)?.SetActive(false);
    }
}
