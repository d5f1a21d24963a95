/*
 * Pins how AI records and pictures are stored, listed, fetched and refused, by driving the static
 * members of AiProductionWorkflow and AiTextureWorkflow over real folders. Tests that touch disk
 * or the network first create a TestHost and keep it alive until they end. Expected texts,
 * exception types and messages are compared exactly, so a change to a serialised member or an
 * error text has to be made here too.
 */
using System.Text.Json.Nodes;
using Velk.App.Generation.Tripo;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public sealed class AiRecordTests
{
    [Fact]
    public void RecordsKeepTheirFormatOnDisk()
    {
        using var host = new TestHost();
        var record =
            new AiProductionRecord { Id = NewId(), Title = "减面", Operation = TripoOperation.Decimate, UploadedViews = [] };
        // Properties left unset here appear below with their defaults, so the test pins those as
        // well as the names.
        var candidate = new AiTextureCandidate { Id = NewId() };
        AiProductionWorkflow.Save(record);
        AiTextureWorkflow.Save(candidate);
        byte[] task = File.ReadAllBytes(Path.Combine(AiProductionWorkflow.Folder(record), "task.json"));
        byte[] texture = File.ReadAllBytes(Path.Combine(AiTextureWorkflow.Folder(candidate), "candidate.json"));

        Assert.Equal((byte)'{', task[0]);
        // The two formats differ at the start: the candidate has a UTF-8 byte order mark before
        // its brace, the task has none.
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'{'], texture[..4]);
        // UploadedViews is set above yet absent from this list, so an empty one must not reach the
        // file. Decimate is stored as the number 5, which ties existing files to the enum's
        // values.
        Assert.Equal(
            $"id={record.Id} title=减面 created= region= state= message= taskId= parentId= parentTaskId= sourceGuid= sourceName= "
            + "fingerprint= outputFile= outputHash= requestJson= model= preset= rigType= "
            + "rigSpec= prompt= granularity= completionMode= "
            + "format= partPrompt= segmentationTaskId= modelTaskId= partNames=[] smartImage=false "
            + "operation=5 faceLimit=5000 pbr=false "
            + "bake=true packUv=false quad=false connectivity=true hasCredits=false hasRigCheck=false "
            + "riggable=false progress=0 credits=0",
            Members(task));
        // The slice drops the three mark bytes, which the JSON parser would reject.
        Assert.Equal(
            $"id={candidate.Id} region= taskId= prompt= sourceGuid= fingerprint= created= state= message= progress=0 credits=0 "
            + "compatible=false hasCredits=false requestedPbr=false hasEmission=false "
            + "normalScale=1 emissionFactor=[] outputHash= "
            + "baseHash= pbrHash= normalHash= aoHash= emissionHash=",
            Members(texture[3..]));

        // Members come in file order, so reordering them fails the test too. A null and an empty
        // string both print as nothing after the equals sign.
        static string Members(byte[] json) =>
            string.Join(' ', JsonNode.Parse(json)!.AsObject().Select(m => $"{m.Key}={m.Value}"));
    }

    [Fact]
    public void TheNewestHundredSoundRecordsAreListedAndNoneIsDeleted()
    {
        using var host = new TestHost();
        // As text "9" sorts after "200", so an unsound record let through could take a place among
        // the newest. The last one is well formed, but its id differs from its folder's name.
        string[] unsound =
        [
            "{", "null", """{"id":null,"created":"9"}""", """{"id":"../x","created":"9"}""",
            """{"id":"ID","operation":12,"created":"9"}""", $$"""{"id":"{{NewId()}}","created":"9"}""",
        ];
        // The sound records run from 100 to 200, one more than the list holds, so 100 drops out.
        foreach (string json in unsound.Concat(Enumerable.Range(100, 101).Select(i => $$"""{"id":"ID","created":"{{i}}"}""")))
        {
            var folder = Directory.CreateDirectory(Path.Combine(AiProductionWorkflow.Root, NewId()));
            File.WriteAllText(Path.Combine(folder.FullName, "task.json"), json.Replace("ID", folder.Name));
        }

        Assert.Equal(
            Enumerable.Range(101, 100).Reverse(), AiProductionWorkflow.Load().Select(record => int.Parse(record.Created)));
        // 6 unsound and 101 sound folders make 107; listing must leave them all on disk.
        Assert.Equal(107, Directory.GetDirectories(AiProductionWorkflow.Root).Length);
    }

    [Fact]
    public void ARecordCannotNameFilesOutsideItsFolder()
    {
        using var host = new TestHost();
        Assert.Equal("候选ID无效", Assert.Throws<ArgumentException>(() => AiProductionWorkflow.Folder(new() { Id = ".." })).Message);
        foreach (string file in (string[])["", "../result.glb", "/etc/hostname", @"..\result.glb"])
        {
            var record = new AiProductionRecord { Id = NewId(), OutputFile = file };
            Assert.Equal("候选输出文件无效", Assert.Throws<IOException>(() => AiProductionWorkflow.OutputBytes(record)).Message);
        }
    }

    [Fact]
    public void AFailedDownloadLeavesTheEarlierFile()
    {
        using var host = new TestHost();
        using var service = new FakeAiService();
        string folder = Directory.CreateDirectory(Path.Combine(host.Host.Folders.Temp, "task")).FullName;
        string path = Path.Combine(folder, "output.glb");
        File.WriteAllText(path, "earlier");
        foreach (string url in (string[])
        [
            new Uri(path).AbsoluteUri, service.Serve(new Reply(404)),
            service.Serve(new Reply(200, new byte[1001]) { DeclareLength = false }),
            service.Serve(new Reply(200, new byte[1000]) { CutAfterHalf = Task.CompletedTask }),
        ])
        {
            // With a limit of 1000, the 1001-byte reply declares no length, so its size shows only
            // while reading. Single also fails if a partial download stays beside the earlier
            // file.
            Assert.Throws<IOException>(() => host.Await(AiTextureWorkflow.Download(url, path, default, 1000)));
            Assert.Equal("earlier", File.ReadAllText(Directory.GetFiles(folder).Single()));
        }
    }

    /// <summary>
    /// 4096 x 1024 is 4,194,304 pixels and passes; 2100 x 2100 is 4,410,000 and fails on area
    /// though both sides are short; 4097 x 10 fails on its side alone.
    /// </summary>
    [Theory]
    [InlineData(4096, 1024, true)]
    [InlineData(4097, 10, false)]
    [InlineData(2100, 2100, false)]
    public void PicturesAreLimitedInSideAndArea(int width, int height, bool accepted)
    {
        byte[] jpeg = ImageCodec.EncodeJpeg(new PixelImage(width, height, AiModels.Green));
        if (accepted)
            Assert.Equal(width, Core.Mesh.IO.A3dTextureFormat.CreatePng(AiProductionWorkflow.ImagePng(jpeg)).Width);
        else
            Assert.Throws<NotSupportedException>(() => AiProductionWorkflow.ImagePng(jpeg));
    }

    /// <summary>
    /// The "N" format gives 32 lowercase hex digits without hyphens, usable both as an id and as a
    /// folder name.
    /// </summary>
    private static string NewId() => Guid.NewGuid().ToString("N");
}
