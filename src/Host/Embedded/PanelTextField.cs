namespace Wallmate.Host.Embedded;

/// <summary>
/// What makes a panel control a text field: tapped, it holds the keyboard and shows <see cref="Prompt"/> with the
/// text being typed; Enter or a tap elsewhere keeps the text (<see cref="Commit"/>, trimmed, only when it changed),
/// Escape leaves it as it was. At most <see cref="MaxLength"/> characters.
/// </summary>
public sealed record PanelTextField(string Prompt, string Text, Action<string> Commit, int MaxLength = PanelTextField.DefaultMaxLength)
{
    public const int DefaultMaxLength = 40;
}
