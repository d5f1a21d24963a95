namespace Velk.Platform.Input;

public enum TouchPhase : byte { None, Began, Moved, Ended, Canceled, Stationary }

/// <summary>A finger in this frame. One that lifts is listed once more, as ended or canceled.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase)
{
    public bool IsOver => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
