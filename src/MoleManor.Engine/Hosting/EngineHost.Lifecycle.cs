using System.Diagnostics.CodeAnalysis;
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Hosting;

public sealed partial class EngineHost
{
    /// <summary>
    /// Opens a build batch: components added inside it are created and enabled together, in the order
    /// they were added, when the outermost batch closes. Scene builders and templates use it so that
    /// fields set after AddComponent are in place before creation runs.
    /// </summary>
    public BuildBatch BeginBuild()
    {
        if (_batchDepth == 0)
            _batchStart = _batch.Count;
        _batchDepth++;
        return new BuildBatch(this);
    }

    /// <summary>
    /// Each Dispose lowers the depth by one, so a batch must be disposed exactly once, normally by
    /// a using statement.
    /// </summary>
    public readonly struct BuildBatch : IDisposable
    {
        private readonly EngineHost _host;
        internal BuildBatch(EngineHost host) => _host = host;
        public void Dispose() => _host.EndBuild();
    }

    private void EndBuild()
    {
        if (--_batchDepth > 0)
            return;
        // A creation callback may open a batch of its own (Instantiate in OnCreate): that one starts at
        // the end of the list and takes only its own components, so the rest of this batch keeps its order.
        int start = _batchStart;
        // Works from the local start because a batch opened in a callback overwrites _batchStart.
        // With three entries listed, that inner batch starts at 3 and removes only from there on.
        for (int i = start; i < _batch.Count; i++)
        {
            Component c = _batch[i];
            // A component on an inactive object is passed over and stays New; OnActivationChanged
            // creates it when the object is activated.
            if (c.State == LifeState.New && c.SceneObject.ActiveInHierarchy && c.SceneObject.IsAlive)
            {
                Create(c);
                RefreshEnabled(c);
            }
        }
        _batch.RemoveRange(start, _batch.Count - start);
    }

    internal void Register(SceneObject obj)
    {
        obj.SceneGeneration = Scenes.Generation;
        _objects.Add(obj);
    }

    // A trimmed or NativeAOT build keeps every member of the assemblies that hold behaviours (the host's
    // TrimmerRootAssembly list), so the lookup by the run-time type finds each override.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The assemblies with behaviours are rooted in trimmed builds")]
    internal void OnComponentAdded(Component component)
    {
        _components.Add(component);
        if (component is Behaviour b)
        {
            // Must be set before creation and enabling, since RefreshEnabled reads it to decide
            // whether a start has to be queued.
            b.Callbacks = CallbackMasks.For(b.GetType());
            _behaviours.Add(b);
        }
        if (_batchDepth > 0)
        {
            _batch.Add(component);
            return;
        }
        if (component.SceneObject.ActiveInHierarchy)
        {
            Create(component);
            RefreshEnabled(component);
        }
    }

    private void Create(Component c)
    {
        // Set before the callback, so a component whose OnCreate throws still counts as created
        // and is not created again.
        c.State = LifeState.Created;
        // Outlives the change of State to Destroying, so that DestroyComponentNow can still tell
        // whether OnDestroy is due.
        c.WasCreated = true;
        try
        {
            c.CallCreate();
        }
        catch (Exception e)
        {
            Log.Error("{0}.OnCreate on {1} failed: {2}", c.GetType().Name, c.SceneObject.Name, e);
        }
    }

    /// <summary>Sends enabling or disabling when the component's effective state changed.</summary>
    internal void RefreshEnabled(Component c)
    {
        // New components have nothing to enable yet, and those in Destroying get their OnDisable
        // from DestroyComponentNow.
        if (c.State != LifeState.Created)
            return;
        bool want = c.Enabled && c.SceneObject.ActiveInHierarchy && c.SceneObject.IsAlive;
        if (want == c.IsEnabledCallbackActive)
            return;
        // Recorded before the callback, so a nested refresh compares against the new state and a
        // throwing callback is not repeated.
        c.IsEnabledCallbackActive = want;
        try
        {
            if (want)
            {
                // Queued before the callback, so a failing OnEnable does not cost the behaviour its start and updates.
                if (c is Behaviour b && !b.Started)
                {
                    // Enabling, disabling and enabling again before the first start adds the
                    // behaviour twice; RunPendingStarts skips the second entry because Started is
                    // set by then. Without an OnStart there is nothing to wait for, so updates may
                    // begin at once.
                    if ((b.Callbacks & CallbackMask.Start) != 0)
                        _pendingStarts.Add(b);
                    else
                        b.Started = true;
                }
                c.CallEnable();
            }
            else
            {
                c.CallDisable();
            }
        }
        catch (Exception e)
        {
            Log.Error("{0}.{1} on {2} failed: {3}", c.GetType().Name, want ? "OnEnable" : "OnDisable", c.SceneObject.Name, e);
        }
    }

    /// <summary>
    /// Creates all of the object's New components first and enables them in a second pass, so an
    /// OnEnable here can count on its siblings being created. Inside a batch both steps are left to
    /// EndBuild.
    /// </summary>
    internal void OnActivationChanged(SceneObject obj, bool active)
    {
        var components = obj.Components;
        if (active)
        {
            // An object destroyed while inactive is never woken.
            for (int i = 0; i < components.Count && obj.IsAlive; i++)
            {
                Component c = components[i];
                if (c.State != LifeState.New)
                    continue;
                if (_batchDepth == 0)
                    Create(c);
                else if (!_batch.Contains(c))
                    _batch.Add(c); // added before the batch opened: created when it closes
            }
        }
        else
        {
            Routines.StopAllOn(obj);
        }
        for (int i = 0; i < components.Count; i++)
            RefreshEnabled(components[i]);
    }

    private void RunPendingStarts()
    {
        // Count is read anew each round, so a behaviour enabled by another's OnStart is started in
        // the same pass.
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            Behaviour b = _pendingStarts[i];
            if (b.Started || b.State != LifeState.Created)
                continue;
            if (!b.IsActiveAndEnabled || !b.SceneObject.IsAlive) // destroyed before its first update: no start
                continue;
            // Set before the call, so an OnStart that throws is not tried again.
            b.Started = true;
            Guard(b, static x => x.CallStart());
        }
        // Keep the ones still waiting for enabling; drop the rest.
        _pendingStarts.RemoveAll(static b => b.Started || b.State != LifeState.Created);
    }

    // ---- Destruction ----------------------------------------------------------------------------

    internal void QueueDestroy(SceneObject obj, float delay)
    {
        if (delay > 0f)
        {
            // Due in scaled game time: a delay of 2 at FrameTime 10 falls due at 12. Until then
            // the object is not marked and stays alive.
            _delayedDestroys.Add((obj, Time.FrameTime + delay));
            return;
        }
        obj.MarkDestroyed();
        if (!obj.DestroyQueued)
        {
            obj.DestroyQueued = true;
            _destroyQueue.Add(obj);
        }
    }

    internal void QueueDestroy(Component component)
    {
        // Relies on the order of LifeState: only states before Destroying are queued, so a
        // repeated request adds no second entry.
        if (component.State < LifeState.Destroying)
        {
            _componentDestroyQueue.Add(component);
            component.State = LifeState.Destroying;
        }
    }

    private void ProcessDestroys()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. Due objects
        // join the queue drained below and go in this same call.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (Time.FrameTime >= at - 1e-9)
            {
                _delayedDestroys.RemoveAt(i);
                QueueDestroy(obj, 0f);
            }
        }
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0)
            return;
        // Destroying may queue more (OnDestroy destroying others): loop until drained.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++)
                DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            if (_destroyQueue.Count > 0)
            {
                // Copied because destruction callbacks may add to _destroyQueue, which would break
                // a foreach over it; additions are taken in the next round.
                SceneObject[] batch = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (SceneObject obj in batch)
                    DestroyObjectNow(obj);
            }
        }
        // An object leaves the list only when marked, queued, detached and empty of components,
        // which is the state DestroyObjectNow works towards.
        _objects.RemoveAll(static o => !o.IsAlive && o.DestroyQueued && o.Transform.Parent is null && o.Components.Count == 0);
        _components.RemoveAll(static c => c.State == LifeState.Destroyed);
        _behaviours.RemoveAll(static b => b.State == LifeState.Destroyed);
    }

    private void DestroyObjectNow(SceneObject obj)
    {
        // Children first so that a parent's destruction callback still sees its children gone last.
        var children = obj.Transform.Children;
        // Backwards, because each child detaches itself from this parent at the end of its own
        // call.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            SceneObject child = children[i].SceneObject;
            child.MarkDestroyed();
            // Children never pass through the queue, so the flag is set here; the final sweep of
            // _objects requires it.
            child.DestroyQueued = true;
            DestroyObjectNow(child);
        }
        var components = obj.Components;
        for (int i = components.Count - 1; i >= 0; i--)
            DestroyComponentNow(components[i]);
        obj.Transform.DetachFromParent();
    }

    private void DestroyComponentNow(Component c)
    {
        // A component queued on its own and also reached through its object arrives here twice;
        // the second time does nothing.
        if (c.State == LifeState.Destroyed)
            return;
        bool wasCreated = c.WasCreated;
        if (c.IsEnabledCallbackActive)
        {
            c.IsEnabledCallbackActive = false;
            try
            {
                c.CallDisable();
            }
            catch (Exception e)
            {
                Log.Error("{0}.OnDisable failed: {1}", c.GetType().Name, e);
            }
        }
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Routines.CancelInvokes(b);
        }
        // Set before OnDestroy, so destroying the component again from inside the callback has no
        // effect. One that was never created, such as on an object never activated, gets no
        // OnDestroy.
        c.State = LifeState.Destroyed;
        if (wasCreated)
        {
            try
            {
                c.CallDestroy();
            }
            catch (Exception e)
            {
                Log.Error("{0}.OnDestroy failed: {1}", c.GetType().Name, e);
            }
        }
        // Comes last, so the component is still attached to its object while its callbacks run.
        c.SceneObject.RemoveComponent(c);
    }

    // ---- Lookup and templates -------------------------------------------------------------------

    internal SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            SceneObject o = _objects[i];
            if (o.IsAlive && o.ActiveInHierarchy && o.Tag == tag)
                return o;
        }
        return null;
    }

    /// <summary>
    /// T may be an interface. Components still waiting in a batch are not found, as their state is
    /// New.
    /// </summary>
    internal T? FindFirstOfType<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c is T match && c.State == LifeState.Created && c.SceneObject.ActiveInHierarchy && c.SceneObject.IsAlive)
                return match;
        }
        return null;
    }

    /// <summary>Every live component of type T on active objects, in creation order.</summary>
    public void FindAllOfType<T>(List<T> results) where T : class
    {
        // Appends to results without clearing it, so a caller reusing a list must empty it first.
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c is T match && c.State == LifeState.Created && c.SceneObject.ActiveInHierarchy && c.SceneObject.IsAlive)
                results.Add(match);
        }
    }

    /// <summary>
    /// The batch holds back OnCreate until parent, position and rotation are set. Inside an outer
    /// batch the object is returned before its components are created.
    /// </summary>
    internal SceneObject Instantiate(Template template, Transform? parent, Vec3? position = null, Quat? rotation = null)
    {
        SceneObject obj;
        using (BeginBuild())
        {
            obj = template.Build(this);
            if (parent is not null)
                obj.Transform.SetParent(parent, worldPositionStays: false);
            if (position is Vec3 p)
                obj.Transform.Position = p;
            if (rotation is Quat q)
                obj.Transform.Rotation = q;
        }
        return obj;
    }
}

public sealed partial class EngineHost
{
    /// <summary>Runs queued destruction now (scene replacement).</summary>
    internal void FlushDestroys() => ProcessDestroys();
}
