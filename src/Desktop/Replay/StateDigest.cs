using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Replay;

/// <summary>
/// A 64-bit digest (an FNV-style multiply and shift, a word at a time) of what a run's outcome is made of: the frame and physics tick counts,
/// the game time, the level counter, and every active scene object's place and turn (the player, the
/// enemies and their limbs, bands, crates, the cameras) with which objects are active. Two runs that
/// went the same way have the same digest; the first one that differs names the frame a replay went
/// astray. Reads plain fields only (nothing is recomputed or cached by reading), allocates nothing.
/// </summary>
public static class StateDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The stored level counter's key.</summary>
    public const string LevelKey = "CurrentLevel";

    public static ulong Of(EngineContext context)
    {
        ulong h = Offset;
        h = Mix(h, (ulong)context.Clock.FrameCount);
        h = Mix(h, (ulong)context.Clock.PhysicsTickCount);
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(context.Clock.Time));
        h = Mix(h, (ulong)context.Prefs.GetInt(LevelKey));
        IReadOnlyList<SceneObject> roots = context.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) h = Walk(h, roots[i].Transform);
        return h;
    }

    /// <summary>The digest of the final state: <see cref="Of"/> and every stored value.</summary>
    public static ulong AtEnd(EngineContext context)
    {
        ulong h = Of(context);
        foreach (byte b in context.Prefs.Snapshot()) h = (h ^ b) * Prime;
        return h;
    }

    private static ulong Walk(ulong h, Transform t)
    {
        bool active = t.SceneObject.ActiveSelf;
        h = Mix(h, active ? 1UL : 0UL);
        if (!active) return h;
        h = Mix(h, t.LocalPosition);
        Quaternion q = t.LocalRotation;
        h = Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(q.X) | (ulong)(uint)BitConverter.SingleToInt32Bits(q.Y) << 32);
        h = Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(q.Z) | (ulong)(uint)BitConverter.SingleToInt32Bits(q.W) << 32);
        for (int i = 0; i < t.ChildCount; i++) h = Walk(h, t.GetChild(i));
        return h;
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(v.X) | (ulong)(uint)BitConverter.SingleToInt32Bits(v.Y) << 32);
        return Mix(h, (uint)BitConverter.SingleToInt32Bits(v.Z));
    }

    private static ulong Mix(ulong h, ulong v)
    {
        h = (h ^ v) * Prime;
        return h ^ (h >> 29);
    }
}
