using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Tressvane.Engine;

/// <summary>A settings file that cannot be used: the file, the key (a JSON path such as "Billing.Delay"), what was expected.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string file, string? key, string problem)
        : base(key == null ? file + ": " + problem : file + ": " + key + ": " + problem)
    {
        File = file;
        Key = key;
        Problem = problem;
    }

    public string File { get; }
    public string? Key { get; }
    public string Problem { get; }
}

/// <summary>
/// Reads settings files into records. A value of the wrong kind is refused with the file, the key and what the
/// record expects there, instead of surfacing later as a missing record.
/// </summary>
public static class SettingsFile
{
    /// <summary>The options a settings text is read with: comments and trailing commas allowed, read once per file.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a settings text; a text that is no JSON is refused with its line.</summary>
    public static JsonDocument Parse(string text, string file)
    {
        try { return JsonDocument.Parse(text, DocumentOptions); }
        catch (JsonException e) { throw new SettingsException(file, null, "not valid JSON" + Where(e)); }
    }

    /// <summary>Reads a record from a settings text; the text must be one JSON object whose values fit the record.</summary>
    public static T Read<T>(string text, string file, JsonSerializerOptions options) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, options) ?? throw new SettingsException(file, null, "the file is empty");
        }
        catch (JsonException e)
        {
            // A text that is no JSON is told by its line; else a value did not fit the record at the path told.
            using var doc = Parse(text, file);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException(file, null, "expected an object { ... }, found " + Found(doc.RootElement));
            var key = e.Path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : null;
            if (key == null) throw new SettingsException(file, null, "cannot be read" + Where(e));
            string found = Navigate(doc.RootElement, key) is { } v ? Found(v) : "a value that does not fit";
            throw new SettingsException(file, key, "expected " + Expected(MemberType(typeof(T), key)) + ", found " + found);
        }
    }

    /// <summary>What a value of a type must look like, in words ("a whole number", "one of Main, Worker").</summary>
    public static string Expected(Type? type)
    {
        if (type == null) return "a value of another kind";
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type));
        if (type == typeof(string)) return "a text in quotes";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ushort))
            return "a whole number";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (type.IsArray || (type != typeof(string) && typeof(IEnumerable).IsAssignableFrom(type) && !IsMap(type))) return "a list [ ... ]";
        return "an object { ... }";
    }

    /// <summary>A value as the message names it: the text itself for short scalars, else its kind.</summary>
    public static string Found(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "the text " + Short(v.GetRawText()),
        JsonValueKind.Number => "the number " + Short(v.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    private static string Short(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    private static string Where(JsonException e) => e.LineNumber is long line ? " (line " + (line + 1) + ")" : "";

    private static bool IsMap(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>);

    /// <summary>The element at a path such as "LocalizedAppNames[0].AppName", or none.</summary>
    private static JsonElement? Navigate(JsonElement e, string path)
    {
        foreach (var (name, index) in Segments(path))
        {
            if (name.Length > 0)
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out e)) return null;
            }
            if (index is int i)
            {
                if (e.ValueKind != JsonValueKind.Array || i >= e.GetArrayLength()) return null;
                e = e[i];
            }
        }
        return e;
    }

    /// <summary>The declared type of the field or property at a path of a record type, or none.</summary>
    private static Type? MemberType(Type type, string path)
    {
        Type? t = type;
        foreach (var (name, index) in Segments(path))
        {
            if (t == null) return null;
            if (name.Length > 0)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
                t = t.GetField(name, flags)?.FieldType ?? t.GetProperty(name, flags)?.PropertyType;
            }
            if (index != null && t != null) t = t.IsArray ? t.GetElementType() : t.IsGenericType ? t.GetGenericArguments()[^1] : null;
        }
        return t;
    }

    /// <summary>"A.B[2].C" as (A, -), (B, 2), (C, -); "['odd key']" segments as their names.</summary>
    private static IEnumerable<(string Name, int? Index)> Segments(string path)
    {
        int i = 0;
        while (i < path.Length)
        {
            if (path[i] == '.') { i++; continue; }
            string name = "";
            int? index = null;
            if (path[i] == '[' && i + 1 < path.Length && path[i + 1] == '\'')
            {
                int end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0) yield break;
                name = path[(i + 2)..end];
                i = end + 2;
            }
            else if (path[i] != '[')
            {
                int end = path.IndexOfAny(['.', '['], i);
                if (end < 0) end = path.Length;
                name = path[i..end];
                i = end;
            }
            if (i < path.Length && path[i] == '[' && (i + 1 >= path.Length || path[i + 1] != '\''))
            {
                int end = path.IndexOf(']', i);
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) yield break;
                index = n;
                i = end + 1;
            }
            yield return (name, index);
        }
    }
}
