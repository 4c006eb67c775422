/*
 * Applies a JSON object of edits to a list or array member, so a file can alter single items of
 * it. MergeList copies the current items into a working list and runs the edits over it in file
 * order, with IndexOf finding the item a key names and NewItem making fresh ones. Only then does
 * it store a new list or array in the member. An edit therefore sees the results of those before
 * it, and one that fails leaves the member's old list in place.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Tavrin.Platform;

/// <summary>
/// Lists of named items changed item by item. A list member given as an object instead of a list keeps the items
/// it has and changes only those the object names by their key (<see cref="ItemKeyAttribute"/>):
/// "NAME": {...} changes members of that item, "+NAME": {...} adds one at the end, "=NAME": {...} replaces one
/// with a fresh item, "NAME": null removes one.
/// </summary>
internal sealed partial class FileBuild
{
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection. The copy is shallow: what a
    /// member refers to is shared with the source item.
    /// </summary>
    static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Gives null for what is neither an array nor exactly List&lt;&gt;; a class derived from
    /// List&lt;&gt; or an interface such as IList&lt;&gt; does not count.
    /// </summary>
    static Type? ItemTypeOf(Type t) =>
        t.IsArray ? t.GetElementType() :
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    void MergeList(object target, MemberSlot slot, Type itemType, JsonElement changes, string place, SceneObject? scope)
    {
        var key = MemberTable.KeyOf(itemType)
            ?? throw Fail(place, $"a list of {itemType.Name} is given whole, as a list: its items have no name to change them by");
        string keyName = char.ToLowerInvariant(key.Name[0]) + key.Name[1..];
        var items = new List<object?>();
        if (slot.Get(target) is IEnumerable current)
            foreach (var item in current) items.Add(item);

        foreach (var change in changes.EnumerateObject())
        {
            if (change.Name == "comment") continue;
            string at = place + "." + change.Name;
            // An empty key gets a blank mark, so it reads as a plain name and matches an item
            // whose key is null or empty.
            char mark = change.Name.Length > 0 ? change.Name[0] : ' ';
            bool adds = mark == '+', replaces = mark == '=';
            string name = adds || replaces ? change.Name[1..] : change.Name;
            int index = IndexOf(items, key, name, keyName, at);
            string what = $"item with {keyName} \"{name}\"";

            // Null removes only under a plain name; "+run": null falls through to ExpectObject,
            // which refuses it.
            if (change.Value.ValueKind == JsonValueKind.Null && !adds && !replaces)
            {
                if (index < 0) throw Fail(at, $"the list has no {what} to remove");
                items.RemoveAt(index);
                continue;
            }
            ExpectObject(change.Value, at);
            // Checked before any of the three edits, so an item cannot end up with another name
            // than the one in the key that selected it.
            foreach (var member in change.Value.EnumerateObject())
                if (MemberTable.Find(itemType, member.Name) == key)
                    throw Fail($"{at}.{member.Name}", $"the {keyName} comes from the key \"{change.Name}\"; rename by removing the item and adding one");

            if (adds)
            {
                if (index >= 0) throw Fail(at, $"the list already has an {what}; \"={name}\" replaces it");
                items.Add(NewItem(itemType, key, name, change.Value, at, scope));
            }
            else if (replaces)
            {
                if (index < 0) throw Fail(at, $"the list has no {what} to replace; \"+{name}\" adds one");
                items[index] = NewItem(itemType, key, name, change.Value, at, scope);
            }
            else
            {
                if (index < 0) throw Fail(at, $"the list has no {what} to change; \"+{name}\" adds one");
                // A copy, so the template's own item (shared with its other copies) stays as it was.
                var copy = memberwiseClone.Invoke(items[index], null)!;
                BindMembers(copy, change.Value, at, scope, skip: null);
                items[index] = copy;
            }
        }

        if (slot.Type.IsArray)
        {
            var array = Array.CreateInstance(itemType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            slot.Set(target, array);
        }
        else
        {
            var list = (IList)Activator.CreateInstance(slot.Type)!;
            foreach (var item in items) list.Add(item);
            slot.Set(target, list);
        }
    }

    /// <summary>
    /// Compares names exactly, case included, and passes over null items. The scan goes on after a
    /// match, because a second item of the same name would make the edit ambiguous; -1 means no
    /// match.
    /// </summary>
    int IndexOf(List<object?> items, MemberSlot key, string name, string keyName, string place)
    {
        int found = -1;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] == null || (key.Get(items[i]!) as string ?? "") != name) continue;
            if (found >= 0) throw Fail(place, $"two items have {keyName} \"{name}\"; give the whole list instead");
            found = i;
        }
        return found;
    }

    object NewItem(Type itemType, MemberSlot key, string name, JsonElement members, string place, SceneObject? scope)
    {
        // Activator can make a struct that declares no constructor, while GetConstructor returns
        // null for it, so value types are exempt from that test.
        if (itemType.IsAbstract || (!itemType.IsValueType && itemType.GetConstructor(Type.EmptyTypes) == null))
            throw Fail(place, $"a {itemType.Name} cannot be made here");
        var item = Activator.CreateInstance(itemType)!;
        key.Set(item, name);
        BindMembers(item, members, place, scope, skip: null);
        return item;
    }
}
