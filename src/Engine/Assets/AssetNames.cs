using System.Text;

namespace Wallmate.Engine.Assets;

/// <summary>
/// Checks for names that come from outside (indexes, manifests, tables, servers) before they become file
/// names or entry paths, and a way to quote them in a log line without letting them forge lines.
/// </summary>
public static class AssetNames
{
    /// <summary>
    /// True for a name that can stand alone as a file name in a folder: not empty or blank, no path
    /// separator, no drive or stream colon, no "..", no control characters.
    /// </summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal) || name == ".")
        {
            return false;
        }

        foreach (char c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True for a relative path of safe file names joined by "/": no leading "/", no empty, "." or ".."
    /// segment, no backslash and no drive.
    /// </summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        foreach (string segment in path.Split('/'))
        {
            if (!IsSafeFileName(segment))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The text with control characters written as \uXXXX, so that it stays on one log line.</summary>
    public static string Printable(string? text)
    {
        if (text is null)
        {
            return "(null)";
        }

        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}
