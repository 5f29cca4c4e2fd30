using System.Globalization;

namespace Tarnwick.Pindle;

/// <summary>
/// A number shown in a label, with the text it was last shown as: the label is refreshed every frame, but the
/// text is only formatted again when the number (or its prefix) changes.
/// </summary>
internal struct ShownNumber
{
    private int _value;
    private string? _prefix;
    private string? _text;

    public string Text(int value, string prefix = "")
    {
        if (_text == null || value != _value || !ReferenceEquals(prefix, _prefix))
        {
            _value = value;
            _prefix = prefix;
            _text = prefix + value.ToString(CultureInfo.InvariantCulture);
        }
        return _text;
    }
}
