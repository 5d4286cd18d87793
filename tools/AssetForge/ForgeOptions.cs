/*
 * Turns command-line arguments into the folders and asset kinds of a run. Parse starts from
 * defaults, walks the arguments in pairs of option and value, and uses KindOf to translate a
 * kind's name; bad input ends in an ArgumentException.
 */
namespace Wallmate.Tools.AssetForge;

/// <summary>The command line: <c>[--assets DIR] [--only voices|bgm|backgrounds|textures|character|clips|preview|icons] [--preview DIR | --icons DIR]</c> (the pictures' folder).</summary>
internal sealed record ForgeOptions(string AssetsDir, IReadOnlyList<AssetKind> Kinds, string PreviewDir = "preview")
{
    /// <summary>
    /// Previews and icons are left out, so they are made only when "--only" names them.
    /// </summary>
    public static readonly IReadOnlyList<AssetKind> AllKinds = Enum.GetValues<AssetKind>().Where(k => k is not (AssetKind.Preview or AssetKind.Icons)).ToArray();

    /// <exception cref="ArgumentException">An option is unknown, repeated without reason or lacks its value.</exception>
    public static ForgeOptions Parse(IReadOnlyList<string> args)
    {
        string assets = "assets";
        IReadOnlyList<AssetKind> kinds = AllKinds;
        string preview = "preview";
        for (int i = 0; i < args.Count; i++)
        {
            // The value is fetched before the option is recognised, so a last argument standing
            // alone is reported as lacking a value, even if its name is unknown.
            string value = i + 1 < args.Count ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--assets":
                    assets = value;
                    break;
                case "--only":
                    // Replaces the whole list, so if "--only" is repeated the last one counts.
                    kinds = [KindOf(value)];
                    break;
                case "--preview":
                // Both spellings set only the folder; neither selects a kind.
                case "--icons":
                    preview = value;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }

            // Steps over the value just used; with the loop's own step, i goes 0, 2, 4.
            i++;
        }

        return new ForgeOptions(assets, kinds, preview);
    }

    /// <summary>
    /// Invariant lower-casing accepts "ICONS" under any system language.
    /// </summary>
    private static AssetKind KindOf(string name) => name.ToLowerInvariant() switch
    {
        "voices" or "voice" => AssetKind.Voices,
        "bgm" or "music" => AssetKind.Music,
        "backgrounds" or "background" => AssetKind.Backgrounds,
        "textures" or "texture" => AssetKind.Textures,
        "figure" => AssetKind.Figure,
        "character" => AssetKind.Character,
        "template" => AssetKind.Template,
        "clips" or "motions" => AssetKind.Clips,
        "preview" => AssetKind.Preview,
        "icons" => AssetKind.Icons,
        _ => throw new ArgumentException($"unknown kind '{name}' (voices, bgm, backgrounds, textures, figure, character, template, clips, preview, icons)"),
    };
}
