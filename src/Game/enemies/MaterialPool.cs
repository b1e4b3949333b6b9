using Singleton;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>The shared colours of the bands and of the rings wound around struck body parts.</summary>
public sealed class MaterialPool : Singleton<MaterialPool>
{
    /// <summary>Set while building the scene; never changed while playing. Must not be empty.</summary>
    public List<Material> materials = new();
}
