using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Rendering.Text;

/// <summary>
/// A piece of text with one style: characters <see cref="Start"/> to <see cref="Start"/> + <see cref="Length"/>
/// of the source text, at <see cref="Size"/> (the markup's units; the text's own size where no tag says
/// otherwise) in <see cref="Color"/>. A run never holds a line break: <see cref="NewLine"/> runs stand for them.
/// </summary>
public readonly record struct TextRun(int Start, int Length, float Size, Color32 Color, bool NewLine = false);
