/*
 * Describes levels as data plus code: a Design pairs a number and an idea with a function that
 * lays the level out on a LevelEditor. Creating the table lays nothing out, because the Route
 * chains sit inside lambdas that run only when Make is called. Authoring.WriteAll goes through
 * Designs.All in order, gives Make a new editor on the one scene it shares between designs, and
 * saves the returned editor under FileName. Within a chain the order of calls matters: each Foe,
 * Boulder or Crate follows the Walk, Beside, Jump or Climb it belongs to, and End comes last
 * because its result is the editor Make must return.
 */
using Snapfruit.Content.Editor;
using static Snapfruit.LevelAuthoring.Head;

namespace Snapfruit.LevelAuthoring;

/// <summary>One shipped level: its file, what it teaches or tests, and how it is laid out.</summary>
public sealed record Design(int Number, string Idea, Func<LevelEditor, LevelEditor> Make)
{
    /// <summary>
    /// Built from Number on each read, with the 00 format padding to at least two digits: 1 gives
    /// level01.json and 30 gives level30.json. The padding keeps an ordinal sort by name in number
    /// order up to 99; without it level10.json would sort before level2.json, and from 100 on the
    /// order breaks again, as level100.json sorts before level11.json. Numbers must be unique in
    /// Designs.All, since WriteAll combines this name with one directory and two designs with the
    /// same number would aim at the same path.
    /// </summary>
    public string FileName => $"level{Number:00}.json";
}

/// <summary>
/// The thirty shipped levels, in play order. The first three teach (the first brings up the how-to-play
/// card), then one new idea arrives at a time: a jump, a gap over lava, mixed heads, cover, crates, a
/// long straight, a climb, a stage of many; a rest follows each harder level, and stages per level and
/// enemies per stage rise towards the end.
///
/// A stop's enemies stand before its stage point (negative dz) and are fought from the stop before;
/// the heads a stage can have are those of its four enemy slots: stage p has two of head p % 3
/// (0 pumpkin, 1 melon, 2 tomato) and one of each other head.
/// </summary>
public static class Designs
{
    /// <summary>
    /// Array order sets the order in which WriteAll saves, but the file name comes from each
    /// entry's Number, so moving an entry does not renumber it; keep the two in step. Stages count
    /// from 0, so inserting or removing a stop shifts p for every later stop and its heads must be
    /// chosen again. For example, the sixth stop of level 25 is p = 5, and 5 % 3 = 2 allows two
    /// tomatoes, which is why it can list Tomato, Pumpkin, Tomato. Every design passes finish: true
    /// on its last stop, just before End, so a stop appended at the end must take that argument
    /// over.
    /// </summary>
    public static readonly Design[] All =
    {
        new(1, "how to play: the first tap walks on, and at the first stop the card comes up as two stages' enemies come", ed =>
            new Route(ed, "First Tap", Ground.Meadow).Gate()
                .Walk(14)                                         // no enemies: the first tap walks here
                .Beside(0.5f).Foe(Melon, -1.8f, 19f)              // reached with stop 0: the card shows
                .Walk(20, finish: true).Foe(Tomato, 1.2f, -7f)
                .End()),
        new(2, "clear a stop and the route moves on", ed =>
            new Route(ed, "Two Steps", Ground.Sand).Gate()
                .Walk(16).Foe(Pumpkin, -1.2f, -6f)
                .Walk(18, finish: true).Foe(Melon, 1.5f, -3f).Foe(Melon, -1.5f, -2f)
                .End()),
        new(3, "three stops, two enemies a stop", ed =>
            new Route(ed, "Ring Road", Ground.Snow).Gate()
                .Walk(16).Foe(Pumpkin, -1.5f, -6f).Foe(Tomato, 1.5f, -7f)
                .Walk(18).Foe(Melon, -1.5f, -6f).Foe(Tomato, 1.8f, -5f)
                .Walk(18, finish: true).Foe(Tomato, 1.5f, -3f).Foe(Pumpkin, -1.5f, -2f)
                .End()),
        new(4, "a jump over water", ed =>
            new Route(ed, "First Leap", Ground.Clay).Gate()
                .Walk(14).Foe(Pumpkin, -1.5f, -5f)
                .Jump(18).Foe(Melon, 1.5f, -5f).Foe(Tomato, -1.5f, -4f)
                .Walk(18, finish: true).Foe(Tomato, -1.5f, -3f).Foe(Pumpkin, 1.5f, -2f)
                .End()),
        new(5, "rest: an easy stroll", ed =>
            new Route(ed, "Meadow Stroll", Ground.Meadow).Gate()
                .Walk(16).Foe(Pumpkin, 0f, -6f)
                .Walk(16).Foe(Melon, 1.5f, -6f)
                .Walk(18, finish: true).Foe(Tomato, -1.5f, -3f)
                .End()),
        new(6, "a gap over lava, landing in another lane", ed =>
            new Route(ed, "Lava Steps", Ground.Sand).Gate()
                .Walk(14).Foe(Pumpkin, -1.5f, -5f).Foe(Melon, 1.5f, -6f)
                .Jump(18, dx: 4f, lava: true).Foe(Melon, -1.5f, -4f).Foe(Tomato, 1.5f, -5f)
                .Walk(16).Foe(Tomato, 1.5f, -6f).Foe(Pumpkin, -1.5f, -5f)
                .Jump(17, dx: -4f, lava: true, finish: true).Foe(Pumpkin, -1.5f, -2f).Foe(Melon, 1.5f, -3f)
                .End()),
        new(7, "mixed heads: pumpkin, melon and tomato in one stage", ed =>
            new Route(ed, "Fruit Bowl", Ground.Snow).Gate()
                .Walk(16).Foe(Pumpkin, -1.8f, -6f).Foe(Melon, 0f, -7f).Foe(Tomato, 1.8f, -6f)
                .Walk(18).Foe(Melon, -1.8f, -5f).Foe(Tomato, 1.8f, -6f)
                .Jump(18).Foe(Tomato, -1.8f, -4f).Foe(Pumpkin, 0f, -5f).Foe(Melon, 1.8f, -4f)
                .Walk(18, finish: true).Foe(Pumpkin, -1.5f, -2f).Foe(Melon, 1.5f, -3f)
                .End()),
        new(8, "rest", ed =>
            new Route(ed, "Clay Lane", Ground.Clay).Gate()
                .Walk(16).Foe(Pumpkin, 1.5f, -6f)
                .Jump(18).Foe(Melon, -1.5f, -4f).Foe(Melon, 1.5f, -5f)
                .Walk(18, finish: true).Foe(Tomato, 0f, -3f)
                .End()),
        new(9, "an enemy behind cover: it has to come out", ed =>
            new Route(ed, "Boulder Field", Ground.Meadow).Gate()
                .Walk(16).Foe(Pumpkin, -1.5f, -5f).Foe(Melon, 1.8f, -7f)
                .Walk(18).Foe(Tomato, 1.5f, -4f).Boulder(2.0f, -7f).Foe(Melon, -1.8f, -6f)
                .Jump(18).Foe(Tomato, -1.5f, -3f).Boulder(-2.0f, -6.2f, 20f).Foe(Pumpkin, 1.8f, -5f)
                .Walk(18, finish: true).Foe(Pumpkin, 1.5f, -1f).Boulder(2.0f, -4.5f).Foe(Melon, -1.5f, -2f)
                .End()),
        new(10, "crates in the way", ed =>
            new Route(ed, "Crate Yard", Ground.Sand).Gate()
                .Walk(16).Foe(Pumpkin, -1.5f, -5f).Crate(-2.0f, -8f).Foe(Tomato, 1.5f, -6f).Crate(2.0f, -9f, 15f)
                .Walk(18).Foe(Melon, 1.5f, -5f).Foe(Pumpkin, -1.5f, -6f)
                .Jump(18).Foe(Tomato, -1.5f, -3f).Crate(-2.0f, -6f, -20f).Foe(Melon, 1.5f, -4f).Crate(2.0f, -6.5f)
                .Walk(18, finish: true).Foe(Pumpkin, -1.5f, -2f).Foe(Melon, 1.5f, -3f)
                .End()),
        new(11, "rest", ed =>
            new Route(ed, "Snow Walk", Ground.Snow).Gate()
                .Walk(16).Foe(Pumpkin, 0f, -6f).Foe(Melon, 1.8f, -7f)
                .Walk(18).Foe(Melon, -1.5f, -6f)
                .Walk(16).Foe(Tomato, 1.5f, -5f).Foe(Pumpkin, -1.5f, -6f)
                .Walk(18, finish: true).Foe(Pumpkin, 0f, -3f)
                .End()),
        new(12, "a long straight: enemies seen from afar", ed =>
            new Route(ed, "Long Road", Ground.Clay).Gate()
                .Walk(16).Foe(Pumpkin, -1.5f, -5f).Foe(Melon, 1.5f, -6f)
                .Walk(40).Foe(Melon, -1.8f, -10f).Foe(Tomato, 1.8f, -12f).Foe(Pumpkin, 0f, -14f)
                .Walk(36).Foe(Tomato, 1.5f, -8f).Foe(Pumpkin, -1.5f, -10f)
                .Walk(24, finish: true).Foe(Pumpkin, -1.5f, -2f).Foe(Melon, 1.5f, -3f).Foe(Tomato, 0f, -5f)
                .End()),
        new(13, "a climb up a ramp", ed =>
            new Route(ed, "Hill Climb", Ground.Meadow).Gate()
                .Walk(14).Foe(Pumpkin, -1.5f, -5f).Foe(Melon, 1.5f, -6f)
                .Climb().Foe(Melon, -1.5f, -1f).Foe(Tomato, 1.5f, 0f)
                .Walk(16).Foe(Tomato, 1.5f, -5f).Foe(Pumpkin, -1.5f, -6f)
                .Jump(18, dy: -1f, finish: true).Foe(Pumpkin, 1.5f, -2f).Foe(Melon, -1.5f, -3f)
                .End()),
        new(14, "rest", ed =>
            new Route(ed, "Dune Rest", Ground.Sand).Gate()
                .Walk(16).Foe(Pumpkin, 1.5f, -6f)
                .Jump(18).Foe(Melon, -1.5f, -4f).Foe(Tomato, 1.5f, -5f)
                .Walk(18).Foe(Tomato, 0f, -6f)
                .Walk(16, finish: true).Foe(Pumpkin, 1.5f, -3f)
                .End()),
        new(15, "a stage of many: four at once", ed =>
            new Route(ed, "Crowd Square", Ground.Snow).Gate()
                .Walk(16).Foe(Pumpkin, -1.5f, -5f).Foe(Melon, 1.5f, -6f)
                .Walk(18).Foe(Melon, -2f, -6f).Foe(Tomato, -0.7f, -8f).Foe(Pumpkin, 0.7f, -7f).Foe(Melon, 2f, -5f)
                .Jump(18).Foe(Tomato, -1.5f, -3f).Foe(Pumpkin, 1.5f, -4f)
                .Walk(18).Foe(Pumpkin, -1.8f, -5f).Foe(Tomato, 1.8f, -6f)
                .Walk(18, finish: true).Foe(Melon, -2f, -1f).Foe(Tomato, -0.7f, -3f).Foe(Pumpkin, 0.7f, -2f).Foe(Melon, 2f, -1f)
                .End()),
        new(16, "rest", ed =>
            new Route(ed, "Red Clay Rest", Ground.Clay).Gate()
                .Walk(16).Foe(Pumpkin, -1.5f, -6f)
                .Walk(16).Foe(Melon, 1.5f, -6f).Foe(Tomato, -1.5f, -5f)
                .Jump(18, dx: 3f).Foe(Tomato, 0f, -4f)
                .Walk(18, finish: true).Foe(Pumpkin, -1.5f, -2f).Foe(Tomato, 1.5f, -3f)
                .End()),
        new(17, "jumps up and down between heights", ed =>
            new Route(ed, "High Ledges", Ground.Meadow).Gate()
                .Walk(14).Foe(Pumpkin, -1.5f, -5f).Foe(Tomato, 1.5f, -6f)
                .Jump(18, dy: 2f).Foe(Melon, 1.5f, -4f).Foe(Tomato, -1.5f, -5f)
                .Jump(18, dx: -3f, dy: 2f).Foe(Tomato, -1.5f, -4f).Foe(Pumpkin, 1.5f, -3f).Foe(Melon, 0f, -5f)
                .Walk(16).Foe(Pumpkin, 1.5f, -6f).Foe(Melon, -1.5f, -5f)
                .Jump(19, dx: 3f, dy: -3f, lava: true, finish: true).Foe(Melon, -1.5f, -2f).Foe(Tomato, 1.5f, -1f).Foe(Pumpkin, 0f, -3f)
                .End()),
        new(18, "cover and crates together", ed =>
            new Route(ed, "Rock and Crate", Ground.Sand).Gate()
                .Walk(16).Foe(Pumpkin, -1.5f, -5f).Foe(Melon, 1.8f, -6f).Crate(2.0f, -8f)
                .Walk(18).Foe(Melon, 1.5f, -4f).Boulder(2.0f, -7f).Foe(Tomato, -1.5f, -6f).Crate(-2.0f, -8f, 30f)
                .Jump(18).Foe(Tomato, -1.5f, -3f).Foe(Pumpkin, 1.5f, -4f).Foe(Melon, 0f, -5f).Boulder(2.0f, -1.5f)
                .Walk(18).Foe(Pumpkin, 1.5f, -5f).Crate(2.0f, -8f).Foe(Melon, -1.5f, -6f).Crate(-2.0f, -9f, -25f)
                .Walk(18, finish: true).Foe(Melon, -1.5f, -1f).Boulder(-2.0f, -4f).Foe(Tomato, 1.5f, -2f).Foe(Pumpkin, 0f, -3f)
                .End()),
        new(19, "rest", ed =>
            new Route(ed, "Frost Rest", Ground.Snow).Gate()
                .Walk(16).Foe(Pumpkin, 0f, -6f).Foe(Melon, 1.5f, -7f)
                .Jump(18).Foe(Melon, -1.5f, -4f)
                .Walk(18).Foe(Tomato, 1.5f, -6f).Foe(Pumpkin, -1.5f, -5f)
                .Walk(18, finish: true).Foe(Pumpkin, 0f, -3f).Foe(Tomato, 1.5f, -2f)
                .End()),
        new(20, "six stops", ed =>
            new Route(ed, "Six Gates", Ground.Clay).Gate()
                .Walk(16).Foe(Pumpkin, -1.5f, -5f).Foe(Melon, 1.5f, -6f)
                .Walk(18).Foe(Melon, -1.5f, -5f).Foe(Tomato, 1.5f, -6f).Foe(Pumpkin, 0f, -7f)
                .Jump(18, dx: 3f).Foe(Tomato, -1.5f, -3f).Foe(Pumpkin, 1.5f, -4f)
                .Climb(slate: true).Foe(Pumpkin, -1.5f, -1f).Foe(Melon, 1.5f, 0f).Foe(Tomato, 0f, 2f)
                .Walk(16).Foe(Melon, 1.5f, -5f).Foe(Tomato, -1.5f, -6f)
                .Jump(18, dx: -3f, dy: -1f, finish: true).Foe(Tomato, -1.5f, -1f).Foe(Pumpkin, 1.5f, -2f).Foe(Melon, 0f, -3f)
                .End()),
        new(21, "rest", ed =>
            new Route(ed, "Green Rest", Ground.Meadow).Gate()
                .Walk(16).Foe(Pumpkin, 1.5f, -6f).Foe(Melon, -1.5f, -5f)
                .Walk(18).Foe(Melon, 0f, -6f)
                .Jump(18).Foe(Tomato, 1.5f, -4f).Foe(Pumpkin, -1.5f, -5f)
                .Walk(16).Foe(Pumpkin, 0f, -6f)
                .Walk(18, finish: true).Foe(Melon, 1.5f, -3f).Foe(Tomato, -1.5f, -2f)
                .End()),
        new(22, "two crowds", ed =>
            new Route(ed, "Market Day", Ground.Sand).Gate()
                .Walk(16).Foe(Pumpkin, -2f, -5f).Foe(Melon, -0.7f, -7f).Foe(Tomato, 0.7f, -6f).Foe(Pumpkin, 2f, -5f)
                .Walk(18).Foe(Melon, -1.5f, -5f).Foe(Tomato, 1.5f, -6f)
                .Jump(18).Foe(Tomato, -2f, -2f).Foe(Pumpkin, -0.7f, -4f).Foe(Melon, 0.7f, -3f).Foe(Tomato, 2f, -2f)
                .Walk(18).Foe(Pumpkin, 1.5f, -5f).Foe(Melon, -1.5f, -6f).Foe(Tomato, 0f, -7f)
                .Walk(18, finish: true).Foe(Melon, -1.5f, -1f).Foe(Tomato, 1.5f, -2f).Foe(Pumpkin, 0f, -3f)
                .End()),
        new(23, "a long straight with cover", ed =>
            new Route(ed, "Stone Mile", Ground.Snow).Gate()
                .Walk(16).Foe(Pumpkin, -1.5f, -5f).Foe(Melon, 1.5f, -6f)
                .Walk(36).Foe(Melon, -1.8f, -8f).Boulder(-2.0f, -11f).Foe(Tomato, 1.8f, -12f).Foe(Pumpkin, 0f, -16f)
                .Walk(32).Foe(Tomato, 1.5f, -6f).Boulder(2.0f, -9f).Foe(Pumpkin, -1.5f, -10f).Foe(Melon, 0f, -13f)
                .Jump(18, lava: true).Foe(Pumpkin, -1.5f, -3f).Foe(Tomato, 1.5f, -4f)
                .Walk(18, finish: true).Foe(Melon, -1.5f, -1f).Foe(Tomato, 1.5f, -2f).Foe(Pumpkin, 0f, -3f)
                .End()),
        new(24, "rest", ed =>
            new Route(ed, "Clay Rest", Ground.Clay).Gate()
                .Walk(16).Foe(Pumpkin, 0f, -6f).Foe(Tomato, 1.5f, -7f)
                .Jump(18, dx: -3f).Foe(Melon, 1.5f, -4f)
                .Walk(18).Foe(Tomato, -1.5f, -6f).Foe(Melon, 1.5f, -5f)
                .Walk(16).Foe(Pumpkin, 0f, -6f)
                .Walk(18, finish: true).Foe(Melon, 1.5f, -3f).Foe(Pumpkin, -1.5f, -2f)
                .End()),
        new(25, "seven stops: climbs and jumps", ed =>
            new Route(ed, "Terraces", Ground.Meadow).Gate()
                .Walk(14).Foe(Pumpkin, -1.5f, -5f).Foe(Melon, 1.5f, -6f).Foe(Tomato, 0f, -7f)
                .Climb().Foe(Melon, -1.5f, -1f).Foe(Tomato, 1.5f, 0f).Foe(Pumpkin, 0f, 2f)
                .Jump(18, dx: 3f, dy: 1f).Foe(Tomato, -1.5f, -3f).Foe(Pumpkin, 1.5f, -4f).Foe(Melon, 0f, -5f)
                .Walk(16).Foe(Pumpkin, 1.5f, -5f).Foe(Melon, -1.5f, -6f).Foe(Tomato, 0f, -7f)
                .Jump(18, dx: -3f, dy: -2f, lava: true).Foe(Melon, -1.5f, -3f).Foe(Tomato, 1.5f, -4f)
                .Walk(16).Foe(Tomato, -1.5f, -5f).Foe(Pumpkin, 1.5f, -6f).Foe(Tomato, 0f, -7f)
                .Walk(18, finish: true).Foe(Pumpkin, -1.5f, -1f).Foe(Melon, 1.5f, -2f).Foe(Tomato, 0f, -3f)
                .End()),
        new(26, "rest", ed =>
            new Route(ed, "Sand Rest", Ground.Sand).Gate()
                .Walk(16).Foe(Pumpkin, 1.5f, -6f).Foe(Melon, -1.5f, -5f)
                .Walk(18).Foe(Melon, 0f, -6f).Foe(Tomato, 1.5f, -5f)
                .Jump(18).Foe(Tomato, 0f, -4f)
                .Walk(18).Foe(Pumpkin, -1.5f, -6f).Foe(Melon, 1.5f, -5f)
                .Walk(18, finish: true).Foe(Melon, 0f, -3f)
                .End()),
        new(27, "crowds behind cover", ed =>
            new Route(ed, "Fortress", Ground.Snow).Gate()
                .Walk(16).Foe(Pumpkin, -2f, -5f).Foe(Melon, -0.7f, -7f).Foe(Tomato, 0.7f, -6f).Foe(Pumpkin, 2f, -5f).Crate(-2.0f, -10f).Crate(2.0f, -9f, 20f)
                .Walk(18).Foe(Melon, -1.8f, -5f).Boulder(-2.0f, -8f).Foe(Tomato, 1.8f, -6f).Foe(Pumpkin, 0f, -7f)
                .Jump(18).Foe(Tomato, -2f, -2f).Foe(Pumpkin, -0.7f, -4f).Foe(Melon, 0.7f, -3f).Foe(Tomato, 2f, -2f)
                .Walk(18).Foe(Pumpkin, 1.8f, -5f).Boulder(2.0f, -8f).Foe(Melon, -1.8f, -6f).Foe(Tomato, 0f, -7f).Crate(2.0f, -10f)
                .Walk(18).Foe(Melon, -2f, -5f).Foe(Tomato, -0.7f, -7f).Foe(Pumpkin, 0.7f, -6f).Foe(Melon, 2f, -5f)
                .Walk(18, finish: true).Foe(Tomato, -1.5f, -1f).Boulder(-2.0f, -4f).Foe(Pumpkin, 1.5f, -2f).Foe(Melon, 0f, -3f).Crate(2.0f, -5f)
                .End()),
        new(28, "rest", ed =>
            new Route(ed, "Last Rest", Ground.Clay).Gate()
                .Walk(16).Foe(Pumpkin, 0f, -6f).Foe(Melon, 1.5f, -7f)
                .Walk(18).Foe(Melon, -1.5f, -6f).Foe(Tomato, 1.5f, -5f)
                .Jump(18, dx: 3f).Foe(Tomato, 0f, -4f).Foe(Pumpkin, 1.5f, -3f)
                .Walk(16).Foe(Pumpkin, -1.5f, -6f)
                .Walk(18, finish: true).Foe(Melon, 1.5f, -3f).Foe(Pumpkin, -1.5f, -2f)
                .End()),
        new(29, "eight stops: everything so far", ed =>
            new Route(ed, "Grand Tour", Ground.Meadow).Gate()
                .Walk(16).Foe(Pumpkin, -1.5f, -5f).Foe(Melon, 1.5f, -6f).Foe(Tomato, 0f, -7f)
                .Walk(18).Foe(Melon, -1.8f, -5f).Boulder(-2.0f, -8f).Foe(Tomato, 1.8f, -6f).Foe(Pumpkin, 0f, -7f)
                .Jump(18, dx: 3f).Foe(Tomato, -1.5f, -3f).Foe(Pumpkin, 1.5f, -4f).Foe(Melon, 0f, -5f).Foe(Tomato, 2f, -2f)
                .Climb().Foe(Pumpkin, -1.5f, -1f).Foe(Melon, 1.5f, 0f).Foe(Tomato, 0f, 2f)
                .Walk(16).Foe(Melon, 1.5f, -5f).Crate(2.0f, -8f).Foe(Tomato, -1.5f, -6f).Foe(Pumpkin, 0f, -7f)
                .Jump(18, dx: -3f, dy: -1f, lava: true).Foe(Tomato, -1.5f, -3f).Foe(Pumpkin, 1.5f, -4f).Foe(Melon, 0f, -5f)
                .Walk(18).Foe(Pumpkin, -2f, -5f).Foe(Melon, -0.7f, -7f).Foe(Tomato, 0.7f, -6f).Foe(Pumpkin, 2f, -5f)
                .Walk(18, finish: true).Foe(Melon, -1.5f, -1f).Foe(Tomato, 1.5f, -2f).Foe(Pumpkin, 0f, -3f)
                .End()),
        new(30, "eight stops, crowds at every one", ed =>
            new Route(ed, "Fruit Finale", Ground.Sand).Gate()
                .Walk(16).Foe(Pumpkin, -2f, -5f).Foe(Melon, -0.7f, -7f).Foe(Tomato, 0.7f, -6f).Foe(Pumpkin, 2f, -5f)
                .Walk(18).Foe(Melon, -2f, -5f).Foe(Tomato, -0.7f, -7f).Foe(Pumpkin, 0.7f, -6f).Foe(Melon, 2f, -5f)
                .Jump(18, dx: 3f).Foe(Tomato, -2f, -2f).Foe(Pumpkin, -0.7f, -4f).Foe(Melon, 0.7f, -3f).Foe(Tomato, 2f, -2f)
                .Walk(16).Foe(Pumpkin, -2f, -5f).Foe(Melon, -0.7f, -7f).Foe(Tomato, 0.7f, -6f).Foe(Pumpkin, 2f, -5f).Boulder(2.0f, -10f)
                .Jump(18, dx: -3f, lava: true).Foe(Melon, -2f, -2f).Foe(Tomato, -0.7f, -4f).Foe(Pumpkin, 0.7f, -3f).Foe(Melon, 2f, -2f)
                .Climb(slate: true).Foe(Tomato, -1.5f, -1f).Foe(Pumpkin, 1.5f, 0f).Foe(Melon, 0f, 2f).Foe(Tomato, 2f, 1f)
                .Walk(18).Foe(Pumpkin, -2f, -5f).Foe(Melon, -0.7f, -7f).Foe(Tomato, 0.7f, -6f).Foe(Pumpkin, 2f, -5f)
                .Walk(18, finish: true).Foe(Melon, -2f, -1f).Foe(Tomato, -0.7f, -3f).Foe(Pumpkin, 0.7f, -2f).Foe(Melon, 2f, -1f)
                .End()),
    };
}
