namespace Plummet.Engine;

/// <summary>What scripted presses and slides act on: the user interface of the running scene.</summary>
public interface IUiDriver
{
    /// <summary>Presses the shown, pressable object of that name as a click would. False when there is none.</summary>
    bool Press(string name);

    /// <summary>Moves the shown slider of that name to a value as a drag would. False when there is none.</summary>
    bool Slide(string name, float value);
}
