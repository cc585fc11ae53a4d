namespace Plummet.Game;

/// <summary>Sees each field of the progress record once, in member order.</summary>
internal interface IGameDataVisitor
{
    void Int32(string name, ref int field);
    void Boolean(string name, ref bool field);
    void Single(string name, ref float field);
    void BooleanArray(string name, ref bool[] field, int length);
    void Int32Array(string name, ref int[] field, int length);
}
