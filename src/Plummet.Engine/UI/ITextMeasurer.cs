namespace Plummet.Engine;

/// <summary>Measures UTF-8 text (null-terminated) in pixels at the font's own base size.</summary>
internal interface ITextMeasurer
{
    float BaseSize { get; }
    float Measure(ReadOnlySpan<byte> utf8WithTerminator);
}
