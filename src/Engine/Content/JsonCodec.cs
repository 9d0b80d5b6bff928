using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvel.Engine;

/// <summary>
/// JSON of plain records: public fields in declaration order, keys are the field names, missing keys
/// keep the constructor's values, numbers always culture-invariant.
/// </summary>
public static class JsonCodec
{
    public static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        IgnoreReadOnlyProperties = true,
        IgnoreReadOnlyFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(object? obj) => obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), options);

    /// <summary>Parses <paramref name="json"/>; throws <see cref="JsonException"/> when it is not a <typeparamref name="T"/>.</summary>
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, options) ?? throw new JsonException("null record");

    /// <summary>The first float or double field that is infinite or NaN (its name), walking lists and nested records; or null.</summary>
    public static string? NonFinite(object? value, int depth)
    {
        if (value is null || depth > 16) return null;
        if (value is System.Collections.IEnumerable list and not string)
        {
            foreach (var item in list)
                if (NonFinite(item, depth + 1) is { } inner) return inner;
            return null;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return null;
        foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var v = f.GetValue(value);
            switch (v)
            {
                case float x when !float.IsFinite(x): return f.Name;
                case double x when !double.IsFinite(x): return f.Name;
                case null or string or int or long or bool or float or double: continue;
                default:
                    if (NonFinite(v, depth + 1) is { } inner) return f.Name + "." + inner;
                    break;
            }
        }
        return null;
    }

    public static bool TryFromJson<T>(string? json, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, options);
            if (value is null) return false;
            // A number too big for its field ("1e308" in a float) reads as infinity, which can never be written
            // back: such a record is refused like any other that does not parse.
            if (NonFinite(value, 0) is { } where)
            {
                Log.Debug($"not a {typeof(T).Name}: {where} is not a finite number");
                value = default;
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Debug($"not a {typeof(T).Name}: {e.Message}");
            return false;
        }
    }
}
