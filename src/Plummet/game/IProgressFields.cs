namespace Plummet.Game;

/// <summary>
/// Sees each line of the progress table (<see cref="GameController.GameData.Fields"/>) once, in file member order:
/// the member name, the record's field, the controller's field and the first-run default. The save file's
/// visitors, the first-run defaults and both copies between controller and record are all visitors of it.
/// </summary>
internal interface IProgressFields
{
    /// <param name="field">Null for a member that only the file holds.</param>
    /// <param name="fix">Applied when a loaded value reaches the controller; without one the value is held at 0 or
    /// more.</param>
    void Int32(string name, ref int record, ControllerField<int>? field, int firstRun, LoadFix? fix = null);

    /// <param name="newRecordOnly">Written only into a new record; later saves leave it as it is.</param>
    void Boolean(string name, ref bool record, ControllerField<bool> field, bool firstRun, bool newRecordOnly = false);

    /// <summary>
    /// A loaded value that is not finite falls back to its default; one outside [<paramref name="min"/>,
    /// <paramref name="max"/>] goes to the nearer end.
    /// </summary>
    void Single(string name, ref float record, ControllerField<float> field, float firstRun,
        float min = float.NegativeInfinity, float max = float.PositiveInfinity);

    /// <summary>Shared by reference between controller and record, written at every save.</summary>
    void BooleanArray(string name, ref bool[] record, int length, ControllerField<bool[]> field, int firstRunOwned);

    /// <summary>Challenge targets: shared by reference, put into the record only when it is new.</summary>
    void Int32Array(string name, ref int[] record, int length, ControllerField<int[]> field,
        ReadOnlySpan<int> firstRun);

    /// <summary>The best score: only the new-record check of a save changes it.</summary>
    void HighScore(string name, ref int record);

    /// <summary>The steering sensitivity, held by the run controller.</summary>
    void Sensitivity(string name, ref float record, float firstRun);
}
