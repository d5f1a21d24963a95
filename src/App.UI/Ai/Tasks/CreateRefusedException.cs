namespace Velk.App.UI;

/// <summary>
/// The service clearly refused a create, so no task was made; the message is the service's reason in words that promise
/// no retry.
/// </summary>
public sealed class CreateRefusedException(string message) : IOException(message);
