using Wallmate.Engine.Raylib;
using Wallmate.Host.Desktop;

namespace Wallmate.App;

/// <summary>The window back end's window, as the tray shows and hides it.</summary>
internal sealed class ProgramWindow(RaylibWindow window) : IProgramWindow
{
    public bool IsShown => !window.IsPutAway;

    public void Show(bool shown) => window.Show(shown);

    public void Summon(bool urgent) => window.Summon(urgent);
}
