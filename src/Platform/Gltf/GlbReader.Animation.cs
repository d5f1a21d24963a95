/*
 * Turns skins and animations into GltfSkin and GltfClip objects bound to nodes that are already
 * read. Both methods look nodes up in _nodes, so ReadModel calls them after ReadNode has walked
 * the scene. Clip tracks keep those nodes and write to them when posed.
 */
using SharpGLTF.Schema2;
using Velk.Core.Mesh.IO;

namespace Velk.Platform.Gltf;

public sealed partial class GlbReader
{
    private GltfSkin ReadSkin(Skin skin)
    {
        Spend(skin.JointsCount);
        Matrix4x4[] inverseBind =
            ReadAccessor(skin.GetInverseBindMatricesAccessor(), a => a.AsMatrix4x4Array(), Handedness.Convert);
        // A joint outside the scene gets a nameless placeholder, since vertices refer to joints by
        // position in this array and dropping one would shift the rest.
        GltfNode[] joints = [.. skin.Joints.Select(joint => _nodes.GetValueOrDefault(joint) ?? new GltfNode { Name = "" })];
        // With three joints and two matrices, the third joint gets identity.
        return new GltfSkin(joints, [.. joints.Select((_, i) => i < inverseBind.Length ? inverseBind[i] : Matrix4x4.Identity)]);
    }

    private GltfClip ReadClip(Animation animation)
    {
        List<Func<Action<float>>> tracks = [];
        float length = 0;
        double work = 0;
        foreach (AnimationChannel channel in animation.Channels)
        {
            if (channel.TargetNode is not { } target || !_nodes.TryGetValue(target, out GltfNode? node))
                continue;
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    AddTrack(channel.GetTranslationSampler(), value => node.Position = Handedness.Convert(value));
                    break;
                case PropertyPath.rotation:
                    AddTrack(channel.GetRotationSampler(), value => node.Rotation = Handedness.Convert(value));
                    break;
                case PropertyPath.scale:
                    AddTrack(channel.GetScaleSampler(), value => node.Scale = value);
                    break;
            }
        }

        string name = string.IsNullOrEmpty(animation.Name) ? "Clip" : animation.Name;
        // An unnamed animation at index 0 becomes Clip_0; a second Walk at index 3 becomes Walk_3,
        // while the first keeps its name.
        bool isAmbiguous = name != animation.Name || _model.Clips.Any(clip => clip.Name == name);
        return new GltfClip(isAmbiguous ? $"{name}_{animation.LogicalIndex}" : name, length, work, tracks);

        // The library's sampler splits the keys into blocks of one second from time 0, however few keys there are.
        void AddTrack<T>(IAnimationSampler<T> sampler, Action<T> apply)
        {
            IEnumerable<float> times = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
                ? sampler.GetCubicKeys().Select(key => key.Key)
                : sampler.GetLinearKeys().Select(key => key.Key);
            float last = 0;
            foreach (float time in times)
            {
                Spend(1);
                // NaN fails the comparison and infinity the finite test, so the clip's length
                // stays finite.
                last = time >= 0 && float.IsFinite(time)
                    ? MathF.Max(last, time)
                    : throw new InvalidDataException("A key lies before the start or has no time.");
                work++;
            }

            length = MathF.Max(length, last);
            // Keys at 0, 0.5 and 2.5 give 3 + (3 + 1) = 7, which GltfClip.Prepare holds against
            // its limit before it builds a sampler.
            work += Math.Ceiling(last) + 1;
            tracks.Add(() =>
            {
                var curve = sampler.CreateCurveSampler(isolateMemory: true);
                return time => apply(curve.GetPoint(time));
            });
        }
    }
}
