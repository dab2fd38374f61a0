using System.Collections;
using System.Reflection;

namespace Game;

/// <summary>
/// Finds a null in a record read from JSON: a field, an array entry or a dictionary value. The reader fills a
/// field the file does not name with its default, but a written null overrides that, and code trusting the record
/// would meet it later as a NullReferenceException; a file with one is broken and is read as such. Only fields
/// declared nullable may hold one.
/// </summary>
public static class NullField
{
    /// <summary>The path of the first null in <paramref name="record"/> ("tracks[3].forbiddenPaths[0]"), or none.</summary>
    public static string? Find(object record) => Find(record, "");

    private static string? Find(object value, string path)
    {
        var type = value.GetType();
        if (type.IsValueType || value is string) return null;
        if (value is IDictionary dictionary)
        {
            foreach (DictionaryEntry entry in dictionary)
            {
                var at = $"{path}[\"{entry.Key}\"]";
                if (entry.Value == null) return at;
                if (Find(entry.Value, at) is { } found) return found;
            }
            return null;
        }
        if (value is Array array)
        {
            for (int i = 0; i < array.Length; i++)
            {
                var entry = array.GetValue(i);
                var at = $"{path}[{i}]";
                if (entry == null) return at;
                if (Find(entry, at) is { } found) return found;
            }
            return null;
        }
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType.IsValueType) continue;
            var at = path.Length == 0 ? field.Name : $"{path}.{field.Name}";
            var content = field.GetValue(value);
            // A field declared nullable may be left out on purpose.
            if (content == null && new NullabilityInfoContext().Create(field).WriteState == NullabilityState.Nullable) continue;
            if (content == null) return at;
            if (Find(content, at) is { } found) return found;
        }
        return null;
    }
}
