/*
 * Wraps a typed handler behind an untyped base; Offer runs it only for events that are a T,
 * subclasses included.
 */
namespace Velk.Platform.UI;

internal abstract record EventHandlerEntry(bool Trickles)
{
    public abstract void Offer(UiEvent e);
}

internal sealed record EventHandlerEntry<T>(Action<T> Handler, bool Trickles) : EventHandlerEntry(Trickles) where T : UiEvent
{
    public override void Offer(UiEvent e)
    {
        if (e is T wanted)
            Handlers.Raise(Handler, wanted);
    }
}
