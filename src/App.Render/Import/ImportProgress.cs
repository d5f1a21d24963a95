namespace Velk.App.Render;

/// <summary>How far one import has come: written by the threads that do its work, read by the main thread to show it.</summary>
/// <param name="doing">What the text calls the work; opening a project makes its paint ready in the same stages.</param>
public sealed class ImportProgress(string doing = "正在导入")
{
    private Stage _stage = new("读取模型", 0);
    private int _done;

    private sealed record Stage(string Name, int Steps);

    /// <summary>What the user sees, such as "正在导入：处理贴图 3/11".</summary>
    public string Text
    {
        get
        {
            Stage stage = Volatile.Read(ref _stage);
            int done = Math.Min(Volatile.Read(ref _done), stage.Steps);
            return stage.Steps > 0 ? $"{doing}：{stage.Name} {done}/{stage.Steps}" : $"{doing}：{stage.Name}…";
        }
    }

    /// <summary>Starts a stage of <paramref name="steps"/> steps, once the last one's steps are all taken.</summary>
    public void Begin(string name, int steps)
    {
        Volatile.Write(ref _done, 0);
        Volatile.Write(ref _stage, new Stage(name, steps));
    }

    /// <summary>The stage has taken <paramref name="done"/> steps.</summary>
    public void Reach(int done) => Volatile.Write(ref _done, done);

    /// <summary>One step of the stage is done; safe from any thread.</summary>
    public void Step() => Interlocked.Increment(ref _done);
}
