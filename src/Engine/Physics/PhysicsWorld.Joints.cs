using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Snapfruit.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<JointBinding> _joints = new();
    private readonly Dictionary<(ulong, ulong), int> _jointPairs = new();

    private void AddJoint(Joint j)
    {
        j.Binding = new JointBinding(j);
        _joints.Add(j.Binding);
    }

    private void RemoveJoint(Joint j)
    {
        if (j.Binding is not { } b) return;
        Untie(b);
        DropParts(b);
        _joints.Remove(b);
        j.Binding = null;
    }

    private void MatchJoint(JointBinding b)
    {
        Joint j = b.Joint;
        Rigidbody? own = j.IsDestroyed ? null : j.SceneObject.GetComponent<Rigidbody>();
        Rigidbody? other = j.ConnectedBody;
        // A joint between two bodies that both move as kinematic ones this step (posed limbs, a frozen
        // ragdoll) holds nothing: it lets go, rather than gather impulses it would throw at the bodies
        // the moment they are simulated again.
        bool wanted = j.IsActiveAndEnabled && own is { Participating: true }
            && (other == null || (other != own && !other.IsDestroyed && other.Participating))
            && !(own.SimulatedKinematic && (other == null || other.SimulatedKinematic));
        if (b.Holding && (!wanted || j.Changed || own != b.TiedBody || other != b.TiedConnected)) Untie(b);
        if (j.Changed)
        {
            DropParts(b); // built for the old settings
            b.TieFailed = false;
            j.Changed = false;
        }
        if (!wanted || b.Holding || b.TieFailed) return;
        JitterBody b1 = own!.Body!, b2 = other?.Body ?? _world.NullBody;
        Vector3 anchor = j.Transform.TransformPoint(j.Anchor);
        try
        {
            if (CanReuseParts(b, b1, b2))
            {
                j.Retie(b.Parts, anchor, j.Transform.Rotation);
                for (int i = 0; i < b.Parts.Count; i++)
                {
                    b.Parts[i].ResetWarmStart();
                    b.Parts[i].IsEnabled = true;
                }
            }
            else
            {
                DropParts(b);
                j.Tie(_world, b.Parts, b1, b2, anchor, j.Transform.Rotation);
                b.PartsBody1 = b1;
                b.PartsBody2 = b2;
            }
        }
        catch (ArgumentException e)
        {
            DropParts(b);
            b.TieFailed = true;
            _context.Log.Warning($"{j} could not tie: {e.Message}");
            return;
        }
        b.Holding = true;
        b.TiedBody = own;
        b.TiedConnected = other;
        own.TiedJoints.Add(b);
        other?.TiedJoints.Add(b);
        if (!j.EnableCollision && other != null)
        {
            b.FilteredPair = PairOf(b1.RigidBodyId, b2.RigidBodyId);
            _jointPairs[b.FilteredPair.Value] = _jointPairs.GetValueOrDefault(b.FilteredPair.Value) + 1;
        }
    }

    private static bool CanReuseParts(JointBinding b, JitterBody b1, JitterBody b2)
    {
        if (b.Parts.Count == 0 || b.PartsBody1 != b1 || b.PartsBody2 != b2) return false;
        for (int i = 0; i < b.Parts.Count; i++)
            if (!b.Parts[i].IsValid) return false; // gone with a body the simulation removed
        return true;
    }

    /// <summary>Takes the joint's constraints out of the simulation for good.</summary>
    private void DropParts(JointBinding b)
    {
        for (int i = 0; i < b.Parts.Count; i++)
        {
            Constraint part = b.Parts[i];
            if (part.IsValid && !_disposed) _world.Remove(part);
        }
        b.Parts.Clear();
        b.PartsBody1 = b.PartsBody2 = null;
    }

    /// <summary>Drops the constraints of every joint built on <paramref name="body"/>, which is leaving the simulation.</summary>
    private void DropPartsOn(JitterBody body)
    {
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].PartsBody1 == body || _joints[i].PartsBody2 == body) DropParts(_joints[i]);
    }

    /// <summary>
    /// Lets go: the constraints are switched off and kept for the next tie of the same bodies. (Taking
    /// them out of the simulation splits its islands, and a rebuilt level lets go of hundreds.)
    /// </summary>
    private void Untie(JointBinding b)
    {
        if (!_disposed)
        {
            for (int i = 0; i < b.Parts.Count; i++)
            {
                Constraint part = b.Parts[i];
                if (part.IsValid) part.IsEnabled = false;
            }
            // A body that hung asleep on the joint must fall now.
            if (b.TiedBody is { Participating: true } own) own.Body!.SetActivationState(true);
            if (b.TiedConnected is { Participating: true } other) other.Body!.SetActivationState(true);
        }
        b.Holding = false;
        if (b.FilteredPair is { } pair)
        {
            int left = _jointPairs.GetValueOrDefault(pair) - 1;
            if (left > 0) _jointPairs[pair] = left;
            else _jointPairs.Remove(pair);
            b.FilteredPair = null;
        }
        b.TiedBody?.TiedJoints.Remove(b);
        b.TiedConnected?.TiedJoints.Remove(b);
        b.TiedBody = b.TiedConnected = null;
    }

    /// <summary>Lets go of every joint holding <paramref name="rb"/>, on either side.</summary>
    private void UntieAll(Rigidbody rb)
    {
        List<JointBinding> tied = rb.TiedJoints;
        while (tied.Count > 0) Untie(tied[^1]);
    }
}
