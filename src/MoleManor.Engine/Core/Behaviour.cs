using MoleManor.Engine.Routines;

namespace MoleManor.Engine.Core;

/// <summary>
/// A game component with per-frame callbacks. Per frame, in order: scene start (once), physics steps,
/// frame update, routines, after-all-updates, rendering, overlay, end-of-frame routines.
/// Only the callbacks a type overrides are ever called.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started { get; set; }
    internal Hosting.CallbackMask Callbacks { get; set; }

    /// <summary>Once, just before the first frame update while enabled.</summary>
    protected virtual void OnStart() { }

    internal void CallStart() => OnStart();

    /// <summary>Every physics step (fixed 0.02 s of scaled time), before the simulation.</summary>
    protected virtual void OnPhysicsStep() { }

    internal void CallPhysicsStep() => OnPhysicsStep();

    /// <summary>Every frame.</summary>
    protected virtual void OnUpdate() { }

    internal void CallUpdate() => OnUpdate();

    /// <summary>Every frame after all frame updates and routines.</summary>
    protected virtual void OnLateUpdate() { }

    internal void CallLateUpdate() => OnLateUpdate();

    /// <summary>
    /// Every frame after the cameras rendered, also while paused; draw in screen pixels from the top-left.
    /// It draws among the overlay canvases at <see cref="OverlaySortOrder"/>.
    /// </summary>
    protected virtual void OnOverlay(Rendering.Overlay overlay) { }

    /// <summary>
    /// Where <see cref="OnOverlay"/> draws among the screen-overlay canvases: after those of this sort
    /// order or lower, under the higher ones (ties keep the behaviours' order). The default draws over
    /// every canvas.
    /// </summary>
    public int OverlaySortOrder { get; set; } = int.MaxValue;

    internal void CallOverlay(Rendering.Overlay overlay) => OnOverlay(overlay);

    /// <summary>A trigger volume began touching another collider (also sent to disabled behaviours).</summary>
    protected virtual void OnTriggerEnter(Physics.Collider other) { }

    internal void CallTriggerEnter(Physics.Collider other) => OnTriggerEnter(other);

    /// <summary>A trigger volume stopped touching another collider.</summary>
    protected virtual void OnTriggerExit(Physics.Collider other) { }

    internal void CallTriggerExit(Physics.Collider other) => OnTriggerExit(other);

    /// <summary>Runs the body up to its first wait and returns its handle; on an inactive object it warns and runs nothing.</summary>
    public Routine? StartRoutine(IEnumerator<Wait> body) => SceneObject.Host.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
            SceneObject.Host.Routines.Stop(routine);
    }

    public void StopAllRoutines() => SceneObject.Host.Routines.StopAll(this);

    /// <summary>Calls action after delay scaled seconds (next frame before updates when delay &lt;= 0); cancelled when this behaviour is destroyed.</summary>
    public void Invoke(Action action, float delay) => SceneObject.Host.Routines.Invoke(this, action, delay);

    public void CancelInvokes() => SceneObject.Host.Routines.CancelInvokes(this);
}
