/*
 * Runs Lua chunks against a live scene to check what scripts can reach there: components by class
 * name, managers through LuaHelper, and the error of a call with too few arguments. Lua functions
 * and tables arrive in C# as handles, which the tests read or call first and then release. Each
 * test case has its own scene.
 */
using Fernwhistle.Engine.UI;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class ScriptReachTests : IDisposable
{
    private readonly BehaviourScene scene = new();

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData("go:GetComponent('UILabel')", "label")]
    [InlineData("go:GetComponent('UIWidget')", "label")]
    [InlineData("go:GetComponent('UISprite')", "sprite")]
    [InlineData("go:GetComponent('UIButton')", "nothing")]
    [InlineData("go:GetComponent('Object')", "nothing")]
    [InlineData("go:GetComponent('UILabel'):GetComponent('UISprite')", "sprite")]
    public void Scripts_find_an_object_component_by_its_class_or_a_base_class_name(string lookup, string expected)
    {
        var go = scene.World.CreateObject("Hud");
        // The initialiser adds the label before the sprite. Both are widgets, so the lookup of
        // 'UIWidget' expects the label, the first one added. The attributes can hold only
        // constants, so they name the expected component by key.
        var components = new Dictionary<string, object?> { ["label"] = go.AddComponent<UILabel>(), ["sprite"] = go.AddComponent<UISprite>(), ["nothing"] = null };
        var find = (LuaFunctionHandle)scene.Machine.DoStringResult($"return function(go) return {lookup} end")!;

        // Requires the very same C# object to come back through Lua; for "nothing" both sides are
        // null.
        Assert.Same(components[expected], find.Call(go)![0]);
        find.Release();
    }

    [Fact]
    public void NetworkManager_CallMethod_hands_the_table_elements_to_the_game_manager_and_returns_its_results_as_a_table()
    {
        // Network receives the name and one table, and its two results, the joined text and the
        // count, become the two elements of the returned table. With Network set to nil, the
        // second call finds no function and gives an empty table, hence the length 0.
        var results = (LuaTableHandle)scene.Machine.DoStringResult("""
            GameManager = GameManager or {}
            function GameManager.Network(name, args) return name .. ':' .. table.concat(args, ','), #args end
            local net = Quenlit.LuaHelper.GetNetManager()
            local called = net:CallMethod('Sum', { 1, 'b', 3 })
            GameManager.Network = nil
            return { called, #net:CallMethod('Sum', {}) }
            """)!;
        var pair = results.ToArray();
        results.Release();

        // The nested table has a handle of its own, which is released separately from the outer
        // one.
        var called = (LuaTableHandle)pair[0]!;
        Assert.Equal(new object?[] { "Sum:1,b,3", 3L }, called.ToArray());
        called.Release();
        Assert.Equal(0L, pair[1]);
    }

    [Fact]
    public void Scripts_drive_music_and_sound_through_their_managers_with_positions_as_numbers()
    {
        // The calls with a nil clip or an unknown path only have to run without raising an error.
        // The first answer is kept in a local because SetMute(false) changes it.
        var results = (LuaTableHandle)scene.Machine.DoStringResult("""
            local music = Quenlit.LuaHelper.GetMusicManager()
            local sound = Quenlit.LuaHelper.GetSoundManager()
            music:SetMute(true)
            music:PlayBacksound('Audio/none', 0)
            music:Play(nil, 1, 2, 3, 0.5)
            music:PlaySfx('Audio/none', 0, 0, 0, 1)
            sound:Play(nil, 0, 0, 0)
            local muted = sound:CanPlayBackSound()
            music:SetMute(false)
            return { muted, sound:CanPlayBackSound(), sound:CanPlaySoundEffect() }
            """)!;

        Assert.Equal(new object?[] { true, false, true }, results.ToArray());
        results.Release();
    }

    [Fact]
    public void A_call_with_too_few_position_numbers_fails_naming_the_member()
    {
        // Only two numbers follow the clip, so the position is incomplete.
        var error = Assert.Throws<LuaScriptException>(() => scene.Machine.DoString("Quenlit.LuaHelper.GetMusicManager():Play(nil, 1, 2)"));

        Assert.Contains("MusicManager.Play", error.Message);
    }
}
