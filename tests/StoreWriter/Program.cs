using MoleManor.Engine.Storage;

// Saves a growing preference store in a tight loop until killed; the engine tests kill it mid-save.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreWriter <preferences.json>");
    return 2;
}
var store = new PreferenceStore(args[0]);
string padding = new('x', 4096);
for (int i = 0; ; i++)
{
    store.SetInt("Counter", i);
    store.SetString("Entry_" + (i % 200), padding + i);
    store.Save();
    if (i == 5)
        Console.Out.WriteLine("saving");
}
