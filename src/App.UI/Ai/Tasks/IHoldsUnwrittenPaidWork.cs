namespace Velk.App.UI;

/// <summary>A controller that may hold in memory only what a paid task brought, because its write failed.</summary>
public interface IHoldsUnwrittenPaidWork
{
    /// <summary>Something that may have been paid for would be lost if the studio closed now.</summary>
    bool HoldsUnwrittenPaidWork { get; }
}
