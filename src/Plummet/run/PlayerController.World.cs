namespace Plummet;

public partial class PlayerController
{
    /// <summary>Rows, pickups, rockets and the finish line ahead of the ball.</summary>
    private void GenerateWorld()
    {
    }
}
