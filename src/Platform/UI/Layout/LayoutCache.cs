using System.Runtime.CompilerServices;

namespace Velk.Platform.UI;

/// <summary>The room offered to an element. A width that is not exact is an upper limit; a NaN height is open.</summary>
internal readonly record struct Room(float Width, bool IsExactWidth, float Height);

/// <summary>The sizes an element gave for the last few rooms it was offered.</summary>
internal struct LayoutCache
{
    private const int Capacity = 6;

    private Entries _entries;
    private int _stored;

    public void Clear() => _stored = 0;

    public void Store(Room room, Vector2 size) => _entries[_stored++ % Capacity] = (room, size);

    public readonly bool TryGet(Room room, out Vector2 size)
    {
        for (int i = Math.Min(_stored, Capacity) - 1; i >= 0; i--)
        {
            (var known, size) = _entries[i];
            if (known.IsExactWidth != room.IsExactWidth || !known.Height.Equals(room.Height))
                continue;
            // A tighter limit changes nothing while the content still fits.
            if (known.Width == room.Width || (!room.IsExactWidth && size.X <= room.Width && room.Width <= known.Width))
                return true;
        }
        size = default;
        return false;
    }

    [InlineArray(Capacity)]
    private struct Entries
    {
        private (Room Room, Vector2 Size) _first;
    }
}
