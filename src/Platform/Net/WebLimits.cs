namespace Velk.Platform.Net;

/// <param name="TimeoutSeconds">For the whole exchange, the last byte of the answer included.</param>
/// <param name="MaxBytes">The largest answer that is accepted.</param>
public readonly record struct WebLimits(int TimeoutSeconds, long MaxBytes);
