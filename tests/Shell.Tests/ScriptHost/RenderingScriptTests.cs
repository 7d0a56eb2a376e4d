/*
 * Runs small Lua scripts against the engine's rendering types and compares what they return with
 * exact values. Each test loads its functions with DoString and calls them by name through
 * CallFunction, which gives the results back as an array. Lua integers arrive as long and floats
 * as double, so the expected lists must say 3L or 1.0 accordingly. Host and scripts work on the
 * same scene, so a script's effect can also be checked from C#.
 */
using Fernwhistle.Engine.Particles;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.Tests.ScriptHost;

/// <summary>Materials, shaders and particle systems as a script uses them.</summary>
public sealed class RenderingScriptTests : IDisposable
{
    private readonly ScriptHostScene host = new();
    private readonly LuaMachine machine;

    public RenderingScriptTests() => machine = host.StartedMachine();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_script_finds_shaders_by_name_and_keeps_vectors_in_a_material()
    {
        machine.DoString("""
            function Area()
                local shader = Engine.Shader.Find('Fernwhistle/Sprite (Clip)')
                local material = Engine.Material.New(shader)
                material:SetVector('_Area', 1, 2, 3.5, 4)
                local copy = Engine.Material.Copy(material)
                material:SetVector('_Area', 0, 0, 0, 0)
                local x, y, z, w = copy:GetVector('_Area')
                return copy.shader.name, copy.shader.clipsToArea, x, y, z, w, copy:HasProperty('_Tint')
            end
            function Missing() return Engine.Shader.Find('No Such Shader') end
            """);

        // The copy is taken before the original's vector is zeroed, so 1, 2, 3.5 and 4 show that
        // it holds values of its own. "_Tint" was set on neither material and is reported absent.
        Assert.Equal(["Fernwhistle/Sprite (Clip)", true, 1.0, 2.0, 3.5, 4.0, false], machine.CallFunction("Area"));
        // A shader that is not found gives one nil result, an array with a single null, and not a
        // null array.
        Assert.Equal([null], machine.CallFunction("Missing"));
    }

    [Fact]
    public void A_script_stops_and_starts_a_particle_system_and_its_emission_follows()
    {
        host.Scene.World.CreateObject("Sparks");
        // The variable sparks is left global so that the three functions share one system. The
        // calls below build on the state the previous one left, so their order matters.
        machine.DoString("""
            local go = Engine.SceneObject.Find('Sparks')
            sparks = Quenlit.Util.AddComponent(go, 'Fernwhistle.Engine', 'Particles.ParticleSystem')
            function Stopped()
                sparks:Stop()
                sparks:Clear()
                sparks:Simulate(1)
                return sparks.isPlaying, sparks.particleCount
            end
            function Started()
                sparks.emissionRate = 20
                sparks:Play()
                sparks:Simulate(0.5)
                return sparks.isPlaying, sparks.particleCount
            end
            function StoppedAndCleared()
                sparks:Stop(Engine.ParticleStopBehaviour.StopEmittingAndClear)
                return sparks.isPlaying, sparks.particleCount
            end
            """);

        Assert.Equal([false, 0L], machine.CallFunction("Stopped"));
        // Half a second at 20 particles a second gives 10. The stopped system before it stayed at
        // 0 through a whole simulated second.
        Assert.Equal([true, 10L], machine.CallFunction("Started"));
        Assert.True(host.Scene.World.Find("Sparks")!.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal([false, 0L], machine.CallFunction("StoppedAndCleared"));
    }

    [Fact]
    public void A_script_lights_the_scene_paints_textures_and_finds_the_games_behaviours()
    {
        machine.DoString("""
            function Use()
                Engine.RenderSettings.SetAmbientLight(0.5, 0.25, 1, 1)
                local red, green = Engine.RenderSettings.GetAmbientLight()
                local target = Engine.RenderTexture.New(2, 2)
                target:Clear(0, 1, 0, 1)
                local _, pixelGreen = target:GetPixel(1, 1)
                target:Release()
                local painted = Engine.Texture2D.New('dot', 3, 1)
                painted:SetPixel(2, 0, 1, 1, 1, 1)
                local image = painted:Apply()
                local manager = Quenlit.GameManager.Instance
                local behaviour = manager.SceneObject:GetComponent('Behaviour')
                return red, green, pixelGreen, target:IsCreated(), image.width, behaviour ~= nil and behaviour.isActiveAndEnabled
            end
            """);

        // The pixel is read before Release, after which IsCreated is false. The width 3 comes from
        // the image that Apply returns, and the last value needs an enabled component found under
        // the name "Behaviour".
        Assert.Equal([0.5, 0.25, 1.0, false, 3L, true], machine.CallFunction("Use"));
    }
}
