namespace Snapfruit.Engine;

/// <summary>
/// A setting that must never be shown: a developer key or an identifier of a reporting service.
/// Its text form, its debugger view and its JSON form (no fields, no properties) all hide the value;
/// only <see cref="Reveal"/> hands it out, to the SDK that needs it.
/// </summary>
[System.Diagnostics.DebuggerDisplay("(hidden)")]
public sealed class SecretValue
{
    public const string Hidden = "(hidden)";

    private readonly string _value;

    public SecretValue(string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value);
        _value = value;
    }

    /// <summary>The value itself. Pass it to the SDK; never log it or put it in a message.</summary>
    public string Reveal() => _value;

    /// <summary>Length of the value, for validation without revealing it.</summary>
    public int Length => _value.Length;

    /// <summary>True when every character satisfies <paramref name="test"/>.</summary>
    public bool All(Func<char, bool> test)
    {
        foreach (char c in _value) if (!test(c)) return false;
        return true;
    }

    public override string ToString() => Hidden;
}
