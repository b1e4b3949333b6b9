using Jitter2;
using Jitter2.Dynamics;

namespace Snapfruit.Engine.Tests;

/// <summary>
/// The private Jitter2 members the physics world reserves room in. An upgrade of Jitter2 that renames
/// one fails here, by name, instead of quietly bringing back growth in play.
/// </summary>
public sealed class JitterInternalsTests
{
    public static TheoryData<string> Members => new(JitterInternals.Entries.Select(e => e.Name));

    [Theory]
    [MemberData(nameof(Members))]
    public void Every_reserved_Jitter2_member_is_found(string member)
    {
        JitterInternals.Entry entry = JitterInternals.Entries.Single(e => e.Name == member);
        Assert.True(entry.Found, $"Jitter2 has no {member} of the type the physics world reserves room in; see JitterInternals");
    }

    [Theory]
    [InlineData(typeof(World), "arbiterPoool", typeof(Stack<Arbiter>), null, "Jitter2.World.arbiterPoool")]  // renamed
    [InlineData(typeof(World), "arbiterPool", typeof(Queue<Arbiter>), null, "Jitter2.World.arbiterPool")]    // retyped
    [InlineData(null, "array", typeof(Array), "Jitter2.World.gone", "Jitter2.World.gone.array")]             // its owner is gone
    public void A_member_that_is_not_there_is_not_found_and_is_named_in_full(Type? owner, string name, Type type, string? ownerName, string fullName)
    {
        JitterInternals.Entry entry = JitterInternals.Find(owner, name, type, ownerName);
        Assert.False(entry.Found);
        Assert.Equal(fullName, entry.Name);
        Assert.Equal("Jitter2.World.arbiterPool", JitterInternals.Find(typeof(World), "arbiterPool", typeof(Stack<Arbiter>)) is { Found: true } e ? e.Name : null);
    }
}
