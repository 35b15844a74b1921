/*
 * Poses an object and its descendants from a clip's curves in two phases. Bind does the slow part,
 * looking up paths and sorting curves into one run of entries per target, and Sample walks those
 * arrays for each pose. Sample calls Bind itself when the clip's version differs from the one last
 * bound, so callers need no setup call. The caller passes in a RestPoses that outlives a single
 * binding, which lets several clips agree on the angles they leave alone.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Animation;

/// <summary>
/// A clip resolved against one object: the transforms its paths name, found once, and the curves grouped
/// by target. Sampling writes each target's position, rotation and scale at most once and allocates
/// nothing.
/// </summary>
internal sealed class ClipBinding
{
    private Target[] _targets = [];
    private Entry[] _entries = [];
    /// <summary>
    /// Clip.Version as of the last Bind; -1 until the first one.
    /// </summary>
    private int _version = -1;

    public ClipBinding(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    private struct Target
    {
        public Transform? Transform;
        public Vec3 RestEuler;
        /// <summary>
        /// First and End delimit this target's run in _entries, End excluded: two curves on the
        /// first path and three on the second give 0..2 and 2..5.
        /// </summary>
        public int First;
        public int End;
        public bool Position;
        public bool Rotation;
        public bool Scale;
    }

    private struct Entry
    {
        public AnimatedProperty Property;
        public FloatCurve Curve;
        public Action<Transform, float>? Apply;
    }

    /// <summary>Applies the pose at sampleTime (already wrapped) to root and its descendants.</summary>
    public void Sample(Transform root, float sampleTime, RestPoses rest)
    {
        // The root matters only here. Later calls write to the transforms already found, so pass
        // the same root each time; a child added or renamed afterwards is not looked up until the
        // clip's version changes.
        if (_version != Clip.Version)
            Bind(root, rest);
        for (int t = 0; t < _targets.Length; t++)
        {
            ref Target target = ref _targets[t];
            Transform? tr = target.Transform;
            // A null transform is a path that did not resolve; a bound object may also have died
            // since Bind.
            if (tr is null || !tr.SceneObject.IsAlive)
                continue;
            Vec3 position = target.Position ? tr.LocalPosition : default;
            // Starts from the rest angles, not the current rotation, so the last sampled pose
            // never feeds back. With rest (0, 30, 0) and only an X curve giving 45, the result is
            // (45, 30, 0).
            Vec3 euler = target.RestEuler;
            Vec3 scale = target.Scale ? tr.LocalScale : default;
            for (int e = target.First; e < target.End; e++)
            {
                ref Entry entry = ref _entries[e];
                if (entry.Apply is not null)
                    continue;
                float v = entry.Curve.Evaluate(sampleTime);
                switch (entry.Property)
                {
                    case AnimatedProperty.LocalPositionX: position = new Vec3(v, position.y, position.z); break;
                    case AnimatedProperty.LocalPositionY: position = new Vec3(position.x, v, position.z); break;
                    case AnimatedProperty.LocalPositionZ: position = new Vec3(position.x, position.y, v); break;
                    case AnimatedProperty.LocalEulerX: euler = new Vec3(v, euler.y, euler.z); break;
                    case AnimatedProperty.LocalEulerY: euler = new Vec3(euler.x, v, euler.z); break;
                    case AnimatedProperty.LocalEulerZ: euler = new Vec3(euler.x, euler.y, v); break;
                    case AnimatedProperty.LocalScaleX: scale = new Vec3(v, scale.y, scale.z); break;
                    case AnimatedProperty.LocalScaleY: scale = new Vec3(scale.x, v, scale.z); break;
                    case AnimatedProperty.LocalScaleZ: scale = new Vec3(scale.x, scale.y, v); break;
                }
            }
            if (target.Position)
                tr.LocalPosition = position;
            if (target.Rotation)
                tr.LocalRotation = Quat.Euler(euler);
            if (target.Scale)
                tr.LocalScale = scale;
            // Custom setters run in a second pass, after the transform is written, so they see
            // this sample's pose and are not overwritten by it.
            for (int e = target.First; e < target.End; e++)
            {
                ref Entry entry = ref _entries[e];
                entry.Apply?.Invoke(tr, entry.Curve.Evaluate(sampleTime));
            }
        }
    }

    private void Bind(Transform root, RestPoses rest)
    {
        _version = Clip.Version;
        IReadOnlyList<ClipCurve> curves = Clip.Curves;
        var paths = new List<string>();
        // Collects distinct paths in order of first appearance, which is also the order targets
        // are sampled in.
        for (int i = 0; i < curves.Count; i++)
        {
            if (!paths.Contains(curves[i].Path))
                paths.Add(curves[i].Path);
        }
        _targets = new Target[paths.Count];
        _entries = new Entry[curves.Count];
        int next = 0;
        for (int t = 0; t < paths.Count; t++)
        {
            Transform? tr = Resolve(root, paths[t]);
            if (tr is null)
                Log.Warning("Clip {0} on {1}: no child at path \"{2}\"; its curves are skipped", Clip.Name, root.SceneObject.Name, paths[t]);
            ref Target target = ref _targets[t];
            target.Transform = tr;
            target.RestEuler = tr is null ? default : rest.EulerOf(tr);
            target.First = next;
            for (int i = 0; i < curves.Count; i++)
            {
                ClipCurve c = curves[i];
                if (c.Path != paths[t])
                    continue;
                // Entries keep clip order within a target, so when two curves drive the same
                // property the later one wins.
                _entries[next++] = new Entry { Property = c.Property, Curve = c.Curve, Apply = c.Apply };
                // A curve with its own setter leaves the flags alone, so it alone never causes
                // position, rotation or scale to be written.
                if (c.Apply is not null)
                    continue;
                switch (c.Property)
                {
                    // Relies on the declaration order of AnimatedProperty: positions up to
                    // LocalPositionZ, then Euler angles up to LocalEulerZ, then scale.
                    case <= AnimatedProperty.LocalPositionZ: target.Position = true; break;
                    case <= AnimatedProperty.LocalEulerZ: target.Rotation = true; break;
                    default: target.Scale = true; break;
                }
            }
            target.End = next;
        }
    }

    /// <summary>The descendant of root at a "/"-separated path of child names; "" is root itself.</summary>
    public static Transform? Resolve(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path))
            return root;
        Transform? current = root;
        foreach (string part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" and "/a/b" resolve like "a/b".
            if (part.Length == 0)
                continue;
            current = current.Find(part);
            if (current is null)
                return null;
        }
        return current;
    }
}

/// <summary>
/// The local Euler angles each animated transform had when one player or animator first bound a clip to
/// it: the rotation that unanimated Euler components keep, the same for all of that owner's clips.
/// </summary>
internal sealed class RestPoses
{
    private readonly Dictionary<Transform, Vec3> _euler = new();

    public Vec3 EulerOf(Transform t)
    {
        // Only the first request reads the transform; later ones return the stored angles even
        // though animation has since rotated it.
        if (!_euler.TryGetValue(t, out Vec3 e))
        {
            e = t.LocalEulerAngles;
            _euler.Add(t, e);
        }
        return e;
    }
}
