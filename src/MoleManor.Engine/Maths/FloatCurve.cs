namespace MoleManor.Engine.Maths;

/// <summary>One key of a float curve: time, value and the slopes entering and leaving it.</summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// Editable float curve: cubic Hermite between keys from the left key's out-slope and the right key's
/// in-slope. Before the first key and after the last the end values hold. Evaluation does not allocate.
/// </summary>
public sealed class FloatCurve
{
    private CurveKey[] _keys;

    public FloatCurve(params CurveKey[] keys)
    {
        // Stable: two keys at one time keep their order, so a step reads as written.
        _keys = keys.OrderBy(static k => k.time).ToArray();
    }

    /// <summary>Keys with zero slopes from (time, value) pairs.</summary>
    public static FloatCurve Flat(params (float time, float value)[] points)
    {
        var keys = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
            keys[i] = new CurveKey(points[i].time, points[i].value);
        return new FloatCurve(keys);
    }

    /// <summary>A curve from (t0, v0) to (t1, v1) with zero end slopes.</summary>
    public static FloatCurve EaseInOut(float t0, float v0, float t1, float v1) => Flat((t0, v0), (t1, v1));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new FloatCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public int Length => _keys.Length;
    public CurveKey this[int index] => _keys[index];

    /// <summary>Inserts a key in time order, after any key at the same time.</summary>
    public void AddKey(CurveKey key)
    {
        int at = _keys.Length;
        while (at > 0 && _keys[at - 1].time > key.time)
            at--;
        var keys = new CurveKey[_keys.Length + 1];
        Array.Copy(_keys, keys, at);
        keys[at] = key;
        Array.Copy(_keys, at, keys, at + 1, _keys.Length - at);
        _keys = keys;
    }

    public void RemoveKey(int index)
    {
        var keys = new List<CurveKey>(_keys);
        keys.RemoveAt(index);
        _keys = keys.ToArray();
    }

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].time;

    public float Evaluate(float t)
    {
        CurveKey[] k = _keys;
        if (k.Length == 0)
            return 0f;
        if (t <= k[0].time)
            return k[0].value;
        if (t >= k[^1].time)
            return k[^1].value;
        int i = 1;
        while (k[i].time < t)
            i++;
        CurveKey a = k[i - 1], b = k[i];
        float dt = b.time - a.time;
        if (dt <= 0f)
            return b.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
