namespace Snapfruit.Engine;

/// <summary>
/// The named layers of the scene (0 to 31) and layer masks built from them. Layer 5 is the
/// user-interface layer. The names are the authoring contract of the scene.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Enemy = 8;
    public const int BodyParts = 9;
    public const int Player = 10;
    public const int Bullet = 11;
    public const int Scenery = 12;

    /// <summary>Every layer.</summary>
    public const int AllMask = -1;

    private static readonly string?[] s_names = BuildNames();

    private static string?[] BuildNames()
    {
        var n = new string?[32];
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Enemy] = "Enemy";
        n[BodyParts] = "BodyParts";
        n[Player] = "Player";
        n[Bullet] = "Bullet";
        n[Scenery] = "Scenery";
        return n;
    }

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < s_names.Length; i++) if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? s_names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names add nothing. A list of names given in place allocates nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int l = NameToLayer(name);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
