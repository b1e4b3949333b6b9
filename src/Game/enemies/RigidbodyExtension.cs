using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>Extension operations on rigid bodies, scene objects and lists.</summary>
public static class RigidbodyExtension
{
    /// <summary>
    /// Sets mass, drag, angular drag, gravity use and the kinematic flag, in that order; zeroes the
    /// velocity and the angular velocity when asked; then applies <paramref name="cons"/>.
    /// </summary>
    public static void Reset(this Rigidbody rb, float mass, float drag, float angularDrag, bool useGravity, bool isKinematic,
        bool velocity, bool angularVelocity, RigidbodyConstraintss cons)
    {
        ArgumentNullException.ThrowIfNull(rb);
        rb.Mass = mass;
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        rb.UseGravity = useGravity;
        rb.IsKinematic = isKinematic;
        if (velocity) rb.Velocity = Vector3.Zero;
        if (angularVelocity) rb.AngularVelocity = Vector3.Zero;
        switch (cons)
        {
            case RigidbodyConstraintss.FreezeAll:
                rb.Constraints = RigidbodyConstraints.FreezeAll;
                break;
            case RigidbodyConstraintss.DeFreezell:
                rb.Constraints = RigidbodyConstraints.None;
                break;
        }
    }

    /// <summary>Activates or deactivates <paramref name="g"/> when there is one (a destroyed object counts as none).</summary>
    public static void SetActiveNotNull(this SceneObject? g, bool value)
    {
        if (g != null && !g.IsDestroyed) g.SetActive(value);
    }

    /// <summary>Every active object of <paramref name="g"/>'s hierarchy, <paramref name="g"/> included, on layer <paramref name="from"/> moves to <paramref name="to"/>.</summary>
    public static void ChangeLayersInChildren(this SceneObject g, int from, int to)
    {
        ArgumentNullException.ThrowIfNull(g);
        ForEachActive(g, o => { if (o.Layer == from) o.Layer = to; });
    }

    /// <summary>Every active object of <paramref name="g"/>'s hierarchy, <paramref name="g"/> included, moves to layer <paramref name="to"/>.</summary>
    public static void ChangeLayersInChildren(this SceneObject g, int to)
    {
        ArgumentNullException.ThrowIfNull(g);
        ForEachActive(g, o => o.Layer = to);
    }

    private static void ForEachActive(SceneObject o, Action<SceneObject> act)
    {
        if (!o.ActiveInHierarchy) return; // its descendants are inactive too
        act(o);
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) ForEachActive(t.GetChild(i).SceneObject, act);
    }

    /// <summary>
    /// Shuffles in place, every order equally likely. The generator is new for each call and seeded
    /// from the run's generator, so a run started with a seed repeats its shuffles.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        OrvelSDK.Helper.Shuffle(list);
    }
}
