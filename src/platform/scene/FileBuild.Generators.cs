/*
 * Builds a group object filled with posed copies of a template, laid out as a "wall" grid or a
 * "ring". BuildGenerator checks the node's keys, finds the template and sets up the group, then
 * works out one pose per copy in nested loops. Its local function Copy does the cloning, overrides
 * and parenting for both layouts. Required and Ints read compulsory keys and throw with the key's
 * path when the input doesn't fit. The group is created without an engine and returned to the
 * caller that way.
 */
using System.Numerics;
using System.Text.Json;

namespace Tavrin.Platform;

/// <summary>The generators of a file: a wall of copies of a template, a ring of them.</summary>
internal sealed partial class FileBuild
{
    /// <summary>
    /// One set serves both kinds, so a key passes whichever layout reads it. A new key must be
    /// added here too, or BuildGenerator throws on it before building anything.
    /// </summary>
    static readonly HashSet<string> generatorKeys = new()
    {
        "generate", "name", "tag", "active", "template", "count", "spacing", "stagger", "centered", "position", "rotation", "scale",
        "overrides", "radius", "rows", "rowHeight", "facing", "arc", "startAngle", "comment",
    };

    SceneObject BuildGenerator(JsonElement node, JsonElement kind, string place)
    {
        string what = Text(kind, place + ".generate");
        foreach (var prop in node.EnumerateObject())
            if (!generatorKeys.Contains(prop.Name)) throw Fail(place + "." + prop.Name, $"unknown key '{prop.Name}' for a generator");
        if (!node.TryGetProperty("template", out var templateName)) throw Fail(place, "a generator needs a \"template\" to copy");
        var template = TemplateAt(templateName, place + ".template");
        // The kind stands in for a missing name, and copies take it as their prefix: an unnamed
        // wall holds "wall_0_0", "wall_0_1" and so on.
        string name = node.TryGetProperty("name", out var n) ? Text(n, place + ".name") : what;
        var group = new SceneObject(name, engine: null);
        foreach (var prop in node.EnumerateObject())
        {
            string at = place + "." + prop.Name;
            switch (prop.Name)
            {
                case "tag": group.Tag = Text(prop.Value, at); break;
                case "active": group.SetActiveSelfQuiet(Bool(prop.Value, at)); break;
                case "position": group.Transform.LocalPosition = (Vector3)ConvertNow(prop.Value, typeof(Vector3), at)!; break;
                case "rotation": group.Transform.LocalRotation = (Quaternion)ConvertNow(prop.Value, typeof(Quaternion), at)!; break;
            }
        }
        // When the key is missing, overrides is a default element of kind Undefined, so
        // hasOverrides is false and Copy never reads it.
        node.TryGetProperty("overrides", out var overrides);
        bool hasOverrides = overrides.ValueKind == JsonValueKind.Object;

        SceneObject Copy(string copyName, Vector3 at, Quaternion rotation)
        {
            var copy = ObjectCloner.CloneTree(template.Prototype);
            copy.Name = copyName;
            // The template's own rotation applies first and the layout's rotation turns the
            // result. Its scale is kept, but its position is replaced by the slot's.
            copy.Transform.SetLocalPose(at, rotation * copy.Transform.LocalRotation, copy.Transform.LocalScale);
            // Runs after the name and pose are set, so an override touching either has the last
            // word.
            if (hasOverrides) ApplyOverrides(copy, overrides, place + ".overrides");
            copy.Transform.SetParentQuiet(group.Transform);
            return copy;
        }

        switch (what)
        {
            case "wall":
            {
                // A wall of columns along X and rows up Y (and layers along Z), bottom row at the group's origin.
                var count = Ints(node, "count", place, 2, 3);
                var spacing = (Vector3)ConvertNow(Required(node, "spacing", place), typeof(Vector3), place + ".spacing")!;
                float stagger = node.TryGetProperty("stagger", out var s) ? Number(s, place + ".stagger") : 0f;
                // A missing key means centered; only an explicit false starts the wall at the
                // group's origin.
                bool centered = !node.TryGetProperty("centered", out var c) || Bool(c, place + ".centered");
                int cols = count[0], rows = count[1], layers = count.Length > 2 ? count[2] : 1;
                // Shifts the start by half the wall's extent: 5 columns spaced 2 apart start at -4
                // and end at 4. Only X and Z are centered, and the shift of staggered rows isn't
                // counted.
                float x0 = centered ? -(cols - 1) * spacing.X * 0.5f : 0f;
                float z0 = centered ? -(layers - 1) * spacing.Z * 0.5f : 0f;
                for (int layer = 0; layer < layers; layer++)
                    for (int row = 0; row < rows; row++)
                        for (int col = 0; col < cols; col++)
                        {
                            // Here stagger is a fraction of the column spacing, applied to odd
                            // rows: 0.5 with a spacing of 2 moves rows 1, 3 and so on by 1.
                            float shift = row % 2 == 1 ? stagger * spacing.X : 0f;
                            var at = new Vector3(x0 + col * spacing.X + shift, row * spacing.Y, z0 + layer * spacing.Z);
                            // The layer index joins the name only when there are several layers,
                            // so going from one layer to two renames the copies.
                            string copyName = layers > 1 ? $"{name}_{layer}_{row}_{col}" : $"{name}_{row}_{col}";
                            Copy(copyName, at, Quaternion.Identity);
                        }
                break;
            }
            case "ring":
            {
                // Copies around the group's Y axis; each copy's back (+Z) faces out unless told otherwise.
                int count = Ints(node, "count", place, 1, 1)[0];
                float radius = Number(Required(node, "radius", place), place + ".radius");
                int rows = node.TryGetProperty("rows", out var r) ? (int)WholeNumber(r, place + ".rows") : 1;
                float rowHeight = node.TryGetProperty("rowHeight", out var h) ? Number(h, place + ".rowHeight") : 1f;
                float arc = node.TryGetProperty("arc", out var a) ? Number(a, place + ".arc") : 360f;
                float start = node.TryGetProperty("startAngle", out var st) ? Number(st, place + ".startAngle") : 0f;
                // Unlike the wall's fraction, this is a switch: true or any nonzero number turns
                // on the same half-step shift.
                bool stagger = node.TryGetProperty("stagger", out var sg) && (sg.ValueKind == JsonValueKind.True || sg.ValueKind == JsonValueKind.Number && sg.GetDouble() != 0);
                string facing = node.TryGetProperty("facing", out var f) ? Text(f, place + ".facing") : "out";
                if (facing is not ("out" or "in" or "none")) throw Fail(place + ".facing", "facing is \"out\", \"in\" or \"none\"");
                // A full circle divides by count, since its end meets its start: 4 copies stand at
                // 0, 90, 180 and 270. A smaller arc has a copy at both ends, so 4 copies over 90
                // degrees are 30 apart. Math.Max avoids dividing by zero for a single copy.
                float step = arc >= 360f ? 360f / count : arc / Math.Max(1, count - 1);
                for (int row = 0; row < rows; row++)
                    for (int i = 0; i < count; i++)
                    {
                        float deg = start + i * step + (stagger && row % 2 == 1 ? step * 0.5f : 0f);
                        float rad = deg * MathUtil.Deg2Rad;
                        // Angle 0 lies on +Z and 90 on +X, so sine goes to X and cosine to Z.
                        var at = new Vector3(MathF.Sin(rad) * radius, row * rowHeight, MathF.Cos(rad) * radius);
                        // Turning by the position angle keeps +Z pointing away from the axis, and
                        // "in" adds half a turn. The last case can only be "none", as facing was
                        // checked above; the copy then keeps just the template's rotation.
                        var rotation = facing switch
                        {
                            "out" => MathUtil.Euler(0, deg, 0),
                            "in" => MathUtil.Euler(0, deg + 180f, 0),
                            _ => Quaternion.Identity,
                        };
                        Copy($"{name}_{row}_{i}", at, rotation);
                    }
                break;
            }
            default:
                throw Fail(place + ".generate", $"unknown generator '{what}' (\"wall\" or \"ring\")");
        }
        return group;
    }

    /// <summary>
    /// Tests presence only: a key holding null passes and is left to whatever reads the value.
    /// </summary>
    JsonElement Required(JsonElement node, string key, string place) =>
        node.TryGetProperty(key, out var v) ? v : throw Fail(place, $"the generator needs \"{key}\"");

    /// <summary>
    /// A bare number counts as a list of one, so 6 and [6] both suit a ring, while a wall, needing
    /// at least two, rejects them. The lower limit of 1 on entries lets the ring divide by count.
    /// </summary>
    int[] Ints(JsonElement node, string key, string place, int min, int max)
    {
        var v = Required(node, key, place);
        string at = place + "." + key;
        int[] values;
        if (v.ValueKind == JsonValueKind.Number) values = new[] { (int)WholeNumber(v, at) };
        else if (v.ValueKind == JsonValueKind.Array) values = v.EnumerateArray().Select((e, i) => (int)WholeNumber(e, $"{at}[{i}]")).ToArray();
        else throw Fail(at, $"expected a whole number or a list of them, found {Describe(v)}");
        if (values.Length < min || values.Length > max) throw Fail(at, $"expected {min} to {max} counts");
        if (values.Any(x => x < 1 || x > 10000)) throw Fail(at, "counts are 1 to 10000");
        return values;
    }
}
