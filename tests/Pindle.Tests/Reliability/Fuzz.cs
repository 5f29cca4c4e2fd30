using System.Globalization;

namespace Pindle.Tests.Reliability;

/// <summary>Iteration counts of the property tests: small enough for every test run, raised for a long one
/// with PINDLE_FUZZ_SCALE (a whole-number multiplier).</summary>
internal static class Fuzz
{
    public static long Iterations(long normal) =>
        int.TryParse(Environment.GetEnvironmentVariable("PINDLE_FUZZ_SCALE"), NumberStyles.None, CultureInfo.InvariantCulture, out int scale) && scale > 1
            ? normal * scale
            : normal;
}
