/*
 * Turns JSON values into typed .NET values and hands each to a callback that stores it. Convert
 * tries the target type against a chain of cases, from simple values through references, resources
 * and events to lists and plain objects, and calls itself for list elements and BindMembers for
 * objects. The small readers below it check kind and range and throw through Fail with the place
 * of the value. References to scene objects are the exception to immediate storing: they are
 * queued in refs together with their callback.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Tavrin.Platform;

/// <summary>Values of a file converted to the types of the members they set, failing with the place when they do not fit.</summary>
internal sealed partial class FileBuild
{
    /// <summary>
    /// Returns what Convert assigns before it comes back, so it suits types such as Vector3 and
    /// Quaternion. For a SceneObject, Transform or Component the callback is only queued, and the
    /// result here would still be null.
    /// </summary>
    object? ConvertNow(JsonElement value, Type type, string place)
    {
        object? result = null;
        Convert(value, type, place, null, v => result = v);
        return result;
    }

    /// <summary>
    /// The result goes to a callback instead of being returned, since a reference can be stored
    /// only once its object is known. The order of the cases matters: the general object case at
    /// the end would also accept types that have a form of their own, such as Vector3.
    /// </summary>
    void Convert(JsonElement v, Type t, string place, SceneObject? scope, Action<object?> assign)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null) { assign(null); return; }
            t = underlying;
        }
        // Only Nullable<> and reference types take null, so null clears a text, a list or a
        // reference but is refused for an int or a vector.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Fail(place, $"expected {Expected(t)}, found null");
            assign(null);
            return;
        }

        if (t == typeof(string)) { assign(Text(v, place)); return; }
        if (t == typeof(bool)) { assign(Bool(v, place)); return; }
        if (t == typeof(int)) { assign(checked((int)WholeNumber(v, place, int.MinValue, int.MaxValue))); return; }
        if (t == typeof(long)) { assign(WholeNumber(v, place)); return; }
        if (t == typeof(short) || t == typeof(byte) || t == typeof(uint))
        {
            // The limits are checked before ChangeType, so it cannot overflow: 300 for a byte
            // fails as "300 is out of range (0 to 255)", with the place.
            assign(System.Convert.ChangeType(WholeNumber(v, place, 0, t == typeof(byte) ? byte.MaxValue : t == typeof(short) ? short.MaxValue : uint.MaxValue), t));
            return;
        }
        if (t == typeof(float)) { assign(Number(v, place)); return; }
        if (t == typeof(double)) { assign((double)NumberD(v, place)); return; }
        if (t.IsEnum) { assign(EnumValue(v, t, place)); return; }
        if (t == typeof(Vector2)) { var f = Floats(v, place, 2, 2); assign(new Vector2(f[0], f[1])); return; }
        if (t == typeof(Vector3)) { var f = Floats(v, place, 3, 3); assign(new Vector3(f[0], f[1], f[2])); return; }
        if (t == typeof(Vector4)) { var f = Floats(v, place, 4, 4); assign(new Vector4(f[0], f[1], f[2], f[3])); return; }
        if (t == typeof(Quaternion))
        {
            // Three numbers are angles for MathUtil.Euler; four are x, y, z, w and are scaled to
            // unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            var f = Floats(v, place, 3, 4);
            assign(f.Length == 3 ? MathUtil.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])));
            return;
        }
        if (t == typeof(Color)) { assign(ColorValue(v, place)); return; }

        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            // Only the kind of value is checked now. The named object may come later in the file
            // and not exist yet, so the name waits in refs with its type, place, scope and
            // callback.
            if (v.ValueKind != JsonValueKind.String) throw Fail(place, $"expected the name of an object, found {Describe(v)}");
            refs.Add((v.GetString()!, t, place, scope, assign));
            return;
        }
        if (t == typeof(Template)) { assign(TemplateAt(v, place)); return; }
        if (Resources.IsResourceType(t))
        {
            string path = Text(v, place);
            if (!Assets.IsSafePath(path, out var reason)) throw Fail(place, $"'{path}': {reason}");
            object? loaded;
            // Load errors are given the place in this file. A SceneFileException already carries a
            // label, place and line of its own, so it passes unchanged; without that catch the
            // general one below would wrap it and lose them.
            try { loaded = Resources.Load(t, path); }
            catch (ResourceException e) { throw Fail(place, e.Reason); }
            catch (SceneFileException) { throw; }
            catch (Exception e) { throw Fail(place, $"cannot load '{path}': {e.Message}"); }
            if (loaded == null) throw Fail(place, $"no {t.Name} at '{path}'");
            assign(loaded);
            return;
        }
        if (t == typeof(WidgetEvent) || IsValueEvent(t, out _))
        {
            // Called again for its out value: the condition above discards it, and does not make
            // the call at all when t is WidgetEvent.
            IsValueEvent(t, out var valueType);
            var evt = Activator.CreateInstance(t)!;
            var bindings = Bindings(v, place, scope, valueType);
            t.GetProperty("Bindings")!.SetValue(evt, bindings);
            assign(evt);
            return;
        }
        if (t.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected a list, found {Describe(v)}");
            var elementType = t.GetElementType()!;
            var array = Array.CreateInstance(elementType, v.GetArrayLength());
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                // Each callback needs its own index, since a queued one runs after the loop.
                // Capturing i would make it write to the position i holds by then.
                int index = i++;
                Convert(e, elementType, $"{place}[{index}]", scope, x => array.SetValue(x, index));
            }
            assign(array);
            return;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected a list, found {Describe(v)}");
            var elementType = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            // Every element first gets a placeholder, the zeroed struct or null, because
            // list[index] can be set only where an item exists. A reference that resolves later
            // then fills its own slot without shifting the others.
            object? blank = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                int index = i++;
                list.Add(blank);
                Convert(e, elementType, $"{place}[{index}]", scope, x => list[index] = x);
            }
            assign(list);
            return;
        }
        // Last resort for plain classes and structs that can be made without arguments. The
        // members are bound before assign, because a struct is boxed here and the callback copies
        // out what the box holds at that moment.
        if (v.ValueKind == JsonValueKind.Object && !t.IsAbstract && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null)
            && !typeof(Delegate).IsAssignableFrom(t))
        {
            var instance = Activator.CreateInstance(t)!;
            BindMembers(instance, v, place, scope, skip: null);
            assign(instance);
            return;
        }
        throw Fail(place, $"expected {Expected(t)}, found {Describe(v)}");
    }

    string Text(JsonElement v, string place) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(place, $"expected a text, found {Describe(v)}");

    bool Bool(JsonElement v, string place) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(place, $"expected true or false, found {Describe(v)}"),
    };

    /// <summary>
    /// Checked again after narrowing, since NumberD tests only the double.
    /// </summary>
    float Number(JsonElement v, string place)
    {
        // 1e300 is a fine double but no float: it would reach the physics as infinity.
        float f = (float)NumberD(v, place);
        if (!float.IsFinite(f)) throw Fail(place, "the number is out of range");
        return f;
    }

    double NumberD(JsonElement v, string place)
    {
        // Well-formed JSON can still hold a number such as 1e400, which GetDouble turns into
        // infinity, so being a number is not enough.
        if (v.ValueKind != JsonValueKind.Number) throw Fail(place, $"expected a number, found {Describe(v)}");
        double d = v.GetDouble();
        if (!double.IsFinite(d)) throw Fail(place, "the number is out of range");
        return d;
    }

    long WholeNumber(JsonElement v, string place, long min = long.MinValue, long max = long.MaxValue)
    {
        // A fraction such as 2.5, or a number too large for a long, fails here as not whole; the
        // caller's limits, both inclusive, are tested only after that.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long l))
            throw Fail(place, $"expected a whole number, found {Describe(v)}");
        if (l < min || l > max) throw Fail(place, $"{l} is out of range ({min} to {max})");
        return l;
    }

    /// <summary>
    /// Both limits are inclusive, and the result has as many elements as the list, so callers that
    /// allow 3 or 4 must look at its length.
    /// </summary>
    float[] Floats(JsonElement v, string place, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected a list of {min}{(max > min ? " or " + max : "")} numbers, found {Describe(v)}");
        int n = v.GetArrayLength();
        if (n < min || n > max) throw Fail(place, $"expected {min}{(max > min ? " or " + max : "")} numbers, found {n}");
        var result = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) { result[i] = Number(e, $"{place}[{i}]"); i++; }
        return result;
    }

    object EnumValue(JsonElement v, Type t, string place)
    {
        // TryParse also accepts digits in a text, even for values the enum does not name, so
        // IsDefined has to confirm the result.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: true, out var e) && Enum.IsDefined(t, e!)) return e!;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && Enum.IsDefined(t, i)) return Enum.ToObject(t, i);
        throw Fail(place, $"expected one of {string.Join(", ", Enum.GetNames(t))}, found {Describe(v)}");
    }

    Color ColorValue(JsonElement v, string place)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(v.GetString()!, out var c)) return c;
            throw Fail(place, $"'{v.GetString()}' is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            var f = Floats(v, place, 3, 4);
            // Without a fourth number the colour is opaque: [1, 0.5, 0] gets alpha 1.
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        throw Fail(place, $"expected a colour (\"#rrggbb\" or [r, g, b]), found {Describe(v)}");
    }

    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString(),
    };

    static string Shorten(string s) => s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>
    /// Convert unwraps Nullable&lt;&gt; before it asks; otherwise an int? would count as generic
    /// and be described as a list.
    /// </summary>
    static string Expected(Type t) =>
        t == typeof(string) ? "a text" :
        t == typeof(bool) ? "true or false" :
        t == typeof(int) || t == typeof(long) ? "a whole number" :
        t == typeof(float) || t == typeof(double) ? "a number" :
        t == typeof(Vector3) ? "[x, y, z]" :
        t.IsArray || t.IsGenericType ? "a list" :
        $"a {t.Name}";
}
