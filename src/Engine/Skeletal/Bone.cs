using System.Numerics;

namespace Fernwhistle.Engine.Skeletal;

/// <summary>One bone of a live skeleton: its local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its place in the skeleton's space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public string Name => Data.Name;

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    /// <summary>Bone space to skeleton space.</summary>
    public Matrix3x2 World { get; private set; } = Matrix3x2.Identity;

    public Vector2 WorldPosition => World.Translation;

    /// <summary>The world rotation in degrees.</summary>
    public float WorldRotation => MathF.Atan2(World.M12, World.M11) * 180f / MathF.PI;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldTransform()
    {
        var local = Matrix3x2.CreateScale(ScaleX, ScaleY)
            * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(X, Y);
        World = Parent is null ? local : local * Parent.World;
    }
}
