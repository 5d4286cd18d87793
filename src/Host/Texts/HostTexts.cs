using System.Globalization;
using System.Resources;

namespace Wallmate.Host.Texts;

/// <summary>
/// The host's own words (the panel, the tray, the notices) in one language. They live in .resx files beside
/// this class, one per language ("HostTexts.resx" is English, "HostTexts.zh.resx" Chinese), so a translator
/// adds a language with a file and no code. The scene side's own texts are not here: they stay as they are.
/// </summary>
public sealed class HostTexts
{
    /// <summary>The languages there are files for, the first being the one used when nothing else fits.</summary>
    public static readonly IReadOnlyList<string> Languages = ["en", "zh"];

    private static readonly ResourceManager Resources = new("Wallmate.Host.Texts.HostTexts", typeof(HostTexts).Assembly);

    private readonly CultureInfo culture;

    private HostTexts(string language)
    {
        Language = language;

        // The program runs with invariant globalisation; a culture here only names the resource file to read.
        culture = language == Languages[0] ? CultureInfo.InvariantCulture : new CultureInfo(language);
    }

    /// <summary>The language's code ("en", "zh").</summary>
    public string Language { get; }

    /// <summary>The text under <paramref name="key"/>; the English one where the language lacks it, the key itself where both do.</summary>
    public string this[string key] => Resources.GetString(key, culture) ?? key;

    /// <summary>The texts in <paramref name="language"/> ("" or an unknown code: from the locale).</summary>
    public static HostTexts For(string? language, Func<string, string?>? environment = null) =>
        new(language is { Length: > 0 } && Languages.Contains(language) ? language : FromLocale(environment ?? Environment.GetEnvironmentVariable));

    /// <summary>
    /// The language of the user's messages: the first of LC_ALL, LC_MESSAGES and LANG that is set, as the C
    /// library reads them ("zh_CN.UTF-8" is Chinese); English where none names a language there are texts for.
    /// </summary>
    public static string FromLocale(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (environment(name) is { Length: > 0 } locale)
            {
                string code = locale.Split('_', '.', '@', '-')[0].ToLowerInvariant();
                return Languages.Contains(code) ? code : Languages[0];
            }
        }

        return Languages[0];
    }

    public string Format(string key, params object?[] values) => string.Format(CultureInfo.InvariantCulture, this[key], values);
}
