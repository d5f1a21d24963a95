/*
 * Generates the robot and cat models and writes them below the assets folder given as the only
 * argument. The robot's mesh has no material and its texture is a separate PNG, while the cat's
 * texture is embedded in its material. A wrong number of arguments returns 2 before anything is
 * written.
 */
using Velk.Core.Mesh.IO;
using Velk.Models;
using Velk.Platform.Gltf;
using Velk.Platform.Imaging;

if (args is not [string assets])
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Models -c Release -- assets");
    return 2;
}

var robot = new Figure(Robot.Pieces());
Save("DefaultModels/korvane_robot.glb", GlbWriter.Write(robot.ToNode("KORVANE Robot", material: null)));
Save("DefaultModels/korvane_robot_color.png", ImageCodec.EncodePng(TextureBaker.Bake(robot, 2048)));

var cat = new Figure(Cat.Pieces());
var fur = new GltfTexture(ImageCodec.EncodePng(TextureBaker.Bake(cat, 512)));
var material = new GltfMaterial { Name = "fur", BaseColorTexture = new GltfTextureUse(fur), Metallic = 0 };
Save("TestModels/triporeal/t_cat_p1.glb", GlbWriter.Write(cat.ToNode("t_cat_p1", material)));

Console.WriteLine($"robot: {robot.TriangleCount} triangles, cat: {cat.TriangleCount} triangles");
return 0;

void Save(string name, byte[] bytes) => AtomicFile.WriteAllBytes(Path.Combine(assets, name), bytes);
