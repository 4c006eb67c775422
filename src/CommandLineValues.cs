using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tavrin;

/// <summary>
/// Options whose values have a range, refused with one line that names the range ("--frames takes a whole number
/// from 1 to 2147483647, not '0'") instead of the parser's own words about .NET types.
/// </summary>
public static class CommandLineValues
{
    public static Option<int?> WholeNumber(string name, string description, int min, int max)
    {
        var option = new Option<int?>(name) { Description = $"{description} ({min} to {max})" };
        option.CustomParser = result => ParseWholeNumber(result, name, min, max);
        return option;
    }

    public static Option<int> WholeNumber(string name, string description, int min, int max, int defaultValue)
    {
        var option = new Option<int>(name) { Description = $"{description} ({min} to {max}, default {defaultValue})", DefaultValueFactory = _ => defaultValue };
        option.CustomParser = result => result.Tokens.Count == 0 ? defaultValue : ParseWholeNumber(result, name, min, max) ?? defaultValue;
        return option;
    }

    public static Option<double> Seconds(string name, string description, double min, double max, double defaultValue)
    {
        var option = new Option<double>(name) { Description = $"{description} ({Text(min)} to {Text(max)} s, default {Text(defaultValue)})", DefaultValueFactory = _ => defaultValue };
        option.CustomParser = result =>
        {
            if (result.Tokens.Count == 0) return defaultValue;
            string token = result.Tokens[0].Value;
            if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= min && v <= max) return v;
            result.AddError($"{name} takes a number of seconds from {Text(min)} to {Text(max)}, not '{token}'");
            return defaultValue;
        };
        return option;
    }

    static int? ParseWholeNumber(ArgumentResult result, string name, int min, int max)
    {
        string token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max) return (int)v;
        result.AddError($"{name} takes a whole number from {Text(min)} to {Text(max)}, not '{token}'");
        return null;
    }

    static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Parses a command line: a mistake gives one line on standard error and exit code 2; help goes to standard
    /// output only when asked for (--help).
    /// </summary>
    public static int Invoke(RootCommand root, string[] args)
    {
        var parsed = root.Parse(args);
        if (parsed.Errors.Count == 0) return parsed.Invoke();
        foreach (var error in parsed.Errors.Select(e => e.Message).Distinct()) Console.Error.WriteLine("Tavrin: " + error);
        return 2;
    }
}
