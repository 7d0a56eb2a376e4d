/*
 * Checks that a component which asks for destruction again from within its own OnDestroy does not
 * run that hook a second time. The component counts its hook calls, and the test covers a repeated
 * request for itself and one for the object that owns it.
 */
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Tests.Objects;

public sealed class DestroyFromOwnHookTests
{
    private sealed class SelfDestroying : Component
    {
        public int DestroyHooks;
        public bool DestroyObject;

        protected internal override void OnDestroy()
        {
            DestroyHooks++;
            // Destroying the owner would normally destroy its components as well, which leads back
            // to the component already being destroyed.
            World.Destroy(DestroyObject ? SceneObject : this);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_from_the_destruction_hook_runs_the_hook_once(bool destroyObject)
    {
        var host = new HeadlessHost();
        var obj = host.World.CreateObject("obj");
        var component = obj.AddComponent<SelfDestroying>();
        component.DestroyObject = destroyObject;

        host.World.Destroy(component);
        // Stepping a frame lets end-of-frame destruction work run before the hooks are counted.
        host.Step();

        Assert.Equal(1, component.DestroyHooks);
        Assert.True(component == null);
    }
}
