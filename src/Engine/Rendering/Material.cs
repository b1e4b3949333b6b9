namespace Snapfruit.Engine;

/// <summary>
/// How a surface is shaded: a colour under the scene's one directional light, or, when
/// <see cref="Unlit"/>, the flat colour itself (emissive look, ignores light). Mutable: a renderer's
/// material may be swapped or tinted at run time; share one instance between renderers that tint
/// together and give each its own copy (<see cref="Clone"/>) otherwise.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, bool unlit = false)
    {
        Name = name;
        Color = color;
        Unlit = unlit;
    }

    public string Name { get; set; }
    public Color Color { get; set; }

    /// <summary>Flat, light-independent colour.</summary>
    public bool Unlit { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name, Color, Unlit);

    public override string ToString() => $"Material '{Name}' {Color}{(Unlit ? " unlit" : "")}";
}
