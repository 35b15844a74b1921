using MoleManor.Engine.Input;

namespace MoleManor.Tests.Robot;

/// <summary>Something the robot player could not do, named by what it tried.</summary>
public sealed class RobotStuckException(string message) : Exception(message);

/// <summary>
/// A robot that plays the game the way a good new player does, by what the screen shows: it sweeps the
/// view to find where the detector's readout is strongest, walks that way, digs where the strongest
/// signal points steeply down, collects when the 收集 prompt shows, sells at the stall when the backpack
/// is full, recharges the battery at the workbench when it runs low and buys the cheapest upgrade it can
/// afford. It knows the grounds as a player does after the fly-over (the field, the gate, the two
/// counters), nothing of the game's insides. Every step it takes goes into <see cref="Record"/>.
/// </summary>
public sealed class RobotPlayer
{
    // The grounds as the fly-over shows them.
    public const float FieldSize = 128f;
    public static readonly (float X, float Z) Gate = (64f, 128f);
    public static readonly (float X, float Z) Stall = (44f, 135f);
    public static readonly (float X, float Z) Workbench = (84f, 135f);

    /// <summary>The shop's four rows, by the names it shows.</summary>
    public static readonly string[] Upgrades = { "铲子", "背包", "探测器电池", "喷气背包" };

    private const float Frame = 1f / 30f;

    private readonly IRobotBody _body;
    private readonly Action<string> _log;
    private readonly List<(float X, float Z)> _waypoints = new();
    private readonly List<(float X, float Z)> _explore = new();
    private (float X, float Z)? _heard;
    private float _yawGain = 0.2f;
    private float _pitchGain = 0.2f;

    public RobotPlayer(IRobotBody body, Action<string>? log = null)
    {
        _body = body;
        _log = log ?? (_ => { });
        // Waypoints every 16 units over the field, to walk to when nothing answers the detector.
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 8; j++)
                _waypoints.Add((8f + 16f * (i % 2 == 0 ? j : 7 - j), 8f + 16f * i));
        }
        _explore.AddRange(_waypoints);
    }

    public RobotRecord Record { get; } = new();

    /// <summary>How a dialog over the game is answered: 取消 (the piece at its own value, no video) unless told otherwise.</summary>
    public string DialogAnswer { get; set; } = "取消";

    // Every wait also answers a dialog that has come up over the game (a legendary piece's offer, the
    // offer of coins when a price cannot be paid): the game holds still under it.
    private void Wait(float seconds)
    {
        _body.Wait(seconds);
        RobotSight s = See();
        if (s.Find("取消") is { } cancel && s.Find("确定") is { } confirm)
        {
            string title = string.Join(" ", s.Texts.Where(t => t.Text.EndsWith('？') || t.Text.EndsWith('！') || t.Text.EndsWith('!')).Select(t => t.Text));
            SeenText answer = DialogAnswer == "确定" ? confirm : cancel;
            Note($"answers the dialog \"{title}\" with {answer.Text}");
            Record.Dialogs++;
            if (title.Contains("金币不足", StringComparison.Ordinal))
                Record.CoinOffers.Add(s.Time);
            _body.Click(answer.X, answer.Y);
            _body.Wait(0.3f);
        }
    }

    public RobotSight See() => _body.See();

    private SeenPose Pose => See().Player ?? throw new RobotStuckException("the player is not on screen");

    private float Now => See().Time;

    private void Note(string what)
    {
        Record.Steps.Add((Now, what));
        _log($"[{Now,7:F1}] {what}");
    }

    // --- the view

    /// <summary>Turns the view to a heading (degrees, 0 along +z, 90 along +x) and a pitch (positive looks down).</summary>
    public void Face(float yaw, float pitch)
    {
        for (int i = 0; i < 20; i++)
        {
            SeenPose p = Pose;
            float dYaw = DeltaAngle(p.Yaw, yaw), dPitch = pitch - p.Pitch;
            if (MathF.Abs(dYaw) < 2f && MathF.Abs(dPitch) < 2f)
                return;
            float px = dYaw / _yawGain, py = dPitch / _pitchGain;
            _body.Look(px, py);
            Wait(Frame);
            SeenPose q = Pose;
            // The turn per pixel follows the player's look speed setting; learn it from what the move did.
            Learn(ref _yawGain, DeltaAngle(p.Yaw, q.Yaw), px);
            Learn(ref _pitchGain, q.Pitch - p.Pitch, py);
        }
    }

    private static void Learn(ref float gain, float moved, float pixels)
    {
        if (MathF.Abs(pixels) < 20f || MathF.Abs(moved) < 0.5f)
            return;
        float seen = moved / pixels;
        if (seen > 0.01f && seen < 5f)
            gain = 0.5f * gain + 0.5f * seen;
    }

    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        if (d < -180f)
            d += 360f;
        return d;
    }

    private static float Heading(float dx, float dz) => MathF.Atan2(dx, dz) * (180f / MathF.PI);

    // --- moving

    private void Tap(Key key)
    {
        _body.Hold(key, true);
        Wait(0.1f);
        _body.Hold(key, false);
        Wait(0.1f);
    }

    /// <summary>Walks (hopping over what stops it) to within the given distance of (x, z).</summary>
    public void WalkTo(float x, float z, float within = 1f, float timeout = 60f, Func<bool>? stop = null)
    {
        float end = Now + timeout;
        float lastProgress = Now, best = float.MaxValue;
        int blocked = 0;
        try
        {
            while (Now < end)
            {
                SeenPose p = Pose;
                float dx = x - p.X, dz = z - p.Z, d = MathF.Sqrt(dx * dx + dz * dz);
                if (d < within || stop?.Invoke() == true)
                    return;
                Face(Heading(dx, dz), MathF.Min(p.Pitch, 30f));
                _body.Hold(Key.W, true);
                Wait(0.2f);
                if (d < best - 0.3f)
                {
                    best = d;
                    lastProgress = Now;
                }
                else if (Now - lastProgress > 1.5f)
                {
                    // Something in the way (a pit's side, a wall): the jetpack, until it rises clear of
                    // it, higher each time it is stopped again.
                    blocked = Math.Min(blocked + 1, 3);
                    float from = Pose.Y, until = Now + 3f + 2f * blocked;
                    _body.Hold(Key.Space, true);
                    while (Now < until && Pose.Y < from + 3f * blocked)
                        Wait(0.1f);
                    _body.Hold(Key.Space, false);
                    lastProgress = Now;
                }
            }
        }
        finally
        {
            _body.ReleaseAll();
        }
        throw new RobotStuckException($"could not walk to ({x:F0}, {z:F0}) within {timeout:F0} s; at {Pose}");
    }

    /// <summary>Out of a pit by jetpack, heading for (x, z), until standing clear of where it dug.</summary>
    public void ClimbOut(float x, float z)
    {
        SeenPose start = Pose;
        if (start.Y > 0.5f)
            return;
        Note($"climbs out of the pit from {-start.Y + 1f:F1} deep");
        float end = Now + 60f;
        try
        {
            _body.Hold(Key.Space, true);
            while (Now < end && Pose.Y < 2.5f)
                Wait(0.2f);
            // Hover forward until well past the rim, then let the jetpack go.
            Face(Heading(x - start.X, z - start.Z), 20f);
            _body.Hold(Key.W, true);
            while (Now < end)
            {
                SeenPose p = Pose;
                if (MathF.Sqrt((p.X - start.X) * (p.X - start.X) + (p.Z - start.Z) * (p.Z - start.Z)) > 7f)
                    break;
                _body.Hold(Key.Space, p.Y < 3f);
                Wait(0.1f);
            }
        }
        finally
        {
            _body.ReleaseAll();
        }
        Wait(1f);
    }

    /// <summary>From anywhere on the grounds to a counter in the yard: out of the pit, through the gate.</summary>
    public void GoToYard((float X, float Z) counter, Func<bool>? arrived = null)
    {
        // Nothing to listen for on the way: the battery keeps.
        SwitchDetector(false);
        ClimbOut(Gate.X, Gate.Z);
        if (Pose.Z < Gate.Z)
        {
            WalkTo(Gate.X, Gate.Z - 3f, 1.5f);
            WalkTo(Gate.X, Gate.Z + 3f, 1.5f);
        }
        WalkTo(counter.X, counter.Z, 1f, stop: arrived);
        Wait(0.5f);
    }

    /// <summary>Back into the field through the gate.</summary>
    public void GoToField()
    {
        if (Pose.Z < Gate.Z)
            return;
        WalkTo(Gate.X, Gate.Z + 3f, 1.5f);
        WalkTo(Gate.X, Gate.Z - 4f, 1.5f);
    }

    // --- the detector

    /// <summary>Switches the detector on or off with its key (F), as the readout shows it; false when it stays dark.</summary>
    public bool SwitchDetector(bool on)
    {
        for (int i = 0; i < 3; i++)
        {
            if (See().Shows("探测器已停用") != on)
                return true;
            if (on && See().Battery <= 0.01f)
                return false;
            Tap(Key.F);
            Wait(0.2f);
        }
        return See().Shows("探测器已停用") != on;
    }

    /// <summary>The readout after the next measurement or two (none while the detector is off).</summary>
    private int? Measure()
    {
        // A span of the game's clock, so the reading is one the detector took with the view where it is
        // now however slowly the frames come (it measures every tenth of a second, shown a frame later).
        float until = Now + 0.2f;
        while (Now < until)
            Wait(0.05f);
        return See().Signal;
    }

    /// <summary>Turns through the headings (from, from + step, ... span) at a pitch; the strongest one.</summary>
    private (float Yaw, int Signal) SweepYaw(float from, float span, float step, float pitch)
    {
        (float yaw, int signal) best = (from, -1);
        for (float a = 0f; a <= span + 0.01f; a += step)
        {
            Face(from + a, pitch);
            int s = Measure() ?? -1;
            if (s > best.signal)
                best = (from + a, s);
        }
        return best;
    }

    private (float Pitch, int Signal) SweepPitch(float yaw, float from, float to, float step)
    {
        (float pitch, int signal) best = (from, -1);
        for (float p = from; p <= to + 0.01f; p += step)
        {
            Face(yaw, p);
            int s = Measure() ?? -1;
            if (s > best.signal)
                best = (p, s);
        }
        return best;
    }

    /// <summary>
    /// Follows the detector to a piece, digs down to it and collects it. False when the backpack is full,
    /// the detector is off, or nothing was found in time.
    /// </summary>
    public bool FindAndCollect(float timeout = 240f)
    {
        float end = Now + timeout;
        (int Count, int Capacity)? before = See().Backpack;
        while (Now < end)
        {
            if (TryCollect(before))
                return true;
            RobotSight sight = See();
            if (sight.Shows("背包已满") || sight.Backpack is { } pack && pack.Count >= pack.Capacity)
                return false;
            if (!SwitchDetector(true) || See().Signal is null)
                return false;
            DealWithMole();

            bool inPit = Pose.Y < -0.5f;
            // Where it already beeps, a look around that way; else all the way round.
            Face(Pose.Yaw, inPit ? 35f : 45f);
            (float yaw, int signal) = Measure() >= 30
                ? SweepYaw(Pose.Yaw - 40f, 80f, 20f, inPit ? 35f : 45f)
                : SweepYaw(Pose.Yaw, 340f, 20f, inPit ? 35f : 45f);
            if (signal >= 20)
                _heard = (Pose.X, Pose.Z);
            if (signal < 20)
            {
                // Nothing in reach. Back to where it last heard something (it left to sell or recharge, or
                // walked past it); deep pieces answer only from below: prospect down a shaft, then move on.
                if (_heard is { } heard && Dist(heard, Pose) > 4f)
                {
                    _heard = null;
                    Note($"hears nothing; goes back to ({heard.X:F0}, {heard.Z:F0}), where it last heard a signal");
                    SwitchDetector(false);
                    ClimbOut(heard.X, heard.Z);
                    Walk(Heading(heard.X - Pose.X, heard.Z - Pose.Z), Dist(heard, Pose));
                }
                else if (Depth < ProspectDepth)
                {
                    Note($"hears nothing; digs down from {Depth:F1} deep to listen");
                    SwitchDetector(false);
                    Dig(Pose.Yaw, 1.6f, watch: false);
                }
                else
                {
                    Explore();
                }
                continue;
            }
            (yaw, signal) = SweepYaw(yaw - 15f, 30f, 7.5f, inPit ? 35f : 45f);
            (float pitch, int strongest) = SweepPitch(yaw, inPit ? -10f : 15f, 85f, 10f);
            if (pitch >= 65f || inPit && pitch >= 55f)
            {
                if (Depth > GiveUpDepth)
                {
                    Note($"gives up a piece that lies too deep at ({Pose.X:F0}, {Pose.Z:F0})");
                    Explore();
                    continue;
                }
                Dig(yaw, 2f);
                continue;
            }
            if (inPit)
            {
                // In the pit's side: dig straight at it along the view (the prompt looks from the view
                // too), walking into the hollow when it lies below.
                Note($"digs toward the signal ({strongest}) along {yaw:F0}, {pitch:F0} down");
                // Far yet: a staircase toward it, digging ahead and down while walking into the hollow.
                bool near = strongest >= 45;
                _body.Hold(Key.W, !near || pitch > 40f);
                Dig(yaw, 1.5f, pitch: near ? pitch : Math.Clamp(pitch + 15f, 30f, 75f));
                _body.Hold(Key.W, false);
                continue;
            }
            // The strongest signal lies ahead and below: walk part of the way toward where it points.
            float ahead = Math.Clamp(7f / MathF.Tan(pitch * MathF.PI / 180f) * 0.7f, 1.5f, 10f);
            Note($"follows the signal ({strongest}) {ahead:F1} units along {yaw:F0}");
            Walk(yaw, ahead);
        }
        return false;
    }

    /// <summary>
    /// The first find as a new player makes it: holds the shovel where the view rests when the fly-over
    /// ends until the collect key says to come closer (a piece shows in the hole), then walks up to the
    /// hole, looking down into it at each step, until 收集 shows, and collects. False when nothing
    /// showed within the timeout (of the game's clock).
    /// </summary>
    public bool DigWhereTheViewRests(float timeout = 60f)
    {
        float end = Now + timeout;
        (int Count, int Capacity)? before = See().Backpack;
        SeenPose rest = Pose;
        Note("digs where the view rests");
        bool seen = false;
        while (Now < end && !seen && !See().CollectPrompt)
        {
            float until = Now + 0.5f;
            _body.Hold(MouseButton.Left, true);
            while (Now < until)
                Wait(0.05f);
            _body.Hold(MouseButton.Left, false);
            Record.DigSeconds += 0.5f;
            // The collect key at a piece in sight but out of reach: the tip to come closer.
            Tap(Key.E);
            for (float shown = Now + 0.6f; Now < shown && !seen; Wait(0.05f))
                seen = See().Shows(ComeCloser);
        }
        if (TryCollect(before))
            return true;
        if (!seen)
            return false;
        Note("sees a piece in the hole; walks up to it");
        for (int step = 0; step < 16 && Now < end; step++)
        {
            // The prompt wants the piece within reach and near the view's axis: a look down the hole.
            for (float pitch = 30f; pitch <= 85f && !See().CollectPrompt; pitch += 7f)
            {
                Face(rest.Yaw, pitch);
                Wait(0.1f);
            }
            if (TryCollect(before))
                return true;
            Walk(rest.Yaw, 1.2f);
        }
        return false;
    }

    /// <summary>The tip the collect key gives at a piece in sight beyond reach.</summary>
    public const string ComeCloser = "再走近一点";

    // How deep a shaft goes to listen for deeper pieces, and below which a piece is left alone.
    public float ProspectDepth { get; set; } = 24f;
    public float GiveUpDepth { get; set; } = 40f;

    /// <summary>How far below the lawn the player stands (0 on or above it).</summary>
    public float Depth => MathF.Max(0f, 1f - Pose.Y);

    private void Walk(float yaw, float distance)
    {
        SeenPose p = Pose;
        float r = yaw * MathF.PI / 180f;
        float x = Math.Clamp(p.X + distance * MathF.Sin(r), 2f, FieldSize - 2f), z = Math.Clamp(p.Z + distance * MathF.Cos(r), 2f, FieldSize - 2f);
        try
        {
            WalkTo(x, z, 0.8f, timeout: 15f + distance / 2f);
        }
        catch (RobotStuckException)
        {
            // Blocked: try from where it stands.
        }
    }

    // Nothing answers: on to the nearest waypoint not yet looked around at.
    private void Explore()
    {
        SeenPose p = Pose;
        _explore.Sort((a, b) => Dist(a, p).CompareTo(Dist(b, p)));
        if (_explore.Count == 0)
        {
            // The whole field has been listened to: round again, prospecting deeper.
            _explore.AddRange(_waypoints);
            ProspectDepth = MathF.Min(ProspectDepth + 15f, 70f);
            Note($"has listened all over the field; prospects down to {ProspectDepth:F0} now");
            _explore.Sort((a, b) => Dist(a, p).CompareTo(Dist(b, p)));
        }
        (float X, float Z) next = _explore[0];
        _explore.RemoveAt(0);
        Note($"hears nothing; walks on to ({next.X:F0}, {next.Z:F0})");
        SwitchDetector(false);
        ClimbOut(next.X, next.Z);
        Walk(Heading(next.X - Pose.X, next.Z - Pose.Z), Dist(next, Pose));
    }

    private static float Dist((float X, float Z) a, SeenPose p) => MathF.Sqrt((a.X - p.X) * (a.X - p.X) + (a.Z - p.Z) * (a.Z - p.Z));

    // Digs with the view tilted down for a while, watching for the 收集 prompt (with the detector on).
    private void Dig(float yaw, float seconds, bool watch = true, float pitch = 80f)
    {
        Face(yaw, pitch);
        float end = Now + seconds;
        _body.Hold(MouseButton.Left, true);
        try
        {
            while (Now < end)
            {
                Wait(0.1f);
                if (watch && See().CollectPrompt)
                    break;
            }
        }
        finally
        {
            _body.Hold(MouseButton.Left, false);
        }
        Record.DigSeconds += seconds;
        if (watch && !See().CollectPrompt && See().Signal >= 40)
        {
            // Close to a piece the prompt wants it within 30 degrees of the view: look around the pit.
            for (float a = 0f; a < 360f && !See().CollectPrompt; a += 45f)
            {
                Face(yaw + a, 62f);
                Wait(0.1f);
            }
        }
    }

    private bool TryCollect((int Count, int Capacity)? before)
    {
        if (!See().CollectPrompt)
            return false;
        Tap(Key.E);
        Wait(0.4f);
        RobotSight after = See();
        if (after.Backpack is { } now && before is { } was && now.Count > was.Count)
        {
            SeenPose p = Pose;
            Record.Finds.Add((Now, MathF.Max(0f, 1f - p.Y)));
            Note($"collects a piece {MathF.Max(0f, 1f - p.Y):F1} deep ({now.Count}/{now.Capacity})");
            return true;
        }
        return false;
    }

    // --- the mole

    /// <summary>When the mole is close, turns to it and strikes until it is gone or far.</summary>
    public bool DealWithMole(float timeout = 20f)
    {
        if (See().Mole is null)
            return false;
        Record.FirstMole ??= Now;
        float end = Now + timeout;
        bool struck = false;
        while (Now < end && See().Mole is { } m)
        {
            SeenPose p = Pose;
            float dx = m.X - p.X, dz = m.Z - p.Z, d = MathF.Sqrt(dx * dx + dz * dz);
            if (d > 8f)
                break;
            Face(Heading(dx, dz), 10f);
            if (d > 2.5f && p.Y > -0.5f)
            {
                _body.Hold(Key.W, true);
                Wait(0.2f);
                _body.Hold(Key.W, false);
                continue;
            }
            _body.Hold(MouseButton.Right, true);
            Wait(0.2f);
            _body.Hold(MouseButton.Right, false);
            struck = true;
        }
        if (struck)
            Note("strikes at the mole");
        return struck;
    }

    // --- the counters

    /// <summary>The coins on the HUD once its label has counted to the balance (two looks a quarter second apart agree).</summary>
    public int SettledCoins()
    {
        int? last = See().Coins;
        for (int i = 0; i < 40; i++)
        {
            Wait(0.25f);
            int? now = See().Coins;
            if (now is not null && now == last)
                return now.Value;
            last = now;
        }
        throw new RobotStuckException("the coin label never settled: " + See());
    }

    /// <summary>At the stall: sells the whole backpack; the coins it brought.</summary>
    public int SellAll()
    {
        Note("goes to the stall to sell");
        GoToYard(Stall, () => See().Shows("全部出售"));
        float end = Now + 10f;
        while (!See().Shows("全部出售") && Now < end)
            Wait(0.2f);
        SeenText? sell = See().Find("全部出售");
        if (sell is null)
            throw new RobotStuckException("the sell panel did not open at the stall");
        int coins = See().Coins ?? 0;
        int total = RobotSight.Number(See().Find("总计")) ?? 0;
        _body.Click(sell.Value.X, sell.Value.Y);
        Wait(1.5f); // the coin label counts up
        int earned = (See().Coins ?? coins) - coins;
        Note($"sells for {total} ({earned} counted)");
        Record.Sales.Add((Now, total));
        Tap(Key.Escape);
        return total;
    }

    /// <summary>One row of the shop as the screen shows it.</summary>
    public readonly record struct ShopRow(string Name, int Level, int? Price, SeenText? Upgrade);

    public IReadOnlyList<ShopRow> ReadShop()
    {
        RobotSight s = See();
        var rows = new List<ShopRow>();
        foreach (string name in Upgrades)
        {
            SeenText? title = s.Texts.Where(t => t.Text == name).Cast<SeenText?>()
                .FirstOrDefault(t => s.Texts.Any(l => l.Text.StartsWith("Lv.", StringComparison.Ordinal) && MathF.Abs(l.X - t!.Value.X) < 250f && l.Y > t.Value.Y && l.Y - t.Value.Y < 110f));
            if (title is null)
                continue;
            SeenText t = title.Value;
            SeenText level = s.Texts.First(l => l.Text.StartsWith("Lv.", StringComparison.Ordinal) && MathF.Abs(l.X - t.X) < 250f && l.Y > t.Y && l.Y - t.Y < 110f);
            SeenText? cost = s.Texts.Where(c => (c.Text.EndsWith("金币", StringComparison.Ordinal) && !c.Text.StartsWith("充电", StringComparison.Ordinal) && !c.Text.StartsWith("金币", StringComparison.Ordinal) || c.Text == "已满级") && c.X > t.X && MathF.Abs(c.Y - t.Y) < 45f)
                .Cast<SeenText?>().FirstOrDefault();
            SeenText? upgrade = s.Texts.Where(u => u.Text == "升级" && u.X > t.X && u.Y > t.Y && u.Y - t.Y < 200f).Cast<SeenText?>().FirstOrDefault();
            int? price = cost is { } c0 && c0.Text != "已满级" ? RobotSight.Number(c0) : null;
            rows.Add(new ShopRow(name, RobotSight.Number(level) ?? 0, price, upgrade));
        }
        return rows;
    }

    /// <summary>At the workbench: recharges when the battery is low, then buys the cheapest upgrades it can afford, keeping a reserve.</summary>
    public void Shop(int reserve, float rechargeBelow = 0.5f)
    {
        Note("goes to the workbench");
        GoToYard(Workbench, () => See().Shows("升级"));
        float end = Now + 10f;
        while (!See().Shows("升级") && Now < end)
            Wait(0.2f);
        if (!See().Shows("升级"))
            throw new RobotStuckException("the shop did not open at the workbench");
        IReadOnlyList<ShopRow> rows = ReadShop();
        Record.SeeLevels(Now, rows);
        if (See().Battery < rechargeBelow)
            TryRecharge();
        for (int i = 0; i < 12; i++)
        {
            rows = ReadShop();
            int coins = SettledCoins();
            ShopRow? cheapest = rows.Where(r => r.Price is int p && r.Upgrade is not null && coins - p >= reserve)
                .OrderBy(r => r.Price).Cast<ShopRow?>().FirstOrDefault();
            if (cheapest is not { } row)
                break;
            _body.Click(row.Upgrade!.Value.X, row.Upgrade.Value.Y);
            Wait(1.2f);
            Record.Purchases.Add((Now, row.Name, row.Level + 1, row.Price!.Value));
            Note($"buys {row.Name} Lv.{row.Level + 1} for {row.Price}");
            Record.SeeLevels(Now, ReadShop());
        }
        Tap(Key.Escape);
    }

    // The recharge button as the shop shows it: "充电 N金币", or "免费充电" when the player is broke with a
    // dark detector and nothing to sell.
    private SeenText? RechargeButton => See().Find("充电 ") ?? See().Find("免费充电");

    // In the open shop: a recharge, when it can pay or it is free; false when it could not pay.
    private bool TryRecharge()
    {
        if (RechargeButton is not { } button)
            return false;
        bool free = button.Text.StartsWith("免费", StringComparison.Ordinal);
        int cost = free ? 0 : RobotSight.Number(button) ?? 0;
        if (!free && SettledCoins() < cost)
            return false;
        _body.Click(button.X, button.Y);
        UntilShown("电池已满", "the recharged battery");
        Record.Recharges.Add((Now, cost));
        if (free)
            Record.DeadEnds.Add(Now);
        Note(free ? "broke, with nothing to sell: takes the free recharge" : $"recharges the battery for {cost}");
        return true;
    }

    /// <summary>To the workbench for a recharge only, and back into the field; false when it could not pay.</summary>
    public bool Recharge()
    {
        Note("goes to the workbench to recharge");
        GoToYard(Workbench, () => RechargeButton is not null);
        for (int i = 0; i < 600 && RechargeButton is null; i++)
            Wait(0.1f);
        if (!TryRecharge())
            return false;
        Tap(Key.Escape);
        GoToField();
        return true;
    }

    // --- the loop

    /// <summary>Plays until the game clock reaches the given time or done says so.</summary>
    public void Play(float until, Func<RobotRecord, bool>? done = null)
    {
        while (Now < until && done?.Invoke(Record) != true)
        {
            RobotSight s = See();
            bool full = s.Backpack is { } pack && pack.Count >= pack.Capacity;
            bool dark = s.Battery < 0.1f;
            if (full || s.Shows("背包已满"))
            {
                SellAll();
                Shop(reserve: RechargeReserve());
                GoToField();
                continue;
            }
            if (dark)
            {
                float since = Now;
                if ((s.Backpack?.Count ?? 0) > 0)
                    SellAll();
                Shop(reserve: 0, rechargeBelow: 0.3f);
                Record.RechargeTripSeconds += Now - since;
                GoToField();
                if (See().Battery < 0.1f)
                    throw new RobotStuckException("the detector stays off: no recharge at the workbench");
                continue;
            }
            float before = Now;
            FindAndCollect(timeout: 120f);
            if (Now - before < 0.5f)
            {
                // Nothing it could do: a screen in the way, or the view not yet the player's.
                if (See().Shows("关闭"))
                    Tap(Key.Escape);
                Wait(0.5f);
            }
            float lastFind = MathF.Max(Record.Finds.Count > 0 ? Record.Finds[^1].Time : 0f, _enteredAt);
            if (Now - lastFind > EmptyFieldSeconds)
                ReenterManor();
        }
    }

    // What a recharge costs, as the shop last showed it (a sensible guess before).
    /// <summary>After this long without a find the field counts as emptied: back to the menu for a fresh one.</summary>
    public float EmptyFieldSeconds { get; set; } = 600f;

    private float _enteredAt;

    /// <summary>Pause, 返回主菜单, 开始游戏: the manor is built afresh, with new pieces in undug ground.</summary>
    public void ReenterManor()
    {
        Note("finds nothing more; back to the main menu and in again for a fresh field");
        Record.Reentries++;
        SwitchDetector(false);
        _body.ReleaseAll();
        Tap(Key.Escape);
        UntilShown("返回主菜单", "the pause panel");
        SeenText menu = See().Find("返回主菜单")!.Value;
        _body.Click(menu.X, menu.Y);
        UntilShown("开始游戏", "the main menu");
        SeenText start = See().Find("开始游戏")!.Value;
        _body.Click(start.X, start.Y);
        for (int i = 0; i < 600 && !(See().Player is not null && !See().Intro && See().Shows("背包容量")); i++)
            Wait(0.1f);
        if (See().Intro)
            Tap(Key.W);
        _explore.Clear();
        _explore.AddRange(_waypoints);
        ProspectDepth = 24f;
        _enteredAt = Now;
    }

    // Waits (in steps of the game's frames, since a pause slows its clock) until a text shows.
    private void UntilShown(string text, string what)
    {
        for (int i = 0; i < 600 && !See().Shows(text); i++)
            Wait(0.1f);
        if (!See().Shows(text))
            throw new RobotStuckException($"{what} did not show \"{text}\"; {See()}");
    }

    // Enough for a few recharges, as the shop last showed their price (a sensible guess before).
    private int RechargeReserve() => 3 * (Record.LastRechargePrice ?? 30);
}
