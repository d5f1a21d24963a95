/*
 * Builds the sample scenes and images that the scene tests share, and takes scenes to archive
 * bytes and back. EveryRecord assembles a document from Strip, Png and Reference; Save and Open
 * convert it through the archive types. Tests depend on its exact sizes, Guids and names, so a
 * change here shifts their expected values.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Imaging;
using static Velk.Tests.Support.ArchiveSamples;

namespace Velk.App.Scene.Tests;

internal static class Samples
{
    /// <summary>
    /// The shade is the red channel, so different shades give different images and a mixed-up layer
    /// shows.
    /// </summary>
    public static byte[] Png(byte shade, int width = 4, int height = 2) =>
        ImageCodec.EncodePng(new PixelImage(width, height, new Color32(shade, 20, 30, 255)));

    /// <summary>A row of quads: quad i uses vertices 2i to 2i + 3, and every corner's UV is its vertex's x and y.</summary>
    public static EditablePoly Strip(int quads)
    {
        var poly = new EditablePoly();
        // Integer division gives the column and the remainder the row: vertex 5 lies at (2, 1).
        // Three quads need 8 vertices, and quad 0 has the loop 0, 2, 3, 1.
        for (int v = 0; v < 2 * quads + 2; v++)
            poly.AddVertex(new Vector3(v / 2, v % 2, 0));
        for (int q = 0; q < quads; q++)
        {
            int[] loop = [2 * q, 2 * q + 2, 2 * q + 3, 2 * q + 1];
            poly.AddFace(loop, (uint)q + 1, [.. loop.Select(v => new Vector2(v / 2, v % 2))]);
        }

        return poly;
    }

    public static ArchiveReferenceImage Reference() => new()
    {
        Name = "侧视", Plane = 2, Position = [1, 2, 3], Width = 2.5f, OnTop = true, Image = A3dTextureFormat.CreatePng(Png(9)),
    };


    /// <summary>A painted primitive that is current, a hidden imported mesh, a reference image and an animation.</summary>
    public static SceneDocument EveryRecord()
    {
        var doc = new SceneDocument();
        // Fixed Guids keep saved content repeatable, and the duplicate-Guid tests write this first
        // one into the second object.
        var painted = doc.AddMesh(Strip(3), "机器人", PrimitiveParams.Frustum(0.5f, 0.25f, 0.6f, 16), new Guid($"{1:x32}"));
        painted.SetTransform(new Vector3(0.1f, -2, 3e-7f), new Vector3(10, 20, 30), new Vector3(1, -2, 0.5f));
        painted.Subdiv!.SetSettings(SubdivSettings.On(2));
        painted.Seams.Add(5, 4);
        painted.Seams.Add(2, 3);
        var emission = new ArchiveEmission { Texture = A3dTextureFormat.CreatePng(Png(7)), Factor = [0.1f, 0, 1] };
        var surface = new ArchiveSurface { AlphaMode = 1, AlphaCutoff = 0.3f, DoubleSided = true };
        painted.SetPaintPng(Png(1), Png(2), Png(3), 0.7f, Png(4), emission, surface, Png(5), Png(6));

        var imported = Strip(1);
        imported.PreserveSourceAttributes([.. Enumerable.Repeat(Vector3.UnitZ, 4)], [.. Enumerable.Repeat(Vector2.One, 4)]);
        doc.SetVisible(doc.AddMesh(imported, "导入", null, new Guid($"{2:x32}")), false);
        doc.SetCurrent(painted);
        doc.SetReferenceImage(Reference());
        doc.AddAnimation(Animation());
        return doc;
    }

    public static byte[] Save(SceneDocument doc)
    {
        var scene = A3dService.ToArchive(doc, "0.1.1.0");
        // Replaces the time of saving, which would make two saves of the same scene differ.
        scene.SavedAtUtc = "2025-01-02T03:04:05Z";
        return A3dArchiveWriter.WriteToBytes(scene, A3dService.MeshesOf(doc));
    }

    public static SceneDocument Open(byte[] file, SceneDocument? into = null)
    {
        // Reading finishes before the target is touched, so a file the reader refuses cannot alter
        // the scene.
        var archive = A3dArchiveReader.ReadFromBytes(file);
        A3dService.ApplyArchive(archive.Manifest, archive.Polys, into ??= new SceneDocument());
        return into;
    }

    /// <summary>
    /// Puts the current object in brackets, as in "[机器人] 导入".
    /// </summary>
    public static string Names(this SceneDocument doc) =>
        string.Join(' ', doc.Objects.Select(obj => obj == doc.Current ? $"[{obj.Name}]" : obj.Name));
}
