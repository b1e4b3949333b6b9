using System.Reflection;
using Snapfruit.Content;
using Snapfruit.Desktop.Hosting;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Desktop.Tests;

public sealed class TuningTablesTests
{
    /// <summary>
    /// A table shared through a public static array is one that any code can rewrite for everyone (a
    /// colour, a framing, a burst's weights): tables are read-only views instead.
    /// </summary>
    [Fact]
    public void No_assembly_of_the_game_shares_a_writable_array_through_a_public_static_field()
    {
        Assembly[] game = [typeof(EngineContext).Assembly, typeof(GameManager).Assembly, typeof(GameSceneBuilder).Assembly, typeof(HostProgram).Assembly];
        string[] writable = game
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsVisible)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => f.FieldType.IsArray)
            .Select(f => f.DeclaringType!.Name + "." + f.Name)
            .ToArray();
        Assert.Empty(writable);
    }
}
