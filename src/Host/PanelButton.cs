using Wallmate.Engine.Rendering;

namespace Wallmate.Host;

/// <summary>One control of the host's panel: its rectangle in window pixels (from the bottom left), its label and what a tap does.</summary>
public sealed record PanelButton(Rect Area, string Label, Action OnTap, bool Selected = false);
