namespace Plummet.Engine;

/// <summary>A component that shows a text; the state document lists the text of every shown one.</summary>
public interface ITextSource
{
    string Text { get; }
}
