/*
 * Selects the handles TransformAxisRenderer draws; values other than Scale and Rotate draw as
 * Move.
 */
namespace Velk.App.Render;

public enum TransformCommandKind : byte { Move, Scale, Rotate }
