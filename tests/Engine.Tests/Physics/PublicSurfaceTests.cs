/*
 * Walks the exported types of the engine assembly by reflection and fails if a type from an
 * assembly named Jitter2... shows in a base type, an interface or a member that outside code can
 * use. Reachable picks the members that are public or open to subclasses, and Check takes a type
 * apart and adds a line to a shared list for each find. The list is asserted once at the end, so
 * one run names all the leaks.
 */
using System.Reflection;

namespace Snapfruit.Engine.Tests.Physics;

/// <summary>The physics library stays behind the engine: no type of it shows in what the game can see.</summary>
public sealed class PublicSurfaceTests
{
    [Fact]
    public void No_member_the_game_can_reach_mentions_a_physics_library_type()
    {
        // NonPublic is needed to see protected members, which a subclass in the game can reach.
        // DeclaredOnly keeps inherited members from being reported again for each subclass.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        foreach (Type type in typeof(PhysicsWorld).Assembly.GetExportedTypes())
        {
            Check(type.BaseType, type.FullName!);
            foreach (Type i in type.GetInterfaces()) Check(i, type.FullName!);
            foreach (MemberInfo m in type.GetMembers(all))
            {
                if (!Reachable(m)) continue;
                string where = $"{type.Name}.{m.Name}";
                switch (m)
                {
                    case FieldInfo f: Check(f.FieldType, where); break;
                    case PropertyInfo p: Check(p.PropertyType, where); break;
                    case EventInfo e: Check(e.EventHandlerType, where); break;
                    case MethodBase mb:
                        foreach (ParameterInfo prm in mb.GetParameters()) Check(prm.ParameterType, where);
                        // Constructors are MethodBase too but have no return type, so only a
                        // MethodInfo is asked for one.
                        if (mb is MethodInfo mi) Check(mi.ReturnType, where);
                        break;
                }
            }
        }
        Assert.Empty(leaks);

        // Arrays, by-ref types and pointers are unwrapped to their element, and generic types are
        // searched through their arguments. A Dictionary<string, T[]> thus leads to T[] and from
        // there to T.
        void Check(Type? t, string where)
        {
            if (t == null) return;
            if (t.HasElementType) { Check(t.GetElementType(), where); return; }
            if (t.Assembly.GetName().Name!.StartsWith("Jitter2", StringComparison.Ordinal)) leaks.Add($"{where}: {t}");
            if (t.IsGenericType) foreach (Type g in t.GetGenericArguments()) Check(g, where);
        }
    }

    /// <summary>
    /// Private and internal members don't count. A property counts if one of its accessors can be
    /// reached. Nested types end in the last arm, as the public ones come up as exported types
    /// themselves.
    /// </summary>
    private static bool Reachable(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        MethodBase mb => mb.IsPublic || mb.IsFamily || mb.IsFamilyOrAssembly,
        PropertyInfo p => p.GetAccessors(true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
        EventInfo e => e.AddMethod is { } add && (add.IsPublic || add.IsFamily || add.IsFamilyOrAssembly),
        _ => false,
    };
}
