namespace Snapfruit.Game;

/// <summary>Kind of an enemy as the level asset gives it.</summary>
public enum EnemyType
{
    Type1 = 0,
    Type2 = 1,
    Type3 = 2,
}
