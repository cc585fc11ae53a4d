namespace Plummet.Bench;

[Flags]
internal enum FrameKind
{
    None = 0,
    /// <summary>The frame made scene objects or loaded a scene.</summary>
    Made = 1,
    /// <summary>The frame before made some: their first hooks (Begin, first emission) run in this one.</summary>
    AfterMade = 2,
    /// <summary>A physics step ran in the frame.</summary>
    Stepped = 4,
    /// <summary>Something happened in the game: a pickup, a power-up starting or ending, the run starting or ending,
    /// a level change, or an object shown or hidden (a panel opening or closing, an indicator, an effect).</summary>
    Event = 8,
    /// <summary>The frame after an event, whose shown objects begin and start emitting in it.</summary>
    AfterEvent = 16,
}
