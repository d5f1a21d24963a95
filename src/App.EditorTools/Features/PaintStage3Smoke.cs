/*
 * Runs a list of probes, one per frame, against the viewport's paint mode. The first object is
 * painted, flushed, saved and reopened in memory; a second object then tests switching the target
 * while painting. Next, a fake UV command provokes the prompt that guards existing paint, and each
 * of its three answers is tried. The last probes paint through the UV canvas. The probes share
 * their state through fields and rely on what earlier ones left behind, so their order matters,
 * and the run stops early once a probe gives up.
 */
using System.Collections;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Undo;

namespace Velk.App.EditorTools;

/// <summary>The life of paint mode on the current object, the prompt before UV changes, and painting on the UV canvas.</summary>
public sealed class PaintStage3Smoke() : SmokeScenario("阶段3探针结果", new ReportStyle(ReportStyle.Plain, null, SummaryLast: false))
{
    private const int ReadyFrames = 600;
    /// <summary>
    /// The centre of UV space; strokes land here, so the painted objects need a face that covers
    /// this point.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f);

    private SceneObject _first = null!;
    /// <summary>
    /// Assigned in AddSecondObject. The probe that selects it is a lambda and reads the field when
    /// it runs, not when the list is built.
    /// </summary>
    private SceneObject _second = null!;
    private FakeUvCommand _command = null!;
    /// <summary>
    /// The first object may already carry paint, so a successful flush is recognised by a changed
    /// hash and not by paint being present.
    /// </summary>
    private string? _hashBeforeStroke;
    /// <summary>
    /// The image flushed from the first stroke, used later to detect changes and to restore the
    /// paint after it was discarded.
    /// </summary>
    private byte[] _savedPng = [];
    private int _versionAfterFlush;
    /// <summary>
    /// Carries the state from before the canvas stroke over to the next frame, where CheckUvStroke
    /// compares it.
    /// </summary>
    private (bool Mapped, Vector2 Point, int Strokes, int UvVersion) _uvPress;
    private bool _givenUp;

    private static PaintModeEntry? Entry => Viewport.PaintEntry;
    /// <summary>
    /// Gives -1 without a history, so missing paint mode cannot be mistaken for a canvas with no
    /// strokes.
    /// </summary>
    private static int Strokes => Entry?.History?.StrokeCount ?? -1;
    private static bool Pending => Viewport.PaintUvPromptPendingForTest;
    private static bool HasUv => Find<SceneViewport>()?.CurrentPoly is { } poly && PaintModeEntry.CountPaintableFaces(poly) > 0;
    private static SceneObject? Current => Find<SceneRoot>()?.Doc.Current;

    private int Executed => _command.ExecuteCount;

    // One for each frame.
    private Action[] Probes =>
    [
        Enter, PaintOneStroke, ExitAndFlush, SaveAndReopen, EnterAndLeaveUntouched,
        AddSecondObject, () => Doc.SetCurrent(_second), PaintSecondObject, () => Doc.SetCurrent(_first), CheckBackOnFirst,
        ProvokePrompt, Discard, RepaintAndProvoke, Keep, () => Provoke("S75g⁗ 三次拦截"), Cancel,
        OpenUvCanvas, PaintOnUvCanvas, CheckUvStroke, CloseUvCanvas,
    ];

    protected override IEnumerator Run()
    {
        int start = Host.Clock.Frame;
        yield return Until(() => HasUv && Current is not null, ReadyFrames);
        if (!HasUv || Current is null)
        {
            Step(false, $"S75a 就绪超时（viewport={Find<SceneViewport>() is not null} doc={Find<SceneRoot>() is not null} "
                + $"current={Current?.Name} hasUv={HasUv}）");
            yield break;
        }

        _first = Current;
        _hashBeforeStroke = _first.Paint?.Hash;
        Step(true, $"S75a 就绪（current={_first.Name} 面={_first.Poly?.FaceCount} 有真实 UV={HasUv} 等待帧={Host.Clock.Frame - start}）");
        // TakeWhile tests the flag before each further probe, so a probe that gives up still
        // finishes its own steps but is the last to run.
        foreach (var (index, probe) in Probes.Index().TakeWhile(_ => !_givenUp))
        {
            // The frame in between lets the viewport react to the previous probe. That is why
            // SetCurrent is a probe of its own: the switch of the paint target is checked one
            // frame later.
            yield return null;
            // Numbers start at 1, so an exception reported for step 3 comes from ExitAndFlush.
            Attempt(probe, index + 1);
        }
        // Reached after giving up as well, and also needed after a full run, since closing the UV
        // canvas does not itself call for leaving paint mode.
        Viewport.ExitPaintMode();
    }

    private static void Stroke()
    {
        Entry?.Canvas?.PaintFromUV(Middle);
        Entry?.Canvas?.EndStroke();
    }

    private static string Short(Guid? guid) => guid?.ToString("N")[..8] ?? "";

    private void Attempt(Action probe, int number)
    {
        try
        {
            probe();
        }
        catch (Exception e)
        {
            // An exception becomes a failed step and ends the run, because later probes build on
            // the state this one should have left.
            Step(false, $"探针异常@step{number}：{e.GetType().Name} {e.Message}");
            _givenUp = true;
        }
    }

    private void Enter()
    {
        bool entered = Viewport.EnterPaintMode();
        Step(entered && Entry is { IsActive: true, Canvas: not null },
            $"S75a′ 进入绘画态（ok={entered} active={Entry?.IsActive} canvas={Entry?.Canvas is not null} size={Entry?.TextureSize} "
            + $"reject={Viewport.LastPaintReject}）");
        // Without paint mode there is no canvas, and nothing that follows could work.
        _givenUp = !entered;
    }

    private void PaintOneStroke()
    {
        Stroke();
        Step(Strokes == 1, $"S75b 1 笔落笔（StrokeCount={Strokes}，期望 1）");
    }

    private void ExitAndFlush()
    {
        // Leaving paint mode is what writes the stroke to the object, so the bytes, hash and
        // version are read after it.
        Viewport.ExitPaintMode();
        _savedPng = _first.Paint?.Bytes ?? [];
        _versionAfterFlush = _first.PaintVersion;
        bool hashMatches = HoldsSavedPng(_first);
        Step(hashMatches && _first.Paint?.Hash != _hashBeforeStroke,
            $"S75c 退出落档（HasPaint={_first.HasPaint} 哈希一致={hashMatches} bytes={_savedPng.Length} ver={_versionAfterFlush}）");
        _givenUp = !_first.HasPaint;
    }

    /// <summary>
    /// Computes the hash afresh from the saved bytes. Right after the flush this tests that stored
    /// hash and stored bytes agree; later it tests that the paint is still the same.
    /// </summary>
    private bool HoldsSavedPng(SceneObject obj) => obj.HasPaint && obj.Paint!.Hash == A3dTextureFormat.ComputeHash(_savedPng);

    private void SaveAndReopen()
    {
        byte[] blob = A3dArchiveWriter.WriteToBytes(A3dService.ToArchive(Doc, "0.8.0"), A3dService.MeshesOf(Doc));
        A3dArchive archive = A3dArchiveReader.ReadFromBytes(blob);
        // The archive goes into a new document, so the open scene stays as it is for the probes
        // that follow.
        var reopened = new SceneDocument();
        A3dService.ApplyArchive(archive.Manifest, archive.Polys, reopened);
        var verdict = new Verdict("S75d 保存→重开 哈希/字节一致（");
        // Looks at the object at index 0 and compares it with the first object, which therefore
        // has to be the first in the document.
        if (reopened.Objects is [{ Paint: { Bytes: { } bytes } paint }, ..])
            verdict.Claim($"hash={paint.Hash == _first.Paint?.Hash} bytes={bytes.SequenceEqual(_savedPng)} n={bytes.Length}");
        else
            verdict.Require(false).Note("n/a");
        Step(verdict.Note($" blob={blob.Length}）"));
    }

    private void EnterAndLeaveUntouched()
    {
        bool entered = Viewport.EnterPaintMode();
        Viewport.ExitPaintMode();
        // No stroke was made in between, so leaving must not write the paint again and the version
        // must stay the same.
        Step(new Verdict("S75e 进入即退出不覆盖").Require(_first.PaintVersion == _versionAfterFlush)
            .Claim($"（reEntered={entered} ver {_versionAfterFlush}→{_first.PaintVersion} 哈希未变={HoldsSavedPng(_first)}）"));
    }

    private void AddSecondObject()
    {
        var quad = new EditablePoly();
        // The quad covers 0.25 to 0.75 in both UV directions, so a stroke at 0.5 falls on it.
        AddUvQuad(quad, slot: 0, uvMin: new Vector2(0.25f), uvSize: new Vector2(0.5f));
        _second = AddFixture("S75B", quad);
        Step(Doc.Contains(_second), $"S75f 第二对象就绪（second={Doc.Contains(_second)} name={_second.Name}）");
        // Painting starts on the first object, so that there is something to switch from.
        Doc.SetCurrent(_first);
        bool entered = Viewport.EnterPaintMode();
        Step(entered && Entry?.TargetGuid == _first.Guid, $"S75f⁰ 重新进入绘画态（ok={entered} reject={Viewport.LastPaintReject}）");
    }

    private void PaintSecondObject()
    {
        bool onTarget = Step(Entry is { IsActive: true } && Entry.TargetGuid == _second.Guid,
            $"S75f′ 切对象＝提交并切换（active={Entry?.IsActive} target={Short(Entry?.TargetGuid)}=={Short(_second.Guid)} "
            + $"reject={Viewport.LastPaintReject}）");
        // If the switch failed, a stroke would land on the wrong object; it is left out, and the
        // count of -1 fails the next step.
        if (onTarget)
            Stroke();
        int strokes = onTarget ? Strokes : -1;
        Step(strokes == 1, $"S75f″ B 对象可独立落笔（StrokeCount={strokes}，期望 1）");
    }

    private void CheckBackOnFirst()
    {
        Step(new Verdict("S75f‴ 切回 A").Claim($"（回到 A={Entry?.TargetGuid == _first.Guid} A 仍有画={_first.HasPaint}）"));
        // The prompt probes start outside paint mode, with the first object current and still
        // painted.
        Viewport.ExitPaintMode();
    }

    /// <summary>
    /// A new command each time starts its count at 0, so Executed speaks of the latest request
    /// alone.
    /// </summary>
    private void RunUvCommand() => Viewport.RunCommand(_command = new FakeUvCommand(_first.Guid));

    private void ProvokePrompt()
    {
        var prompt = Find<PaintEntryController>();
        RunUvCommand();
        // Without a controller there is no dialog to look at; its absence is reported separately
        // in the same verdict.
        bool shown = prompt?.UvPromptShownForTest ?? true;
        Step(new Verdict("S75g 漏斗拦截＋对话框").Require(Executed == 0)
            .Claim($"（承接者={prompt is not null} pending={Pending} executed={Executed} 对话框={shown}）"));
    }

    private void Discard()
    {
        Viewport.ResolvePaintUvPrompt(UvPaintChoice.Discard);
        // Answering the prompt runs the command that was held back, and with this choice the paint
        // is removed as well.
        Step(Executed == 1 && !Pending && !_first.HasPaint,
            $"S75g′ 丢弃分支（executed={Executed} pending={Pending} HasPaint={_first.HasPaint}）");
    }

    private void RepaintAndProvoke()
    {
        // Discard has removed the paint, and the prompt needs some to protect, so the saved image
        // is put back first.
        _first.SetPaintPng(_savedPng);
        Provoke("S75g″ 二次拦截");
    }

    private void Provoke(string label)
    {
        RunUvCommand();
        Step(Pending && Executed == 0, $"{label}（pending={Pending} executed={Executed}）");
    }

    private void Keep()
    {
        Viewport.ResolvePaintUvPrompt(UvPaintChoice.Keep);
        // The paint survives this choice, so the next probe can provoke the prompt again without
        // repainting.
        Step(Executed == 1 && _first.HasPaint, $"S75g‴ 保留分支（executed={Executed} HasPaint={_first.HasPaint}）");
    }

    private void Cancel()
    {
        Viewport.CancelPaintUvPrompt();
        // Here the held command is dropped: its count stays at 0 although the prompt is gone.
        Step(Executed == 0 && !Pending && _first.HasPaint,
            $"S75g⁵ 取消分支（executed={Executed} pending={Pending} HasPaint={_first.HasPaint}）");
    }

    private void OpenUvCanvas()
    {
        UvEditorController? editor = Viewport.UvEditor;
        bool entered = Viewport.EnterPaintMode();
        editor?.SetOpen(true);
        bool armed = Viewport.UvSpacePaintArmed;
        Step(new Verdict("S75h 装上 UV 空间绘画接管")
            .Claim($"（uv={editor is not null} entered={entered} open={editor?.IsOpenForTest} armed={armed}）"));
    }

    private void PaintOnUvCanvas()
    {
        // Recorded before the press with Mapped false, so an early return makes CheckUvStroke
        // fail.
        _uvPress = (false, Vector2.Zero, Strokes, _first.UvVersion);
        if (Viewport.UvEditor is not { } editor || !editor.CanvasForTest.TryUvToScreen(Middle, out _uvPress.Point))
            return;
        _uvPress.Mapped = true;
        Vector2 end = _uvPress.Point + new Vector2(6, 0);
        // Down, a move of 6 along x, and up form a single drag, which must add exactly one stroke.
        editor.HandlePointerDown(_uvPress.Point);
        editor.HandlePointerMove(end);
        editor.HandlePointerUp(end);
    }

    private void CheckUvStroke()
    {
        var (mapped, point, strokes, uvVersion) = _uvPress;
        Step(mapped && Strokes == strokes + 1, $"S75h′ 画布涂抹落笔（mapped={mapped} sp={point} StrokeCount {strokes}→{Strokes}）");
        // The same drag could move UVs if painting had not taken over the canvas; an unchanged
        // version shows that it did not.
        Step(_first.UvVersion == uvVersion, $"S75h″ F4：涂抹不得改 UV（UvVersion {uvVersion}→{_first.UvVersion}）");
    }

    private void CloseUvCanvas()
    {
        Viewport.UvEditor?.SetOpen(false);
        Step(!Viewport.UvSpacePaintArmed, $"S75h‴ 关闭画布即卸下接管（armed={Viewport.UvSpacePaintArmed}）");
    }

    /// <summary>Changes nothing, but its type says that it changes UVs.</summary>
    private sealed class FakeUvCommand(Guid target) : IUndoCommand
    {
        /// <summary>
        /// This type marks the command as a UV change, which is what the prompt is expected to
        /// react to.
        /// </summary>
        public UndoCommandType CommandType => UndoCommandType.UvUnwrap;
        public Guid TargetGuid => target;
        /// <summary>
        /// Tells the outcomes apart: 0 while the command is held back or after it was cancelled, 1
        /// once it has run.
        /// </summary>
        public int ExecuteCount { get; private set; }

        public void Execute(EditablePoly poly) => ExecuteCount++;

        public void Revert(EditablePoly poly)
        {
        }
    }
}
