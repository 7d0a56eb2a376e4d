/*
 * Publishes renderers, materials, shaders, textures, particles, skin weights and the global
 * quality and render settings to Lua. The work is divided into separate methods because
 * EngineModuleBinding calls them at different points of its sequence. Simple members are typed
 * lambdas; functions with several results take the raw LuaCall, push each number and return the
 * count. PushColor does this for every colour, so all colour getters return red, green, blue,
 * alpha in that order.
 */
using System.Numerics;
using Fernwhistle.Engine.Particles;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.Skeletal;
using Fernwhistle.Engine.UI;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// Engine.Renderer and SpriteRenderer, Material and Shader, ParticleSystem and its renderer, and the
/// quality and render settings, Texture2D (a picture made pixel by pixel); RenderTexture and SkinWeights on first use. Vectors and colours travel
/// as numbers (x, y, z, w or r, g, b, a from 0 to 1).
/// </summary>
internal static class EngineRenderingBinding
{
    public static void BindRenderers(LuaModuleBuilder module)
    {
        // Both sharedMaterial and material are exposed and forward to separate C# properties, so
        // scripts must pick the one they mean.
        module.Class<Renderer>(nameof(Renderer))
            .Property("sortingOrder", r => r.SortingOrder, (r, v) => r.SortingOrder = v)
            .Property("shaderName", r => r.ShaderName, (r, v) => r.ShaderName = v)
            .Property("sharedMaterial", r => r.SharedMaterial, (r, v) => r.SharedMaterial = v)
            .Property("material", r => r.Material, (r, v) => r.Material = v);

        // SetTexture is declared with a nullable texture, so the parameter type admits nil. Size
        // and colour use Get and Set functions instead of properties because each consists of
        // several numbers.
        module.Class<SpriteRenderer>(nameof(SpriteRenderer))
            .Property("atlas", r => r.Atlas, (r, v) => r.Atlas = v)
            .Property("spriteName", r => r.SpriteName, (r, v) => r.SpriteName = v)
            .Function("SetTexture", (SpriteRenderer r, ImageTexture? texture) => r.SetTexture(texture))
            .Function("GetSize", call =>
            {
                var size = call.Get<SpriteRenderer>(1).Size;
                call.Push(size.X);
                call.Push(size.Y);
                // Two results, width then height, matching the argument order of SetSize.
                return 2;
            })
            .Function("SetSize", (SpriteRenderer r, float width, float height) => r.Size = new Vector2(width, height))
            .Function("GetColor", call => PushColor(call, call.Get<SpriteRenderer>(1).Color))
            .Function("SetColor", (SpriteRenderer r, float red, float green, float blue, float alpha) => r.Color = new UIColor(red, green, blue, alpha));
    }

    public static void BindMaterials(LuaModuleBuilder module)
    {
        // New builds a material from a shader, whereas Copy uses the constructor that takes
        // another material. Assigning nil to name stores an empty string; shader and mainTexture
        // pass the assigned value on unchanged.
        module.Class<Material>(nameof(Material))
            .Function("New", (Shader shader) => new Material(shader))
            .Function("Copy", (Material source) => new Material(source))
            .Property("name", m => m.Name, (m, v) => m.Name = v ?? string.Empty)
            .Property("shader", m => m.Shader, (m, v) => m.Shader = v)
            .Property("mainTexture", m => m.MainTexture, (m, v) => m.MainTexture = v)
            .Function("SetVector", (Material m, string name, float x, float y, float z, float w) => m.SetVector(name, new Vector4(x, y, z, w)))
            .Function("GetVector", call =>
            {
                // Argument 1 is the material and argument 2 the property name; the four components
                // come back as separate results in the order SetVector accepts them.
                var v = call.Get<Material>(1).GetVector(call.Get<string>(2));
                call.Push(v.X);
                call.Push(v.Y);
                call.Push(v.Z);
                call.Push(v.W);
                return 4;
            })
            .Function("HasProperty", (Material m, string name) => m.HasProperty(name))
            .ToText(m => m.ToString());

        // Scripts obtain a shader by name through Find, as no constructor is registered. Its
        // properties are read-only.
        module.Class<Shader>(nameof(Shader))
            .Function("Find", (string name) => Shader.Find(name))
            .Property("name", s => s.Name)
            .Property("blend", s => s.Blend)
            .Property("clipsToArea", s => s.ClipsToArea)
            .ToText(s => $"{s.Name} (Shader)");
    }

    public static void BindParticles(LuaModuleBuilder module)
    {
        // Stop has two forms: without an argument the C# default applies, with one the script
        // chooses a ParticleStopBehaviour. That enumeration is registered later by
        // EngineModuleBinding, at the end of its sequence.
        module.Class<ParticleSystem>(nameof(ParticleSystem))
            .Property("isPlaying", p => p.IsPlaying)
            .Property("particleCount", p => p.ParticleCount)
            .Property("playOnAwake", p => p.PlayOnAwake, (p, v) => p.PlayOnAwake = v)
            .Property("loop", p => p.Loop, (p, v) => p.Loop = v)
            .Property("duration", p => p.Duration, (p, v) => p.Duration = v)
            .Property("emissionRate", p => p.EmissionRate, (p, v) => p.EmissionRate = v)
            .Property("maxParticles", p => p.MaxParticles, (p, v) => p.MaxParticles = v)
            .Function("Play", (ParticleSystem p) => p.Play())
            .Function("Stop", (ParticleSystem p) => p.Stop())
            .Function("Stop", (ParticleSystem p, ParticleStopBehaviour behaviour) => p.Stop(behaviour))
            .Function("Clear", (ParticleSystem p) => p.Clear())
            .Function("Emit", (ParticleSystem p, int count) => p.Emit(count))
            .Function("Simulate", (ParticleSystem p, float seconds) => p.Simulate(seconds));

        // Offers the same three picture members as SpriteRenderer, but no size or colour.
        module.Class<ParticleSystemRenderer>(nameof(ParticleSystemRenderer))
            .Property("atlas", r => r.Atlas, (r, v) => r.Atlas = v)
            .Property("spriteName", r => r.SpriteName, (r, v) => r.SpriteName = v)
            .Function("SetTexture", (ParticleSystemRenderer r, ImageTexture? texture) => r.SetTexture(texture));
    }

    public static void BindQuality(LuaModuleBuilder module)
    {
        // Variable takes a getter without an instance parameter, unlike Property, because the
        // value belongs to the static QualitySettings. The marker type fills the type argument
        // while nameof supplies the script name from the real class.
        module.Class<QualitySettingsTable>(nameof(QualitySettings))
            .Variable("activeColorSpace", () => QualitySettings.ActiveColorSpace, v => QualitySettings.ActiveColorSpace = v)
            .Function("GammaToLinear", (float value) => QualitySettings.GammaToLinear(value));
    }

    /// <summary>
    /// PixelTexture is known to scripts as Texture2D. Its size is fixed by New, since width and
    /// height have no setter here. Apply is a separate call which SetPixel does not make in this
    /// binding, so scripts issue it themselves after a batch of pixels.
    /// </summary>
    public static void BindTexture2D(LuaModuleBuilder module) =>
        module.Class<PixelTexture>("Texture2D")
            .Function("New", (string name, int width, int height) => new PixelTexture(name, width, height))
            .Property("name", t => t.Name)
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)
            .Function("SetPixel", call =>
            {
                // Arguments 1 to 3 are the texture, x and y, so the colour begins at 4 and all
                // four channels are read, alpha included.
                var colour = new UIColor(call.Get<float>(4), call.Get<float>(5), call.Get<float>(6), call.Get<float>(7));
                call.Get<PixelTexture>(1).SetPixel(call.Get<int>(2), call.Get<int>(3), colour);
                return 0;
            })
            .Function("GetPixel", call =>
            {
                var pixel = call.Get<PixelTexture>(1).GetPixel(call.Get<int>(2), call.Get<int>(3));
                // Pixel channels are scaled down to the 0 to 1 range that SetPixel takes: 255
                // becomes 1 and 51 becomes 0.2. The f suffix matters, because dividing by an
                // integer 255 would drop the fraction.
                return PushColor(call, new UIColor(pixel.R / 255f, pixel.G / 255f, pixel.B / 255f, pixel.A / 255f));
            })
            .Function("Apply", (PixelTexture t) => t.Apply())
            .ToText(t => $"{t.Name} ({t.Width}x{t.Height} Texture2D)");

    /// <summary>
    /// Deferred until first use, unlike Texture2D. IsCreated is registered as a function although
    /// it is a C# property, so scripts call it with a colon and parentheses. Create and Release are
    /// left to the script.
    /// </summary>
    public static void BindRenderTexture(LuaModuleBuilder module) =>
        module.ClassOnFirstUse<RenderTexture>(nameof(RenderTexture), m => m.Class<RenderTexture>(nameof(RenderTexture))
            .Function("New", (int width, int height) => new RenderTexture(width, height))
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)
            .Function("IsCreated", (RenderTexture t) => t.IsCreated)
            .Function("Create", (RenderTexture t) => t.Create())
            .Function("Release", (RenderTexture t) => t.Release())
            .Function("Clear", (RenderTexture t, float red, float green, float blue, float alpha) => t.Clear(new UIColor(red, green, blue, alpha)))
            .Function("GetPixel", call =>
            {
                var pixel = call.Get<RenderTexture>(1).GetPixel(call.Get<int>(2), call.Get<int>(3));
                // Same scaling as for Texture2D, so both kinds of texture report a pixel in the
                // same units.
                return PushColor(call, new UIColor(pixel.R / 255f, pixel.G / 255f, pixel.B / 255f, pixel.A / 255f));
            })
            .ToText(t => t.ToString()));

    /// <summary>
    /// A script creates an empty set, calls Add for each bone with a position and a weight, then
    /// may call Normalize before asking for PositionIn. influenceCount and totalWeight let it
    /// inspect the set in between.
    /// </summary>
    public static void BindSkinWeights(LuaModuleBuilder module) =>
        module.ClassOnFirstUse<SkinWeights>(nameof(SkinWeights), m => m.Class<SkinWeights>(nameof(SkinWeights))
            .Function("New", () => new SkinWeights())
            .Property("influenceCount", w => w.InfluenceCount)
            .Property("totalWeight", w => w.TotalWeight)
            .Function("Add", (SkinWeights w, string bone, float x, float y, float weight) => w.Add(bone, new Vector2(x, y), weight))
            .Function("Normalize", (SkinWeights w) => w.Normalize())
            .Function("PositionIn", call =>
            {
                // The second argument is the SkeletonAnimation component, not a skeleton; its
                // Skeleton is taken here, so scripts need no binding for that type.
                var position = call.Get<SkinWeights>(1).PositionIn(call.Get<SkeletonAnimation>(2).Skeleton);
                call.Push(position.X);
                call.Push(position.Y);
                return 2;
            }));

    /// <summary>
    /// The ambient light is a static value shared by everything that reads RenderSettings, so
    /// setting it from one script is visible to the others.
    /// </summary>
    public static void BindRenderSettings(LuaModuleBuilder module) =>
        module.Class<RenderSettingsTable>(nameof(RenderSettings))
            .Function("GetAmbientLight", call => PushColor(call, RenderSettings.AmbientLight))
            .Function("SetAmbientLight", (float red, float green, float blue, float alpha) => RenderSettings.AmbientLight = new UIColor(red, green, blue, alpha));

    /// <summary>
    /// Returns the number of values pushed, which callers pass straight back as their own result
    /// count. The push order must match the red, green, blue, alpha parameters of the setters, so a
    /// script can feed one into the other.
    /// </summary>
    internal static int PushColor(LuaCall call, UIColor color)
    {
        call.Push(color.R);
        call.Push(color.G);
        call.Push(color.B);
        call.Push(color.A);
        return 4;
    }

    // Stand for the static settings in the registry: static classes cannot be type arguments.
    private sealed class QualitySettingsTable;

    private sealed class RenderSettingsTable;
}
