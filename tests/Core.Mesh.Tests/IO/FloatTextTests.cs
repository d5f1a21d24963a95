/*
 * Compares FloatText.Write with .NET's invariant float formatting over special values, a sweep of
 * bit patterns and the powers of ten. Mismatches are gathered and reported together, so one run
 * shows the whole pattern of an error.
 */
using System.Globalization;
using System.Text;
using Velk.Core.Mesh.IO;

namespace Velk.Core.Mesh.Tests;

public class FloatTextTests
{
    private const int RandomMantissasPerExponent = 400;

    // Every binary exponent, with the mantissas at its ends, where the digit search and the rounding are most delicate, and
    // a spread between them; the notation switches lie among the decimal ones.
    [Fact]
    public void EveryFloatPrintsAsTheInvariantCultureDoes()
    {
        // The fixed seed gives the same mantissas on each run, so a failure can be repeated.
        var random = new Random(7);
        List<float> values =
        [
            0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, float.MinValue,
            0.0001f, 9.9999994E-05f, 1E-05f, 1E+09f, 999999940f, 123456790f, 16777216f, 0.1f, 1f / 3, 1e-6f,
        ];
        // Exponent 0 covers zero and the subnormals; 255 would be infinity and NaN, which the list
        // above already holds.
        for (uint exponent = 0; exponent < 255; exponent++)
        {
            uint[] mantissas = [0, 1, 2, (1 << 23) - 2, (1 << 23) - 1, .. Enumerable.Range(0, RandomMantissasPerExponent)
                .Select(_ => (uint)random.Next(1 << 23))];
            foreach (uint mantissa in mantissas)
            {
                float value = BitConverter.UInt32BitsToSingle(exponent << 23 | mantissa);
                values.AddRange([value, -value]);
            }
        }
        // 1E-45 still rounds to the smallest subnormal, and 1E38 lies just below the largest
        // float.
        for (int power = -45; power <= 38; power++)
            values.Add(float.Parse($"1E{power}", CultureInfo.InvariantCulture));

        // One buffer serves all values, because stackalloc inside the loop would use more stack at
        // each pass.
        Span<byte> text = stackalloc byte[FloatText.MaxBytes];
        List<string> wrong = [];
        foreach (float value in values)
        {
            string expected = value.ToString(CultureInfo.InvariantCulture);
            string written = Encoding.ASCII.GetString(text[..FloatText.Write(value, text)]);
            // The bits are reported too, since they name the float exactly.
            if (written != expected)
                wrong.Add($"{BitConverter.SingleToUInt32Bits(value):X8}: {written}, not {expected}");
        }

        Assert.Empty(wrong);
    }
}
