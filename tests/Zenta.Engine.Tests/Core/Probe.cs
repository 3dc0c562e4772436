using System.Runtime.CompilerServices;

namespace Zenta.Engine.Tests.Core;

/// <summary>
/// A component that writes every lifecycle call as "node.Callback" into its world's log, and runs
/// optional hooks so a test can act from inside a callback.
/// </summary>
public class Probe : Component
{
    static readonly ConditionalWeakTable<World, List<string>> Logs = new();

    public static List<string> LogOf(World world) => Logs.GetOrCreateValue(world);

    public Action<Probe>? onStart, onUpdate, onLateUpdate, onDisable, onDestroy;

    protected void Log(string what) => LogOf(world).Add($"{node.name}.{what}");

    protected override void Awake() => Log("Awake");
    protected override void OnEnable() => Log("OnEnable");
    protected override void Start() { Log("Start"); onStart?.Invoke(this); }
    protected override void Update() { Log("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() { Log("LateUpdate"); onLateUpdate?.Invoke(this); }
    protected override void OnDisable() { Log("OnDisable"); onDisable?.Invoke(this); }
    protected override void OnDestroy() { Log("OnDestroy"); onDestroy?.Invoke(this); }
    protected override void OnApplicationPause(bool paused) => Log($"Pause({paused})");
    protected override void OnApplicationQuit() => Log("Quit");
}
