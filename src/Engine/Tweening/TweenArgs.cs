using System.Collections;
using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// The named arguments of one tween. Keys are matched without regard to case ("easeType", "EASETYPE"
/// and "easetype" are one key). The keys the tweens read:
/// <list type="table">
/// <item><term>"position"</term><description>move target: a <see cref="Vector3"/>, or a <see cref="Vector2"/> with "rectTransform"</description></item>
/// <item><term>"scale"</term><description>scale target: a <see cref="Vector3"/> or a number (the same on every axis); always the local scale</description></item>
/// <item><term>"rotation"</term><description>rotate target: Euler angles in degrees, a <see cref="Vector3"/></description></item>
/// <item><term>"x", "y", "z"</term><description>numbers: per-axis targets, read only when the vector key is absent; an axis
/// that is given by neither keeps the value it has when the tween begins</description></item>
/// <item><term>"time"</term><description>number, seconds of game time the tween lasts; 1 when absent</description></item>
/// <item><term>"delay"</term><description>number, seconds of game time before it begins; 0 when absent</description></item>
/// <item><term>"easeType"</term><description>an <see cref="EaseType"/>, its name in any case, or its number; linear when absent</description></item>
/// <item><term>"isLocal"</term><description>bool: values relative to the parent instead of world values; false when absent</description></item>
/// <item><term>"rectTransform"</term><description>bool: a move of the object's <see cref="RectTransform"/> anchored position
/// (its local position with "isLocal"), with a 2D "position"</description></item>
/// <item><term>"id"</term><description>string naming the tween; a new identifier when absent</description></item>
/// <item><term>"cannotStopFromOutside"</term><description>bool: plain stops spare the tween</description></item>
/// <item><term>"exceptId"</term><description>string: when it equals the tween's own id, the next plain stop spares the tween once</description></item>
/// </list>
/// Numbers may be given as float, double, int or long. A key that is present with a null value, or a
/// value of the wrong type, makes the tween fail when it is started.
/// </summary>
public sealed class TweenArgs : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A table from alternating keys and values: "time", 0.5f, "delay", 1f, …</summary>
    public static TweenArgs Hash(params object?[] keyValues)
    {
        ArgumentNullException.ThrowIfNull(keyValues);
        if (keyValues.Length % 2 != 0) throw new ArgumentException("tween arguments come in key and value pairs", nameof(keyValues));
        var args = new TweenArgs();
        for (int i = 0; i < keyValues.Length; i += 2)
        {
            if (keyValues[i] is not string key) throw new ArgumentException($"tween argument {i / 2 + 1} has no text key", nameof(keyValues));
            args[key] = keyValues[i + 1];
        }
        return args;
    }

    /// <summary>The value under a key, or null when absent. Setting replaces the value under the same key in any case.</summary>
    public object? this[string key]
    {
        get => _values.TryGetValue(key, out object? v) ? v : null;
        set => _values[key] = value;
    }

    public int Count => _values.Count;

    public bool Contains(string key) => _values.ContainsKey(key);

    public bool Remove(string key) => _values.Remove(key);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- typed reads --------------------------------------------------------------------------------

    internal float GetFloat(string key, float fallback) => TryGetFloat(key, out float v) ? v : fallback;

    internal bool TryGetFloat(string key, out float value)
    {
        value = 0f;
        if (!TryGetPresent(key, out object v)) return false;
        value = v switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            long l => l,
            _ => throw WrongType(key, v, "a number"),
        };
        return true;
    }

    internal bool HoldsNumber(string key) => this[key] is float or double or int or long;

    internal bool GetBool(string key, bool fallback)
    {
        if (!TryGetPresent(key, out object v)) return fallback;
        return v is bool b ? b : throw WrongType(key, v, "a bool");
    }

    internal string? GetString(string key)
    {
        if (!TryGetPresent(key, out object v)) return null;
        return v as string ?? throw WrongType(key, v, "a string");
    }

    internal bool TryGetVector3(string key, out Vector3 value)
    {
        value = default;
        if (!TryGetPresent(key, out object v)) return false;
        value = v switch
        {
            Vector3 v3 => v3,
            Vector2 v2 => new Vector3(v2, 0f),
            _ => throw WrongType(key, v, "a Vector3"),
        };
        return true;
    }

    internal EaseType GetEase(string key)
    {
        if (!TryGetPresent(key, out object v)) return EaseType.Linear;
        switch (v)
        {
            case EaseType e when Easing.IsKnown(e): return e;
            case int i when Easing.IsKnown((EaseType)i): return (EaseType)i;
            case string s when Enum.TryParse(s, ignoreCase: true, out EaseType parsed) && Easing.IsKnown(parsed): return parsed;
            default: throw WrongType(key, v, "an ease type");
        }
    }

    /// <summary>False when the key is absent; a failure when it is present without a value.</summary>
    private bool TryGetPresent(string key, out object value)
    {
        value = null!;
        if (!_values.TryGetValue(key, out object? v)) return false;
        value = v ?? throw new ArgumentException($"tween argument \"{key}\" is present without a value");
        return true;
    }

    private static ArgumentException WrongType(string key, object value, string expected) =>
        new($"tween argument \"{key}\" must be {expected}, not {value.GetType().Name} ({value})");

    public override string ToString() => string.Join(", ", _values.Select(kv => $"{kv.Key}: {kv.Value}"));
}
