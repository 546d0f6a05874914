using Tressvane.Client.Settings.GUI;
using Tressvane.Engine;

namespace Tressvane.Client.Settings.Extension.Scene
{
    /// <summary>Every scene of the program in build order; the chosen one is loaded in place of the loaded scenes.</summary>
    public sealed class ListViewDelegate : IListViewDelegate
    {
        public int Count => Engine.Scenes.BuildList.Count;

        public ListViewItem GetItem(int index)
        {
            var path = Engine.Scenes.BuildList[index];
            return new ListViewItem(Path.GetFileNameWithoutExtension(path), path == Engine.Scenes.ActiveName);
        }

        public void OnSelect(int index)
        {
            var list = Engine.Scenes.BuildList;
            if (index >= 0 && index < list.Count) Engine.Scenes.Load(list[index]);
        }
    }

    /// <summary>The "Scene" view: one button per scene, the active one highlighted.</summary>
    public sealed class View : ListView
    {
        private static Texture? s_icon;
        public View() : base("Scene", GuiContent.Of(s_icon ??= Helper.ToTex(IconArt.ShowScene())), 80, new ListViewDelegate()) { }
    }
}

namespace Tressvane.Client.Settings.Extension.FPS
{
    /// <summary>Counts the frames of each real second; the window moves on by exactly one second per count.</summary>
    public sealed class Counter : IBehaviourListener
    {
        public int FPS;
        private long _lastFrameCount;
        private double _nextTimeToSample;

        public override void Activate()
        {
            FPS = Time.TargetFrameRateAsSet;
            _lastFrameCount = Time.FrameCount;
            _nextTimeToSample = Time.UnscaledSinceStart + 1.0;
        }

        public override void Tick(bool isShowingGUI)
        {
            if (Time.UnscaledSinceStart <= _nextTimeToSample) return;
            FPS = (int)(Time.FrameCount - _lastFrameCount);
            _lastFrameCount = Time.FrameCount;
            _nextTimeToSample += 1.0;
        }
    }

    /// <summary>The count in the toolbar, red, yellow or green against the target frame rate.</summary>
    public sealed class ToolbarWidget : IToolbarWidget
    {
        public static readonly Color32 Red = new(255, 0, 0, 255), Yellow = new(255, 235, 4, 255), Green = new(0, 255, 0, 255);
        private readonly Counter _counter;
        private readonly GuiStyle _style = new() { Alignment = TextAnchor.MiddleCenter };

        public ToolbarWidget(Counter counter) { _counter = counter; }

        public static int GetTargetFrameRate()
        {
            int set = Time.TargetFrameRateAsSet;
            return set > 0 ? set : Platform.IsMobile ? 30 : 60;
        }

        public static Color32 ColorForFPS(int fps)
        {
            int target = GetTargetFrameRate();
            if (fps < target / 2) return Red;
            if (fps < target * 5f / 6f) return Yellow;
            return Green;
        }

        public override void DrawGUI(Rect area)
        {
            // The style is the widget's own and is set afresh each pass.
            _style.FontSize = area.Height - 30;
            _style.Normal.TextColor = ColorForFPS(_counter.FPS);
            Gui.Label(area, _counter.FPS.ToString(System.Globalization.CultureInfo.InvariantCulture), _style);
        }
    }
}
