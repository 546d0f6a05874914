namespace Tressvane.Client.Game;

/// <summary>The saved sound options as the run reads them; the boot wiring points them at the options store.</summary>
public static class GameOptions
{
    public static Func<bool> Bgm { get; set; } = () => true;
    public static Func<bool> Fx { get; set; } = () => true;
    public static bool BgmOn => Bgm();
    public static bool FxOn => Fx();
}
