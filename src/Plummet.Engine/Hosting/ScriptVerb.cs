/*
 * Selects the call ScriptPlayer.FeedDue makes: Key is a press and release, KeyDown holds a control
 * until KeyUp.
 */
namespace Plummet.Engine;

public enum ScriptVerb { Down, Move, Up, Key, Press, Slide, KeyDown, KeyUp, Stick }
