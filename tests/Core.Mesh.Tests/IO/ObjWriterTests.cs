using System.Text;
using Velk.Core.Mesh.IO;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class ObjWriterTests
{
    [Fact]
    public void EachObjectIsOneBlockOfWholeNgonsNumberedAfterTheLastInTheFilesAxes()
    {
        EditablePoly quad = Of([.. Square.Select(p => p + new Vector3(0, 0, 0.5f))], [0, 1, 2, 3]);
        quad.SetFaceUvs(0, [new(0, 0), new(0.5f, 0), new(0.5f, 0.25f), new(0, 0.25f)]);
        EditablePoly triangle = Of(Square[..3], [0, 1, 2]);

        string text = ObjWriter.WriteToString(
            [new() { Name = "my quad\tnow", Poly = quad }, new() { Name = "", Poly = triangle }]);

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

    [Fact]
    public void NamesOutsideAsciiBecomeQuestionMarksAndAnEmptyEntryIsRefused()
    {
        EditablePoly triangle = Of(Square[..3], [0, 1, 2]);

        string text = Encoding.ASCII.GetString(ObjWriter.WriteToBytes([new() { Name = "椅子 1", Poly = triangle }]));

        Assert.Contains("\no ??_1\n", text);
        Assert.Equal("条目 1 为空", Assert.Throws<ArgumentException>(
            () => ObjWriter.WriteToBytes([new() { Poly = triangle }, new() { Name = "none" }])).UserMessage());
    }
}
