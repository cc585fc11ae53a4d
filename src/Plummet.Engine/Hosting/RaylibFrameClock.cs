using Raylib_cs;

namespace Plummet.Engine;

/// <summary>The real time each frame of a Raylib window took.</summary>
internal sealed class RaylibFrameClock : IFrameClock
    {
        public float NextFrame() => Raylib.GetFrameTime();
    }
