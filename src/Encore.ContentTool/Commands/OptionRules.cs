/*
 * Adds an inclusive range check to a numeric option by replacing its parser.
 */
using System.CommandLine;
using System.Globalization;

namespace Encore.ContentTool.Commands;

/// <summary>Range rules for numeric options, reported as parse errors that name the option.</summary>
internal static class OptionRules
{
    public static Option<T> Within<T>(this Option<T> option, T min, T max) where T : struct, IComparable<T>, IParsable<T>
    {
        option.CustomParser = result =>
        {
            // Without a value on the command line, the option's own default applies and is not
            // range-checked.
            if (result.Tokens.Count == 0) return option.DefaultValueFactory is { } fallback ? fallback(result) : default;
            var text = result.Tokens[^1].Value;
            // Unparsable text and out-of-range values share one error: with 1 to 10, both "abc"
            // and "11" are refused.
            if (!T.TryParse(text, CultureInfo.InvariantCulture, out var value) || value.CompareTo(min) < 0 || value.CompareTo(max) > 0)
                result.AddError($"Option {option.Name} must be from {min} to {max}, got \"{text}\".");
            return value;
        };
        return option;
    }
}
