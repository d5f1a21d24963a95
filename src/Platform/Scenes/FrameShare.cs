namespace Velk.Platform.Scenes;

/// <summary>
/// How much of one kind of work the current frame may still do: work that could stall a frame takes its share and leaves
/// the rest to later frames. The first piece of a frame always fits, so that even a piece larger than the share gets done.
/// </summary>
/// <param name="perFrame">The share of each frame, in the work's own unit.</param>
public sealed class FrameShare(long perFrame)
{
    private int _frame = -1;
    private long _spent;

    public long PerFrame => perFrame;

    /// <summary>Whether <paramref name="amount"/> more fits this frame.</summary>
    public bool HasRoom(long amount)
    {
        long spent = SpentThisFrame;
        return spent == 0 || spent + amount <= perFrame;
    }

    public void Take(long amount)
    {
        _spent = SpentThisFrame + amount;
        _frame = Host.Current.Clock.Frame;
    }

    /// <summary>Takes <paramref name="amount"/> when it fits this frame.</summary>
    public bool TryTake(long amount)
    {
        if (!HasRoom(amount))
            return false;
        Take(amount);
        return true;
    }

    private long SpentThisFrame => _frame == Host.Current.Clock.Frame ? _spent : 0;
}
