namespace Wallmate.Host.Embedded;

/// <summary>The desktop's own file chooser, asked for one picture file; the desktop side implements it, the host only asks.</summary>
public interface IPictureChooser
{
    /// <summary>
    /// Opens the chooser with <paramref name="title"/> and waits for the user. Never throws for a desktop without a
    /// chooser: that comes back as a <see cref="PictureChoice.Problem"/>.
    /// </summary>
    Task<PictureChoice> ChooseAsync(string title);
}

/// <summary>What the file chooser answered: a local file, or nothing because the user cancelled, or a problem (no chooser, a broken answer).</summary>
public readonly record struct PictureChoice(string? Path, string? Problem)
{
    public static PictureChoice Cancelled => default;

    public static PictureChoice File(string path) => new(path, null);

    public static PictureChoice Failed(string problem) => new(null, problem);
}
