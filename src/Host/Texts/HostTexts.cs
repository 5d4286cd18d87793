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

    private static readonly CultureInfo Chinese = new("zh");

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
        string code = Wallmate.Engine.MessageLanguage.FromEnvironment(environment);
        return Languages.Contains(code) ? code : Languages[0];
    }

    /// <summary>
    /// Why something failed, in this language: the words under "Reason." + <paramref name="key"/>; where there are
    /// none, <paramref name="detail"/> (a back end's own English words) in English and a general reason in any other
    /// language, so a notice never mixes two languages.
    /// </summary>
    public string Reason(string? key, string? detail)
    {
        if (key is not null && Resources.GetString("Reason." + key, culture) is { } words)
        {
            return words;
        }

        return Language == Languages[0] && detail is { Length: > 0 } ? detail : this["Reason.Refused"];
    }

    /// <summary>
    /// The name shown for a piece of the built-in content (kind "Background", "Motion" or "Sound", and its id),
    /// which the scene side names in Chinese: in Chinese that name as it is; in another language its translation
    /// here, while the scene side's name is still the one translated (an updated bundle may rename or reuse an
    /// id); else the scene side's name.
    /// </summary>
    public string ContentName(string kind, int id, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (Language == "zh")
        {
            return sceneName;
        }

        string key = "Content." + kind + "." + id.ToString(CultureInfo.InvariantCulture);
        return Resources.GetString(key, Chinese) == sceneName && Resources.GetString(key, culture) is { Length: > 0 } name ? name : sceneName;
    }

    public string Format(string key, params object?[] values) => string.Format(CultureInfo.InvariantCulture, this[key], values);
}
