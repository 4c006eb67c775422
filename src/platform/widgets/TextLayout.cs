/*
 * Splits text into paragraphs at line breaks, then fills lines greedily, word by word, when a wrap
 * width is given and the paragraph is wider than it. Each line comes back with its measured width,
 * so callers can align it without measuring again.
 */
using System.Text;

namespace Tavrin.Platform;

/// <summary>Breaks text into lines: at each '\n', and between words where a line would pass the wrap width.</summary>
internal static class TextLayout
{
    public static List<(string Text, float Width)> Lines(FontFace face, int atlas, float size, float spacing, string text, float? wrapWidth)
    {
        var result = new List<(string, float)>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            float whole = face.LineWidth(paragraph, atlas, size, spacing);
            if (wrapWidth == null || whole <= wrapWidth.Value)
            {
                // A paragraph that fits keeps its spaces, and an empty one still yields a line, so
                // blank lines take up height.
                result.Add((paragraph, whole));
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // The length check lets a single word wider than the wrap width stand alone on its
                // line and overflow.
                if (line.Length > 0 && face.LineWidth(candidate, atlas, size, spacing) > wrapWidth.Value)
                {
                    string done = line.ToString();
                    result.Add((done, face.LineWidth(done, atlas, size, spacing)));
                    line.Clear().Append(word);
                }
                else line.Clear().Append(candidate);
            }
            string last = line.ToString();
            result.Add((last, face.LineWidth(last, atlas, size, spacing)));
        }
        return result;
    }
}
