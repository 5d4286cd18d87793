namespace Wallmate.Engine.Assets;

/// <summary>Turns a stored file into its asset. Throws when the bytes are not a valid file of the type.</summary>
/// <param name="bytes">The file's bytes; the decoder may keep the array.</param>
/// <param name="name">The asset's name, the file name without the type's extension.</param>
public delegate object AssetDecoder(byte[] bytes, string name);

/// <summary>
/// A kind of asset: the name bundle indexes store ("text", "texture"...), the .NET type it loads as, the
/// file extensions it is recognised by (lower case, with their dot; ".template") and its decoder.
/// </summary>
public sealed class AssetType
{
    private readonly AssetDecoder decoder;

    public AssetType(string name, Type assetClass, AssetDecoder decoder, params string[] extensions)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(assetClass);
        ArgumentNullException.ThrowIfNull(decoder);
        ArgumentNullException.ThrowIfNull(extensions);
        foreach (string extension in extensions)
        {
            if (extension is null || extension.Length < 2 || extension[0] != '.' || extension != extension.ToLowerInvariant()
                || !AssetNames.IsSafeFileName(extension[1..]))
            {
                throw new ArgumentException($"asset type '{name}': extension '{extension}' is not a lower-case '.ext'", nameof(extensions));
            }
        }

        Name = name;
        AssetClass = assetClass;
        this.decoder = decoder;
        Extensions = [.. extensions];
        DisplayName = name;
    }

    public string Name { get; }

    /// <summary>The type every decoded asset is an instance of.</summary>
    public Type AssetClass { get; }

    public IReadOnlyList<string> Extensions { get; }

    /// <summary>How log lines call it ("audio clip"); the type name unless set.</summary>
    public string DisplayName { get; init; }

    /// <summary>Decodes one file, checking that the decoder kept its word about the type.</summary>
    /// <exception cref="InvalidDataException">The decoder gave nothing or an object of another type.</exception>
    public object Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        object result = decoder(bytes, name);
        if (result is null || !AssetClass.IsInstanceOfType(result))
        {
            throw new InvalidDataException($"the {Name} decoder made {result?.GetType().Name ?? "nothing"}, not {AssetClass.Name}");
        }

        return result;
    }

    public override string ToString() => $"{Name} ({AssetClass.Name}: {string.Join(' ', Extensions)})";
}
