using Wallmate.Engine.Backends;
using Wallmate.Host.Desktop;

namespace Wallmate.App.Shell;

/// <summary>The desktop port's window, as the tray shows and hides it.</summary>
internal sealed class ProgramWindow(IDesktopPort window) : IProgramWindow
{
    public bool IsShown => !window.IsPutAway;

    public void Show(bool shown) => window.Show(shown);

    public void Summon(bool urgent) => window.Summon(urgent);
}
