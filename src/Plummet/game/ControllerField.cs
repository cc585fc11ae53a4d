namespace Plummet.Game;

/// <summary>Names one lasting field of the controller, so the progress table can bind a record member to it.</summary>
internal delegate ref T ControllerField<T>(GameController c);
