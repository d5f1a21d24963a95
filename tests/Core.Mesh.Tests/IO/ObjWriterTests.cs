/*
 * Checks the text that ObjWriter makes from meshes, names and transforms. Small scenes are
 * compared line by line for numbering, axes, winding and names; a large mixed scene is held to a
 * fixed length and hash. The string, byte and stream outputs must agree on that scene, so a change
 * to the format has to reach them all and then the expected values.
 */
using System.Security.Cryptography;
using System.Text;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class ObjWriterTests
{
    [Fact]
    public void EachObjectIsOneBlockOfWholeNgonsNumberedAfterTheLastInTheFilesAxes()
    {
        // The lift to z = 0.5 makes the axis change visible: the file has -0.5.
        EditablePoly quad = Of([.. Square.Select(p => p + new Vector3(0, 0, 0.5f))], [0, 1, 2, 3]);
        quad.SetFaceUvs(0, [new(0, 0), new(0.5f, 0), new(0.5f, 0.25f), new(0, 0.25f)]);
        EditablePoly triangle = Of(Square[..3], [0, 1, 2]);

        string text = ObjWriter.WriteToString(
            [new() { Name = "my quad\tnow", Poly = quad }, new() { Name = "", Poly = triangle }]);

        // Negating z mirrors the mesh, so loops are written backwards from the same first corner:
        // 0, 1, 2, 3 becomes 1, 4, 3, 2. Numbers run on across objects, so the triangle starts at
        // 5. Its missing UVs are written as 0 0, white space in a name becomes an underscore, and
        // an empty name becomes "object". The literal takes the line endings of the source, hence
        // the replacement.
        Assert.Equal(
            """
            # Quenfel cage export
            o my_quad_now
            v 0 0 -0.5
            v 1 0 -0.5
            v 1 1 -0.5
            v 0 1 -0.5
            vt 0 0
            vt 0.5 0
            vt 0.5 0.25
            vt 0 0.25
            vn 0 0 -1
            vn 0 0 -1
            vn 0 0 -1
            vn 0 0 -1
            f 1/1/1 4/4/4 3/3/3 2/2/2
            o object
            v 0 0 0
            v 1 0 0
            v 1 1 0
            vt 0 0
            vt 0 0
            vt 0 0
            vn 0 0 -1
            vn 0 0 -1
            vn 0 0 -1
            f 5/5/5 7/7/7 6/6/6

            """.ReplaceLineEndings("\n"),
            text);
    }

    // A mirror keeps the loops as they are, however small its scale: there the float determinant rounds to zero.
    [Theory]
    [InlineData(1f)]
    [InlineData(1e-20f)]
    public void AMirroredObjectKeepsItsLoopsAtEveryScale(float scale)
    {
        // The object's own mirror and that of the axis change cancel out, so the loop keeps its
        // order 1, 2, 3.
        string text = ObjWriter.WriteToString(
            [new() { Poly = Of(Square[..3], [0, 1, 2]), Transform = Matrix4x4.CreateScale(-scale, scale, scale) }]);

        Assert.EndsWith("f 1/1/1 2/2/2 3/3/3\n", text);
    }

    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(1e-10f, "1E-10")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    [InlineData(16777216f, "16777216")]
    public void ANumberIsTheShortestTextThatReadsBackAsTheSameFloat(float value, string text)
    {
        Assert.Equal(text, ObjWriter.F(value));
        Assert.Equal(value, float.Parse(ObjWriter.F(value), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void NamesOutsideAsciiBecomeQuestionMarksAndAnEmptyEntryIsRefused()
    {
        EditablePoly triangle = Of(Square[..3], [0, 1, 2]);

        string text = Encoding.ASCII.GetString(ObjWriter.WriteToBytes([new() { Name = "椅子 1", Poly = triangle }]));

        // The two characters give one question mark each, and the space becomes an underscore.
        Assert.Contains("\no ??_1\n", text);
        // Entries are counted from 0 in the message: the second one has no mesh.
        Assert.Equal("条目 1 为空", Assert.Throws<ArgumentException>(
            () => ObjWriter.WriteToBytes([new() { Poly = triangle }, new() { Name = "none" }])).UserMessage());
    }

    // Several batches of lines, flat and smooth shading, repeated and unrepeated lines, odd floats, a mirror and an n-gon.
    [Fact]
    public void TheTextOfAMixedSceneStaysByteForByte()
    {
        ObjExportEntry[] entries = MixedScene();

        byte[] bytes = ObjWriter.WriteToBytes(entries);
        using var stream = new MemoryStream();
        ObjWriter.Write(entries, stream);

        // The length is checked before the hash because it says more when it fails: lines were
        // lost or added, not just altered.
        Assert.Equal(1_228_671, bytes.Length);
        Assert.Equal(
            "A36F5BC94C96612E94FB1132A4AF18DE6820CFAB778419B454C3C6E57132F0E6", Convert.ToHexString(SHA256.HashData(bytes)));
        Assert.Equal(bytes, stream.ToArray());
        Assert.Equal(bytes, Encoding.UTF8.GetBytes(ObjWriter.WriteToString(entries)));
    }

    /// <summary>
    /// The content is fixed by the seed and by the order in which random numbers are drawn, so
    /// reordering these steps changes the expected hash.
    /// </summary>
    private static ObjExportEntry[] MixedScene()
    {
        var torus = Primitives.Create(PrimitiveParams.Torus(1.6f, 0.6f, 60, 50));
        var random = new Random(3);
        // Only even faces get random UVs; the others keep none, which puts repeated and unrepeated
        // vt lines side by side.
        for (int face = 0; face < torus.FaceCount; face += 2)
        {
            torus.SetFaceUvs(
                face, [.. Enumerable.Range(0, 4).Select(_ => new Vector2(random.NextSingle(), random.NextSingle()))]);
        }
        // A pentagon and a triangle share edge 0-1. The negative zero and the fractions test
        // number output, and only the pentagon gets UVs.
        var odd = Of(
            [new(0, -0f, 0), new(1, 0, 0.1f), new(1.5f, 1, 0.2f), new(0.5f, 2, 0.3f), new(-0.5f, 1, 0.1f), new(0, 0, -1)],
            [0, 1, 2, 3, 4], [0, 5, 1]);
        odd.SetFaceUvs(0, [new(0.1f, -0f), new(1e-6f, 2), new(-3, 1), new(0.3333333f, 0.6666667f), new(0, 0)]);
        // The transforms differ on purpose: an uneven scale with rotation and shift, a mirror,
        // none, and a mirror whose factors lie some thirty powers of ten apart.
        return
        [
            new() { Name = "torus", Poly = torus, Transform = Matrix4x4.CreateScale(1, 2, 0.5f)
                * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(1, -2, 3) },
            new() { Name = "sphere", Poly = Samples.Labelled(), Transform = Matrix4x4.CreateScale(-1, 1, 1) },
            new() { Name = "smooth cube", Poly = Cube(mask: 1) },
            new() { Name = "odd", Poly = odd, Transform = Matrix4x4.CreateScale(1e-9f, 3e20f, -1) },
        ];
    }
}
