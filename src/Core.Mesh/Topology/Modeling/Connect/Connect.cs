namespace Velk.Core.Mesh.Topology;

/// <summary>Splits every face that holds two vertices as non-adjacent corners along their diagonal.</summary>
public static class Connect
{
    public static ConnectRejectReason Diagnose(EditablePoly? poly, int vA, int vB, out List<int> splittableFaces)
    {
        splittableFaces = [];
        if (poly is null || vA == vB || !poly.HasVertex(vA) || !poly.HasVertex(vB))
            return ConnectRejectReason.InvalidVertex;
        var reason = ConnectRejectReason.NoSharedFace;
        for (int face = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            int a = loop.IndexOf(vA), b = a < 0 ? -1 : loop.IndexOf(vB);
            if (b < 0)
                continue;
            reason = ConnectRejectReason.AlreadyConnected;
            int steps = Math.Abs(b - a);
            if (steps > 1 && loop.Length - steps > 1)
                splittableFaces.Add(face);
        }
        return splittableFaces.Count > 0 ? ConnectRejectReason.None : reason;
    }

    public static bool CanConnect(EditablePoly? poly, int vA, int vB, out List<int> splittableFaces) =>
        Diagnose(poly, vA, vB, out splittableFaces) == ConnectRejectReason.None;

    public static string RejectText(ConnectRejectReason reason) => reason switch
    {
        ConnectRejectReason.InvalidVertex => "需要恰好两个有效顶点",
        ConnectRejectReason.NoSharedFace => "两点不共面，无法连接",
        ConnectRejectReason.AlreadyConnected => "两点已相连",
        _ => "无法连接",
    };

    /// <summary>Removes the split faces and appends their halves, the one from vA forward to vB first.</summary>
    /// <remarks>Requires what <see cref="CanConnect"/> answers true for.</remarks>
    /// <exception cref="ArgumentException">The vertices are the same.</exception>
    /// <exception cref="InvalidOperationException">The reason that <see cref="Diagnose"/> gives, as its <see cref="RejectText"/>.</exception>
    public static ConnectResult ConnectVertices(EditablePoly poly, int vA, int vB)
    {
        ArgumentNullException.ThrowIfNull(poly);
        RequireDistinct(vA, vB);
        var reason = Diagnose(poly, vA, vB, out var faces);
        Refuse.OperationIf(reason != ConnectRejectReason.None, RejectText(reason));

        List<FaceData> halves = [];
        foreach (int index in faces)
        {
            var face = FaceData.Read(poly, index);
            var loop = poly.GetLoop(index);
            int a = loop.IndexOf(vA), b = loop.IndexOf(vB);
            halves.AddRange(face.Between(a, b), face.Between(b, a));
        }
        poly.RemoveFaces(faces);
        return new(faces, halves.ConvertAll(half => half.AddTo(poly)));
    }

    internal static void RequireDistinct(int vA, int vB) => Refuse.ArgumentIf(vA == vB, "顶点连接要求两个不同顶点", nameof(vB));
}
