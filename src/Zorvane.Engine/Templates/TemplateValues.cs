/*
 * Maps JSON values onto .NET members by reflection. Populate walks the keys of a JSON object,
 * finds each member with FindMember, converts the value with Convert and assigns it. Convert picks
 * a rule by the target type and calls itself for nullables and collection elements, or Populate
 * for nested objects. Scene references and assets are left to the resolveRef callback and the
 * ITemplateAssets passed down through the calls. Conversion errors are thrown by Convert and
 * caught in Populate for each key, so one bad value does not stop the others. The only shared
 * state is the member cache, guarded by a lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Zorvane.Engine.Audio;
using Zorvane.Engine.Text;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Templates;

/// <summary>
/// Converts template JSON values to property values: numbers, booleans, strings, enums by name,
/// vectors and colours as arrays (colours also "#RRGGBB[AA]"), rectangles [x, y, w, h], asset
/// paths for textures, sprites, fonts and clips, {"ref": "path"} for objects of the same
/// template, nested objects for settings classes and structs, arrays for lists.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// These types are written in JSON as a path string, which Convert passes to ITemplateAssets.
    /// </summary>
    public static bool IsAssetType(Type t) => t == typeof(Texture2D) || t == typeof(Sprite) || t == typeof(Font) || t == typeof(AudioClip) || t == typeof(Kinet.KinetSkeletonData);

    public static bool IsSceneReference(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// The order of the tests matters: nullables and JSON null are dealt with before the type
    /// rules, and the general object case comes last. A value of the wrong JSON kind makes the
    /// JsonElement getters throw, for example GetInt32 on 1.5, and Populate turns that into a
    /// warning.
    /// </summary>
    public static object? Convert(JsonElement v, Type type, Func<string, Type, object?> resolveRef, ITemplateAssets? assets)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, resolveRef, assets);
        // JSON null resets a value type to its default, so an int becomes 0, and gives null for a
        // reference type.
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        // Other JSON kinds keep their raw text, so the number 5 becomes "5" and true becomes
        // "true".
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(long)) return v.GetInt64();
        // A number is taken as the enum's underlying value, without a check that a member has it;
        // a name matches in any case.
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32()) : Enum.Parse(type, v.GetString()!, ignoreCase: true);
        if (type == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ParseColor(v);
        if (type == typeof(Color32)) return (Color32)ParseColor(v);
        if (type == typeof(Quaternion))
        {
            // A rotation is written as three Euler angles, not as four quaternion components.
            var f = Floats(v, 3);
            return EulerToQuaternion(new Vector3(f[0], f[1], f[2]));
        }
        if (IsAssetType(type))
        {
            var path = v.GetString() ?? "";
            var asset = assets?.Load(path, type);
            // A missing asset, or a load with no asset source, is logged but is not an error: null
            // is returned and assigned to the member.
            if (asset is null) Debug.LogWarning($"template: {type.Name} '{path}' not found");
            return asset;
        }
        if (IsSceneReference(type))
        {
            // Both {"ref": "OK"} and the plain string "OK" name an object. A null path becomes "",
            // which TemplateReader resolves to the template's root.
            var path = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) ? r.GetString() : v.GetString();
            return resolveRef(path ?? "", type);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var item = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in v.EnumerateArray()) list.Add(ConvertItem(e, item, resolveRef, assets));
            return list;
        }
        if (type.IsArray)
        {
            var item = type.GetElementType()!;
            var items = v.EnumerateArray().Select(e => ConvertItem(e, item, resolveRef, assets)).ToArray();
            // The converted items are held in an object array, so they are copied into an array of
            // the real element type, which a typed property requires.
            var arr = Array.CreateInstance(item, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        // Starts from a default instance and fills in the named members. A struct is boxed here,
        // so Populate changes that one box, which is then returned.
        if (v.ValueKind == JsonValueKind.Object)
        {
            var obj = Activator.CreateInstance(type) ?? throw new InvalidDataException($"cannot create {type.Name}");
            Populate(obj, v, resolveRef, assets);
            return obj;
        }
        throw new InvalidDataException($"value {v.GetRawText()} does not fit {type.Name}");
    }

    /// <summary>A list element: a string becomes an object through a constructor taking a string (drop-down options).</summary>
    private static object? ConvertItem(JsonElement e, Type item, Func<string, Type, object?> resolveRef, ITemplateAssets? assets)
    {
        // Applies only where a string has no other meaning: asset paths, scene references, enum
        // names and real strings go on to Convert. An item type with a constructor taking one
        // string can then be listed as "Low" instead of a whole object.
        if (e.ValueKind == JsonValueKind.String && item != typeof(string) && !IsAssetType(item) && !IsSceneReference(item) && !item.IsEnum
            && item.GetConstructor([typeof(string)]) is { } ctor)
            return ctor.Invoke([e.GetString()]);
        return Convert(e, item, resolveRef, assets);
    }

    /// <summary>
    /// Sets the properties of <paramref name="target"/> named by the JSON object's keys (case-insensitive),
    /// or, where no property has the name, its public writable fields: components written as plain
    /// fields (a follow camera's target, an effect's template) take their settings from templates too.
    /// </summary>
    public static void Populate(object target, JsonElement obj, Func<string, Type, object?> resolveRef, ITemplateAssets? assets, ISet<string>? skip = null)
    {
        var type = target.GetType();
        foreach (var p in obj.EnumerateObject())
        {
            // Skipped keys give no warning, as the caller handles them itself.
            if (skip is not null && skip.Contains(p.Name)) continue;
            var member = FindMember(type, p.Name);
            if (member is null)
            {
                Debug.LogWarning($"template: {type.Name} has no settable property '{p.Name}'");
                continue;
            }
            try
            {
                // Merging changes the existing object in place. For a Vector2 property holding (1,
                // 2), {"X": 3} gives (3, 2). Scene references are kept out because {"ref": ...} is
                // an object too, but names a target. JSON arrays are not merged: they replace the
                // whole list.
                object? value;
                // Nested settings are merged into the existing value, keeping defaults for unnamed fields.
                if (p.Value.ValueKind == JsonValueKind.Object && !IsSceneReference(member.Type)
                    && member.Get(target) is { } existing && !(existing is string))
                {
                    Populate(existing, p.Value, resolveRef, assets);
                    value = existing;
                }
                else value = Convert(p.Value, member.Type, resolveRef, assets);
                // Needed after a merge as well: for a struct, the getter returned a boxed copy,
                // and the change is lost unless it is written back.
                member.Set(target, value);
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or ArgumentException
                or TargetInvocationException or KeyNotFoundException or IndexOutOfRangeException)
            {
                // Reflection wraps an exception thrown by a setter, so the inner message is logged
                // where there is one.
                Debug.LogWarning($"template: {type.Name}.{member.Name} = {p.Value.GetRawText()} rejected: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            }
        }
    }

    /// <summary>A settable property or a public writable field, as a template key sets it.</summary>
    internal sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// Keyed by the name as spelled in the JSON, so "color" and "Color" take separate entries that
    /// may hold the same member. Null entries record names that match nothing, which saves
    /// repeating the reflection search.
    /// </summary>
    private static readonly Dictionary<(Type, string), Member?> s_members = [];

    /// <summary>
    /// Properties win over fields, and within each an exact match wins over one that differs only
    /// in case. Indexers are left out because a plain key cannot supply their arguments.
    /// </summary>
    public static Member? FindMember(Type type, string name)
    {
        lock (s_members)
        {
            if (s_members.TryGetValue((type, name), out var cached)) return cached;
            Member? found = null;
            var props = type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0).ToArray();
            var prop = props.FirstOrDefault(p => p.Name == name) ?? props.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
            if (prop is not null)
                found = new Member(prop.Name, prop.PropertyType, o => prop.CanRead ? prop.GetValue(o) : null, prop.SetValue);
            else
            {
                // Readonly fields and constants are left out, so a key naming one is reported as
                // not settable.
                var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral).ToArray();
                var field = fields.FirstOrDefault(f => f.Name == name) ?? fields.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
                if (field is not null) found = new Member(field.Name, field.FieldType, field.GetValue, field.SetValue);
            }
            s_members[(type, name)] = found;
            return found;
        }
    }

    /// <summary>
    /// Reads the first n numbers. Extra elements are counted but ignored, so [1, 2, 3] with n = 2
    /// gives [1, 2], while too few throw with the count that was found.
    /// </summary>
    private static float[] Floats(JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"expected an array of {n} numbers");
        var r = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) { if (i < n) r[i] = e.GetSingle(); i++; }
        if (i < n) throw new InvalidDataException($"expected {n} numbers, got {i}");
        return r;
    }

    public static Color ParseColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x))
                throw new InvalidDataException($"colour '{v.GetString()}' is not #RRGGBB or #RRGGBBAA");
            // Six digits carry no alpha, so they move up one byte and get FF as opaque alpha.
            // "#FF8000" becomes FF8000FF, which gives red 1, green 128/255 (about 0.5), blue 0 and
            // alpha 1.
            if (s.Length == 6) x = (x << 8) | 0xFF;
            return new Color((x >> 24) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
        }
        // Array components are used as they stand, without division by 255. Three numbers get
        // alpha 1, so [1, 0.5, 0] is an opaque orange.
        var f = v.GetArrayLength() == 3 ? [.. Floats(v, 3), 1f] : Floats(v, 4);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    public static Quaternion EulerToQuaternion(Vector3 e) => EulerMath.FromEuler(e);
}
