using Vellio.Engine;

namespace GameRoot;

/// <summary>A component that does nothing; scene content may carry it as a marker.</summary>
public sealed class EmptyMono : Component { }

/// <summary>A component with empty life-cycle handlers and an unread flag.</summary>
public sealed class EmptyLifeCycleMono : Component
{
    public bool mEnable;
    protected override void Awake() { }
    protected override void OnDestroy() { }
    protected override void OnEnable() { }
    protected override void OnDisable() { }
}
