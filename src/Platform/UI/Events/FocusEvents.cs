/*
 * Focus changes carry no data of their own; EventPath delivers FocusOutEvent even to disabled
 * elements.
 */
namespace Velk.Platform.UI;

public sealed class FocusInEvent : UiEvent;

public sealed class FocusOutEvent : UiEvent;
