/*
 * Starts the real test scene, lets it settle for half a second, and notes the world position of
 * the direct children of the active crates. It then presses E and R in turn, comparing positions
 * with those notes after each.
 */
using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;

namespace Snapfruit.Game.Tests.Props;

/// <summary>The crates placed beside the first level's route: E blows them apart, R puts them back.</summary>
[Collection("engine")]
public sealed class CratesInTheLevelTests
{
    [Fact]
    public void E_scatters_the_shown_crates_and_R_puts_every_piece_back()
    {
        using var t = new TestScene().Start();
        t.Run(0.5);
        List<BreakableObject> crates = t.Context.Scene.AllComponents.OfType<BreakableObject>()
            .Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        // Assert.All passes on an empty collection, so without this check a level with no active
        // crates would pass unnoticed.
        Assert.NotEmpty(crates);
        var rest = crates.SelectMany(c => Pieces(c)).ToDictionary(p => p, p => p.Position);

        t.Context.Input.KeyDown(Key.E);
        t.Run(1);
        // The 0.3 threshold is far above the 0.001 allowed after R, so the two checks cannot both
        // hold for an unmoved piece.
        Assert.All(rest, kv => Assert.True(Vector3.Distance(kv.Key.Position, kv.Value) > 0.3f, $"{kv.Key.SceneObject.Name} did not move"));

        t.Context.Input.KeyDown(Key.R);
        t.Run(0.5);
        Assert.All(rest, kv =>
        {
            Assert.True(Vector3.Distance(kv.Key.Position, kv.Value) < 1e-3f, $"{kv.Key.SceneObject.Name} is not back");
            Rigidbody body = kv.Key.SceneObject.GetComponent<Rigidbody>()!;
            Assert.True(body.IsKinematic && !body.UseGravity);
        });
    }

    private static IEnumerable<Transform> Pieces(BreakableObject crate)
    {
        for (int i = 0; i < crate.Transform.ChildCount; i++) yield return crate.Transform.GetChild(i);
    }
}
