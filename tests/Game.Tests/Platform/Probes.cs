using System.Collections;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Platform;

/// <summary>Writes its lifecycle calls into a shared log as "name.Call".</summary>
internal class Probe : Component
{
    public List<string> Log = new();
    public string Tag = "p";
    public int Order;
    public Action<Probe>? OnUpdate;
    public Action<Probe, Collider2D>? OnContact;
    public override int ExecutionOrder => Order;
    public void Sleep() => SleepUpdates();
    public void Wake() => WakeUpdates();

    protected override void Awake() => Log.Add($"{Tag}.Awake");
    protected override void OnEnable() => Log.Add($"{Tag}.OnEnable");
    protected override void Start() => Log.Add($"{Tag}.Start");
    protected override void Update()
    {
        Log.Add($"{Tag}.Update");
        OnUpdate?.Invoke(this);
    }
    protected override void OnDisable() => Log.Add($"{Tag}.OnDisable");
    protected override void OnDestroy() => Log.Add($"{Tag}.OnDestroy");
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        Log.Add($"{Tag}.Contact({other.name})");
        OnContact?.Invoke(this, other);
    }
}

/// <summary>A bare component to own routines.</summary>
internal sealed class Runner : Component
{
    /// <summary>Runs the body as a routine and records each step it reaches, with the frame number.</summary>
    public static IEnumerator Record(List<string> log, Scene s, string name, params object?[] waits)
    {
        log.Add($"{name}@{s.Time.frameCount}");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"{name}@{s.Time.frameCount}");
        }
    }
}
