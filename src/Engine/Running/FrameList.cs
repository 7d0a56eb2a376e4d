using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Running;

/// <summary>
/// Components that take one per-frame hook, walked by index every frame. Removal only clears a slot;
/// the list is compacted at the end of the frame, so walking it never allocates.
/// </summary>
internal sealed class FrameList(Func<Component, int> getSlot, Action<Component, int> setSlot)
{
    private Component?[] items = new Component?[64];
    private int holes;

    public int Count { get; private set; }

    public Component? this[int index] => items[index];

    public void Add(Component component)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        setSlot(component, Count);
        items[Count++] = component;
    }

    public void Remove(Component component)
    {
        var slot = getSlot(component);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        setSlot(component, -1);
        holes++;
    }

    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var item = items[read];
            if (item is null)
            {
                continue;
            }

            setSlot(item, write);
            items[write++] = item;
        }

        Array.Clear(items, write, Count - write);
        Count = write;
        holes = 0;
    }
}
