namespace Wallmate.Host.Embedded;

/// <summary>The pages of the host's panel.</summary>
public enum PanelPage
{
    Scene,
    Backgrounds,
    Motions,
    Sounds,
    Audio,
    Desktop,
    App,
}
