using Snapfruit.Engine;

// Saves a growing counter to a preferences store as fast as it can and prints each value once its
// flush has returned. The crash-safety test kills this process at random moments and reads the store.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Snapfruit.SaveStress DATA_DIR");
    return 2;
}
var store = new PreferencesStore(Path.Combine(args[0], PreferencesStore.FileName), new Log());
int counter = store.GetInt("counter");
string padding = new('x', 4096);
while (true)
{
    counter++;
    store.SetInt("counter", counter);
    store.SetString("padding", padding + counter);
    store.Flush();
    Console.Out.WriteLine(counter);
    Console.Out.Flush();
}
