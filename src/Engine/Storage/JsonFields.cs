/*
 * Turns objects to JSON and back by replacing the serializer's usual property contract with one
 * built from fields by reflection. ToJson and both FromJson overloads share two static, frozen
 * option sets, one compact and one indented, which Create builds alike. The first time a type is
 * met, the resolver runs FieldsOnly on its contract, and the options then cache the result.
 * Vectors bypass that contract through two strict converters, which throw JsonException for a
 * missing, unknown or non-numeric member.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Snapfruit.Engine;

/// <summary>Marks a non-public field that the JSON field serializer writes and reads.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Leaves a public field out of the JSON field serializer.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }

/// <summary>
/// The JSON serializer of an object's serialisable fields: its public instance fields and the
/// non-public ones marked <see cref="SerializeFieldAttribute"/>, never properties. Vectors are
/// objects <c>{"x":..,"y":..,"z":..}</c>; enums are their numbers.
/// </summary>
public static class JsonFields
{
    /// <summary>
    /// Kept for the whole run because each options object caches the contracts it has built; new
    /// options per call would repeat the reflection.
    /// </summary>
    private static readonly JsonSerializerOptions s_compact = Create(false);
    private static readonly JsonSerializerOptions s_pretty = Create(true);

    public static JsonSerializerOptions Options => s_compact;

    /// <summary>
    /// Serializes by the runtime type, so a value held as a base type or object still writes its
    /// derived fields. Null has no runtime type and is answered directly.
    /// </summary>
    public static string ToJson(object? value, bool pretty = false) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), pretty ? s_pretty : s_compact);

    /// <summary>
    /// Members with no matching field are skipped, and a field absent from the text keeps what the
    /// constructor gave it. Malformed text throws JsonException.
    /// </summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, s_compact);

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, s_compact);

    private static JsonSerializerOptions Create(bool pretty)
    {
        var o = new JsonSerializerOptions
        {
            WriteIndented = pretty,
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector2Converter());
        // Freezes the options, since callers share them through Options; a later change to them
        // throws InvalidOperationException.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        // Collections, simple values and types with their own converter, the vectors among them,
        // have no member list to rebuild.
        if (info.Kind != JsonTypeInfoKind.Object) return;
        info.Properties.Clear();
        // Goes from the derived type up, because GetFields on a derived type does not return the
        // private fields of its bases. DeclaredOnly keeps inherited fields from being added twice.
        for (Type? t = info.Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool take = f.IsPublic ? f.GetCustomAttribute<NonSerializedFieldAttribute>() == null
                                       : f.GetCustomAttribute<SerializeFieldAttribute>() != null;
                // Readonly fields and the backing fields of auto-properties are left out even when
                // they carry the attribute.
                if (!take || f.IsInitOnly || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                JsonPropertyInfo p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
                FieldInfo field = f;
                p.Get = field.GetValue;
                p.Set = field.SetValue;
                info.Properties.Add(p);
            }
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a vector must be an object with x, y and z");
            Vector3 v = default;
            // One bit per member: x is 1, y is 2, z is 4. An object with only x and z gives 5, not
            // 7, and is refused; a repeated member sets the same bit again and its last value
            // wins.
            int seen = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString() ?? "";
                reader.Read();
                // Also refuses nested objects, so the EndObject that stops the loop is the
                // vector's own.
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"vector member '{name}' must be a number");
                float value = reader.GetSingle();
                // A number too large for a float, such as 1e999, can be read as infinity instead
                // of failing.
                if (!float.IsFinite(value)) throw new JsonException($"vector member '{name}' is out of range");
                switch (name)
                {
                    case "x": v.X = value; seen |= 1; break;
                    case "y": v.Y = value; seen |= 2; break;
                    case "z": v.Z = value; seen |= 4; break;
                    default: throw new JsonException($"unknown vector member '{name}'");
                }
            }
            if (seen != 7) throw new JsonException("a vector needs x, y and z");
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a vector must be an object with x and y");
            Vector2 v = default;
            // Bits as for Vector3, without z: x and y together make 3.
            int seen = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString() ?? "";
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"vector member '{name}' must be a number");
                float value = reader.GetSingle();
                switch (name)
                {
                    case "x": v.X = value; seen |= 1; break;
                    case "y": v.Y = value; seen |= 2; break;
                    default: throw new JsonException($"unknown vector member '{name}'");
                }
            }
            if (seen != 3) throw new JsonException("a vector needs x and y");
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteEndObject();
        }
    }
}
