using System.Numerics;
using OrvelSDK;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// The pile of rubber bands around a struck body part: one line renderer per ring, revealed one at a
/// time with a short pop-in. From the sixth ring it ever showed on, a reveal starts the tightening: the
/// whole set scales from <see cref="startVal2"/> to <see cref="targetVal2"/> over one second.
/// </summary>
public sealed class RubberController : Component
{
    /// <summary>Rings coloured alike in a run when the colours are not cycled per ring.</summary>
    private const int ColourRun = 7;

    /// <summary>Rings shown in the set's life before the tightening starts.</summary>
    private const int TightenFrom = 6;

    private const float PopScale = 1.4f;
    private const float PopTime = 0.1f;

    /// <summary>The rings, in reveal order.</summary>
    public LineRenderer[] Linelar = Array.Empty<LineRenderer>();
    /// <summary>Local scale of the set at the end of the tightening.</summary>
    public Vector3 targetVal2;
    /// <summary>Local scale of the set before the tightening.</summary>
    public Vector3 startVal2;
    public RubberInfo? rubberInfo;
    /// <summary>The tightening, if running (kept once it has ended, until the next reset).</summary>
    public Routine? myCor;
    /// <summary>Rings shown since the last reset.</summary>
    public int currentLastikNum;
    /// <summary>Rings shown since the set was made; never reset.</summary>
    public int rubberCount;

    /// <summary>Hides every ring, puts the scale back and recolours the rings.</summary>
    public void ResetValues(bool valColor)
    {
        List<Material> materials = MaterialPool.Instance.materials;
        for (int i = 0; i < Linelar.Length; i++)
        {
            int pick = valColor ? i % materials.Count : i / ColourRun % materials.Count;
            Linelar[i].Material = materials[pick];
        }
        Transform.LocalScale = startVal2;
        rubberInfo ??= GetComponent<RubberInfo>();
        if (myCor != null)
        {
            StopRoutine(myCor);
            myCor = null;
        }
        currentLastikNum = 0;
        for (int i = 0; i < Linelar.Length; i++) Linelar[i].SceneObject.SetActive(false);
    }

    /// <summary>Reveals the next ring; the sixth ring of the set's life starts the tightening.</summary>
    public void ShowRubber()
    {
        if (currentLastikNum >= rubberInfo!.maxLastikCount) return;
        LineOpenAndAnimations();
        currentLastikNum++;
        rubberCount++;
        if (rubberCount >= TightenFrom && myCor == null) myCor = StartRoutine(ExplodeAnimation());
    }

    /// <summary>Shows ring <see cref="currentLastikNum"/> at its baked place, shrinking in 0.1 s from 1.4 times its size to its size.</summary>
    public void LineOpenAndAnimations()
    {
        RubberInfo info = rubberInfo!;
        int n = currentLastikNum;
        if (n >= info.maxLastikCount) return;
        SceneObject ring = Linelar[n].SceneObject;
        ring.SetActive(true);
        ring.Transform.LocalPosition = info.positions[n];
        ring.Transform.LocalScale = info.scales[n];
        // One record per ring set, filled afresh for every pop-in: the facade reads it during the call and
        // keeps nothing of it, so a reveal allocates nothing. Only these fields differ from a new record's.
        TweenParams<int> pop = _pop ??= new TweenParams<int>();
        pop.fromVector3 = info.scales[n] * PopScale;
        pop.toVector3 = info.scales[n];
        pop.time = PopTime;
        // Evenly down to its size and never under it; the snap a player sees is the spark and the
        // flick that come with the band.
        pop.easeType = EaseType.Linear;
        pop.isLocal = false;
        pop.stopPreviousTweens = true;
        OrvelTween.ScaleTo(ring, pop);
    }

    private TweenParams<int>? _pop;

    /// <summary>The tightening: the set's scale from <see cref="startVal2"/> to <see cref="targetVal2"/> over one second.</summary>
    public IEnumerator<Wait> ExplodeAnimation() =>
        _tightening.Idle(this, static owner => new Tightening(owner));

    private readonly RoutineStepsSet<Tightening> _tightening = new();

    // Every loan of the ring set tightens it again: one object, run again.
    private sealed class Tightening(RubberController owner) : RoutineSteps
    {
        private float _t;

        protected override void Begin() => _t = 0f;

        protected override bool Advance(out Wait wait)
        {
            wait = default;
            if (!(_t < 1f)) return false;
            _t += owner.Context.Clock.DeltaTime;
            owner.Transform.LocalScale = owner.startVal2 + (owner.targetVal2 - owner.startVal2) * Math.Clamp(_t, 0f, 1f);
            wait = Wait.ForSeconds(0.01f);
            return true;
        }
    }
}
