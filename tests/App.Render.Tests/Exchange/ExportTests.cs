/*
 * Exports small scenes to GLB and OBJ and checks the files by reading them back, GLB through the
 * importer and OBJ through a small parser at the end. Wedge builds a tetrahedron whose texture
 * coordinates identify its vertices, and PaintFully fills its paint, so data that is moved,
 * swapped or lost shows up. Target puts the files into the host's temporary folder, which some
 * tests then list to find leftovers. Further tests cover the conversion of painted maps and the
 * check that a texture still fits a returned model.
 */
using System.Text;
using System.Text.Json.Nodes;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.Render.Tests;

public class ExportTests
{
    /// <summary>
    /// With an alpha of 1 out of 255, premultiplying would turn the red of 51 into 0.2 and round it
    /// to 0. Equal pixels after a round trip therefore show that colour under near transparency is
    /// kept.
    /// </summary>
    private static readonly Color32 Translucent = new(0x33, 0x66, 0x99, 1);
    private static readonly Color32 Grey = new(90, 90, 90, 255);

    /// <summary>
    /// The scale of -2 mirrors the wedge, so its faces end up inside out unless the export reverses
    /// their corners. The null id exports the whole document, the hidden wedge included.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]
    public void AHiddenWedgeKeepsItsPlaceItsOutsideAndItsUvsInGlbAndObj(float scaleX)
    {
        using var host = new TestHost();
        SceneDocument doc = Wedge(out SceneObject wedge);
        wedge.SetTransform(new(1, 2, 3), new(20, 50, 10), new(scaleX, 1, 3));
        wedge.IsVisible = false;
        Vector3[] expected = [.. wedge.Poly!.Positions.ToArray().Select(wedge.LocalToWorld)];
        Vector3 centre = expected.Aggregate(Vector3.Add) / expected.Length;

        Assert.True(host.Await(ExportService.ExportGlbAsync(doc, null, Target(host, "glb"))));
        Assert.True(ExportService.ExportObj(doc, null, Target(host, "obj")));

        EditablePoly poly = Reimport(host).Poly!;
        var fromGlb = Enumerable.Range(0, poly.FaceCount)
            .Select(
                face => poly.GetLoop(face).ToArray().Select((v, k) => (poly.GetPosition(v), poly.GetFaceUv(face, k))).ToArray());
        foreach (var faces in new[] { fromGlb.ToArray(), ReadObjIntoWorld(Target(host, "obj")) })
        {
            Assert.Equal(4, faces.Length);
            foreach ((Vector3 Position, Vector2 Uv)[] face in faces)
            {
                Vector3 outside = Vector3.Cross(face[1].Position - face[0].Position, face[2].Position - face[0].Position);
                // The wedge is convex, so a face normal that points away from the mean of its
                // corners points outside.
                Assert.True(Vector3.Dot(outside, face[0].Position - centre) > 0);
                // The position finds the vertex, and the vertex gives the expected UV. If no
                // position lies within 1e-4, FindIndex returns -1 and UvOf(-1) is (-0.125,
                // 0.0625), which belongs to no vertex, so the comparison fails.
                Assert.All(face, corner => Assert.Equal(
                    UvOf(Array.FindIndex(expected, position => Vector3.Distance(position, corner.Position) < 1e-4f)), corner.Uv));
            }
        }
    }

    // A float inverse of such a scale overflows or vanishes, and the normals along that axis with it. The import reads the
    // triangle's corners as its normals; the export writes the wedge's face normals unscaled and scaled.
    [Theory]
    [InlineData(1e-20f, 1, 1)]
    [InlineData(1e19f, 1, 1)]
    [InlineData(1, 1, 1e-20f)]
    [InlineData(1, 1e19f, 1e19f)]
    [InlineData(1, 1, 1e20f)]
    [InlineData(1e-20f, -1, 1)]
    public void NormalsKeepTheirDirectionsUnderAnExtremeScaleOnImportAndExport(float x, float y, float z)
    {
        Vector3 scale = new(x, y, z);
        EditablePoly imported = ImportedModel.Build(
            HandMadeGlb.Build("meshes/0/primitives/0/attributes/NORMAL", "0", "nodes/0/scale", $"[{x:R}, {y:R}, {z:R}]"),
            "model", default).Parts.Single().Poly!;
        Vector3[] corners = [new(0, 0, -2), new(3, 0, -2), new(0, 1, -2)];
        Vector3[] obj(Matrix4x4 transform) =>
        [
            .. Encoding.UTF8.GetString(ObjWriter.WriteToBytes([new() { Name = "wedge", Poly = Wedge(out _).Objects[0].Poly, Transform = transform }]))
                .Split('\n').Where(line => line.StartsWith("vn ", StringComparison.Ordinal))
                .Select(line => new Vector3(Array.ConvertAll(line.Split(' ')[1..], float.Parse))),
        ];

        Vector3[] plain = obj(Matrix4x4.Identity);
        // Three imported normals, and four triangles of three corners for the export. The counts
        // come first because Zip stops at the shorter sequence and would hide missing normals.
        Assert.Equal((3, 12), (imported.SourceVertexNormals.Length, plain.Length));
        foreach ((Vector3 expected, Vector3 actual) in corners.Select(c => Turned(c, scale)).Zip(imported.SourceVertexNormals.ToArray())
            .Concat(plain.Select(n => Turned(n, scale)).Zip(obj(Matrix4x4.CreateScale(scale)))))
            Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual} instead of {expected}");

        // The inverse transpose of a scale divides by it; in doubles, as floats cannot hold the product.
        static Vector3 Turned(Vector3 normal, Vector3 scale)
        {
            // For the normal (3, 0, -2) and an x scale of 1e-20, x becomes 3e20. Its square, 9e40,
            // is beyond the float maximum of about 3.4e38, so normalising in floats would fail.
            var turned = new Double3(normal.X / (double)scale.X, normal.Y / (double)scale.Y, normal.Z / (double)scale.Z);
            return Double3.Normalize(turned).ToVector3();
        }
    }

    [Fact]
    public void EveryChannelSurvivesExportAndImport()
    {
        using var host = new TestHost();
        SceneDocument doc = Wedge(out SceneObject wedge);
        PaintFully(wedge, unlit: false);

        host.Await(ExportService.ExportGlbAsync(doc, wedge.Guid, Target(host, "glb"), true, null, null, true));

        ScenePaint paint = Reimport(host).Paint!;
        Assert.Equal(
            new[] { wedge.Paint!.Texture, wedge.Paint.PbrTexture, wedge.Paint.NormalTexture,
                wedge.Paint.OcclusionTexture, wedge.Paint.Emission!.Texture }
                .Select(GlbImportTests.Pixels),
            new[] { paint.Texture, paint.PbrTexture, paint.NormalTexture, paint.OcclusionTexture, paint.Emission!.Texture }
                .Select(GlbImportTests.Pixels));
        Assert.Equivalent(wedge.Paint.Surface, paint.Surface);
        Assert.Equal(0.5f, paint.NormalScale);
        // Latin-1 maps each byte to one character, so the JSON text can be searched although
        // binary data follows it.
        Assert.Contains("\"magFilter\":9729,\"minFilter\":9987", File.ReadAllText(Target(host, "glb"), Encoding.Latin1));
    }

    [Fact]
    public void EveryKindOfGlbThatWeWriteIsValid()
    {
        using var host = new TestHost();
        SceneDocument doc = Wedge(out SceneObject wedge);
        PaintFully(wedge, unlit: false);
        SceneObject mirrored = doc.Duplicate(wedge);
        // A negative and a zero scale together: the copy is mirrored and flattened, and the file
        // must still be valid.
        mirrored.SetTransform(Vector3.One, new(0, 30, 0), new(-1, 2, 0));
        PaintFully(mirrored, unlit: true);
        doc.AddMesh(Primitives.Create(PrimitiveParams.Sphere(1, 8, 6)));
        var raised = new Dictionary<Guid, byte[]?> { [wedge.Guid] = Png(Grey, Translucent) };

        List<string> files = [.. Directory.GetFiles(host.Host.Folders.Assets, "*.glb", SearchOption.AllDirectories)];
        foreach ((bool color, bool pbr) in new[] { (false, false), (true, false), (true, true) })
        {
            files.Add(Target(host, $"{color}-{pbr}.glb"));
            Assert.True(host.Await(ExportService.ExportGlbAsync(doc, null, files[^1], color, null, raised, pbr)));
        }

        Assert.Equal("", GltfValidator.Errors(files));
        // The last three files are the exports, in the order of the loop. The one without colour
        // must not require the unlit extension; the two with colour must, because of the mirrored
        // copy's paint.
        Assert.Equal(
            [[], ["KHR_materials_unlit"], ["KHR_materials_unlit"]],
            files[^3..].Select(file => JsonOf(file)["extensionsRequired"]?.AsArray().Select(name => (string)name!) ?? []));
        // The triangle has three vertices, so a count of 4 is an error. This proves that the
        // validator reports problems, without which the empty result above would mean nothing.
        File.WriteAllBytes(Target(host, "bad.glb"), HandMadeGlb.Build("accessors/0/count", "4"));
        Assert.NotEqual("", GltfValidator.Errors([Target(host, "bad.glb")]));
    }

    [Fact]
    public void AFailedExportLeavesTheEarlierFileAndNothingElse()
    {
        using var host = new TestHost();
        SceneDocument doc = Wedge(out SceneObject wedge);
        // The first 40 bytes of a PNG cannot be decoded, which makes the export fail once it
        // reaches this map.
        wedge.SetPaintPng(Png(Grey), pbrPng: Png(Grey)[..40]);
        File.WriteAllText(Target(host, "glb"), "earlier");

        var error = Assert.Throws<InvalidDataException>(
            () => host.Await(ExportService.ExportGlbAsync(doc, null, Target(host, "glb"), true, null, null, true)));

        Assert.Equal("PBR 贴图像素解码失败或尺寸不一致", error.Message);
        Assert.False(host.Await(ExportService.ExportGlbAsync(doc, Guid.NewGuid(), Target(host, "none.glb"))));
        // Single also fails on a leftover partial file or on a file written for the unknown id, so
        // nothing else may use this folder during the test.
        Assert.Equal("earlier", File.ReadAllText(Assert.Single(Directory.GetFiles(host.Host.Folders.Temp))));
    }

    [Fact]
    public void ABumpLeansAwayFromItsPeakOnBothAxes()
    {
        var packed = new PixelImage(3, 3, new Color32(200, 0, 30, 0));
        packed[1, 1] = packed[1, 1] with { G = 255 };
        byte[] png = ImageCodec.EncodePng(packed);

        PixelImage normal = ImageCodec.Decode(ExportService.ConvertPaintNormalPng(png, Png(new Color32(128, 128, 255, 255)), 0))!;

        // The centre pixel is the peak. 37 and 218 are 127.5 × (1 ∓ 0.7071), a lean of 45 degrees:
        // the left pixel leans left, the right one right, and the rows before and after it part in
        // the same way along green.
        Assert.Equal([37, 218, 37, 218], new[] { normal[0, 1].R, normal[2, 1].R, normal[1, 0].G, normal[1, 2].G });
        // The 200 moves from red to blue and the 30 from blue to green, where glTF keeps metalness
        // and roughness. Red and alpha are filled with 255.
        Assert.Equal(
            new Color32(255, 30, 200, 255), ImageCodec.Decode(ExportService.ConvertPaintPbrPng(png, normal: false))![0, 0]);
    }

    /// <summary>
    /// An even scale and a move by 5 are accepted, an uneven scale is not. A UV shift of 4e-6 still
    /// passes and one of 2e-5 fails, so the tolerance lies between them.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 4e-6f, 4, "几何与UV一致，可替换底图")]
    [InlineData(2, 1, 0, 4, "返回模型的几何或UV对应关系发生变化；不能直接套用贴图")]
    [InlineData(1, 1, 2e-5f, 4, "返回模型的几何或UV对应关系发生变化；不能直接套用贴图")]
    [InlineData(1, 1, 0, 3, "返回模型的三角面数量发生变化")]
    [InlineData(float.NaN, 1, 0, 4, "模型包含非有限坐标")]
    public void ATextureFitsOnlyTheSameTrianglesWithTheSameUvs(
        float scaleX, float scaleYz, float uvShift, int triangles, string expected)
    {
        Wedge(out SceneObject wedge);
        GlbGeometryResult g = GlbGeometry.Build(wedge.Poly!);
        Vector3[] moved = [.. g.Positions.Select(p => p * new Vector3(scaleX, scaleYz, scaleYz) + new Vector3(5, 0, 0))];
        Vector2[] shifted = [.. g.Uv0.Select(uv => uv + new Vector2(uvShift, 0))];

        // Reversing the index list reverses both the order of the triangles and the corners within
        // them, so a match cannot depend on either. Taking 9 of the 12 indices drops one triangle.
        bool fits = TextureCompatibility.Matches(
            g.Positions, g.Uv0, g.Triangles, moved, shifted, [.. g.Triangles.Reverse().Take(3 * triangles)], out string reason);

        Assert.Equal((expected.StartsWith("几何与UV一致"), expected), (fits, reason));
    }

    // Duplicates and the parts of one import share their paint; the file then holds each image once, converted once.
    [Fact]
    public void ObjectsThatSharePaintShareItsImagesInTheFile()
    {
        using var host = new TestHost();
        SceneDocument doc = Wedge(out SceneObject wedge);
        PaintFully(wedge, unlit: false);
        string single = Target(host, "single.glb"), shared = Target(host, "shared.glb");
        Assert.True(host.Await(ExportService.ExportGlbAsync(doc, null, single, true, null, null, true)));
        // The inner call copies the wedge and the outer one copies that copy, which makes three
        // objects with one paint.
        doc.Duplicate(doc.Duplicate(wedge));
        Assert.True(host.Await(ExportService.ExportGlbAsync(doc, null, shared, true, null, null, true)));

        JsonNode one = JsonOf(single), three = JsonOf(shared);
        Assert.Equal(3, three["materials"]!.AsArray().Count);
        Assert.Equal(
            (one["images"]!.AsArray().Count, one["textures"]!.AsArray().Count),
            (three["images"]!.AsArray().Count, three["textures"]!.AsArray().Count));
        var parts = ImportedModel.Build(File.ReadAllBytes(shared), "model", default).Parts;
        Assert.All(parts, part => Assert.Equal(
            new[] { wedge.Paint!.Texture, wedge.Paint.PbrTexture, wedge.Paint.NormalTexture }.Select(GlbImportTests.Pixels),
            new[] { part.Paint!.Texture, part.Paint.PbrTexture, part.Paint.NormalTexture }.Select(GlbImportTests.Pixels)));
    }

    /// <summary>
    /// The values are multiples of 1/16, which floats hold exactly, so they can be compared without
    /// a tolerance after a trip through text.
    /// </summary>
    private static Vector2 UvOf(int vertex) => new(0.125f * vertex, 0.0625f * vertex * vertex);

    private static SceneDocument Wedge(out SceneObject wedge)
    {
        var poly = new EditablePoly();
        poly.AddVertices([Vector3.Zero, new(1, 0, 0), new(0, 2, 0), new(0, 0, 4)]);
        // Corners run so that the cross product of the first two edges points outside. For 0, 2, 1
        // it is (0, 0, -2), away from the vertex at z 4.
        foreach (int[] face in new int[][] { [0, 2, 1], [0, 1, 3], [0, 3, 2], [1, 2, 3] })
            poly.AddFace(face, 0, [.. face.Select(UvOf)]);
        var doc = new SceneDocument();
        wedge = doc.AddMesh(poly, "楔 形");
        return doc;
    }

    /// <summary>
    /// The maps differ from each other, and the emission column is the base colour's upside down,
    /// so a swapped or flipped image cannot pass for the right one.
    /// </summary>
    private static void PaintFully(SceneObject obj, bool unlit) => obj.SetPaintPng(
        Png(Translucent, Grey), Png(new Color32(200, 0, 30, 255)), Png(new Color32(100, 140, 250, 255)), 0.5f, Png(Grey),
        new ArchiveEmission { Factor = [1, 0.5f, 0], Texture = A3dTextureFormat.CreatePng(Png(Grey, Translucent)) },
        new ArchiveSurface
        {
            AlphaMode = unlit ? ArchiveSurface.AlphaBlend : ArchiveSurface.AlphaMask,
            AlphaCutoff = 0.25f,
            DoubleSided = true,
            Unlit = unlit,
        });

    private static byte[] Png(params Color32[] column) => Pictures.Png((_, y) => column[y], 1, column.Length);

    // Megabytes of text, so that the file is flushed while the rest is still being written.
    [Fact]
    public void AnObjOnDiskIsTheTextMadeInMemoryAndReplacesTheOldFileWhole()
    {
        using var host = new TestHost();
        var doc = new SceneDocument();
        SceneObject torus = doc.AddMesh(Primitives.Create(PrimitiveParams.Torus(1.6f, 0.6f, 300, 100)));
        (torus.PositionX, torus.PositionY, torus.PositionZ) = (1, 2, 3);
        string target = Target(host, "obj");
        File.WriteAllText(target, "old");

        Assert.True(ExportService.ExportObj(doc, null, target));

        byte[] text = ObjWriter.WriteToBytes(
            [new() { Name = torus.Name, Poly = torus.Poly, Transform = torus.LocalToWorldMatrix }]);
        // Guards the test's own premise: below 8 MiB the text might no longer be long enough to be
        // flushed in pieces.
        Assert.InRange(text.Length, 8 << 20, int.MaxValue);
        Assert.Equal(text, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    private static string Target(TestHost host, string extension) => Path.Combine(host.Host.Folders.Temp, $"model.{extension}");

    private static JsonNode JsonOf(string glb)
    {
        byte[] file = File.ReadAllBytes(glb);
        // A GLB starts with a 12-byte header, then the JSON chunk's length at 12, its type at 16
        // and its text from 20.
        return JsonNode.Parse(file.AsSpan(20, BitConverter.ToInt32(file, 12)))!;
    }

    private static SceneObject Reimport(TestHost host) =>
        ImportedModel.Build(File.ReadAllBytes(Target(host, "glb")), "model", default).Parts.Single();

    /// <summary>
    /// Negating z mirrors the model, so the corners are read in reverse to keep the outside out.
    /// OBJ counts from 1, hence the subtraction. The position index also picks the UV, so v and vt
    /// lines must be numbered alike.
    /// </summary>
    private static (Vector3, Vector2)[][] ReadObjIntoWorld(string path)
    {
        var lines = File.ReadLines(path).Select(line => line.Split(' ')).ToLookup(words => words[0], words => words[1..]);
        Vector3[] positions =
            [.. lines["v"].Select(words => new Vector3(Array.ConvertAll(words, float.Parse)) * new Vector3(1, 1, -1))];
        Vector2[] uvs = [.. lines["vt"].Select(words => new Vector2(Array.ConvertAll(words, float.Parse)))];
        return [.. lines["f"].Select(words => words.Reverse().Select(word => int.Parse(word.Split('/')[0]) - 1)
            .Select(index => (positions[index], uvs[index])).ToArray())];
    }
}
