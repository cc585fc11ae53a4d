namespace Plummet.Engine;

/// <summary>The keys the keyboard and gamepad controls know, with the names scripts use for them (BackTab is
/// Shift+Tab, also written <c>shift+tab</c>).</summary>
public enum ControlKey { Space, Back, Left, Right, Up, Down, Enter, A, D, W, Tab, BackTab }
