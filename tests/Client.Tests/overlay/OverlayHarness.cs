using System.Numerics;
using Tressvane.Client.Settings;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Overlay;

/// <summary>A headless host of a phone-sized screen with the overlay's static state forgotten; GUI passes are run by the test.</summary>
internal sealed class OverlayHarness : IDisposable
{
    public readonly HeadlessHost Host;

    public OverlayHarness(int width = 1080, int height = 1920)
    {
        Log.ToConsole = false;
        Installer.ResetForTests();
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
    }

    /// <summary>The overlay as the start-up of a test build leaves it.</summary>
    public Settings.Settings Install()
    {
        Installer.InstallForTestBuild();
        return Installer.Instance!;
    }

    /// <summary>One GUI pass of every component, as the window host runs it after drawing.</summary>
    public void GuiPass()
    {
        Gui.BeginFrame();
        Host.World.RunGui();
    }

    /// <summary>A frame, then its GUI pass.</summary>
    public void Frame() { Host.Step(); GuiPass(); }

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public void Press(Key k) { Host.PressKey(k); Frame(); Frame(); }

    /// <summary>A click at a window point: pressed in one frame (with its GUI pass), released in the next.</summary>
    public void Click(Vector2 p)
    {
        Host.PointerTo(p);
        Host.Tap(p);
        Frame();
        Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        Installer.ResetForTests();
    }
}
