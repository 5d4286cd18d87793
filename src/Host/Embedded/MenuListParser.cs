/*
 * Turns a parsed list message into an immutable array of typed items, in message order and with
 * repeated ids kept. Each public method supplies a lambda naming the fields of its item type, and
 * the shared generic reader walks "data" and runs that lambda on each entry. The field helpers
 * throw on a missing or mistyped value, so a caller gets the full list or an exception. No state
 * is held between calls.
 */
using System.Collections.Immutable;
using System.Text.Json;

namespace Wallmate.Host.Embedded;

/// <summary>
/// Reads the scene side's list messages: {"data":[{...}],"total":n,...}. A list is taken whole or not at
/// all: any entry of the wrong shape throws <see cref="FormatException"/> naming the fault.
/// </summary>
internal static class MenuListParser
{
    public static ImmutableArray<BackgroundItem> Backgrounds(JsonElement message) =>
        Read(message, static e => new BackgroundItem(Int(e, "id"), String(e, "name")));

    public static ImmutableArray<AudioItem> Audios(JsonElement message) =>
        Read(message, static e => new AudioItem(Int(e, "id"), Number(e, "length"), String(e, "name")));

    public static ImmutableArray<MotionItem> Motions(JsonElement message) =>
        Read(message, static e => new MotionItem(Int(e, "id"), Int(e, "type"), Number(e, "length"), String(e, "name")));

    public static ImmutableArray<TriggerItem> Triggers(JsonElement message) =>
        Read(message, static e => new TriggerItem(Int(e, "id"), Int(e, "friendValue")));

    /// <summary>
    /// The message must itself be a JSON object, since TryGetProperty throws
    /// InvalidOperationException on other kinds.
    /// </summary>
    private static ImmutableArray<T> Read<T>(JsonElement message, Func<JsonElement, T> readItem)
    {
        if (!message.TryGetProperty("data", out JsonElement data) || data.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("\"data\" is not a list");
        }

        var items = ImmutableArray.CreateBuilder<T>(data.GetArrayLength());
        int index = 0;
        foreach (JsonElement entry in data.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"entry {index} is not an object");
            }

            // Adds the zero-based position to the helper's message: a second entry whose id is "7"
            // in quotes gives: entry 1: "id" is not a whole number.
            try
            {
                items.Add(readItem(entry));
            }
            catch (FormatException e)
            {
                throw new FormatException($"entry {index}: {e.Message}", e);
            }

            index++;
        }

        // "total" may be absent; when present only its form is checked, and its value is not used.
        if (message.TryGetProperty("total", out JsonElement total) && !(total.ValueKind == JsonValueKind.Number && total.TryGetInt32(out _)))
        {
            throw new FormatException("\"total\" is not a whole number");
        }

        // MoveToImmutable needs the count to equal the capacity, which holds because each entry
        // adds one item or throws; an empty "data" gives an empty array.
        return items.MoveToImmutable();
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number; 2.5 or 3000000000 fails
    /// here.
    /// </summary>
    private static int Int(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int result)
            ? result
            : throw new FormatException($"\"{name}\" is not a whole number");

    /// <summary>
    /// The finite check refuses a literal such as 1e999, which can parse to infinity.
    /// </summary>
    private static double Number(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double result) && double.IsFinite(result)
            ? result
            : throw new FormatException($"\"{name}\" is not a number");

    private static string String(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new FormatException($"\"{name}\" is not a text");
}
