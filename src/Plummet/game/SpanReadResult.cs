namespace Plummet.Game;

/// <summary>What the span reader made of a file.</summary>
internal enum SpanReadResult
{
    /// <summary>The file is one of the known layouts and holds a good record.</summary>
    Read,
    /// <summary>The file is a known layout cut short (or empty): no reader could make a record of it.</summary>
    Refused,
    /// <summary>Not a layout this reader knows byte for byte; the general decoder decides.</summary>
    OtherLayout,
}
