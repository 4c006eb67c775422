/*
 * Walks the text token by token and rebuilds the path of each value until one equals the path
 * asked for, then counts the line breaks before it. The lists containers and segments grow and
 * shrink together, one entry per open object or array. For {"a": [5, {"b": 1}]} the segments at
 * "b" are "", ".a" and "[1]", which with ".b" give "$.a[1].b".
 */
using System.Text;
using System.Text.Json;

namespace Tavrin.Platform;

/// <summary>Finds the line of a JSON path ("$.objects[2].name") in a file's text, for error messages.</summary>
internal static class JsonLocator
{
    sealed class Container
    {
        public bool IsArray;
        public int Index = -1;
    }

    public static int LineOf(string text, string path)
    {
        // Token positions are byte offsets, so the lines are counted in these bytes and not in the
        // characters of the string.
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var containers = new List<Container>();
        var segments = new List<string>();
        string? property = null;
        long offset = -1;
        try
        {
            while (reader.Read() && offset < 0)
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        property = reader.GetString();
                        // A member matches at its name, before its value is read, so the line is
                        // that of the key even if the value starts further down.
                        if (Join(segments, "." + property) == path) offset = reader.TokenStartIndex;
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                    {
                        string segment = NextSegment(containers, ref property);
                        if (Join(segments, segment) == path) offset = reader.TokenStartIndex;
                        segments.Add(segment);
                        containers.Add(new Container { IsArray = reader.TokenType == JsonTokenType.StartArray });
                        break;
                    }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        containers.RemoveAt(containers.Count - 1);
                        segments.RemoveAt(segments.Count - 1);
                        break;
                    default:
                    {
                        string segment = NextSegment(containers, ref property);
                        if (Join(segments, segment) == path) offset = reader.TokenStartIndex;
                        break;
                    }
                }
            }
        }
        catch (JsonException) { }
        if (offset < 0) return 0;
        int line = 1;
        for (long i = 0; i < offset && i < bytes.Length; i++)
            if (bytes[i] == '\n') line++;
        return line;
    }

    /// <summary>
    /// Must be called exactly once per value, simple ones included, because it advances the array's
    /// index; a missed call would shift the later elements. The root has no container and gives an
    /// empty segment, so its path is just "$".
    /// </summary>
    static string NextSegment(List<Container> containers, ref string? property)
    {
        if (containers.Count == 0) return "";
        var top = containers[^1];
        if (top.IsArray) return "[" + (++top.Index) + "]";
        string segment = "." + property;
        property = null;
        return segment;
    }

    static string Join(List<string> segments, string last)
    {
        var sb = new StringBuilder("$");
        foreach (var s in segments) sb.Append(s);
        return sb.Append(last).ToString();
    }
}
