/*
 * Formats a measurement for printing, with no decimals from 100 up and three below, so 123.4
 * prints as 123.
 */
using System.Globalization;

namespace Wallmate.Bench;

/// <summary>One printed result, as <c>name = value unit</c>.</summary>
internal readonly record struct Figure(string Name, double Value, string Unit)
{
    public override string ToString() =>
        $"{Name} = {Value.ToString(Value >= 100 ? "F0" : "F3", CultureInfo.InvariantCulture)}{(Unit.Length > 0 ? " " + Unit : string.Empty)}";
}
