namespace Fernwhistle.Lua.Machine;

/// <summary>
/// One call from the host into the machine, counted while it runs; disposing it ends the call and, at
/// the end of the outermost one, carries out a close that a script asked for meanwhile.
/// </summary>
internal readonly ref struct MachineEntry
{
    private readonly LuaMachine machine;

    public MachineEntry(LuaMachine machine)
    {
        this.machine = machine;
        machine.EnterCall();
    }

    public void Dispose() => machine.LeaveCall();
}
