namespace Velk.App.Interaction;

/// <summary>How new ids combine with the selection.</summary>
public enum SelectionMode : byte { Replace, Add, Subtract, Toggle }
