using System.Runtime.InteropServices;

namespace Snapfruit.Engine;

/// <summary>
/// The content's own posing code for one rig: each frame it reads the animator's parameters and
/// places the rig's transforms. It may consume triggers (<see cref="Animator.ConsumeTrigger(int)"/>).
/// </summary>
public interface IPoseDriver
{
    void Pose(Animator animator, float deltaTime);
}

public enum AnimatorParameterType
{
    None,
    Bool,
    Int,
    Float,
    Trigger,
}

/// <summary>
/// Named bool, int, float and trigger parameters and a <see cref="Driver"/> that poses the rig from
/// them. The driver runs in the late phase (after frame ticks and routines, before particles) while the
/// animator is active and enabled, with the frame's scaled delta times <see cref="Speed"/>.
///
/// Parameters exist once set; reading one never set gives false / 0. A trigger stays set until a driver
/// consumes it (or <see cref="ResetTrigger(int)"/>). Every call takes a name or its id from
/// <see cref="StringToHash"/>; precompute ids for per-frame use (neither form allocates once the
/// parameter exists).
/// </summary>
public sealed class Animator : Component
{
    private struct Parameter
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
    }

    private readonly Dictionary<int, Parameter> _parameters = new();
    private readonly Dictionary<int, string> _names = new();

    /// <summary>Poses the rig each frame; null: the animator keeps its parameters and does nothing.</summary>
    public IPoseDriver? Driver { get; set; }

    /// <summary>Multiplies the delta time handed to the driver.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A stable id for a parameter name (FNV-1a over its characters; the same in every run).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h = (h ^ (byte)ch) * 16777619;
            h = (h ^ (byte)(ch >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }

    public void SetBool(string name, bool value) => SetBool(Id(name), value);
    public void SetBool(int id, bool value) => Set(id, AnimatorParameterType.Bool, value ? 1 : 0, value ? 1f : 0f);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => Get(id).Int != 0;

    public void SetInteger(string name, int value) => SetInteger(Id(name), value);
    public void SetInteger(int id, int value) => Set(id, AnimatorParameterType.Int, value, value);
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => Get(id).Int;

    public void SetFloat(string name, float value) => SetFloat(Id(name), value);
    public void SetFloat(int id, float value) => Set(id, AnimatorParameterType.Float, (int)value, value);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => Get(id).Float;

    public void SetTrigger(string name) => SetTrigger(Id(name));
    public void SetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 1, 1f);
    public void ResetTrigger(string name) => ResetTrigger(Id(name));
    public void ResetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 0, 0f);

    /// <summary>Whether the trigger is set, leaving it set.</summary>
    public bool GetTrigger(string name) => GetTrigger(StringToHash(name));
    public bool GetTrigger(int id) => Get(id) is { Type: AnimatorParameterType.Trigger, Int: not 0 };

    /// <summary>Whether the trigger was set; it is reset either way, so a firing is seen once.</summary>
    public bool ConsumeTrigger(string name) => ConsumeTrigger(StringToHash(name));
    public bool ConsumeTrigger(int id)
    {
        ref Parameter p = ref CollectionsMarshal.GetValueRefOrNullRef(_parameters, id);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref p) || p.Type != AnimatorParameterType.Trigger || p.Int == 0) return false;
        p.Int = 0;
        p.Float = 0f;
        return true;
    }

    /// <summary>The type a parameter was last set as; None for one never set.</summary>
    public AnimatorParameterType GetParameterType(string name) => Get(StringToHash(name)).Type;

    private Parameter Get(int id) => _parameters.TryGetValue(id, out Parameter p) ? p : default;

    private void Set(int id, AnimatorParameterType type, int i, float f)
    {
        ref Parameter p = ref CollectionsMarshal.GetValueRefOrAddDefault(_parameters, id, out _);
        p.Type = type;
        p.Int = i;
        p.Float = f;
    }

    /// <summary>The id of a name, remembering the name so two names sharing an id are caught.</summary>
    private int Id(string name)
    {
        int id = StringToHash(name);
        if (_names.TryGetValue(id, out string? known))
        {
            if (!string.Equals(known, name, StringComparison.Ordinal))
                throw new ArgumentException($"animator parameters '{known}' and '{name}' share the id {id}; rename one", nameof(name));
        }
        else _names.Add(id, name);
        return id;
    }

    protected internal override void OnCreate() => Animation.Join(this);
    protected internal override void OnDestroyed() => Animation.Leave(this);

    private LateSystem<Animator> Animation => Context.Animators;

    private static readonly Action<Animator> PoseOne = static a => a.Driver?.Pose(a, a.Context.Clock.DeltaTime * a.Speed);

    internal static readonly Action<LateSystem<Animator>> RunAll = static s => s.ForEachActive(PoseOne, "pose driver");
}
