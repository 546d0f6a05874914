using Tressvane.Engine;

namespace Tressvane.Client.Settings.GUI;

/// <summary>A page of the overlay with its toolbar button.</summary>
public abstract class IView
{
    public string Title = "";
    public GuiContent ToolbarIcon;
    /// <summary>Once per frame while this view is current and the overlay shown.</summary>
    public virtual void Tick() { }
    public abstract void DrawGUI(Rect area);
}

/// <summary>A small live read-out in an 80 x 80 cell of the toolbar.</summary>
public abstract class IToolbarWidget
{
    public abstract void DrawGUI(Rect area);
}

/// <summary>The overlay's screen: a toolbar across the top (view buttons, widgets, close button) and the current view below.</summary>
public sealed class Drawer
{
    private const int _toolbarH = 80;
    private readonly List<IView> _views = new(8);
    private IView? _curView;
    private readonly Table _toolbarTable;
    private readonly List<IToolbarWidget> _toolbarWidgets = new();
    public event Action? OnClose;
    private static readonly Key[] _alphaNumKeys =
        { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0 };
    private static readonly Rect _toolbarIconRect = new(0, 0, 80, 80);

    private static GuiStyle? s_toolbarBg, s_button, s_buttonOn;
    private static GuiStyle ToolbarBG => s_toolbarBg ??= Styles.Make(0x039BE5F0);
    private static GuiStyle ToolbarButton => s_button ??= new GuiStyle(Styles.Make(0x0288D1F0, 0xFDD83580)) { Margin = RectOffset.All(2), Alignment = TextAnchor.MiddleCenter, Padding = RectOffset.All(12) };
    private static GuiStyle ToolbarButtonOn => s_buttonOn ??= Styles.Copy(ToolbarButton, 0x0277BDF0, 0xFBC02D80);

    public Drawer() => _toolbarTable = new Table(Direction.Horizontal, 80, 0, ToolbarBG);

    public IReadOnlyList<IView> Views => _views;
    public IView? CurrentView { get => _curView; set => _curView = value; }

    public void AddView(IView view)
    {
        _views.Add(view);
        _curView ??= view;
    }

    public void AddToolbarWidget(IToolbarWidget widget) => _toolbarWidgets.Add(widget);

    public void Tick()
    {
        int k = GetAlphaNumKeyDown();
        if (k >= 0 && k < _views.Count) _curView = _views[k];
        _curView?.Tick();
    }

    private static int GetAlphaNumKeyDown()
    {
        for (int i = 0; i < _alphaNumKeys.Length; i++) if (Input.GetKeyDown(_alphaNumKeys[i])) return i;
        return -1;
    }

    public void DrawGUI()
    {
        int w = Screen.Width, h = Screen.Height;
        DrawToolbar(new Rect(0, 0, w, _toolbarH));
        _curView?.DrawGUI(new Rect(0, _toolbarH, w, h - _toolbarH));
        // Takes every press in the view area that no control drawn before it used, so nothing behind the overlay gets it.
        Gui.Button(new Rect(0, 0, w, h - _toolbarH), GuiContent.None, GuiStyle.None);
    }

    private void DrawToolbar(Rect r)
    {
        _toolbarTable.DrawGUI(new Rect(r.X, r.Y, r.Width - 80, 80), _views.Count, i =>
        {
            var v = _views[i];
            bool isCur = v == _curView;
            if (Gui.Toggle(_toolbarIconRect, isCur, v.ToolbarIcon, ToolbarButtonOn, ToolbarButton) != isCur) _curView = v;
        });
        float closeX = r.X + r.Width - 80;
        if (Gui.Button(new Rect(closeX, r.Y, 80, 80), GuiContent.Of(Icons.Close), ToolbarButton)) OnClose?.Invoke();
        for (int i = _toolbarWidgets.Count - 1; i >= 0; i--)
            _toolbarWidgets[i].DrawGUI(new Rect(closeX - (i + 1) * 80, r.Y, 80, 80));
    }
}

/// <summary>The drawer's own icon.</summary>
public static class Icons
{
    private static Texture? s_close;
    public static Texture Close => s_close ??= Helper.ToTex(IconArt.Close());
}
