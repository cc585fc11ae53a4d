namespace Plummet;

public partial class PlayerController
{
    /// <summary>The dive's sound fade, the magnet trigger following the ball, and the three power-up timers.</summary>
    private void RunPowerUps()
    {
    }
}
