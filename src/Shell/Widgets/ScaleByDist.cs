using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Shell.Widgets;

/// <summary>
/// Shrinks its object as a reference object moves away: full size up to <see cref="minDistance"/>,
/// the factor <see cref="scale"/> from <see cref="maxDistance"/> on, linear between. The distance is
/// measured in the object's own local space, so its own scale and rotation count.
/// </summary>
public class ScaleByDist : Component
{
    public Transform? referenceTransform;
    public float minDistance;
    public float maxDistance = 100f;
    public float scale = 0.8f;
    public bool useFixedUpdate;
    public bool isScaleX = true;
    public bool isScaleY = true;
    public bool isScaleZ;

    internal Transform? tr;

    /// <summary>One scaling step.</summary>
    public void doUpdate()
    {
        var own = tr ??= Transform;
        var p = referenceTransform is not null && IsAlive(referenceTransform.SceneObject)
            ? own.InverseTransformPoint(referenceTransform.Position)
            : Vector3.Zero;
        var d = Math.Clamp(p.Length(), minDistance, maxDistance);
        var s = 1f - ((d - minDistance) / (maxDistance - minDistance) * (1f - scale));
        own.LocalScale = new Vector3(isScaleX ? s : 1f, isScaleY ? s : 1f, isScaleZ ? s : 1f);
    }

    protected override void OnCreate() => tr = Transform;

    protected override void OnUpdate()
    {
        if (!useFixedUpdate)
        {
            doUpdate();
        }
    }

    protected override void OnFixedUpdate()
    {
        if (useFixedUpdate)
        {
            doUpdate();
        }
    }
}
