/*
 * Computes the candidate in the background and hands it to the outline display. Step calls Rebuild
 * once the settle time is over; StartWorker reads the controls and copies the mesh on the calling
 * thread, Compute runs in the task, and Show takes the result after the await. A cancelled token
 * or an invalid subject makes Rebuild drop the result or the error.
 */
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI;

internal abstract partial class TopologyPreview
{
    private const int MaxFaces = 20_000;
    private const int MaxVertices = 100_000;
    private const int MaxCorners = 100_000;
    private const int ShadedStyle = 1;

    // Set while a worker runs. Every change and every cancel signals it, which is what marks a result as stale.
    private CancellationTokenSource? _cancellation;

    /// <summary>Runs on the worker, on a private copy of the mesh.</summary>
    protected delegate Candidate CandidateBuilder(EditablePoly mesh, long[]? seams, CancellationToken token);

    public bool IsComputing => _cancellation is not null;

    /// <summary>Captures the tool's parameters for the worker; null when they cannot be read.</summary>
    protected abstract CandidateBuilder? ReadOptions(Guid target, long[] selected);

    /// <summary>
    /// The limits are inclusive: 20,000 faces pass and 20,001 are refused.
    /// </summary>
    private static void CheckSize(EditablePoly poly)
    {
        if (poly.FaceCount > MaxFaces || poly.VertexCount > MaxVertices)
            throw new InvalidOperationException("后台预览最多20000面/100000点，请拆分对象；仍可直接应用");
        if (SubdivBudget.CountCorners(poly) > MaxCorners)
            throw new InvalidOperationException("后台预览总面角超过100000，请拆分对象；仍可直接应用");
    }

    private static Result Compute(CandidateBuilder build, EditablePoly mesh, long[]? seams, Look look, CancellationToken token)
    {
        var (candidate, changed, counts) = build(mesh, seams, token);
        var outline = TopologyOutlineData.Build(candidate, changed, mesh.FaceCount, token);
        if (look.Shaded)
        {
            return new Result(
                outline, TopologySurfaceData.BuildShaded(candidate, look.Level, look.Normals, token),
                $"{counts}完整表面/细分L{look.Level}，橙线为原始候选控制网格；应用只写入原始拓扑。");
        }
        // Without shading or fill there is no surface, and the preview is outlines only.
        var fill = look.Fill ? TopologySurfaceData.Build(candidate, changed, mesh.FaceCount, token) : null;
        return new Result(outline, fill, $"{counts}橙色线为候选，原网格保留；点击应用才写入历史。");
    }

    private async void Rebuild(PreviewSubject subject)
    {
        // Cleared first, so that Step does not start this rebuild again; a parameter change during
        // the run sets it anew.
        _computeAt = null;
        using var cancellation = _cancellation = new CancellationTokenSource();
        try
        {
            var result = await StartWorker(subject, cancellation.Token);
            // A change can come after the worker has finished but before this resumes, so the
            // token is checked again here.
            if (!cancellation.IsCancellationRequested && IsValid)
                Show(subject, result);
        }
        catch (Exception e) when (e is OperationCanceledException or OverflowException || e.IsRefusal())
        {
            if (!cancellation.IsCancellationRequested && IsValid)
                _status.Text = e.UserMessage();
        }
        finally
        {
            // Runs before the using disposes the source, so that Cancel and MarkDirty do not
            // signal a disposed one. Only one rebuild may run at a time, as this would also clear
            // a later run's source.
            _cancellation = null;
        }
    }

    private Task<Result> StartWorker(PreviewSubject subject, CancellationToken token)
    {
        var build = ReadOptions(subject.Object.Guid, subject.Selected)
            ?? throw new ArgumentException($"{InvalidOptionsMessage}；当前未显示候选");
        var binder = _viewport.World.Find<SceneModelBinder>();
        // No choice (a negative index) counts as level 0. Any higher level forces shading: the
        // plain style with index 1 gives level 1 and Shaded true.
        int level = Math.Max(_subdivision.Index, 0);
        var look = new Look(
            _style.Index == ShadedStyle || level > 0, level, _fill.Value,
            binder?.SubdivNormalMode ?? SubdivNormalMode.GeometricRecalc);
        if (look.Shaded && binder?.GetTopologyPreviewSource(subject.Object) is null)
            throw new InvalidOperationException("对象表面显示尚未就绪，请稍后重新预览");
        CheckSize(subject.Poly);

        // Copied only after the checks, so a refused mesh costs no clone; the live mesh can change
        // while the worker uses the copy.
        var (mesh, seams) = (subject.Poly.Clone(), subject.Object.SeamsOrNull?.Snapshot());
        _status.Text = "正在后台计算候选轮廓，可继续调整参数或取消…";
        return Task.Run(() => Compute(build, mesh, seams, look, token), token);
    }

    private void Show(PreviewSubject subject, Result result)
    {
        var binder = _viewport.World.Find<SceneModelBinder>();
        _outline ??= new TopologyOutlinePreview();
        _outline.SetGeometry(
            result.Outline, result.Surface, binder?.GetTopologyPreviewSource(subject.Object),
            binder?.GetTopologyPreviewMaterial(subject.Object));
        // Kept because Step shows it later if the upload is still pending now.
        _readyText = result.Text;
        _status.Text = _outline.UploadPending ? "候选已计算，正在准备显示…" : _readyText;
    }

    /// <param name="Counts">A sentence that says what the tool adds.</param>
    protected sealed record Candidate(EditablePoly Mesh, int[] ChangedFaces, string Counts);

    private readonly record struct Look(bool Shaded, int Level, bool Fill, SubdivNormalMode Normals);

    private sealed record Result(TopologyOutlineData Outline, TopologySurfaceData? Surface, string Text);
}
