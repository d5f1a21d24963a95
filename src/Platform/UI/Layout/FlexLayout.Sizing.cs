/*
 * Decides where lines break and how long their items become. CountFitting finds the break from
 * clamped Basis values. SizeLine compares a line with its room and lets Flex share out the
 * difference, in rounds, while FreezeAtLimit pins items at their limits. Heights in a row depend
 * on final widths, so MeasureLine has to come after SizeLine.
 */
namespace Velk.Platform.UI;

// How many items a line takes, and how they grow or shrink to fill it.
internal sealed partial class FlexLayout
{
    private static int CountFitting(Span<FlexItem> items, float room, float gap)
    {
        float used = -gap;
        for (int i = 0; i < items.Length; i++)
        {
            used += gap + items[i].MainRule.Clamp(items[i].Basis) + items[i].MainMargin;
            // With room 100, gap 10 and items of 45, used runs 45, 100, 155, so two fit. A NaN
            // room never breaks the line.
            if (i > 0 && used > room + Tolerance)
                return i;
        }
        return items.Length;
    }

    private static float LengthOf(Span<FlexItem> line, float gap)
    {
        float length = gap * (line.Length - 1);
        foreach (ref var item in line)
            length += item.Main + item.MainMargin;
        return length;
    }

    private static float SizeLine(Span<FlexItem> line, ComputedStyle style, Room inner)
    {
        float gap = MainGap(style);
        float length = LengthOf(line, gap);
        float room = style.IsRow ? inner.Width : inner.Height;
        // A row whose width is only an upper limit keeps its natural length, so that it reports
        // what its content needs. With a NaN room both comparisons fail and nothing flexes.
        bool grows = length < room && (!style.IsRow || inner.IsExactWidth);
        if (!grows && !(length > room))
            return length;
        Flex(line, room, gap, grows);
        return LengthOf(line, gap);
    }

    /// <summary>Shares out the free room, and again among the rest whenever some items reach their limits.</summary>
    private static void Flex(Span<FlexItem> line, float room, float gap, bool grows)
    {
        bool anyFlexible = false;
        foreach (ref var item in line)
        {
            item.IsFrozen = Weight(item, grows) <= 0;
            anyFlexible |= !item.IsFrozen;
        }

        // Take room 300 and three items of Basis 0 and Grow 1, the first with Max 50: round one
        // wants 100 each, the first item freezes at 50, and round two gives the others 125. Each
        // repeat needs a newly frozen item, so the loop ends.
        while (anyFlexible)
        {
            float free = room - gap * (line.Length - 1), weights = 0, correction = 0;
            foreach (ref var item in line)
            {
                free -= item.MainMargin + (item.IsFrozen ? item.Main : item.Basis);
                weights += item.IsFrozen ? 0 : Weight(item, grows);
            }
            foreach (ref var item in line)
            {
                if (item.IsFrozen)
                    continue;
                float wanted = item.Basis + free * Weight(item, grows) / weights;
                item.Main = item.MainRule.Clamp(wanted);
                correction += item.Main - wanted;
            }
            // A positive correction means that minimums added more than maximums took away, so
            // only items at their minimum freeze.
            anyFlexible = MathF.Abs(correction) > Tolerance && FreezeAtLimit(line, atMin: correction > 0);
        }
    }

    private static bool FreezeAtLimit(Span<FlexItem> line, bool atMin)
    {
        bool froze = false, anyLeft = false;
        foreach (ref var item in line)
        {
            if (item.IsFrozen)
                continue;
            item.IsFrozen = atMin ? item.Main <= item.MainRule.Min : item.Main >= item.MainRule.Max;
            froze |= item.IsFrozen;
            anyLeft |= !item.IsFrozen;
        }
        return froze && anyLeft;
    }

    /// <summary>
    /// Shrinking goes by size: with equal Shrink, Basis 200 and 100 share an overflow of 60 as 40
    /// and 20.
    /// </summary>
    private static float Weight(in FlexItem item, bool grows) => grows ? item.Grow : item.Shrink * item.Basis;

    /// <summary>The line's thickness. Items of a row only now know their width, and so their height.</summary>
    private float MeasureLine(Span<FlexItem> line, bool isRow)
    {
        float thickness = 0;
        foreach (ref var item in line)
        {
            if (isRow)
                MeasureRowItem(ref item);
            thickness = MathF.Max(thickness, item.Cross + item.CrossMargin);
        }
        return thickness;
    }

    private void MeasureRowItem(ref FlexItem item)
    {
        // NaN marks a height not yet measured, so a second call does nothing; Main must be final
        // by the first.
        if (float.IsNaN(item.Cross))
            item.Cross = item.CrossRule.Clamp(Measure(item.Element, new Room(item.Main, true, float.NaN)).Y);
    }
}
