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
}
