using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Content.FeelTuning;

namespace Snapfruit.Content;

/// <summary>
/// How a hit zone shows a band landing on it: a spark where it struck and a flick of the limb. The run's
/// <see cref="HitReactions"/> calls it for every band-landed event on its zone.
/// </summary>
public sealed class HitReaction : Component
{
    public BodyPartDetector detector = null!;
    public EnemyPoseDriver? pose;

    /// <summary>Bands this zone reacted to since it was made (for tests).</summary>
    public int Reactions { get; private set; }

    /// <summary>The spark at <paramref name="point"/> and the flick.</summary>
    public void React(System.Numerics.Vector3 point)
    {
        Reactions++;
        FeelEffects effects = FeelEffects.Of(Context);
        effects.Flashes.Fire(point, SparkColor, SparkRadius * 0.3f, SparkRadius, SparkDuration, rays: 5, angle: Context.Random.NextSingle() * 6.28f);
        pose?.Flick(detector.myBodyPart, Context.Random.NextSingle() < 0.5f ? FlickDegrees : -FlickDegrees);
    }
}

/// <summary>Hands each band-landed event of a run to the struck zone's <see cref="HitReaction"/>.</summary>
public sealed class HitReactions : IListener<BandLanded>
{
    private HitReactions() { }

    public static HitReactions Attach(EngineContext context)
    {
        var reactions = new HitReactions();
        context.PlayEvents.Listen<BandLanded>(reactions);
        return reactions;
    }

    void IListener<BandLanded>.Handle(in BandLanded e)
    {
        HitReaction? zone = e.Part.GetComponent<HitReaction>();
        if (zone is { IsActiveAndEnabled: true }) zone.React(e.Point);
    }
}
