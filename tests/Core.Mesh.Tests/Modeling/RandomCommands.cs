/*
 * Builds undoable mesh commands whose arguments are drawn from the mesh as it stands at the time
 * of the call. A caller picks an entry of Kinds and passes it an instance, whose helpers draw
 * numbers, vertices, faces and edges from the one Random. Corners picks a face on first use and
 * keeps its loop, so an instance should serve one command; after an edit the kept loop may no
 * longer match the mesh. Some indices are out of range on purpose, so a caller must expect
 * refusals.
 */
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using static Velk.Core.Mesh.Tests.Modeling.Shapes;

namespace Velk.Core.Mesh.Tests.Modeling;

/// <summary>Makes every kind of mesh command with random arguments, most of them plausible for the mesh at hand.</summary>
internal sealed class RandomCommands(EditablePoly poly, SubdivCache subdivision, Random random)
{
    public static readonly PrimitiveParams[] PrimitiveChoices =
    [
        PrimitiveParams.Box(new(0.4f)), PrimitiveParams.Sphere(0.5f, 6, 4), PrimitiveParams.Cylinder(0.4f, 0.6f, 6),
        PrimitiveParams.Torus(0.5f, 0.15f, 6, 4), PrimitiveParams.Plane(0.6f, 3), PrimitiveParams.Frustum(0.5f, 0.25f, 0.6f, 5),
    ];

    /// <summary>
    /// Arguments are evaluated from left to right and share one Random, so adding, removing or
    /// reordering a draw changes the values that follow for the same seed.
    /// </summary>
    public static readonly Func<RandomCommands, IUndoCommand>[] Kinds =
    [
        r => new VertexDragCommand(Id, r.Vertices(), r.Vector()),
        r => new ScaleCommand(Id, r.Vertices(), r.Vector(), r.Coin() ? default : r.Vector(), r.Between(0.5f, 2)),
        r => new RotateCommand(Id, r.Vertices(), r.Vector(), r.Vector(), r.Between(-180, 180)),
        r => new DeleteFaceCommand(Id, r.Faces()),
        r => new CapBorderCommand(Id, r.Pick(r.Poly.GetBorderLoops()) ?? []),
        r => new FlipFacesCommand(Id, r.Faces()),
        r => new SmoothingAssignCommand(Id, r.Faces(), (uint)r.Below(8)),
        r => new CenterPivotCommand(Id),
        r => new UnifyNormalsCommand(Id, r.Coin()),
        r => r.Coin() ? new AutoSmoothCommand(Id, r.Between(0, 90)) : new AutoSmoothCommand(Id, r.Between(0, 90), r.Faces()),
        r => new PrimitiveEditCommand(Id, default, r.Pick(PrimitiveChoices)),
        r => new PrimitiveCreateCommand(Id, r.Pick(PrimitiveChoices)),
        r => new SubdivSettingsCommand(Id, r.Subdivision, r.Subdivision.Settings, SubdivSettings.On(1 + r.Below(2))),
        r => new ExtrudeCommand(Id, r.Faces(), r.Between(-0.3f, 0.3f), (ExtrudeMode)r.Below(3)),
        r => new InsetCommand(Id, r.Faces(), r.Between(0, 1.1f), (InsetMode)r.Below(2)),
        r => new DistanceInsetCommand(Id, r.Faces(), r.Between(0.02f, 0.15f), (InsetMode)r.Below(2)),
        r => new ChamferCommand(Id, r.Pick(r.Poly.GetAllEdgeKeys()), r.Between(0, 0.2f)),
        r => new ConnectCommand(Id, r.Pick(r.Corners), r.Pick(r.Corners)),
        r => new ConnectEdgesCommand(Id, [.. r.FaceEdges(2 + r.Below(3)), r.Pick(r.Poly.GetAllEdgeKeys())]),
        r => new DissolveEdgesCommand(Id, r.FaceEdges(1 + r.Below(2)), r.Coin()),
        r => new BridgeBordersCommand(Id, [r.BorderEdge(), r.BorderEdge()], 1 + r.Below(3), 0, r.Coin(), r.Coin()),
        r => new SymmetryCommand(Id, r.Below(3), r.Coin() ? 0 : r.Between(-0.3f, 0.3f), r.Coin(), 0.001f),
        r => new MeshRepairCommand(Id, r.Coin(), r.Coin(), r.Coin(), r.Coin()),
        r => new WeldCommand(Id, [r.Pick(r.Corners), r.Pick(r.Corners), .. r.Vertices()], 0.01f),
        r => new TargetWeldCommand(Id, r.Pick(r.Corners), r.Coin() ? r.Pick(r.Corners) : r.Below(r.Poly.VertexCount + 1)),
    ];

    /// <summary>
    /// The entries of Kinds are static and reach the mesh through r. A primary constructor
    /// parameter is not a member, so r.poly would not compile; this property and the next expose
    /// the two they need.
    /// </summary>
    private EditablePoly Poly => poly;
    private SubdivCache Subdivision => subdivision;

    /// <summary>The loop of the one face around which this command's selection gathers.</summary>
    private int[] Corners => field ??= poly.FaceCount > 0 ? poly.CopyLoop(Below(poly.FaceCount)) : [0];

    /// <summary>
    /// The limit is exclusive, and Random.Next(0) returns 0, so a count of zero gives 0 rather than
    /// an exception.
    /// </summary>
    private int Below(int limit) => random.Next(limit);

    private bool Coin() => Below(2) == 0;

    private float Between(float low, float high) => float.Lerp(low, high, random.NextSingle());

    private Vector3 Vector() => new(Between(-0.3f, 0.3f), Between(-0.3f, 0.3f), Between(-0.3f, 0.3f));

    /// <summary>
    /// An empty list gives the default: null for a loop, which the cap command replaces with an
    /// empty one, and 0 for an edge key.
    /// </summary>
    private T? Pick<T>(IReadOnlyList<T> items) => items.Count > 0 ? items[Below(items.Count)] : default;

    // One index in a while lies just past the end, as after a stale selection.
    private int[] Some(int count) => [.. Enumerable.Range(0, 1 + Below(4)).Select(_ => Below(count + 1)).Distinct()];

    /// <summary>
    /// Gives one to four distinct indices. With 8 vertices they range from 0 to 8, where 8 is past
    /// the end; an empty mesh yields just 0, which is past the end as well.
    /// </summary>
    private int[] Vertices() => Some(poly.VertexCount);

    private int[] Faces() => Some(poly.FaceCount);

    /// <summary>
    /// Corners are drawn independently, so the result can hold the same edge twice.
    /// </summary>
    private long[] FaceEdges(int count) =>
        [.. Enumerable.Range(0, count).Select(_ => EdgeKey.OfCorner(Corners, Below(Corners.Length)))];

    /// <summary>
    /// On a closed mesh nothing passes the filter and the key is 0. Two calls may return the same
    /// edge, so a bridge can be asked to join an edge to itself.
    /// </summary>
    private long BorderEdge() => Pick(poly.GetAllEdgeKeys().FindAll(key => poly.TryGetEdge(key, out var edge) && edge.IsBorder));
}
