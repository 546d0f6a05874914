using System.Numerics;

namespace Tressvane.Engine;


/// <summary>Space on the four sides of a control, in pixels.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>What a control shows: a text, an image, or both (the image left of the text).</summary>
public readonly record struct GuiContent(string? Text, Texture? Image = null)
{
    public static GuiContent None => default;
    public static implicit operator GuiContent(string text) => new(text);
    public static GuiContent Of(Texture? image) => new(null, image);
}

/// <summary>How a control looks in one state: its background texture (stretched) and its text colour.</summary>
public sealed class GuiStyleState
{
    public Texture? Background;
    public Color32? TextColor;
    public GuiStyleState Copy() => new() { Background = Background, TextColor = TextColor };
}

/// <summary>The look of a control: font, alignment, clipping, padding inside, margin outside, and its normal and hover states.</summary>
public sealed class GuiStyle
{
    public GuiStyleState Normal = new();
    /// <summary>Used while the pointer is over the control, when it has a background.</summary>
    public GuiStyleState Hover = new();
    public float FontSize;
    public bool Bold, Italic;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool Clip;
    public RectOffset Padding, Margin;
    public float FixedWidth, FixedHeight;
    /// <summary>Tint of the content's image (white artwork takes the colour); none draws it as it is.</summary>
    public Color32? ImageColor;

    public GuiStyle() { }
    public GuiStyle(GuiStyle other)
    {
        Normal = other.Normal.Copy(); Hover = other.Hover.Copy();
        FontSize = other.FontSize; Bold = other.Bold; Italic = other.Italic; Alignment = other.Alignment; Clip = other.Clip;
        Padding = other.Padding; Margin = other.Margin; FixedWidth = other.FixedWidth; FixedHeight = other.FixedHeight;
        ImageColor = other.ImageColor;
    }

    /// <summary>A style that draws nothing of its own (an invisible control).</summary>
    public static GuiStyle None { get; } = new();

    public Vector2 CalcSize(GuiContent content) => Gui.CalcSize(content, this);
}
