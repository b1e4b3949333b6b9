using Snapfruit.Engine;

namespace Snapfruit.Content;

/// <summary>
/// The enemies' materials, made once per run and shared. Head materials tint the fruit colours the
/// head meshes carry in their vertices: intact leaves them, damaged bruises them, lost wilts them.
/// </summary>
public sealed class EnemyPalette
{
    public static readonly Color BodyColour = new(104, 92, 196);

    public Material HeadIntact { get; } = new("head intact", Color.White);
    public Material HeadDamaged { get; } = new("head damaged", new Color(236, 160, 150));
    public Material HeadLost { get; } = new("head lost", new Color(128, 118, 108));
    public Material Body { get; } = new("body", BodyColour);
    public Material Grey { get; } = new("body grey", new Color(140, 140, 140));
    public Material Stump { get; } = new("stump", Color.White);
    public Material Eye { get; } = new("eye", Color.White);

    /// <summary>Intact, damaged, lost: the damage states the enemy shows on its head.</summary>
    public Material[] HeadStates => new[] { HeadIntact, HeadDamaged, HeadLost };

    public static EnemyPalette Of(EngineContext context) => context.Slot<Holder>().Palette ??= new EnemyPalette();

    private sealed class Holder
    {
        public EnemyPalette? Palette;
    }
}
