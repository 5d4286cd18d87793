using System.Text;
using Wallmate.Engine.Storage;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The start-at-login switch: an XDG autostart entry, <c>$XDG_CONFIG_HOME/autostart/wallmate.desktop</c>
/// (~/.config when unset), that the desktop session runs at login. The entry starts the program as it is
/// installed; the mode it comes up in (window or wallpaper) is the one kept in the host's settings. Its
/// <c>TryExec</c> names the program, so once the program is removed (a package taken away, a checkout deleted)
/// the session skips the entry instead of failing to start it at every login.
/// </summary>
public sealed class AutostartEntry
{
    public const string FileName = "wallmate.desktop";

    /// <param name="path">The entry's file.</param>
    /// <param name="command">The program and its arguments, as the entry runs them.</param>
    public AutostartEntry(string path, IReadOnlyList<string> command)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(command);
        if (command.Count == 0)
        {
            throw new ArgumentException("no program to start", nameof(command));
        }

        Path = path;
        Command = command;
    }

    public string Path { get; }

    public IReadOnlyList<string> Command { get; }

    public bool IsOn => File.Exists(Path);

    /// <summary>The user's autostart folder's entry for this program, from the environment.</summary>
    public static string DefaultPath(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config))
        {
            config = System.IO.Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return System.IO.Path.Combine(config, "autostart", FileName);
    }

    /// <summary>Writes (<paramref name="on"/>) or removes the entry; false with a line when the file cannot be changed.</summary>
    public bool Set(bool on)
    {
        try
        {
            if (on)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                AtomicFile.WriteAllText(Path, Text());
                Log.Info("start at login: wrote " + Path);
            }
            else if (File.Exists(Path))
            {
                File.Delete(Path);
                Log.Info("start at login: removed " + Path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"start at login: cannot change {Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// An entry this program wrote before entries named their program in TryExec is written again with it, so a
    /// program removed later leaves nothing that fails at login. Only an entry that is exactly the older text for
    /// this same command is touched; anything else (another command, the user's own edits) stays as it is.
    /// </summary>
    public void AddTryExecToOlderEntry()
    {
        try
        {
            if (!File.Exists(Path) || File.ReadAllText(Path) != Text(withTryExec: false))
            {
                return;
            }

            AtomicFile.WriteAllText(Path, Text());
            Log.Info("start at login: " + Path + " names its program in TryExec now");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"start at login: cannot update {Path}: {e.Message}");
        }
    }

    /// <summary>The entry's text: a desktop entry whose Exec line quotes each argument as the format asks.</summary>
    public string Text() => Text(withTryExec: true);

    private string Text(bool withTryExec)
    {
        var text = new StringBuilder();
        text.Append("[Desktop Entry]\n");
        text.Append("Type=Application\n");
        text.Append("Name=Wallmate\n");
        text.Append("Comment=A live character on the desktop\n");
        if (withTryExec)
        {
            text.Append("TryExec=").Append(StringValue(Command[0])).Append('\n');
        }

        text.Append("Exec=").Append(string.Join(' ', Command.Select(QuoteArgument))).Append('\n');
        text.Append("Icon=wallmate\n");
        text.Append("Terminal=false\n");
        text.Append("X-GNOME-Autostart-enabled=true\n");
        return text.ToString();
    }

    // Inside double quotes the format reserves ", `, $ and \, each escaped with a backslash; a literal % is %%.
    // The key's value is itself a string, whose own escapes double every backslash once more.
    internal static string QuoteArgument(string argument)
    {
        bool plain = argument.Length > 0 && argument.All(c => char.IsAsciiLetterOrDigit(c) || "/-_.=:,+@".Contains(c));
        string quoted = plain ? argument : "\"" + EscapeInside(argument) + "\"";
        return quoted.Replace("%", "%%", StringComparison.Ordinal).Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    // A plain string key: only the backslash and the control characters have escapes of their own.
    internal static string StringValue(string value) =>
        value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal)
            .Replace("\r", "\\r", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal);

    private static string EscapeInside(string argument)
    {
        var text = new StringBuilder(argument.Length + 2);
        foreach (char c in argument)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                text.Append('\\');
            }

            text.Append(c is '\n' or '\r' or '\t' ? ' ' : c);
        }

        return text.ToString();
    }
}
