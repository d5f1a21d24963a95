namespace Velk.App.UI;

/// <summary>One variant of a pie entry, shown on the outer ring.</summary>
public sealed record SubModeDef(string Id, string Label, bool IsDefault = false);
