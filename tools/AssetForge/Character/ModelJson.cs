/*
 * Wraps a JSON writer over a memory stream with helpers for named numbers, arrays and bindings.
 * Callers can mix the helpers with direct calls on Writer; both feed the same stream, so the order
 * of calls is the order in the file. The caller opens and closes the root object and takes the
 * result from ToBytes before disposing.
 */
using System.Text;
using System.Text.Json;

namespace Wallmate.Tools.AssetForge.Character;

/// <summary>
/// Writes a rig model file. Numbers are rounded to hundredths and written shortest-first, so equal inputs
/// give equal bytes and the file stays a readable size.
/// </summary>
internal sealed class ModelJson : IDisposable
{
    private readonly MemoryStream stream = new();
    private readonly Utf8JsonWriter writer;

    public ModelJson() => writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, SkipValidation = false });

    public Utf8JsonWriter Writer => writer;

    public void Dispose()
    {
        writer.Dispose();
        stream.Dispose();
    }

    /// <summary>The finished file, broken between objects and after arrays so a diff shows which part changed.</summary>
    public byte[] ToBytes()
    {
        // The writer buffers its output, so without this flush the stream could lack the end of
        // the document.
        writer.Flush();
        string text = Encoding.UTF8.GetString(stream.ToArray());
        return Encoding.UTF8.GetBytes(text.Replace("},{", "},\n{", StringComparison.Ordinal).Replace("],\"", "],\n\"", StringComparison.Ordinal) + "\n");
    }

    public static double Round(double v)
    {
        // Halves move away from zero, so 0.125 becomes 0.13 and -0.125 becomes -0.13.
        double r = Math.Round(v * 100, MidpointRounding.AwayFromZero) / 100;
        // A small negative such as -0.001 rounds to negative zero, which would be written
        // differently from 0; the comparison catches both zeros.
        return r == 0 ? 0 : r;
    }

    public void Number(string name, double value) => writer.WriteNumber(name, Round(value));

    public void Numbers(string name, IEnumerable<double> values)
    {
        writer.WriteStartArray(name);
        foreach (double v in values)
        {
            writer.WriteNumberValue(Round(v));
        }

        writer.WriteEndArray();
    }

    public void Ints(string name, IEnumerable<int> values)
    {
        writer.WriteStartArray(name);
        foreach (int v in values)
        {
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }

    public void Strings(string name, IEnumerable<string> values)
    {
        writer.WriteStartArray(name);
        foreach (string v in values)
        {
            writer.WriteStringValue(v);
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// Starts an unnamed object, so the writer must stand inside an array; validation is on and
    /// throws otherwise.
    /// </summary>
    public void Binding<TForm>(BindingSpec<TForm> binding, Action<TForm> writeForm)
        where TForm : class
    {
        writer.WriteStartObject();
        Strings("parameters", binding.Parameters);
        writer.WriteStartArray("keys");
        foreach (double[] keys in binding.Keys)
        {
            writer.WriteStartArray();
            foreach (double k in keys)
            {
                writer.WriteNumberValue(Round(k));
            }

            writer.WriteEndArray();
        }

        writer.WriteEndArray();
        writer.WriteStartArray("forms");
        foreach (TForm? form in binding.Forms)
        {
            // A null form becomes an empty object instead of being left out, because forms belong
            // to key cells by position.
            writer.WriteStartObject();
            if (form is not null)
            {
                writeForm(form);
            }

            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
