using System.Collections.Immutable;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Snapfruit.Engine;

/// <summary>
/// The private members of Jitter2 (2.13) that the physics world reaches to reserve room up front
/// (<see cref="PhysicsWorld"/>'s free lists and a body's contact sets), each looked up once, when this
/// class is first used, and checked for the type the world expects. A member that a later Jitter2
/// renamed or retyped is null here and named in <see cref="Missing"/>: the world then leaves that
/// reserve out (it grows in play, as Jitter2 makes it) and says so in one line of the log file, and the
/// guard test over <see cref="Entries"/> fails with the member's name.
/// </summary>
internal static class JitterInternals
{
    /// <summary>One looked-up member: its full name (owner type and member) and what was found, if anything.</summary>
    internal sealed record Entry(string Name, MemberInfo? Member)
    {
        public bool Found => Member != null;
    }

    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
    private const BindingFlags PrivateStatic = BindingFlags.NonPublic | BindingFlags.Static;

    // Declared first: the lookups below add to it as the class initialises, in this order.
    private static readonly List<Entry> s_entries = new();

    // ---- the world's free lists and pools ---------------------------------------------------------

    public static readonly FieldInfo? TreeFreeNodes = Field(typeof(DynamicTree), "freeNodes", typeof(Stack<int>));
    public static readonly FieldInfo? ArbiterPool = Field(typeof(World), "arbiterPool", typeof(Stack<Arbiter>));
    public static readonly FieldInfo? IslandPool = Field(typeof(World), "islandPool", typeof(Stack<Island>));
    public static readonly FieldInfo? IslandBodies = Field(typeof(Island), "InternalBodies", typeof(HashSet<RigidBody>));

    /// <summary>The contact table, sharded into dictionaries.</summary>
    public static readonly FieldInfo? Arbiters = Field(typeof(World), "arbiters", null);
    public static readonly FieldInfo? ArbiterShards = Field(Arbiters?.FieldType, "dictionaries", typeof(Array), "Jitter2.World.arbiters");
    public static readonly MethodInfo? ArbiterShardCapacity = Capacity(ArbiterShards?.FieldType.GetElementType(), "Jitter2.World.arbiters.dictionaries (a shard)");

    // ---- bags (arrays that double as they fill) of contacts whose start or end waits for the step's end

    public static readonly Bag DeferredArbiters = BagOf("deferredArbiters");
    public static readonly Bag BrokenArbiters = BagOf("brokenArbiters");

    // ---- the solver's per-step lists and the island map -----------------------------------------------

    public static readonly ImmutableArray<(FieldInfo? Field, MethodInfo? Capacity)> StepLists =
    [
        .. ((string[])["handleToIsland", "islandRanges", "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "dispatchArbiters", "retiredArbiters"])
            .Select(name =>
            {
                FieldInfo? f = Field(typeof(World), name, null);
                return (f, Capacity(f?.FieldType, "Jitter2.World." + name));
            }),
    ];

    // ---- a body's own sets --------------------------------------------------------------------------

    public static readonly FieldInfo? BodyContacts = Field(typeof(RigidBody), "InternalContacts", typeof(HashSet<Arbiter>));
    public static readonly FieldInfo? BodyConnections = Field(typeof(RigidBody), "InternalConnections", typeof(List<RigidBody>));
    public static readonly FieldInfo? BodyConstraints = Field(typeof(RigidBody), "InternalConstraints", typeof(HashSet<Constraint>));

    // ---- the island split's per-thread search queues and visited lists --------------------------------

    private const string IslandHelperName = "Jitter2.Collision.IslandHelper";
    private static readonly Type? IslandHelper = TypeOf(IslandHelperName);

    public static readonly ImmutableArray<FieldInfo?> SearchQueues =
    [
        StaticField(IslandHelper, "leftSearchQueue", typeof(Queue<RigidBody>)),
        StaticField(IslandHelper, "rightSearchQueue", typeof(Queue<RigidBody>)),
    ];

    public static readonly ImmutableArray<FieldInfo?> SearchLists =
    [
        StaticField(IslandHelper, "visitedBodiesLeft", typeof(List<RigidBody>)),
        StaticField(IslandHelper, "visitedBodiesRight", typeof(List<RigidBody>)),
    ];

    /// <summary>Every member looked up, in the order above.</summary>
    public static IReadOnlyList<Entry> Entries => s_entries;

    /// <summary>The full names of the members that were not found, comma-separated; empty when all were.</summary>
    public static string Missing { get; } = string.Join(", ", s_entries.Where(e => !e.Found).Select(e => e.Name));

    /// <summary>A <c>SlimBag</c> field of the world with the bag's own array and counter.</summary>
    internal sealed record Bag(FieldInfo? Field, FieldInfo? Array, FieldInfo? Counter);

    private static Bag BagOf(string name)
    {
        FieldInfo? f = Field(typeof(World), name, null);
        return new Bag(f, Field(f?.FieldType, "array", typeof(Array), "Jitter2.World." + name), Field(f?.FieldType, "counter", typeof(int), "Jitter2.World." + name));
    }

    /// <summary>
    /// Looks up the private instance field <paramref name="name"/> of <paramref name="owner"/> whose type is
    /// <paramref name="type"/> or derives from it (any type when null). Returns the field's full name (the
    /// owner's, or <paramref name="ownerName"/> when given) and the field, null when there is no such field
    /// or no owner (the member it hangs on is missing). Records nothing.
    /// </summary>
    internal static Entry Find(Type? owner, string name, Type? type, string? ownerName = null) =>
        Checked(NameOf(owner, ownerName, name), owner?.GetField(name, Private), type);

    private static FieldInfo? Field(Type? owner, string name, Type? type, string? ownerName = null) =>
        Record(Find(owner, name, type, ownerName));

    private static FieldInfo? StaticField(Type? owner, string name, Type type) =>
        Record(Checked(NameOf(owner, IslandHelperName, name), owner?.GetField(name, PrivateStatic), type));

    private static Entry Checked(string fullName, FieldInfo? found, Type? type) =>
        new(fullName, found != null && (type == null || type.IsAssignableFrom(found.FieldType)) ? found : null);

    private static FieldInfo? Record(Entry entry)
    {
        s_entries.Add(entry);
        return (FieldInfo?)entry.Member;
    }

    /// <summary>The public <c>EnsureCapacity(int)</c> of a collection type.</summary>
    private static MethodInfo? Capacity(Type? collection, string ownerName)
    {
        MethodInfo? m = collection?.GetMethod("EnsureCapacity", BindingFlags.Public | BindingFlags.Instance, [typeof(int)]);
        s_entries.Add(new Entry(ownerName + ".EnsureCapacity(int)", m));
        return m;
    }

    private static Type? TypeOf(string fullName)
    {
        Type? t = typeof(World).Assembly.GetType(fullName);
        s_entries.Add(new Entry(fullName, t));
        return t;
    }

    private static string NameOf(Type? owner, string? ownerName, string name) =>
        (owner != null && ownerName == null ? TypeName(owner) : ownerName ?? "?") + "." + name;

    /// <summary>A type's name as written in C#, without the assembly's noise: <c>Jitter2.DataStructures.SlimBag</c>.</summary>
    private static string TypeName(Type t)
    {
        string n = t.FullName ?? t.Name;
        int tick = n.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? n : n[..tick];
    }
}
