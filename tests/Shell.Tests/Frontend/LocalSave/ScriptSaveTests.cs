/*
 * Saves text from a Lua function through the game manager, then checks that it reached the save
 * file. The constructor loads the process-wide save manager before it starts the machine, and then
 * defines SaveAndRead, which saves and reads back in one call.
 */
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Tests.ScriptHost;

namespace Fernwhistle.Shell.Tests.Frontend.LocalSave;

public sealed class ScriptSaveTests : IDisposable
{
    private readonly ScriptHostScene host = new();
    private readonly LuaMachine machine;

    public ScriptSaveTests()
    {
        LocalDataManager.Instance.InitLocalDataManagerAndLoad();
        machine = host.StartedMachine();
        machine.DoString("function SaveAndRead(text) local g = Quenlit.GameManager.Instance; g:Save(text); return g:GetLuaSaveData() end");
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Theory]
    [InlineData("{\"account\":\"guest-1\",\"note\":\"<a & b>\"}")]
    [InlineData("")]
    public void The_scripts_save_reaches_the_file_and_a_new_load_gives_it_back(string data)
    {
        Assert.Equal(data, machine.CallFunction("SaveAndRead", data)![0]);

        // Reads the file again, so the asserts below test what was written and not what the script
        // left in memory.
        LocalDataManager.Instance.InitLocalDataManagerAndLoad();

        Assert.Equal(data, LocalDataManager.Instance.gameData!.luaSaveData);
        Assert.Equal(data.Length > 0, LocalDataManager.Instance.hasLocalData());
    }
}
