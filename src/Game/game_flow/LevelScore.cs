namespace Snapfruit.Game;

/// <summary>What the autoplay bot took to win a level: the par a player's win is measured against.</summary>
public readonly record struct LevelPar(int Volleys, float Seconds);

/// <summary>A won level: the volleys fired from the first tap to the win, the game seconds it took, and its stars.</summary>
public readonly record struct LevelScore(int Stars, int Volleys, float Seconds)
{
    /// <summary>The most stars a win earns.</summary>
    public const int MostStars = 3;

    /// <summary>How much slower than the par's seconds a win may be and still earn three stars.</summary>
    public const float ThreeStarTimeSlack = 1.25f;

    /// <summary>How many of the par's volleys (rounded up) a win may use and still earn two stars.</summary>
    public const float TwoStarVolleys = 1.5f;

    /// <summary>
    /// The stars of a win against <paramref name="par"/>: three within the par's volleys and a quarter
    /// over its seconds, two within half as many volleys again, one for any other win. Without a par
    /// (a level the table does not list) a win earns none: there is nothing to measure it against.
    /// </summary>
    public static LevelScore Of(int volleys, float seconds, LevelPar? par)
    {
        int stars = 0;
        if (par is LevelPar p)
        {
            int parVolleys = Math.Max(1, p.Volleys);
            if (volleys <= parVolleys && seconds <= p.Seconds * ThreeStarTimeSlack) stars = 3;
            else if (volleys <= (int)MathF.Ceiling(parVolleys * TwoStarVolleys)) stars = 2;
            else stars = 1;
        }
        return new LevelScore(stars, Math.Max(0, volleys), Math.Max(0f, seconds));
    }
}
