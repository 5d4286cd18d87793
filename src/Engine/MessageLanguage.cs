namespace Wallmate.Engine;

/// <summary>The language the user's messages are in, as the C library reads it from the environment.</summary>
public static class MessageLanguage
{
    /// <summary>
    /// The language code of the first of LC_ALL, LC_MESSAGES and LANG that is set, lower case ("zh" for
    /// "zh_CN.UTF-8", "en" for "en_GB"); "" where none is set, or the one set is "C" or "POSIX".
    /// </summary>
    public static string FromEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (environment(name) is { Length: > 0 } locale)
            {
                string code = locale.Split('_', '.', '@', '-')[0].ToLowerInvariant();
                return code is "c" or "posix" ? string.Empty : code;
            }
        }

        return string.Empty;
    }
}
