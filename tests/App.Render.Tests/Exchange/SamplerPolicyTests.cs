/*
 * Checks a rewrite of a GLB file in place: each test assembles a GLB from JSON text and eight data
 * bytes, writes it to a temporary folder, runs GlbSamplerPolicy.Apply on its path and reads the
 * bytes back. Accepted JSON must give the same file as assembling the expected JSON; refusals are
 * recognised by their exact message.
 */
using Velk.Tests.Support;

namespace Velk.App.Render.Tests;

public sealed class SamplerPolicyTests : IDisposable
{
    private static readonly byte[] Data = [1, 2, 3, 4, 5, 6, 7, 8];

    private readonly string _folder = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// 9728 becomes 9729 for magFilter and 9987 for minFilter, four digits each time, so the JSON
    /// keeps its length. The third case hides "samplers" and brackets inside strings and puts a
    /// magFilter outside the array, where it must stay.
    /// </summary>
    [Theory]
    [InlineData("""{"samplers":[{"magFilter":9728,"minFilter":9728}]}""", """{"samplers":[{"magFilter":9729,"minFilter":9987}]}""")]
    [InlineData("""{"samplers" : [ {"minFilter" : 9728 } ]}""", """{"samplers" : [ {"minFilter" : 9987 } ]}""")]
    [InlineData(
        """{"a":"[\"samplers\"]","samplers":[{"name":"]\"[","x":[1],"magFilter":9728}],"b":{"magFilter":9728}}""",
        """{"a":"[\"samplers\"]","samplers":[{"name":"]\"[","x":[1],"magFilter":9729}],"b":{"magFilter":9728}}""")]
    [InlineData("""{"samplers":[{"name":"magFilter","minFilter":9728}]}""", """{"samplers":[{"name":"magFilter","minFilter":9987}]}""")]
    [InlineData("""{"asset":{"version":"2.0"}}""", """{"asset":{"version":"2.0"}}""")]
    public void OnlyThePlaceholdersInTheSamplerArrayChange(string json, string expected)
    {
        string path = Write(GlbFile.Assemble(json, Data));

        GlbSamplerPolicy.Apply(path);

        Assert.Equal(GlbFile.Assemble(expected, Data), File.ReadAllBytes(path));
    }

    /// <summary>
    /// 97280 starts with the placeholder's digits, so the whole number has to be compared.
    /// </summary>
    [Theory]
    [InlineData("""{"samplers":[{"magFilter":9729}]}""", "sampler 占位过滤器不符合导出协议")]
    [InlineData("""{"samplers":[{"minFilter":97280}]}""", "sampler 占位过滤器不符合导出协议")]
    [InlineData("""{"samplers":{}}""", "无效 sampler 数组")]
    [InlineData("""{"samplers":[{"magFilter":9728}""", "sampler 数组未闭合")]
    [InlineData("""{"samplers":[{"name":"open""", "GLB JSON 字符串未闭合")]
    public void AnythingButThePlaceholderIsRefused(string json, string message)
    {
        byte[] glb = GlbFile.Assemble(json, Data);
        string path = Write(glb);

        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => GlbSamplerPolicy.Apply(path)).Message);
        // The refusal must come before anything is written.
        Assert.Equal(glb, File.ReadAllBytes(path));
    }

    [Fact]
    public void AFileLongerThanItsHeaderSaysIsRefused()
    {
        string path = Write([.. GlbFile.Assemble("""{"samplers":[]}""", Data), 0]);

        Assert.Equal("无效 GLB JSON 分块", Assert.Throws<InvalidDataException>(() => GlbSamplerPolicy.Apply(path)).Message);
    }

    private string Write(byte[] glb)
    {
        string path = Path.Combine(_folder, "model.glb");
        File.WriteAllBytes(path, glb);
        return path;
    }
}
