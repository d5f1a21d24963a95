using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh.IO;

/// <summary>
/// Writes a float as the shortest text that reads back as the same float, byte for byte as the invariant culture prints it:
/// plain digits from 0.0001 up to below 1E+09, else a mantissa with "E", a sign and at least two exponent digits. Finds the
/// digits by the shortest-interval method with 64-bit multipliers of powers of five, which is about twice as quick as the
/// general formatter and is what the OBJ writer spends most of its time on.
/// </summary>
internal static class FloatText
{
    /// <summary>"-1.17549435E-38" has 15 characters; no float prints longer.</summary>
    public const int MaxBytes = 15;

    private const int MantissaBits = 23;
    private const int Bias = 127;
    private const int Pow5InverseBits = 59;
    private const int Pow5Bits = 61;
    private const int LowestPlainExponent = -4;
    private const int LowestScientificExponent = 9;

    private static readonly ulong[] Pow5Inverse = Pow5Table(31, inverse: true);
    private static readonly ulong[] Pow5 = Pow5Table(47, inverse: false);

    /// <summary>Writes <paramref name="value"/>; -0 prints as "-0", as the invariant culture does.</summary>
    /// <returns>How many bytes it wrote, at most <see cref="MaxBytes"/>.</returns>
    // Compiled in full at first use: an export is often the first of a process and ends before the runtime would
    // recompile what it runs per line.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Write(float value, Span<byte> destination)
    {
        if (!float.IsFinite(value))
        {
            value.TryFormat(destination, out int written, default, CultureInfo.InvariantCulture);
            return written;
        }

        uint bits = BitConverter.SingleToUInt32Bits(value);
        int length = 0;
        if ((int)bits < 0)
            destination[length++] = (byte)'-';
        uint mantissa = bits & ((1u << MantissaBits) - 1);
        int exponent = (int)(bits >> MantissaBits) & 0xFF;
        if (exponent == 0 && mantissa == 0)
        {
            destination[length++] = (byte)'0';
            return length;
        }

        (uint digits, int power) = ShortestDigits(mantissa, exponent);
        return length + Layout(digits, power, destination[length..]);
    }

    /// <summary>The fewest decimal digits, and their power of ten, that lie closer to the float than to its neighbours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (uint Digits, int Power) ShortestDigits(uint ieeeMantissa, int ieeeExponent)
    {
        int e2;
        uint m2;
        if (ieeeExponent == 0)
        {
            e2 = 1 - Bias - MantissaBits - 2;
            m2 = ieeeMantissa;
        }
        else
        {
            e2 = ieeeExponent - Bias - MantissaBits - 2;
            m2 = (1u << MantissaBits) | ieeeMantissa;
        }

        bool acceptBounds = (m2 & 1) == 0;
        uint mv = 4 * m2, mp = 4 * m2 + 2;
        uint mmShift = ieeeMantissa != 0 || ieeeExponent <= 1 ? 1u : 0u;
        uint mm = 4 * m2 - 1 - mmShift;

        uint vr, vp, vm;
        int e10;
        bool vmIsTrailingZeros = false, vrIsTrailingZeros = false;
        uint lastRemovedDigit = 0;
        if (e2 >= 0)
        {
            int q = Log10Pow2(e2);
            e10 = q;
            int k = Pow5InverseBits + Pow5BitLength(q) - 1;
            int i = -e2 + q + k;
            vr = MulShift(mv, Pow5Inverse[q], i);
            vp = MulShift(mp, Pow5Inverse[q], i);
            vm = MulShift(mm, Pow5Inverse[q], i);
            if (q != 0 && (vp - 1) / 10 <= vm / 10)
            {
                int l = Pow5InverseBits + Pow5BitLength(q - 1) - 1;
                lastRemovedDigit = MulShift(mv, Pow5Inverse[q - 1], -e2 + q - 1 + l) % 10;
            }

            if (q <= 9)
            {
                if (mv % 5 == 0)
                    vrIsTrailingZeros = Pow5Factor(mv) >= q;
                else if (acceptBounds)
                    vmIsTrailingZeros = Pow5Factor(mm) >= q;
                else if (Pow5Factor(mp) >= q)
                    vp--;
            }
        }
        else
        {
            int q = Log10Pow5(-e2);
            e10 = q + e2;
            int i = -e2 - q;
            int k = Pow5BitLength(i) - Pow5Bits;
            int j = q - k;
            vr = MulShift(mv, Pow5[i], j);
            vp = MulShift(mp, Pow5[i], j);
            vm = MulShift(mm, Pow5[i], j);
            if (q != 0 && (vp - 1) / 10 <= vm / 10)
            {
                j = q - 1 - (Pow5BitLength(i + 1) - Pow5Bits);
                lastRemovedDigit = MulShift(mv, Pow5[i + 1], j) % 10;
            }

            if (q <= 1)
            {
                vrIsTrailingZeros = true;
                if (acceptBounds)
                    vmIsTrailingZeros = mmShift == 1;
                else
                    vp--;
            }
            else if (q < 31)
            {
                vrIsTrailingZeros = (mv & ((1u << (q - 1)) - 1)) == 0;
            }
        }

        int removed = 0;
        uint output;
        if (vmIsTrailingZeros || vrIsTrailingZeros)
        {
            while (vp / 10 > vm / 10)
            {
                vmIsTrailingZeros &= vm % 10 == 0;
                vrIsTrailingZeros &= lastRemovedDigit == 0;
                lastRemovedDigit = vr % 10;
                vr /= 10;
                vp /= 10;
                vm /= 10;
                removed++;
            }

            if (vmIsTrailingZeros)
            {
                while (vm % 10 == 0)
                {
                    vrIsTrailingZeros &= lastRemovedDigit == 0;
                    lastRemovedDigit = vr % 10;
                    vr /= 10;
                    vp /= 10;
                    vm /= 10;
                    removed++;
                }
            }

            if (vrIsTrailingZeros && lastRemovedDigit == 5 && vr % 2 == 0)
                lastRemovedDigit = 4;
            output = vr + ((vr == vm && (!acceptBounds || !vmIsTrailingZeros)) || lastRemovedDigit >= 5 ? 1u : 0u);
        }
        else
        {
            while (vp / 10 > vm / 10)
            {
                lastRemovedDigit = vr % 10;
                vr /= 10;
                vp /= 10;
                vm /= 10;
                removed++;
            }

            output = vr + (vr == vm || lastRemovedDigit >= 5 ? 1u : 0u);
        }

        return (output, e10 + removed);
    }

    /// <summary>Places the point, or writes the exponent, for the value <paramref name="digits"/>·10^<paramref name="power"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Layout(uint digits, int power, Span<byte> destination)
    {
        Span<byte> text = stackalloc byte[10];
        int count = 0;
        for (uint rest = digits; rest > 0; rest /= 10)
            text[^++count] = (byte)('0' + rest % 10);
        ReadOnlySpan<byte> significant = text[^count..];
        int exponent = count + power - 1;
        int length = 0;
        if (exponent >= LowestScientificExponent || exponent < LowestPlainExponent)
        {
            destination[length++] = significant[0];
            if (count > 1)
            {
                destination[length++] = (byte)'.';
                significant[1..].CopyTo(destination[length..]);
                length += count - 1;
            }

            destination[length++] = (byte)'E';
            destination[length++] = exponent < 0 ? (byte)'-' : (byte)'+';
            int magnitude = Math.Abs(exponent);
            destination[length++] = (byte)('0' + magnitude / 10);
            destination[length++] = (byte)('0' + magnitude % 10);
            return length;
        }

        if (exponent < 0)
        {
            destination[length++] = (byte)'0';
            destination[length++] = (byte)'.';
            for (int zero = -1; zero > exponent; zero--)
                destination[length++] = (byte)'0';
            significant.CopyTo(destination[length..]);
            return length + count;
        }

        int whole = exponent + 1;
        if (count <= whole)
        {
            significant.CopyTo(destination);
            destination.Slice(count, whole - count).Fill((byte)'0');
            return whole;
        }

        significant[..whole].CopyTo(destination);
        destination[whole] = (byte)'.';
        significant[whole..].CopyTo(destination[(whole + 1)..]);
        return count + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint MulShift(uint m, ulong factor, int shift)
    {
        ulong low = (ulong)m * (uint)factor;
        ulong high = (ulong)m * (uint)(factor >> 32);
        return (uint)(((low >> 32) + high) >> (shift - 32));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Pow5Factor(uint value)
    {
        int count = 0;
        for (; value % 5 == 0; value /= 5)
            count++;
        return count;
    }

    private static int Log10Pow2(int e) => (int)(((uint)e * 78913) >> 18);

    private static int Log10Pow5(int e) => (int)(((uint)e * 732923) >> 20);

    private static int Pow5BitLength(int e) => (int)(((uint)e * 1217359) >> 19) + 1;

    /// <summary>The top <see cref="Pow5Bits"/> bits of 5^i, or 2^(bits of 5^i − 1 + <see cref="Pow5InverseBits"/>) / 5^i + 1.</summary>
    private static ulong[] Pow5Table(int count, bool inverse)
    {
        var table = new ulong[count];
        for (int i = 0; i < count; i++)
        {
            BigInteger pow = BigInteger.Pow(5, i);
            int length = (int)pow.GetBitLength();
            table[i] = inverse
                ? (ulong)((BigInteger.One << (length - 1 + Pow5InverseBits)) / pow + 1)
                : (ulong)(length >= Pow5Bits ? pow >> (length - Pow5Bits) : pow << (Pow5Bits - length));
        }

        return table;
    }
}
