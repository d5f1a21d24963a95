namespace Velk.Platform.UI;

/// <summary>How much of the cascade an element must redo; each step includes those before it.</summary>
internal enum StyleWork : byte
{
    None,
    Compute,
    Match,
    MatchSubtree,
}
