/*
 * Builds a copy in passes that share one map from each original object, transform and component to
 * its counterpart. CopyInto creates the objects and bare components and fills the map, CopyFields
 * then copies the fields and lets Remap swap references through it, and AttachCopiedComponents
 * puts the components on their objects. The root stays inactive throughout and takes the
 * original's own active flag at the end, so hooks meet a tree whose fields are already set.
 */
using System.Collections;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Templates;

namespace Fernwhistle.Engine.Running;

public sealed partial class World
{
    /// <summary>
    /// Copies an object tree (a template's prototype or a live object) into this world: names,
    /// transforms, flags and every component with its stored fields. References that point inside
    /// the original tree point into the copy; others are kept. The copy's root is named with the
    /// suffix "(Clone)". Creation hooks run once the whole copy is built.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot instantiate \"{original.Name}\": it was destroyed.", nameof(original));
        }

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var rootCopy = SceneObject.CreateInWorld(this, original.Name, null);

        // Inactive until every component is in place, so no hook sees a half-built copy.
        rootCopy.SetActive(false);
        try
        {
            CopyInto(rootCopy, original, map);
            rootCopy.Name = original.Name + "(Clone)";

            // Fields wait until the map is complete: a component may refer to one that sits later
            // in the tree, and copying sooner would leave that reference on the original.
            foreach (var (source, target) in map.ToArray())
            {
                if (source is Component sourceComponent)
                {
                    CopyFields(sourceComponent, (Component)target, map);
                }
            }
        }
        catch
        {
            // A copy that cannot be finished must not stay behind in the world.
            Destroy(rootCopy);
            throw;
        }

        if (parent is not null)
        {
            // Built at the root, the copy has the original's local values. Unless the world
            // position is to stay, they are put back after SetParent: a local position of (1, 2,
            // 0) is still (1, 2, 0) under the new parent.
            var position = rootCopy.Transform.LocalPosition;
            var rotation = rootCopy.Transform.LocalRotation;
            var scale = rootCopy.Transform.LocalScale;
            rootCopy.Transform.SetParent(parent, worldPositionStays);
            if (!worldPositionStays)
            {
                rootCopy.Transform.LocalPosition = position;
                rootCopy.Transform.LocalRotation = rotation;
                rootCopy.Transform.LocalScale = scale;
            }
        }

        AttachCopiedComponents(rootCopy, original, map);

        // Activating the root runs creation and enable hooks top-down through the copy.
        rootCopy.SetActive(original.ActiveSelf);
        return rootCopy;
    }

    private void CopyInto(SceneObject copy, SceneObject source, Dictionary<object, object> map)
    {
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.RawComponents)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            // Created bare: it belongs to no object yet and holds only what its constructor set,
            // until CopyFields and AttachCopiedComponents reach it.
            var componentCopy = (Component?)Activator.CreateInstance(component.GetType())
                ?? throw new InvalidOperationException($"{component.GetType().Name} cannot be copied: it has no parameterless constructor.");
            componentCopy.Enabled = component.Enabled;
            map[component] = componentCopy;
        }

        foreach (var child in source.Transform.RawChildren)
        {
            if (child.SceneObject.IsDestroyed)
            {
                continue;
            }

            var childCopy = SceneObject.CreateInWorld(this, child.Name, copy.Transform);
            // Only a child's own flag is copied here; the root's is left to Instantiate, which
            // keeps the tree inactive meanwhile.
            if (!child.SceneObject.ActiveSelf)
            {
                childCopy.SetActive(false);
            }

            CopyInto(childCopy, child.SceneObject, map);
        }
    }

    /// <summary>
    /// Walks the original with the same skips as CopyInto, because a map lookup throws when the
    /// entry is missing. A change to what one of them skips must be made in both.
    /// </summary>
    private static void AttachCopiedComponents(SceneObject copy, SceneObject source, Dictionary<object, object> map)
    {
        foreach (var component in source.RawComponents)
        {
            if (!component.IsDestroyed)
            {
                copy.Attach((Component)map[component]);
            }
        }

        foreach (var child in source.Transform.RawChildren)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                AttachCopiedComponents((SceneObject)map[child.SceneObject], child.SceneObject, map);
            }
        }
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var field in ComponentFields.Of(source.GetType()).Values)
        {
            field.SetValue(target, Remap(field.GetValue(source), map));
        }
    }

    /// <summary>
    /// Gives the value the copy's field should hold. A list of a child and an outside object
    /// becomes a new list of the child's copy and that same outside object. Two fields sharing one
    /// list get a separate list each, since lists are not entered in the map.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array when IsReferenceList(array.GetType().GetElementType()):
                var arrayCopy = Array.CreateInstanceFromArrayType(array.GetType(), array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                // A list type that is not registered stops the whole copy: the exception reaches
                // Instantiate, which destroys what was built so far and rethrows.
                if (!TemplateValueKinds.TryNewList(value.GetType(), out var listCopy))
                {
                    throw new InvalidOperationException("Cannot copy a list field: " + TemplateValueKinds.ListNotRegistered(value.GetType()));
                }

                foreach (var item in list)
                {
                    listCopy.Add(Remap(item, map));
                }

                return listCopy;
            default:
                return value;
        }
    }

    /// <summary>
    /// Picks the arrays whose elements may need remapping: a string or component array is rebuilt
    /// element by element, while an int array is handed on as the same instance.
    /// </summary>
    private static bool IsReferenceList(Type? elementType) => elementType is not null && !elementType.IsValueType;
}
