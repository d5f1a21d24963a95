/*
 * Runs a Node script over glTF files and returns its printed errors, installing the npm package
 * first when its folder is missing; both programs run in the test output folder, so require finds
 * the package there.
 */
using System.Diagnostics;

namespace Velk.App.Render.Tests;

/// <summary>The Khronos validator, installed from npm beside the test assembly on first use.</summary>
internal static class GltfValidator
{
    private const string Package = "gltf-validator@2.0.0-dev.3.10";

    /// <summary>
    /// With -e, argv holds the node program and then the files, hence slice(1); severity 0 is an
    /// error.
    /// </summary>
    private const string Script = """
        for (const file of process.argv.slice(1))
          require('gltf-validator').validateBytes(new Uint8Array(require('fs').readFileSync(file))).then(report => {
            for (const issue of report.issues.messages.filter(message => message.severity === 0))
              console.log(file, issue.pointer, issue.message);
          });
        """;

    /// <summary>One line for each error.</summary>
    public static string Errors(IEnumerable<string> files)
    {
        if (!Directory.Exists(Path.Combine(AppContext.BaseDirectory, "node_modules", "gltf-validator")))
            Run("npm", ["install", "--no-save", "--no-audit", "--silent", "--prefix", ".", Package]);
        return Run("node", ["-e", Script, .. files]);
    }

    private static string Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return output;
    }
}
