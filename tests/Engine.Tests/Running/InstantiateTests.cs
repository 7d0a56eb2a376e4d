/*
 * Checks what Instantiate does with the references, lists and plain values of a component, and
 * when the creation hooks of the copy run. The first two tests copy objects that live in the
 * world, the last a prototype made outside it. Small private components hold the fields to copy,
 * or record what they saw on creation.
 */
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Tests.Running;

public sealed class InstantiateTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void References_inside_the_copied_tree_point_into_the_copy_and_outside_references_are_kept()
    {
        // A List<T> field can be copied only if its element type is registered; without this call
        // the copy would fail as in the next test.
        Engine.Templates.TemplateValueKinds.RegisterList<Part>();
        var outside = host.World.CreateObject("outside");
        var original = host.World.CreateObject("enemy");
        var arm = host.World.CreateObject("arm", original.Transform);
        var armPart = arm.AddComponent<Part>();
        var linked = original.AddComponent<Linked>();
        linked.Self = original;
        linked.ArmTransform = arm.Transform;
        linked.ArmPart = armPart;
        linked.Parts = [armPart];
        linked.PartList = [armPart];
        linked.Target = outside;
        linked.Count = 7;

        var copy = host.World.Instantiate(original);

        var copiedArm = copy.Transform.Find("arm")!.SceneObject;
        var copied = copy.GetComponent<Linked>()!;
        Assert.Equal("enemy(Clone)", copy.Name);
        Assert.Equal("arm", copiedArm.Name);
        Assert.Same(copy, copied.Self);
        Assert.Same(copiedArm.Transform, copied.ArmTransform);
        Assert.Same(copiedArm.GetComponent<Part>(), copied.ArmPart);
        // Assert.Single returns the one element, so this checks both the length and that the
        // element belongs to the copy.
        Assert.Same(copiedArm.GetComponent<Part>(), Assert.Single(copied.Parts!));
        Assert.Same(copiedArm.GetComponent<Part>(), Assert.Single(copied.PartList!));
        // The list must be a new one, or changing the copy's list would change the original's too.
        Assert.NotSame(linked.PartList, copied.PartList);
        Assert.Same(outside, copied.Target);
        Assert.Equal(7, copied.Count);
        // Copying must redirect the references in the copy only and leave the original's alone.
        Assert.Same(armPart, linked.ArmPart);
    }

    [Fact]
    public void A_list_field_of_a_list_type_nobody_registered_fails_the_copy_naming_the_registration_and_leaves_no_half_copy()
    {
        var original = host.World.CreateObject("bag");
        // This element type must stay unregistered, or the copy would succeed and the test fail.
        original.AddComponent<HoldsUnregisteredList>().Items = [new Unregistered()];

        var error = Assert.Throws<InvalidOperationException>(() => host.World.Instantiate(original));

        Assert.Contains("RegisterList<Unregistered>()", error.Message, StringComparison.Ordinal);
        // With the bag as the only root, the failed copy has left nothing behind in the world.
        Assert.Equal([original], host.World.Roots);
    }

    [Fact]
    public void The_copy_runs_its_creation_hooks_once_every_component_and_field_is_in_place()
    {
        var prototype = SceneObject.CreatePrototype("template");
        var checker = prototype.AddComponent<ChecksOnCreate>();
        checker.Partner = SceneObject.CreatePrototype("child", prototype).AddComponent<Part>();
        checker.Count = 3;

        var copy = host.World.Instantiate(prototype);

        var copied = copy.GetComponent<ChecksOnCreate>()!;
        Assert.True(copied.SawPartnerInCopy);
        Assert.Equal(3, copied.CountSeenOnCreate);
        // A count of 0 although the field holds 3 shows that the prototype itself never ran its
        // creation hook.
        Assert.Equal(0, checker.CountSeenOnCreate);
    }

    private sealed class Part : Engine.Objects.Component;

    /// <summary>
    /// Holds one field for each case: references to an object, a transform and a component, an
    /// array, a list, a reference that may lead outside the tree, and a plain number.
    /// </summary>
    private sealed class Linked : Engine.Objects.Component
    {
        public SceneObject? Self;
        public Transform? ArmTransform;
        public Part? ArmPart;
        public Part[]? Parts;
        public List<Part>? PartList;
        public SceneObject? Target;
        public int Count;
    }

    private sealed class Unregistered;

    private sealed class HoldsUnregisteredList : Engine.Objects.Component
    {
        public List<Unregistered>? Items;
    }

    private sealed class ChecksOnCreate : Engine.Objects.Component
    {
        public Part? Partner;
        public int Count;

        public bool SawPartnerInCopy { get; private set; }

        public int CountSeenOnCreate { get; private set; }

        protected internal override void OnCreate()
        {
            // The partner must be in this component's world and under its transform. A reference
            // still pointing into the prototype, or a child not yet attached, would give false. It
            // is recorded here because a check after Instantiate could not tell when the fields
            // were filled.
            SawPartnerInCopy = Partner is not null && Partner.SceneObject.World == World && Partner.Transform.Parent == Transform;
            CountSeenOnCreate = Count;
        }
    }
}
