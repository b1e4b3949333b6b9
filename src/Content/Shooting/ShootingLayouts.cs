using System.Numerics;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// Where ring sets and burst effects sit on the enemy rig of <see cref="EnemyGeometry"/>. Ring layouts
/// are in the struck zone's own space, indexed 0 to 12 (0 to 9 by body part, 10 the pumpkin head, 11
/// the melon head, 12 the tomato head); effect layouts in the space of the zones' parent, indexed by
/// body part.
/// </summary>
public static class ShootingLayouts
{
    public const int RingLayoutCount = 13;

    /// <summary>How loose the rings sit around a zone before they tighten, and after.</summary>
    private const float Loose = 0.04f;
    private const float Tight = 0.008f;

    public static RubberPollManager.RubberSettings[] RingLayouts()
    {
        var layouts = new RubberPollManager.RubberSettings[RingLayoutCount];
        for (int i = 0; i < RingLayoutCount; i++)
        {
            if (i < (int)bodyParts.Head)
            {
                var part = (bodyParts)i;
                float r = EnemyGeometry.Radius(part);
                // The torso is flattened front to back.
                float depth = EnemyGeometry.IsLimb(part) ? r : r * 0.8f;
                layouts[i] = Ring(part.ToString(), EnemyGeometry.LocalMiddle(part),
                    new Vector3(r + Loose, r + Loose, depth + Loose), new Vector3(r + Tight, r + Tight, depth + Tight));
            }
            else
            {
                int headType = i - (int)bodyParts.Head;
                float r = EnemyGeometry.HeadRadius(headType);
                float h = EnemyGeometry.HeadHalfHeight(headType);
                string name = headType switch { 0 => "Head pumpkin", 1 => "Head melon", _ => "Head tomato" };
                layouts[i] = Ring(name, Vector3.Zero, new Vector3(r + Loose, h * 0.6f, r + Loose), new Vector3(r * 0.82f, h * 0.6f, r * 0.82f));
            }
        }
        return layouts;
    }

    private static RubberPollManager.RubberSettings Ring(string name, Vector3 position, Vector3 start, Vector3 target) => new()
    {
        name = name,
        vectors = new[] { position, Vector3.Zero, start, target },
    };

    public static EffectPoolManager.EffectSettings[] EffectLayouts()
    {
        var layouts = new EffectPoolManager.EffectSettings[(int)bodyParts.Head + 1];
        for (int i = 0; i < layouts.Length; i++)
        {
            var part = (bodyParts)i;
            float scale = part switch { bodyParts.Head => 1.3f, bodyParts.Body1 or bodyParts.Body3 => 1.1f, _ => 0.8f };
            layouts[i] = new EffectPoolManager.EffectSettings
            {
                name = part.ToString(),
                vectors = new[] { EnemyGeometry.RestMiddle(part, 0), Vector3.Zero, new Vector3(scale, scale, scale) },
            };
        }
        return layouts;
    }
}
