using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.FeelTuning;

namespace Snapfruit.Content;

/// <summary>
/// A band landing on this hit zone: a spark where it struck and a flick of the limb. It reacts to the
/// same collision contact the zone's <see cref="BodyPartDetector"/> counts (the detector, made first,
/// has already counted it), and only to a band the detector took: one its count moved for.
/// </summary>
public sealed class HitReaction : Component
{
    public BodyPartDetector detector = null!;
    public EnemyPoseDriver? pose;
    private int _seenCount;

    /// <summary>Bands this zone reacted to since it was made (for tests).</summary>
    public int Reactions { get; private set; }

    protected override void OnEnabled() => _seenCount = detector.rubberCount;

    protected override void OnCollisionContact(Collision collision)
    {
        int count = detector.rubberCount;
        if (count == _seenCount || !collision.SceneObject.CompareTag(RubberBullets.Tag)) return;
        _seenCount = count;
        React(collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position);
    }

    /// <summary>The spark at <paramref name="point"/> and the flick.</summary>
    public void React(System.Numerics.Vector3 point)
    {
        Reactions++;
        FeelEffects effects = FeelEffects.Of(Context);
        effects.Flashes.Fire(point, SparkColor, SparkRadius * 0.3f, SparkRadius, SparkDuration, rays: 5, angle: Context.Random.NextSingle() * 6.28f);
        pose?.Flick(detector.myBodyPart, Context.Random.NextSingle() < 0.5f ? FlickDegrees : -FlickDegrees);
    }
}
