namespace Pindle.StoreWriter;

/// <summary>The values the writer stores, shared with the test that checks them.</summary>
public static class StoreWriterFormat
{
    public const string Key = "big";

    /// <summary>"i:" then a run of one letter whose length varies, so that a torn value cannot pass as whole.</summary>
    public static string Value(int i) =>
        i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + new string((char)('a' + i % 26), 200_000 + i % 7 * 50_000);
}
