using Wallmate.Engine.Rendering;

namespace Wallmate.Host.Embedded;

/// <summary>
/// One control of the host's panel: its rectangle in window pixels (from the bottom left), its label, what a
/// tap does, and a picture shown behind the label (a background's thumbnail), if any. A control that does not
/// apply to the scene on show is drawn dimmed and ignores taps; <see cref="Id"/> names it where the label
/// is not unique or changes with the language. One with a <see cref="Field"/> is a text field: a tap starts typing
/// into it instead of calling <see cref="OnTap"/>.
/// </summary>
public sealed record PanelButton(Rect Area, string Label, Action OnTap, bool Selected = false, Engine.ITexture? Picture = null, bool Enabled = true, string? Id = null, PanelTextField? Field = null);
