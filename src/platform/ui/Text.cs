using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

/// <summary>A text label in the interface font, with colour and bold tags when rich text is on.</summary>
public sealed class Text : Graphic
{
    [NotCopied] private List<TextLine>? _layout;
    [NotCopied] private LayoutKey _layoutKey;

    private readonly record struct LayoutKey(string Text, float Size, bool Bold, bool Rich, bool Wrap, float Spacing,
        TextAnchor Alignment, Rect Box, ITextMeasurer? Measurer);

    public Text()
    {
        Color = new Color(0.2f, 0.2f, 0.2f);
        // Labels sit on buttons and over the play field; only graphics meant to catch presses should.
        RaycastTarget = false;
    }

    private string _text = "";
    private float _fontSize = 28f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _bold, _richText = true, _wordWrap = true;
    private float _lineSpacing = 1f, _outlineWidth;
    private Color _outlineColor = new(0f, 0f, 0f, 1f);

#pragma warning disable IDE1006 // the game's code reads and writes labels through this lower-case name
    public string text { get => _text; set => Set(ref _text, value); }
#pragma warning restore IDE1006

    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public bool Bold { get => _bold; set => Set(ref _bold, value); }
    public bool RichText { get => _richText; set => Set(ref _richText, value); }
    public bool WordWrap { get => _wordWrap; set => Set(ref _wordWrap, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>
    /// Width of a ring drawn round every glyph in <see cref="OutlineColor"/>, in local units; 0 draws none.
    /// It keeps a label readable over whatever lies behind it.
    /// </summary>
    public float OutlineWidth { get => _outlineWidth; set => Set(ref _outlineWidth, value); }
    /// <summary>Colour of the outline; its alpha is multiplied by the label's own.</summary>
    public Color OutlineColor { get => _outlineColor; set => Set(ref _outlineColor, value); }

    /// <summary>The lines as placed in the element's local rectangle, cached until something that shapes them changes.</summary>
    public ListView<TextLine> GetLayout(ITextMeasurer measurer)
    {
        var key = new LayoutKey(text ?? "", FontSize, Bold, RichText, WordWrap, LineSpacing, Alignment, RectTransform.LocalRect, measurer);
        if (_layout != null && key == _layoutKey) return new ListView<TextLine>(_layout);
        var runs = UI.RichText.Parse(text, RichText);
        _layout = TextLayout.Build(runs, FontSize, Bold, key.Box, Alignment, WordWrap, LineSpacing, measurer);
        _layoutKey = key;
        return new ListView<TextLine>(_layout);
    }

    /// <summary>The width of the widest line without wrapping, in local units.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = IsInScene ? UiSystem.Of(Scene).TextMeasurer : ApproximateTextMeasurer.Instance;
            var runs = UI.RichText.Parse(text, RichText);
            var lines = TextLayout.Build(runs, FontSize, Bold, new Rect(0, 0, 0, 0), TextAnchor.UpperLeft, false, LineSpacing, measurer);
            return lines.Count == 0 ? 0f : lines.Max(l => l.Width);
        }
    }
}
