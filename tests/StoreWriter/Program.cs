using MoleManor.Engine.Storage;

// Saves a growing preference store in a tight loop until killed; the engine tests kill it mid-save.
// With --backup-every-save its clock runs two minutes ahead at every look, so every save rotates the backups.
if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "--backup-every-save"))
{
    Console.Error.WriteLine("usage: StoreWriter <preferences.json> [--backup-every-save]");
    return 2;
}
var store = new PreferenceStore(args[0], args.Length == 2 ? new RacingClock() : null);
string padding = new('x', 4096);
for (int i = 0; ; i++)
{
    store.SetInt("Counter", i);
    store.SetString("Entry_" + (i % 200), padding + i);
    store.Save();
    if (i == 5)
        Console.Out.WriteLine("saving");
}

internal sealed class RacingClock : TimeProvider
{
    private DateTimeOffset _now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => _now = _now.AddMinutes(2);
}
