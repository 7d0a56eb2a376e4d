using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Ties a scene object to the script table named after it: life-cycle and click events become calls
/// of that table's functions, and scripts hang Lua functions on the object's UI events through it.
/// The table is resolved by name on every call, so a table the scripts define later is found then.
/// </summary>
public partial class LuaBehaviour : Base, IUIClickHandler, ITimerBehaviour, IMessageReceiver
{
    /// <summary>Process-wide flag the scripts may read; the host never sets it.</summary>
    public static bool initialize { get; set; }

    private string? data;
    private AssetBundle? bundle;

    /// <summary>Stores the bundle this object was made from (it is unloaded with the object) and the script's text.</summary>
    public void OnInit(AssetBundle? bundle, string? text = null)
    {
        this.bundle = bundle;
        data = text;
        Log.Warning("OnInit---->>>" + SceneObject.Name + " text:>" + text);
    }

    /// <summary>The text given to <see cref="OnInit"/>; kept for the scripts, unused by the host.</summary>
    public string? Data => data;

    public SceneObject? LoadAsset(string name) => Loaded<SceneObject>(name);

    public SceneObject? GetSceneObject(string name) => Loaded<SceneObject>(name);

    public AudioClip? GetAudioClip(string name) => Loaded<AudioClip>(name);

    /// <summary>Forwards the frame to the script table; public because scripts may call it too.</summary>
    public void Update() => CallMethod("Update");

    /// <summary>A tick of the timer manager, for an entry whose target is this behaviour.</summary>
    public void TimerUpdate() => CallMethod("TimerUpdate");

    /// <summary>A click on this object, delivered by the UI toolkit.</summary>
    public void OnClick() => CallMethod("OnClick");

    // The next five are delivered by name from outside the host (the device activity's messages).

    public void OnClickEvent(object? go) => CallMethod("OnClick", go);

    public void OnEventType1Received() => CallMethod("OnEventType1Received");

    public void OnEventType2Received() => CallMethod("OnEventType2Received");

    public void OnEventType3Received() => CallMethod("OnEventType3Received");

    public void OnEventType4Received() => CallMethod("OnEventType4Received");

    /// <summary>A message sent to this object by name becomes a call of the script table's function of that name.</summary>
    public void ReceiveMessage(string methodName, object? argument) => CallMethod(methodName, argument);

    protected override void OnCreate() => CallMethod("Awake", SceneObject);

    protected override void OnStart() => CallMethod("Start");

    protected override void OnUpdate() => Update();

    protected override void OnDestroy()
    {
        if (IsAlive(bundle))
        {
            bundle!.Unload(true);
        }

        bundle = null;
        ClearClick();
        Util.ClearMemory();
        Log.Message("~" + SceneObject.Name + " was destroy!");
    }

    private T? Loaded<T>(string name)
        where T : class =>
        IsAlive(bundle) ? bundle!.LoadAsset<T>(name) : null;

    // Results are never used here, so the calls go through the gate's allocation-free form.
    private void CallMethod(string func) => Util.InvokeMethod(SceneObject.Name, func);

    private void CallMethod(string func, object? arg) => Util.InvokeMethod(SceneObject.Name, func, arg);
}
