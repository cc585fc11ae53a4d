using Plummet.Run;

namespace Plummet.Game;

public partial class GameController
{
    /// <summary>Seconds until the free gift is ready again, on a first run and after each collection.</summary>
    public const float FreeGiftSeconds = 900f;
    /// <summary>What each upgrade costs before its first purchase.</summary>
    public const int FirstUpgradePrice = 200;
    /// <summary>Seconds of the turbo dive before any upgrade.</summary>
    public const int FirstTurboTime = 4;
    /// <summary>Timer units of the magnet and the multiplier before any upgrade.</summary>
    public const float FirstPowerUpTime = 100f;

    /// <summary>Sets every lasting field to its first-run value.</summary>
    private readonly struct FirstRunValues(GameController c) : IProgressFields
    {
        public void Int32(string name, ref int record, ControllerField<int>? field, int firstRun, LoadFix? fix)
        {
            if (field != null) field(c) = firstRun;
        }

        public void Boolean(string name, ref bool record, ControllerField<bool> field, bool firstRun,
            bool newRecordOnly)
            => field(c) = firstRun;

        public void Single(string name, ref float record, ControllerField<float> field, float firstRun, float min,
            float max)
            => field(c) = firstRun;

        public void BooleanArray(string name, ref bool[] record, int length, ControllerField<bool[]> field,
            int firstRunOwned)
        {
            var owned = new bool[length];
            owned[firstRunOwned] = true;
            field(c) = owned;
        }

        // Every call makes a new array: no two challenges share one, even with equal values.
        public void Int32Array(string name, ref int[] record, int length, ControllerField<int[]> field,
            ReadOnlySpan<int> firstRun)
            => field(c) = firstRun.ToArray();

        public void HighScore(string name, ref int record) { }

        public void Sensitivity(string name, ref float record, float firstRun)
        {
            if (c.pc != null) c.pc.sensitivity = firstRun;
        }
    }

    /// <summary>Sets every member of a record to its first-run value: what a save that lacks the member loads
    /// as.</summary>
    private readonly struct FirstRunRecord : IProgressFields
    {
        public void Int32(string name, ref int record, ControllerField<int>? field, int firstRun, LoadFix? fix)
            => record = firstRun;

        public void Boolean(string name, ref bool record, ControllerField<bool> field, bool firstRun,
            bool newRecordOnly)
            => record = firstRun;

        public void Single(string name, ref float record, ControllerField<float> field, float firstRun, float min,
            float max)
            => record = firstRun;

        public void BooleanArray(string name, ref bool[] record, int length, ControllerField<bool[]> field,
            int firstRunOwned)
        {
            record = new bool[length];
            record[firstRunOwned] = true;
        }

        public void Int32Array(string name, ref int[] record, int length, ControllerField<int[]> field,
            ReadOnlySpan<int> firstRun)
            => record = firstRun.ToArray();

        public void HighScore(string name, ref int record) => record = 0;

        public void Sensitivity(string name, ref float record, float firstRun) => record = firstRun;
    }

    /// <summary>Copies the controller into the record, as a save does, or wholly into a new record.</summary>
    private readonly struct ToRecord(GameController c, bool newRecord) : IProgressFields
    {
        public void Int32(string name, ref int record, ControllerField<int>? field, int firstRun, LoadFix? fix)
        {
            if (field != null) record = field(c);
        }

        public void Boolean(string name, ref bool record, ControllerField<bool> field, bool firstRun,
            bool newRecordOnly)
        {
            if (newRecord || !newRecordOnly) record = field(c);
        }

        public void Single(string name, ref float record, ControllerField<float> field, float firstRun, float min,
            float max)
            => record = field(c);

        public void BooleanArray(string name, ref bool[] record, int length, ControllerField<bool[]> field,
            int firstRunOwned)
            => record = field(c);

        public void Int32Array(string name, ref int[] record, int length, ControllerField<int[]> field,
            ReadOnlySpan<int> firstRun)
        {
            if (newRecord) record = field(c);
        }

        // An equal score is no new record. The file's member order puts this before newrecord is copied.
        public void HighScore(string name, ref int record)
        {
            // A daily run's score is the day's, kept apart.
            if (record >= c.onehighscore || c.daily) return;
            record = c.onehighscore;
            c.newrecord = true;
        }

        // Without a run controller a new record keeps the default and an old one what it holds.
        public void Sensitivity(string name, ref float record, float firstRun)
        {
            if (c.pc != null) record = c.pc.sensitivity;
            else if (newRecord) record = firstRun;
        }
    }

    /// <summary>
    /// Copies the record into the controller, arrays by reference. A file can be well-formed and still hold values
    /// no play makes (a negative level or balance, a price off its table, an index outside its table, a timer that
    /// is not finite), so each is brought into range on the way, in the record too, and said once on stderr.
    /// Whole numbers without a fix of their own are counts, scores and coins: never below 0.
    /// </summary>
    private readonly struct FromRecord(GameController c) : IProgressFields
    {
        public void Int32(string name, ref int record, ControllerField<int>? field, int firstRun, LoadFix? fix)
        {
            if (field == null) return;
            var loaded = fix != null ? fix(c, record) : Math.Max(0, record);
            if (loaded != record) c.SayLoadFix(name, Decimal(record), Decimal(loaded));
            field(c) = record = loaded;
        }

        public void Boolean(string name, ref bool record, ControllerField<bool> field, bool firstRun,
            bool newRecordOnly)
            => field(c) = record;

        public void Single(string name, ref float record, ControllerField<float> field, float firstRun, float min,
            float max)
        {
            var loaded = float.IsFinite(record) ? Math.Clamp(record, min, max) : firstRun;
            if (!loaded.Equals(record)) c.SayLoadFix(name, Shortest(record), Shortest(loaded));
            field(c) = record = loaded;
        }

        public void BooleanArray(string name, ref bool[] record, int length, ControllerField<bool[]> field,
            int firstRunOwned)
            => field(c) = record;

        public void Int32Array(string name, ref int[] record, int length, ControllerField<int[]> field,
            ReadOnlySpan<int> firstRun)
            => field(c) = record;

        // Begin reads the best score from the record itself.
        public void HighScore(string name, ref int record)
        {
            if (record >= 0) return;
            c.SayLoadFix(name, Decimal(record), "0");
            record = 0;
        }

        public void Sensitivity(string name, ref float record, float firstRun)
        {
            var loaded = float.IsFinite(record)
                ? Math.Clamp(record, PlayerController.MinSensitivity, PlayerController.MaxSensitivity) : firstRun;
            if (!loaded.Equals(record)) c.SayLoadFix(name, Shortest(record), Shortest(loaded));
            record = loaded;
            if (c.pc != null) c.pc.sensitivity = record;
        }
    }

    /// <summary>Hands the table's record fields to a save-file visitor, which needs nothing else.</summary>
    private struct FileMembers<TVisitor>(TVisitor visitor) : IProgressFields where TVisitor : struct, IGameDataVisitor
    {
        public TVisitor Visitor = visitor;

        public void Int32(string name, ref int record, ControllerField<int>? field, int firstRun, LoadFix? fix)
            => Visitor.Int32(name, ref record);

        public void Boolean(string name, ref bool record, ControllerField<bool> field, bool firstRun,
            bool newRecordOnly)
            => Visitor.Boolean(name, ref record);

        public void Single(string name, ref float record, ControllerField<float> field, float firstRun, float min,
            float max)
            => Visitor.Single(name, ref record);

        public void BooleanArray(string name, ref bool[] record, int length, ControllerField<bool[]> field,
            int firstRunOwned)
            => Visitor.BooleanArray(name, ref record, length);

        public void Int32Array(string name, ref int[] record, int length, ControllerField<int[]> field,
            ReadOnlySpan<int> firstRun)
            => Visitor.Int32Array(name, ref record, length);

        public void HighScore(string name, ref int record) => Visitor.Int32(name, ref record);

        public void Sensitivity(string name, ref float record, float firstRun) => Visitor.Single(name, ref record);
    }

    // Load fixes for numbers the game indexes its tables with. The challenges index their targets with the step
    // index and with index − can-collect, so both must stay within 0 ≤ can-collect ≤ index ≤ 5; the table lists
    // each index before its counter.
    private static int TrackOrFirst(GameController c, int n) => IsTrackNumber(n) ? n : 0;
    private static int BallOrFirst(GameController c, int n) => IsBallNumber(n) ? n : 0;
    private static int ThemeOrFirst(GameController c, int n) => IsThemeNumber(n) ? n : 1;
    private static int LevelFromOne(GameController c, int n) => Math.Max(1, n);
    private static int BallsOwned(GameController c, int n) => Math.Clamp(n, 1, BallCount);
    private static int TurboSeconds(GameController c, int n) => Math.Max(FirstTurboTime, n);
    // Prices run 200, 600, 1000...: anything else goes down to the table's price below it.
    private static int UpgradePrice(GameController c, int n) =>
        n < FirstUpgradePrice ? FirstUpgradePrice
            : FirstUpgradePrice + (n - FirstUpgradePrice) / UpgradePriceStep * UpgradePriceStep;

    /// <summary>Says once in this run that a loaded value was out of range and what it became.</summary>
    private void SayLoadFix(string member, string saved, string loaded) =>
        SaveKeeper.Of(Runtime).SayOnce(Runtime.Log,
            $"save: {member} {saved} is out of range, loaded as {loaded}");
    private static int StepIndex(GameController c, int index) => Math.Clamp(index, 0, LastChallengeStep);
    private static int Waiting(int canCollect, int index) => Math.Clamp(canCollect, 0, index);

    private void ApplyFirstRunValues()
    {
        var values = new FirstRunValues(this);
        new GameData().Fields(ref values);
    }

    private void SetFirstRunDefaults()
    {
        ApplyFirstRunValues();
        firstJump = true;
    }

    /// <summary>A new record filled from the fields, the target arrays and the first-run flag included; the best
    /// score and the unused multiplier stay 0 (onehighscore is 0 before the menu is built).</summary>
    private GameData RecordFromFields()
    {
        var record = new GameData();
        var copy = new ToRecord(this, newRecord: true);
        record.Fields(ref copy);
        return record;
    }

    /// <summary>What <see cref="save"/> puts into the record: everything but the first-run flag, the unused
    /// multiplier and the target arrays, which never change after the first run.</summary>
    private void CopyFieldsToRecord(GameData d)
    {
        var copy = new ToRecord(this, newRecord: false);
        d.Fields(ref copy);
    }

    /// <summary>The load path of start-up: every record field into its controller field, arrays by reference. The
    /// best score and the unused multiplier stay in the record; <c>currentColor</c> is kept as it is, since a theme
    /// number outside the themes simply applies none.</summary>
    private void CopyRecordToFields(GameData d)
    {
        var copy = new FromRecord(this);
        d.Fields(ref copy);
    }
}
