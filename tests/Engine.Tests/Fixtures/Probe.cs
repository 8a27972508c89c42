using Engine.Runtime;

namespace Engine.Tests.Fixtures;

/// <summary>A component that writes every callback it receives to the journal as "name:Callback".</summary>
public class Probe : Component
{
    /// <summary>Optional action run inside Update, to script a frame.</summary>
    public Action<Probe>? OnUpdate { get; set; }

    protected override void Awake() => Write("Awake");

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start() => Write("Start");

    protected override void FixedUpdate() => Write("FixedUpdate");

    protected override void Update()
    {
        Write("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Write("LateUpdate");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");

    protected override void OnApplicationQuit() => Write("OnApplicationQuit");

    private void Write(string callback) => Journal.Add(Name + ":" + callback);
}

/// <summary>A component that overrides nothing.</summary>
public sealed class Idle : Component
{
}

/// <summary>A component that only updates.</summary>
public sealed class UpdateOnly : Component
{
    public int Updates { get; private set; }

    protected override void Update() => Updates++;
}
