namespace Velk.App.Render;

/// <summary>How far one import has come: written by the thread that does its work, read by the main thread to show it.</summary>
public sealed class ImportProgress
{
    private State _state = new("读取模型", 0, 0);

    private sealed record State(string Stage, int Done, int Total);

    /// <summary>What the user sees, such as "正在导入：处理贴图 3/11".</summary>
    public string Text
    {
        get
        {
            State state = Volatile.Read(ref _state);
            return state.Total > 0 ? $"正在导入：{state.Stage} {state.Done}/{state.Total}" : $"正在导入：{state.Stage}…";
        }
    }

    /// <summary>Starts a stage of <paramref name="steps"/> steps.</summary>
    public void Begin(string stage, int steps) => Volatile.Write(ref _state, new State(stage, 0, steps));

    /// <summary>One step of the stage is done. Only the thread that began the stage takes steps.</summary>
    public void Step()
    {
        State state = Volatile.Read(ref _state);
        Volatile.Write(ref _state, state with { Done = Math.Min(state.Done + 1, state.Total) });
    }
}
