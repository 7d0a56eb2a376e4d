/*
 * Builds a live Bone for each BoneData in the same order, so bone indices from the data hold here
 * too. Posing changes only local values; UpdateWorldTransform must run afterwards to refresh the
 * world matrices.
 */
namespace Fernwhistle.Engine.Skeletal;

/// <summary>The live bones of one skeleton, parents before children.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        var bones = new List<Bone>(data.Bones.Count);
        foreach (var bone in data.Bones)
        {
            // The parent's index is lower than the bone's own, so the parent is already in the
            // list.
            bones.Add(new Bone(bone, bone.Parent < 0 ? null : bones[bone.Parent]));
        }

        Bones = bones;
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones { get; }

    public Bone? FindBone(string name)
    {
        foreach (var bone in Bones)
        {
            if (bone.Name == name)
            {
                return bone;
            }
        }

        return null;
    }

    public void SetToSetupPose()
    {
        foreach (var bone in Bones)
        {
            bone.SetToSetupPose();
        }
    }

    public void UpdateWorldTransform()
    {
        // List order matters: a child multiplies by its parent's World, which must already be this
        // pass's value.
        foreach (var bone in Bones)
        {
            bone.UpdateWorldTransform();
        }
    }
}
