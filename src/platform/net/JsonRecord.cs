using System.Globalization;
using System.Text;

namespace Tavrin.Platform;

/// <summary>
/// A JSON object whose entries keep the order they were added in; values are texts or other records. It writes
/// compact text: entries separated by ", ", no blank after the colon. Inside strings the quote and the backslash are
/// escaped, the five named control characters use their short forms (\b \t \n \f \r), every other character below
/// U+0020 is written as \u00XX, and everything else (non-ASCII included) is written as it is.
/// </summary>
public sealed class JsonRecord
{
    readonly List<(string Key, object? Value)> entries = new();

    public int Count => entries.Count;

    public IEnumerable<string> Keys => entries.Select(e => e.Key);

    /// <summary>Adds a text entry. A null value is accepted here and makes <see cref="ToText"/> fail.</summary>
    public JsonRecord Add(string key, string? value)
    {
        entries.Add((key, value));
        return this;
    }

    public JsonRecord Add(string key, JsonRecord value)
    {
        entries.Add((key, value));
        return this;
    }

    /// <summary>The compact text; throws <see cref="InvalidOperationException"/> naming the key whose value is missing.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        Write(text);
        return text.ToString();
    }

    void Write(StringBuilder text)
    {
        text.Append('{');
        for (int i = 0; i < entries.Count; i++)
        {
            var (key, value) = entries[i];
            if (i > 0) text.Append(", ");
            WriteString(text, key);
            text.Append(':');
            switch (value)
            {
                case string s: WriteString(text, s); break;
                case JsonRecord r: r.Write(text); break;
                default: throw new InvalidOperationException($"the value of \"{key}\" is missing");
            }
        }
        text.Append('}');
    }

    static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\t': text.Append("\\t"); break;
                case '\n': text.Append("\\n"); break;
                case '\f': text.Append("\\f"); break;
                case '\r': text.Append("\\r"); break;
                default:
                    if (c < ' ') text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }
}
