namespace Snapfruit.Game;

/// <summary>
/// The hit zones of an enemy. Sag is right, Sol left, Kol an arm, Bacak a leg; a name ending in 1 is
/// the lower segment, in 3 the upper one. The values index the ring layouts and the effect layouts.
/// </summary>
public enum bodyParts
{
    SagKol1 = 0,
    SagKol3 = 1,
    SolKol1 = 2,
    SolKol3 = 3,
    SagBacak1 = 4,
    SagBacak3 = 5,
    SolBacak1 = 6,
    SolBacak3 = 7,
    Body1 = 8,
    Body3 = 9,
    Head = 10,
}
