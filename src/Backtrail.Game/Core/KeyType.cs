namespace Backtrail.Game;

/// <summary>The value type a key was written with, as kept in the key registry.</summary>
public enum KeyType
{
    String = 0,
    Int = 1,
    Bool = 2,
    Long = 3,
    Float = 4,
}
