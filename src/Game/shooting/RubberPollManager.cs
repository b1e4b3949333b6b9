using System.Numerics;
using Singleton;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// The pool of ring sets. A body part borrows one when its first band strikes; the set is attached to
/// the part and placed by the ring layout of that part (and, for heads, of the head kind). Sets are
/// handed out strictly in turn: nothing records which are on loan.
/// </summary>
public sealed class RubberPollManager : Singleton<RubberPollManager>
{
    /// <summary>A ring layout: where a set sits on a part and how it tightens.</summary>
    [Serializable]
    public sealed class RubberSettings
    {
        /// <summary>Label for authoring.</summary>
        public string name = "";
        /// <summary>0: local position under the part; 1: local Euler angles; 2: start scale; 3: target scale.</summary>
        public Vector3[] vectors = Array.Empty<Vector3>();
    }

    /// <summary>Layout index of the head of head kind 0.</summary>
    public const int HeadLayout = 10;

    /// <summary>The ring layouts, indexed 0 to 12.</summary>
    public RubberSettings[] myRubberSettings = Array.Empty<RubberSettings>();
    /// <summary>The pooled ring sets.</summary>
    public RubberController[] rubbers = Array.Empty<RubberController>();
    /// <summary>Index of the next set to hand out.</summary>
    public int currentRubber;

    /// <summary>Takes every set back and clears it, for a new level.</summary>
    public void INIT()
    {
        currentRubber = 0;
        for (int i = 0; i < rubbers.Length; i++)
        {
            rubbers[i].Transform.SetParent(Transform, true);
            rubbers[i].ResetValues(false);
        }
    }

    /// <summary>Attaches the next set to the body part <paramref name="parent"/> and places it by its layout.</summary>
    public RubberController GetRubber(SceneObject parent, int bodyPart)
    {
        RubberController ring = rubbers[currentRubber];
        ring.Transform.SetParent(parent.Transform, true);
        int layout = LayoutIndex(parent.GetComponent<BodyPartDetector>()!.headType, bodyPart);
        Vector3[] vectors = myRubberSettings[layout].vectors;
        ring.Transform.LocalPosition = vectors[0];
        ring.Transform.LocalRotation = MathUtil.Euler(vectors[1]);
        if (layout == HeadLayout) ring.ResetValues(true);
        ring.startVal2 = vectors[2];
        ring.targetVal2 = vectors[3];
        currentRubber = (currentRubber + 1) % rubbers.Length;
        return ring;
    }

    /// <summary>Takes a set back under the pool and clears it.</summary>
    public void ResetRubber(RubberController rubber_)
    {
        rubber_.Transform.SetParent(Transform, true);
        rubber_.ResetValues(false);
    }

    /// <summary>
    /// The ring layout of a part: 11 for head kind 1, 12 for any other non-zero head kind; with head
    /// kind 0 the body part value itself for 1 to 10, and 0 for anything else.
    /// </summary>
    public static int LayoutIndex(int headType, int bodyPart)
    {
        if (headType == 1) return 11;
        if (headType != 0) return 12;
        return bodyPart >= 1 && bodyPart <= 10 ? bodyPart : 0;
    }
}
