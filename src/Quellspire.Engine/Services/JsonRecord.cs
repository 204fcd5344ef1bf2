/*
 * Fills records from JSON object text through reflection and writes records back as JSON. Both
 * public readers go through Parse, which accepts or refuses the whole text before a member is
 * touched, and then through Fill, which pairs JSON names with the member lists from MembersOf.
 * Fill and TryConvert call each other down the tree, passing along one error list, the path so far
 * and a depth. A value that does not fit becomes an entry in that list, and Summarize turns the
 * list into the caller's error text. ToJson walks the same cached member lists in Write.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quellspire.Engine;

/// <summary>
/// Fills plain records from JSON object text by member name, and writes them back.
/// <para>Members are the public instance fields (not read-only) and the public properties with a
/// public getter and setter (init-only included), matched to JSON members by exact, case-sensitive
/// name. JSON members with other names are ignored; members the JSON does not give keep their
/// value. <c>[NonSerialized]</c> and <c>[JsonIgnore]</c> members are skipped.</para>
/// <para>Supported values: strings, bools, integers, floating-point numbers (also "NaN" and
/// "Infinity" as strings), enums (name or number), nullable values, nested records (objects),
/// arrays, lists, string-keyed dictionaries, <see cref="Vector2"/>/<see cref="Vector3"/>/
/// <see cref="Vector4"/>/<see cref="Quaternion"/> as {"x":…,"y":…} and <see cref="Color"/> as
/// {"r":…,"g":…,"b":…,"a":…}.</para>
/// <para>Errors: malformed text or a root that is not an object is rejected as a whole and nothing
/// is changed. A member whose value has the wrong type (a string for a number, an array for a
/// record, a number out of range, …) is skipped and keeps its value; the rest are applied and the
/// error names every skipped member by path (e.g. <c>cities[1].introLat</c>). An array or list with
/// one unconvertible element is skipped whole; members inside a nested record are handled one by one.</para>
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Shared by the parser, TryConvert and Write. Depth counts the containers around a value: the
    /// root is 0, its members 1, the members of a record inside it 2. TryConvert and Write let 64
    /// pass and refuse 65.
    /// </summary>
    private const int MaxDepth = 64;

    private static readonly JsonDocumentOptions DocOptions = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        // A repeated member is refused as a whole, as the host bridge refuses it in a request.
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// A new <typeparamref name="T"/> filled from <paramref name="json"/>. Null (or default) when the
    /// text is malformed or not an object; otherwise the record, with <paramref name="error"/> listing
    /// any skipped members (null when everything applied).
    /// </summary>
    public static T? FromJson<T>(string? json, out string? error)
    {
        // A failed read gives null, which is no T, so a struct T comes back zeroed. Callers have
        // to look at the error, since the value alone cannot tell a failed read from a struct of
        // zeros.
        var obj = FromJson(json, typeof(T), out error);
        return obj is T t ? t : default;
    }

    /// <summary>
    /// Makes the instance before reading the text, so a type that cannot be made is reported even
    /// when the JSON is malformed as well. Members the JSON does not give hold what construction
    /// left in them.
    /// </summary>
    public static object? FromJson(string? json, Type type, out string? error)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!TryCreate(type, out var instance, out var why))
        {
            error = $"JSON record: cannot make a {type.Name}: {why}.";
            return null;
        }
        using var doc = Parse(json, out error);
        if (doc == null) return null;
        var errors = new List<string>();
        // The path starts empty and the depth at 0; both grow as Fill and TryConvert go down.
        instance = Fill(doc.RootElement, instance!, type, "", errors, 0);
        error = Summarize(errors);
        return instance;
    }

    /// <summary>
    /// Sets the members of <paramref name="target"/> that the JSON object gives and keeps the others
    /// (nested records already present are filled in place the same way). True when every member given
    /// was applied. False with <paramref name="error"/> set when the text is malformed or not an object
    /// (nothing changed), or when members were skipped (the others are applied; the error lists them).
    /// </summary>
    public static bool FromJsonOverwrite(string? json, object target, out string? error)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The runtime type picks the members here, so an instance of a subclass gets its own
        // members filled too. Nested records go by the declared type of the member instead.
        var type = target.GetType();
        // A struct was boxed when it was passed as an object: filling it would change that box and
        // leave the caller's variable as it was.
        if (type.IsValueType)
        {
            error = "JSON record: a boxed struct cannot be overwritten in place; use FromJson.";
            return false;
        }
        using var doc = Parse(json, out error);
        if (doc == null) return false;
        var errors = new List<string>();
        // The result can be dropped: the target is a class instance here, and Fill returns the
        // same reference it was given.
        Fill(doc.RootElement, target, type, "", errors, 0);
        error = Summarize(errors);
        return error == null;
    }

    /// <summary>The record's members as a JSON object (declaration order, fields first).</summary>
    public static string ToJson(object? record, bool pretty = false)
    {
        using var stream = new MemoryStream();
        // The inner block has to end before the stream is read: disposing the writer flushes its
        // buffer, and without that the text would be cut short. A null record is written as the
        // bare text null, which the readers refuse as a root.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = pretty, SkipValidation = false }))
            Write(w, record, 0);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    // ---- Reading ---------------------------------------------------------------------------

    private static JsonDocument? Parse(string? json, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "JSON record: the text is empty.";
            return null;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, DocOptions); }
        catch (JsonException ex)
        {
            error = $"JSON record: malformed JSON: {ex.Message}";
            return null;
        }
        catch (InvalidOperationException)
        {
            // Comparing member names for repeats reads them: one may escape a lone surrogate.
            error = "JSON record: a member name escapes a lone surrogate.";
            return null;
        }
        // Fill enumerates the root's properties, which throws on other kinds of value. From here
        // on a refused document is disposed before returning; an accepted one is disposed by the
        // caller's using.
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            error = $"JSON record: the root is {Describe(doc.RootElement.ValueKind)}, not an object.";
            doc.Dispose();
            return null;
        }
        // Checked over the whole tree up front, members unknown to the record included. The later
        // steps read names and strings without catching this failure, so finding it midway would
        // leave the target half filled.
        if (!AllTextReadable(doc.RootElement))
        {
            error = "JSON record: a string or member name escapes a lone surrogate.";
            doc.Dispose();
            return null;
        }
        return doc;
    }

    /// <summary>False when a string or a member name escapes half of a surrogate pair (valid JSON, but no text).</summary>
    private static bool AllTextReadable(JsonElement el)
    {
        // Decoding is the test: GetString and Name throw InvalidOperationException on a lone
        // surrogate, so the string is read and discarded, and the null check on the name serves to
        // read it. A throw deeper down is caught at that level and comes back up as false.
        try
        {
            switch (el.ValueKind)
            {
                case JsonValueKind.String: _ = el.GetString(); return true;
                case JsonValueKind.Object:
                    foreach (var p in el.EnumerateObject())
                        if (p.Name == null || !AllTextReadable(p.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in el.EnumerateArray())
                        if (!AllTextReadable(item)) return false;
                    return true;
                default: return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// Null, not an empty text, marks full success; FromJsonOverwrite relies on that for its
    /// result. One bad member gives, for example, "JSON record: 1 member(s) skipped: speed
    /// (expected a number, got a string)".
    /// </summary>
    private static string? Summarize(List<string> errors) =>
        errors.Count == 0 ? null : $"JSON record: {errors.Count} member(s) skipped: {string.Join("; ", errors)}";

    /// <summary>Fills the members of <paramref name="target"/> present in <paramref name="obj"/>; returns the (possibly re-boxed) target.</summary>
    private static object Fill(JsonElement obj, object target, Type type, string path, List<string> errors, int depth)
    {
        var members = MembersOf(type);
        // The vector structs name their fields X, Y, Z and W, while Write emits x, y, z and w;
        // ignoring case makes the two meet. Other records need the exact name.
        bool ignoreCase = type.Namespace == "System.Numerics";
        foreach (var prop in obj.EnumerateObject())
        {
            var m = Find(members, prop.Name, ignoreCase);
            // An unknown name adds no error, so FromJsonOverwrite still returns true when the text
            // holds extra members.
            if (m == null) continue;
            // Uses the member's own name, so a bad "x" inside pos is reported as pos.X.
            string memberPath = path.Length == 0 ? m.Name : path + "." + m.Name;
            // The current value lets a nested record be filled in place. A getter that throws
            // counts as having no value, and a nested record is then made anew.
            object? existing;
            try { existing = m.Get(target); }
            catch (Exception) { existing = null; }
            if (!TryConvert(prop.Value, m.Type, existing, memberPath, errors, depth + 1, out var value, out var why))
            {
                errors.Add($"{memberPath} ({why})");
                continue;
            }
            // Needed even after a fill in place: a struct member was read as a boxed copy, and its
            // changes reach the target when that copy is stored. With pos at (1, 2, 3),
            // {"pos":{"y":5}} turns the copy into (1, 5, 3) and then sets it. Reflection wraps
            // what a setter throws, so the inner message is the one reported.
            try { m.Set(target, value); }
            catch (Exception ex) { errors.Add($"{memberPath} ({(ex is TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message)})"); }
        }
        // Reflection changes a boxed struct inside its box, so the object given is the one to
        // return for structs as well.
        return target;
    }

    /// <summary>
    /// Turns one JSON value into an instance of the type, or returns false with a reason and leaves
    /// the caller to decide what is dropped: Fill skips the member, a list or dictionary fails as a
    /// whole. The existing value is used by nested records alone. A record with bad members still
    /// returns true, because Fill has already listed them. The order of the type tests matters:
    /// lists and dictionaries must be settled before the last case, which would treat them as
    /// records.
    /// </summary>
    private static bool TryConvert(JsonElement el, Type type, object? existing, string path, List<string> errors, int depth,
        out object? value, out string why)
    {
        value = null;
        why = "";
        if (depth > MaxDepth) { why = "nested too deeply"; return false; }
        var kind = el.ValueKind;

        // Null is a valid value for a nullable and leaves the result null; anything else is
        // converted as the type inside it.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (kind == JsonValueKind.Null) return true;
            type = underlying;
        }
        // The copy outlives the document, which the public readers dispose before they return.
        if (type == typeof(JsonElement)) { value = el.Clone(); return true; }

        if (type == typeof(string))
        {
            if (kind == JsonValueKind.Null) return true;
            if (kind == JsonValueKind.String) { value = el.GetString(); return true; }
            return Expected("a string", kind, out why);
        }
        if (type == typeof(bool))
        {
            if (kind is JsonValueKind.True or JsonValueKind.False) { value = kind == JsonValueKind.True; return true; }
            return Expected("true or false", kind, out why);
        }
        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a character that needs a surrogate pair has length 2
            // and is refused.
            if (kind == JsonValueKind.String && el.GetString() is { Length: 1 } s) { value = s[0]; return true; }
            return Expected("a one-character string", kind, out why);
        }
        if (type.IsEnum) return ConvertEnum(el, type, out value, out why);
        if (IsNumber(type)) return ConvertNumber(el, type, out value, out why);

        // Null clears a reference member, be it an array, a list or a record. A struct cannot hold
        // it, so the member is skipped and keeps its value. Strings, bools, chars, enums and
        // numbers were settled above.
        if (kind == JsonValueKind.Null)
        {
            if (type.IsValueType) return Expected(Describe(type), kind, out why);
            return true;
        }

        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) { why = "multi-dimensional arrays are not supported"; return false; }
            if (kind != JsonValueKind.Array) return Expected("an array", kind, out why);
            var elemType = type.GetElementType()!;
            // Arrays are built anew and replace the old one, whatever its length. Elements are
            // converted with no existing value, so records inside start from a fresh instance.
            var arr = Array.CreateInstance(elemType, el.GetArrayLength());
            int i = 0;
            foreach (var item in el.EnumerateArray())
            {
                // One failed element gives up the array before it reaches the member. For an int
                // array, [1,"x"] fails with "element 1: expected a number, got a string". A bad
                // member within a record element does not count as a failure here.
                if (!TryConvert(item, elemType, null, $"{path}[{i}]", errors, depth + 1, out var v, out var w))
                {
                    why = $"element {i}: {w}";
                    return false;
                }
                arr.SetValue(v, i++);
            }
            value = arr;
            return true;
        }

        if (ListElementType(type) is { } listElem)
        {
            if (kind != JsonValueKind.Array) return Expected("an array", kind, out why);
            // An interface cannot be instantiated, so List stands in for it; it implements the
            // interfaces ListElementType accepts.
            var listType = type.IsInterface ? typeof(List<>).MakeGenericType(listElem) : type;
            if (!TryCreate(listType, out var listObj, out why)) return false;
            var list = (IList)listObj!;
            int i = 0;
            foreach (var item in el.EnumerateArray())
            {
                if (!TryConvert(item, listElem, null, $"{path}[{i}]", errors, depth + 1, out var v, out var w))
                {
                    why = $"element {i}: {w}";
                    return false;
                }
                list.Add(v);
                i++;
            }
            value = list;
            return true;
        }

        if (DictionaryValueType(type) is { } dictValue)
        {
            if (kind != JsonValueKind.Object) return Expected("an object", kind, out why);
            var dictType = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(typeof(string), dictValue) : type;
            if (!TryCreate(dictType, out var dictObj, out why)) return false;
            // Starts empty, so the JSON object replaces the old dictionary rather than merging
            // into it: entries missing from the text are gone afterwards.
            var dict = (IDictionary)dictObj!;
            foreach (var prop in el.EnumerateObject())
            {
                if (!TryConvert(prop.Value, dictValue, null, $"{path}.{prop.Name}", errors, depth + 1, out var v, out var w))
                {
                    why = $"entry '{prop.Name}': {w}";
                    return false;
                }
                dict[prop.Name] = v;
            }
            value = dict;
            return true;
        }

        // Nothing in the JSON says which concrete type to make, so these are refused even when the
        // member already holds an instance. Null was accepted earlier and clears such a member.
        if (type == typeof(object) || type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type))
        {
            why = $"a {type.Name} member cannot be read from JSON";
            return false;
        }

        // A nested record.
        if (kind != JsonValueKind.Object) return Expected($"an object ({type.Name})", kind, out why);
        // Reusing the present instance is what keeps the members the JSON leaves out. For a struct
        // this is the boxed copy that Fill will store back.
        object? instance = existing;
        if (instance == null || type.IsValueType && instance.GetType() != type)
        {
            if (!TryCreate(type, out instance, out why)) return false;
        }
        // Goes by the declared type, so extra members of a subclass instance are not filled,
        // although Write, which takes the runtime type, does emit them. The depth is passed
        // unchanged because Fill adds the step for its members.
        value = Fill(el, instance!, type, path, errors, depth);
        return true;
    }

    /// <summary>
    /// Returns false in every case, so a type mismatch can be reported and returned in one
    /// statement.
    /// </summary>
    private static bool Expected(string what, JsonValueKind got, out string why)
    {
        why = $"expected {what}, got {Describe(got)}";
        return false;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Describe(Type t) => IsNumber(t) ? "a number" : t == typeof(bool) ? "true or false" : $"a {t.Name}";

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) ||
        t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>
    /// Gives a boxed value of exactly the requested type, since the result goes into reflection
    /// setters, arrays and lists. Floats, decimals and integers take separate routes because their
    /// limits differ.
    /// </summary>
    private static bool ConvertNumber(JsonElement el, Type type, out object? value, out string why)
    {
        value = null;
        why = "";
        if (type == typeof(float) || type == typeof(double))
        {
            double d;
            if (el.ValueKind == JsonValueKind.String)
            {
                // JSON has no literal for these three, so they travel as the strings WriteFloating
                // emits. Other strings are refused, even ones that spell a number such as "1.5".
                switch (el.GetString())
                {
                    case "NaN": d = double.NaN; break;
                    case "Infinity": d = double.PositiveInfinity; break;
                    case "-Infinity": d = double.NegativeInfinity; break;
                    default: return Expected("a number", el.ValueKind, out why);
                }
            }
            else if (el.ValueKind != JsonValueKind.Number || !el.TryGetDouble(out d)) return Expected("a number", el.ValueKind, out why);
            if (type == typeof(float))
            {
                float f = (float)d;
                // The cast overflows to infinity without throwing. 1e39 is finite as a double but
                // beyond a float, so it is refused; the string "Infinity" passes because the
                // double is infinite already.
                if (float.IsInfinity(f) && double.IsFinite(d)) { why = "number out of range for a float"; return false; }
                value = f;
            }
            else value = d;
            return true;
        }
        if (el.ValueKind != JsonValueKind.Number) return Expected("a number", el.ValueKind, out why);
        if (type == typeof(decimal))
        {
            if (!el.TryGetDecimal(out var m)) { why = "number out of range for a decimal"; return false; }
            value = m;
            return true;
        }
        // Integers: accept integral values written with a fraction or exponent (3.0, 1e3).
        decimal n;
        // A decimal holds the long and ulong ranges exactly, so the integer types can share one
        // range check below. 3.0 fails both integer reads and comes in through the decimal one.
        if (el.TryGetInt64(out var l)) n = l;
        else if (el.TryGetUInt64(out var ul)) n = ul;
        else if (el.TryGetDecimal(out var dm) && decimal.Truncate(dm) == dm) n = dm;
        else
        {
            // Tells a fraction from a number that is too large: 2.5 gives "expected a whole
            // number, got 2.5", while 1e40, whole but beyond a decimal, gives "number 1e40 out of
            // range for Int32" for an int.
            why = el.TryGetDouble(out var dd) && double.IsFinite(dd) && Math.Floor(dd) != dd
                ? $"expected a whole number, got {el.GetRawText()}"
                : $"number {el.GetRawText()} out of range for {type.Name}";
            return false;
        }
        try
        {
            // The checked conversion throws when the target type is too small: 300 for a byte, or
            // -1 for a uint, ends in the catch below and becomes a skipped member.
            value = Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            why = $"number {el.GetRawText()} out of range for {type.Name}";
            return false;
        }
    }

    private static bool ConvertEnum(JsonElement el, Type type, out object? value, out string why)
    {
        value = null;
        why = "";
        if (el.ValueKind == JsonValueKind.String)
        {
            var s = el.GetString()!;
            // The name is looked up first because Enum.Parse also takes digits and comma-separated
            // lists, which are refused here. Case must match.
            if (Enum.GetNames(type).Contains(s, StringComparer.Ordinal)) { value = Enum.Parse(type, s); return true; }
            why = $"'{s}' is not a {type.Name}";
            return false;
        }
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var n))
        {
            // The number is not compared with the declared names. It must be written as a plain
            // integer, as TryGetInt64 does not read 3.0.
            value = Enum.ToObject(type, n);
            return true;
        }
        return Expected($"a {type.Name} name or number", el.ValueKind, out why);
    }

    /// <summary>
    /// Makes an empty instance for a record, list or dictionary, or says why it cannot. Value types
    /// go first because they need no declared constructor.
    /// </summary>
    private static bool TryCreate(Type type, out object? instance, out string why)
    {
        instance = null;
        why = "";
        if (type.IsValueType) { instance = Activator.CreateInstance(type); return true; }
        if (type.IsAbstract || type.IsInterface) { why = $"{type.Name} is abstract"; return false; }
        if (type == typeof(string)) { why = "a string is not a record"; return false; }
        // A non-public constructor will do, so a record can hide its parameterless one. If it
        // throws, the inner message becomes the reason instead of an exception for the caller.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) { why = $"{type.Name} has no parameterless constructor"; return false; }
        try { instance = ctor.Invoke(null); return true; }
        catch (TargetInvocationException ex) { why = ex.InnerException?.Message ?? ex.Message; return false; }
    }

    /// <summary>
    /// The element type when a member is a List or one of the interfaces a List can stand in for,
    /// otherwise null. The generic definition is compared exactly, so a class derived from List
    /// does not match.
    /// </summary>
    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) ||
            def == typeof(ICollection<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// The value type of a string-keyed dictionary, otherwise null. JSON member names are strings,
    /// so other key types do not qualify.
    /// </summary>
    private static Type? DictionaryValueType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>)) return null;
        var args = type.GetGenericArguments();
        return args[0] == typeof(string) ? args[1] : null;
    }

    // ---- Members ---------------------------------------------------------------------------

    private sealed class Member(string name, Type type, Func<object, object?> get, Action<object, object?> set)
    {
        public string Name { get; } = name;
        public Type Type { get; } = type;
        public object? Get(object target) => get(target);
        public void Set(object target, object? value) => set(target, value);
    }

    /// <summary>
    /// Reflection runs when a type is first met and the result is kept for the life of the process.
    /// Threads may share it: two racing on a new type can both build the array, but one is stored.
    /// The arrays must not be changed afterwards.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Member[]> Members = new();

    private static Member? Find(Member[] members, string name, bool ignoreCase)
    {
        foreach (var m in members)
            if (string.Equals(m.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)) return m;
        return null;
    }

    /// <summary>
    /// Lists fields and then properties. Reflection promises no order, so sorting by metadata token
    /// is what keeps the output of ToJson in declaration order.
    /// </summary>
    private static Member[] MembersOf(Type type) => Members.GetOrAdd(type, static t =>
    {
        var list = new List<Member>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken))
        {
            // The attribute's presence is enough; a Condition set on JsonIgnore is not looked at.
            if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            list.Add(new Member(f.Name, f.FieldType, f.GetValue, f.SetValue));
        }
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public).OrderBy(p => p.MetadataToken))
        {
            // Indexers need arguments that Get and Set have no way to pass. Requiring both
            // accessors to be public leaves out computed properties and those with a private
            // setter, in reading and writing alike.
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
            if (p.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            list.Add(new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue));
        }
        return list.ToArray();
    });

    // ---- Writing ---------------------------------------------------------------------------

    private static void Write(Utf8JsonWriter w, object? value, int depth)
    {
        // Stops a record that refers back to itself, which would otherwise recurse until the stack
        // ran out. The exception leaves ToJson, so no partial text is returned.
        if (depth > MaxDepth) throw new InvalidOperationException("JSON record: the record nests too deeply (a cycle?).");
        // The order counts: strings and dictionaries are enumerable too, and must be met before
        // the sequence case or they would come out as arrays. What matches no case is written as a
        // record.
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case float f: WriteFloating(w, f); return;
            case double d: WriteFloating(w, d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case int or long or short or sbyte: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case uint or ulong or ushort or byte: w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture)); return;
            case JsonElement je: je.WriteTo(w); return;
            case Vector2 v2: WriteFloats(w, ("x", v2.X), ("y", v2.Y)); return;
            case Vector3 v3: WriteFloats(w, ("x", v3.X), ("y", v3.Y), ("z", v3.Z)); return;
            case Vector4 v4: WriteFloats(w, ("x", v4.X), ("y", v4.Y), ("z", v4.Z), ("w", v4.W)); return;
            case Quaternion q: WriteFloats(w, ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W)); return;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry kv in dict)
                {
                    // Keys that are not strings are written as their culture-independent text, so
                    // the output does not vary with the machine's language.
                    w.WritePropertyName(Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(w, kv.Value, depth + 1);
                }
                w.WriteEndObject();
                return;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) Write(w, item, depth + 1);
                w.WriteEndArray();
                return;
        }
        w.WriteStartObject();
        foreach (var m in MembersOf(value.GetType()))
        {
            // Skipped before the name is written, since a name must be followed by a value.
            if (typeof(Delegate).IsAssignableFrom(m.Type)) continue;
            w.WritePropertyName(m.Name);
            // A getter that throws ends ToJson with that exception; unlike Fill, nothing here
            // turns it into an error entry.
            Write(w, m.Get(value), depth + 1);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The writer throws on NaN and the infinities, so they go out as the strings ConvertNumber
    /// reads back.
    /// </summary>
    private static void WriteFloating(Utf8JsonWriter w, double d)
    {
        if (double.IsNaN(d)) w.WriteStringValue("NaN");
        else if (double.IsPositiveInfinity(d)) w.WriteStringValue("Infinity");
        else if (double.IsNegativeInfinity(d)) w.WriteStringValue("-Infinity");
        else w.WriteNumberValue(d);
    }

    /// <summary>
    /// Finite floats stay floats, because widening would print the digits of the double: 0.1f would
    /// come out as 0.10000000149011612 instead of 0.1.
    /// </summary>
    private static void WriteFloating(Utf8JsonWriter w, float f)
    {
        if (!float.IsFinite(f)) WriteFloating(w, (double)f);
        else w.WriteNumberValue(f);
    }

    /// <summary>
    /// Writes the vector types under lower-case names in the order given; Fill finds them again by
    /// ignoring case.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter w, params (string name, float v)[] parts)
    {
        w.WriteStartObject();
        foreach (var (name, v) in parts)
        {
            w.WritePropertyName(name);
            WriteFloating(w, v);
        }
        w.WriteEndObject();
    }
}
