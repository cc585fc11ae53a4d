using Plummet.Engine;

namespace Plummet.Run;

/// <summary>
/// The run controller on the ball ("Sphere", tagged "Player"). This file holds its state, in declaration order;
/// the behaviour lives in the other partial files of the class.
/// </summary>
public partial class PlayerController : Behaviour
{
    /// <summary>The first run controller attached in the runtime running on this thread; a reload
    /// replaces a destroyed one.</summary>
    public static PlayerController? instance => slot.Current;

    /// <summary>The live one of <paramref name="runtime"/>: for code outside its frames.</summary>
    public static PlayerController? In(Runtime runtime) => slot[runtime];

    private static readonly RuntimeSlot<PlayerController> slot = new();

    /// <summary>The game-flow controller, set in the scene.</summary>
    public IGameFlow? gc;

    public int nextScorePosition;
    public int nextSpawnPosition;
    public int platformNumber;
    public float multiplyScoreTimerAmount;
    public float magnetTimerAmount;
    public float turboTimerAmount;
    public float fallforcetolerp;
    public float tapTime;
    public float StartPos;
    public float MoveVelocity;
    public float initialVelocity;
    public float zoomsize;
    public Touch touch;
    public Touch touch2;
    public bool deepFallCanJump;
    public bool deepfallsoundcanreduce;
    public bool multiplyingScore;
    public bool magneting;
    public bool firstInst;
    public bool startFirst;
    public bool firstend;
    public bool canDestroyPlatform;
    public List<SceneObject> currentRockets = new();
    public List<SceneObject> UIS = new();
    public int platformBreakAddScore;
    public int ScorePosition;
    public int jumpsInOneGame;
    public int coinsInOneGame;
    public float initfallforce;
    /// <summary>Steering sensitivity; loaded from the save file, 22 on a first run.</summary>
    public float sensitivity = DefaultSensitivity;
    public const float DefaultSensitivity = 22f;
    /// <summary>The range the settings' slider offers, in whole steps; the first-run value lies well inside.</summary>
    public const float MinSensitivity = 5f, MaxSensitivity = 40f;
    public float diePositionY;
    public float diePositionX;
    public float fallForce;
    public bool dead;
    public bool deepfall;
}
