namespace Pindle.Platform.Json;

/// <summary>
/// A number written with a decimal point or an exponent, as the reader found it. The reader hands it back
/// in its place instead of refusing the whole text, so a reader of fields can refuse that one field and
/// keep what it read before it. The writer does not take it.
/// </summary>
public sealed record JsonFraction(string Text)
{
    public override string ToString() => Text;
}
