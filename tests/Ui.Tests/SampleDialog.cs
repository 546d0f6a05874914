using Tressvane.Engine;

namespace Tressvane.Ui.Tests;

/// <summary>The script of the sample dialog template: records what its buttons and fields call.</summary>
public sealed class SampleDialog : Component
{
    public UiLabel? m_titleLabel;
    public UiLabel? m_textLabel;
    public UiInput? m_input;
    public UiToggle? m_toggle;
    public UiButton? m_BtnOk;
    public SceneObject? m_shade;

    public readonly List<string> Calls = new();

    public void Close() => Calls.Add("Close");
    public void Button_OK(string text) => Calls.Add("OK:" + text);
    public void textLabel_OnChange() => Calls.Add("change:" + m_input?.value);
}
